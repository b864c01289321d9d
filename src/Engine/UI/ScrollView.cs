using System.Numerics;

namespace DrumPractice.Engine.UI;

public enum MovementType
{
    /// <summary>Content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>Content stops at its edges.</summary>
    Clamped,
    Unrestricted,
}

/// <summary>
/// Moves its <see cref="Content"/> (a child of the <see cref="Viewport"/>) by
/// dragging and the wheel; after a drag the content glides on with its
/// velocity, slowing by <see cref="DecelerationRate"/> per second, and springs
/// back inside the viewport. The recycling list builds on its events.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    Vector2 _velocity;
    Vector2 _pointerStart, _contentStart, _previousPosition;
    bool _dragging;
    Vector2 _lastNormalized = new(float.NaN);

    /// <summary>What moves; when not set, found on waking at <see cref="ContentPath"/> below this object.</summary>
    public Transform? Content { get; set; }
    /// <summary>The visible area; found at <see cref="ViewportPath"/> when not set, else the scroll view's own rect.</summary>
    public Transform? Viewport { get; set; }
    /// <summary>Paths from this object, so a template can name children that do not exist yet.</summary>
    public string ContentPath { get; set; } = "Viewport/Content";
    public string ViewportPath { get; set; } = "Viewport";
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the spring takes (roughly) to bring pulled content back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();
    public UiEvent<PointerEventData> OnBeginDragEvent { get; private set; } = new();
    public UiEvent<PointerEventData> OnDragEvent { get; private set; } = new();
    public UiEvent<PointerEventData> OnEndDragEvent { get; private set; } = new();

    public bool IsDragging => _dragging;

    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    internal Transform View => Viewport ?? Transform;

    /// <summary>0 at the left or bottom edge of the content, 1 at the right or top.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    public void StopMovement() => _velocity = Vector2.Zero;

    protected override void Awake()
    {
        Viewport ??= SceneObject.Find(ViewportPath)?.Transform;
        Content ??= SceneObject.Find(ContentPath)?.Transform ?? SceneObject.Find("Content")?.Transform;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null || !ToContentParent(e, out _pointerStart)) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _contentStart = Content.LocalPosition;
        OnBeginDragEvent.Invoke(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null || !ToContentParent(e, out var pointer)) return;
        var position = _contentStart + (pointer - _pointerStart);
        var offset = Offset(position - Content.LocalPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = View.Rect.Size;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentPosition(position);
        OnDragEvent.Invoke(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!_dragging) return;
        _dragging = false;
        OnEndDragEvent.Invoke(e);
    }

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        var delta = e.ScrollDelta;
        // One wheel serves whichever axis the view scrolls.
        if (!Vertical && Horizontal) delta = new Vector2(-delta.Y, 0);
        var position = Content.LocalPosition + new Vector2(delta.X, -delta.Y) * ScrollSensitivity;
        if (MovementType != MovementType.Unrestricted) position += Offset(position - Content.LocalPosition);
        _velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    protected override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var offset = Offset(Vector2.Zero);
        // The spring only ever nears the edge; within a hundredth of a unit the view is at rest
        // instead of creeping (and reporting changes) for seconds.
        if (MathF.Abs(offset.X) < 0.01f) offset.X = 0;
        if (MathF.Abs(offset.Y) < 0.01f) offset.Y = 0;
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = Content.LocalPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float p = axis == 0 ? position.X : position.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; }
                else { position.Y = p; _velocity.Y = v; }
            }
            if (MovementType == MovementType.Clamped)
                position += Offset(position - Content.LocalPosition);
            SetContentPosition(position);
        }
        if (_dragging && Inertia)
        {
            var now = (Content.LocalPosition - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, now, MathF.Min(1, dt * 10));
        }
        _previousPosition = Content.LocalPosition;
        var normalized = NormalizedPosition;
        if (normalized != _lastNormalized)
        {
            bool first = float.IsNaN(_lastNormalized.X);
            _lastNormalized = normalized;
            if (!first) OnValueChanged.Invoke(normalized);
        }
    }

    bool ToContentParent(PointerEventData e, out Vector2 local)
    {
        local = default;
        var parent = Content?.Parent;
        return parent != null && e.TryGetLocalPosition(parent, out local);
    }

    void SetContentPosition(Vector2 position)
    {
        var current = Content!.LocalPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        Content.LocalPosition = position;
    }

    /// <summary>The content's rect in the viewport's space, widened to the viewport when smaller.</summary>
    (Vector2 min, Vector2 max) ContentBounds()
    {
        var content = Content!;
        var view = View;
        var r = content.Rect;
        var toView = content.LocalToWorldMatrix * view.WorldToLocalMatrix;
        var a = Vector2.Transform(r.Min, toView);
        var b = Vector2.Transform(r.Max, toView);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var viewRect = view.Rect;
        var excess = viewRect.Size - (max - min);
        var pivot = content.Pivot;
        if (excess.X > 0) { min.X -= excess.X * pivot.X; max.X += excess.X * (1 - pivot.X); }
        if (excess.Y > 0) { min.Y -= excess.Y * pivot.Y; max.Y += excess.Y * (1 - pivot.Y); }
        return (min, max);
    }

    /// <summary>How far the content, moved by delta, would have to move back to sit inside the view.</summary>
    Vector2 Offset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content == null) return Vector2.Zero;
        var (min, max) = ContentBounds();
        var view = View.Rect;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            min.X += delta.X; max.X += delta.X;
            if (min.X > view.XMin) offset.X = view.XMin - min.X;
            else if (max.X < view.XMax) offset.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            min.Y += delta.Y; max.Y += delta.Y;
            if (max.Y < view.YMax) offset.Y = view.YMax - max.Y;
            else if (min.Y > view.YMin) offset.Y = view.YMin - min.Y;
        }
        return offset;
    }

    /// <summary>Along one axis: how much of the content the view hides, and where the view and the content start.</summary>
    (float hidden, float viewMin, float contentMin) Extent(int axis)
    {
        var (min, max) = ContentBounds();
        var view = View.Rect;
        float contentSize = axis == 0 ? max.X - min.X : max.Y - min.Y;
        float viewSize = axis == 0 ? view.Width : view.Height;
        return (contentSize - viewSize, axis == 0 ? view.XMin : view.YMin, axis == 0 ? min.X : min.Y);
    }

    float GetNormalized(int axis)
    {
        if (Content == null) return 0;
        var (hidden, viewMin, contentMin) = Extent(axis);
        if (hidden <= 0.001f) return 0;
        return (viewMin - contentMin) / hidden;
    }

    void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        var (hidden, viewMin, contentMin) = Extent(axis);
        float move = (viewMin - value * hidden) - contentMin;
        var p = Content.LocalPosition;
        Content.LocalPosition = axis == 0 ? p with { X = p.X + move } : p with { Y = p.Y + move };
        _velocity = Vector2.Zero;
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring toward the target (the game-engine SmoothDamp).</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
