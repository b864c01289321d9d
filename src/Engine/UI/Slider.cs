/*
 * Turns pointer positions into a number and shows that number by moving anchors. A press, a drag
 * event and the per-frame poll in Update all reach SetFromLocal, which makes a 0 to 1 fraction and
 * hands it to NormalizedValue; that maps it onto the range and goes through Value into Set. Set is
 * the one writer of _value, so clamping, rounding, redrawing and the change event happen there in
 * a fixed order. Awake resolves the two rects and draws the starting state.
 */
using System.Numerics;

namespace DrumPractice.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum set by pressing or dragging along the
/// rect; the fill rect and the handle follow it through their anchors.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public SliderDirection Direction { get; set; }
    public Transform? FillRect { get; set; }
    public Transform? HandleRect { get; set; }
    /// <summary>Paths from this object to the fill and the handle, looked up on waking when the rects are not set.</summary>
    public string? FillRectPath { get; set; }
    public string? HandleRectPath { get; set; }
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// The value as a fraction of the range: with 10 to 20 and no rounding, setting 0.25 stores
    /// 12.5 and reads back 0.25. An empty range reads as 0 instead of dividing by zero.
    /// </summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    void Set(float value, bool notify)
    {
        // Math.Clamp throws when its lower bound is the larger, so the bounds are sorted first;
        // MinValue may then exceed MaxValue.
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        value = Math.Clamp(value, lo, hi);
        // Halves go to the even neighbour: 2.5 becomes 2, 3.5 becomes 4.
        if (WholeNumbers) value = MathF.Round(value);
        bool changed = value != _value;
        // Stored before the event is raised, so a handler that reads Value gets the new number,
        // and one that sets the same number again raises no second event.
        _value = value;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    protected override void Awake()
    {
        base.Awake();
        // A rect already assigned wins over its path; a path that finds nothing leaves the rect
        // null, which UpdateVisuals skips.
        if (FillRectPath != null) FillRect ??= SceneObject.Find(FillRectPath)?.Transform;
        if (HandleRectPath != null) HandleRect ??= SceneObject.Find(HandleRectPath)?.Transform;
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable) SetFromPointer(e);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable) SetFromPointer(e);
    }

    protected override void Update()
    {
        // Small moves below the drag threshold still move the value.
        if (IsPressed && IsInteractable && EventSystem.For(Scene).ScreenToLocal(Transform, Input.PointerPosition, out var local))
            SetFromLocal(local);
    }

    void SetFromPointer(PointerEventData e)
    {
        if (e.TryGetLocalPosition(Transform, out var local)) SetFromLocal(local);
    }

    void SetFromLocal(Vector2 local)
    {
        var r = Transform.Rect;
        // Distance from the edge where the value is lowest. With XMin -50, XMax 150 and local.X 0,
        // LeftToRight gives 50 / 200 = 0.25 and RightToLeft gives 0.75.
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (local.X - r.XMin) / r.Width,
            SliderDirection.RightToLeft => (r.XMax - local.X) / r.Width,
            SliderDirection.BottomToTop => (local.Y - r.YMin) / r.Height,
            _ => (r.YMax - local.Y) / r.Height,
        };
        NormalizedValue = Math.Clamp(t, 0f, 1f);
    }

    void UpdateVisuals()
    {
        float t = Math.Clamp(NormalizedValue, 0f, 1f);
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect != null)
        {
            // The fill grows from the low end: at t = 0.25 it spans 0 to 0.25, or 0.75 to 1 when
            // reversed.
            float from = reverse ? 1 - t : 0, to = reverse ? 1 : t;
            FillRect.AnchorMin = horizontal ? new Vector2(from, 0) : new Vector2(0, from);
            FillRect.AnchorMax = horizontal ? new Vector2(to, 1) : new Vector2(1, to);
        }
        if (HandleRect != null)
        {
            float at = reverse ? 1 - t : t;
            // Both handle anchors meet at one point along the slider's axis, while those across it
            // keep what the scene gave them.
            var min = HandleRect.AnchorMin;
            var max = HandleRect.AnchorMax;
            HandleRect.AnchorMin = horizontal ? new Vector2(at, min.Y) : new Vector2(min.X, at);
            HandleRect.AnchorMax = horizontal ? new Vector2(at, max.Y) : new Vector2(max.X, at);
        }
    }
}
