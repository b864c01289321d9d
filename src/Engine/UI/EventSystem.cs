using System.Numerics;
using System.Runtime.CompilerServices;
using DrumPractice.Engine.Rendering;

namespace DrumPractice.Engine.UI;

/// <summary>
/// Routes the pointer and keys of each frame to the UI of one scene: hit-tests
/// canvases from the highest sorting order down (inside a canvas, the last drawn
/// first; masks clip the pointer too), then bubbles to the nearest handler.
/// A press and release on one target is a click; moving past
/// <see cref="DragThreshold"/> first turns it into a drag instead.
/// </summary>
public sealed class EventSystem
{
    static readonly ConditionalWeakTable<Scene, EventSystem> Systems = new();

    readonly Scene _scene;
    readonly List<Canvas> _canvases = new();
    readonly PointerEventData _event = new();
    int _registrations;
    SceneObject? _press, _drag, _hover;
    bool _dragging, _pressed;
    int _builtFrame = -1;
    Vector2 _builtScreen;

    EventSystem(Scene scene)
    {
        _scene = scene;
        _event.System = this;
        scene.AfterInput += Route;
    }

    public static EventSystem For(Scene scene) => Systems.GetValue(scene, s => new EventSystem(s));

    /// <summary>Screen pixels the pointer must travel while held before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;
    public IFocusable? Focused { get; private set; }
    public SceneObject? Hovered => _hover;
    public bool IsDragging => _dragging;
    public IReadOnlyList<Canvas> Canvases => _canvases;
    internal UiTree Tree { get; } = new();

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.RegistrationOrder = _registrations++;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Builds what the UI draws this frame.</summary>
    public void Populate(DrawList list, Vector2 screen)
    {
        Build(screen);
        list.Clear();
        var items = Tree.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Alpha <= 0) continue;
            list.SetClip(item.Clip);
            list.Transform = item.ToScreen;
            list.Alpha = item.Alpha;
            list.Tint = item.Graphic.Tint;
            // One broken graphic must not blank the whole screen.
            try { item.Graphic.Populate(list); }
            catch (Exception e) { _scene.ReportError(e, $"Drawing {item.Graphic}"); }
        }
        list.SetClip(null);
    }

    public void SetFocus(IFocusable? target)
    {
        if (ReferenceEquals(Focused, target)) return;
        var old = Focused;
        Focused = target;
        old?.OnBlur();
        target?.OnFocus();
    }

    void Build() => Build(_scene.ScreenSize);

    void Build(Vector2 screen)
    {
        Tree.Build(screen, _canvases);
        _builtFrame = _scene.Time.FrameCount;
        _builtScreen = screen;
    }

    /// <summary>The topmost raycast target under a screen point now, or null.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        if (_builtFrame != _scene.Time.FrameCount || _builtScreen != _scene.ScreenSize) Build();
        return RaycastBuilt(screen);
    }

    SceneObject? RaycastBuilt(Vector2 screen)
    {
        var items = Tree.Items;
        var canvases = Tree.Canvases;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var entry = canvases[c];
            for (int i = entry.First + entry.Count - 1; i >= entry.First; i--)
            {
                var item = items[i];
                if (!item.Graphic.RaycastTarget || !item.BlocksRaycasts || !item.Graphic.IsActiveAndEnabled) continue;
                if (!item.Bounds.Contains(screen) || (item.Clip is { } clip && !clip.Contains(screen))) continue;
                if (!Matrix3x2.Invert(item.ToScreen, out var inverse)) continue;
                var local = Vector2.Transform(screen, inverse);
                if (item.Graphic.Transform.Rect.Contains(local) && item.Graphic.HitsAt(local)) return item.Graphic.SceneObject;
            }
        }
        return null;
    }

    /// <summary>A screen point in a transform's own space, through its root canvas.</summary>
    public bool ScreenToLocal(Transform transform, Vector2 screen, out Vector2 local)
    {
        local = default;
        if (!TryToScreen(transform, out var m) || !Matrix3x2.Invert(m, out var inverse)) return false;
        local = Vector2.Transform(screen, inverse);
        return true;
    }

    /// <summary>The matrix from a transform's space to screen pixels.</summary>
    public bool TryToScreen(Transform transform, out Matrix3x2 toScreen)
    {
        toScreen = Matrix3x2.Identity;
        if (transform.SceneObject.GetComponent<Canvas>() is { } canvas && UiTree.IsRoot(canvas))
        {
            toScreen = canvas.Fit(_scene.ScreenSize);
            return true;
        }
        if (transform.Parent == null || !TryToScreen(transform.Parent, out var parentToScreen)) return false;
        toScreen = transform.LocalToParentMatrix * parentToScreen;
        return true;
    }

    void Route()
    {
        var input = _scene.Input;
        if (_canvases.Count == 0 && _press == null && _drag == null) return;
        // A still pointer with no button or wheel news has nothing to route; hover waits for the next move.
        bool news = input.PointerDelta != Vector2.Zero || input.Wheel != 0 || _pressed
            || input.GetButtonDown(PointerButton.Left) || input.GetButtonUp(PointerButton.Left);
        if (!news)
        {
            // Canvases still follow the screen, so their sizes are right for this frame's updates.
            foreach (var canvas in _canvases)
                if (canvas.IsActiveAndEnabled && UiTree.IsRoot(canvas)) canvas.Fit(_scene.ScreenSize);
            return;
        }
        // The pointer acts on what was on screen: the tree drawn last frame when there was one.
        if (_builtFrame != _scene.Time.FrameCount - 1 || _builtScreen != _scene.ScreenSize) Build();
        var pos = input.PointerPosition;
        var hit = RaycastBuilt(pos);
        var e = _event;
        e.Position = pos;
        e.Delta = new Vector2(input.PointerDelta.X, -input.PointerDelta.Y);
        e.RaycastTarget = hit;

        var hover = Bubble<IPointerEnterHandler>(hit) ?? Bubble<IPointerExitHandler>(hit);
        if (hover != _hover)
        {
            var old = _hover;
            _hover = hover;
            e.Hovered = hover;
            Send<IPointerExitHandler>(old, h => h.OnPointerExit(e));
            Send<IPointerEnterHandler>(hover, h => h.OnPointerEnter(e));
        }

        if (input.GetButtonDown(PointerButton.Left)) Press(hit, pos);
        if (_pressed && input.GetButton(PointerButton.Left)) Move(pos);
        if (_pressed && input.GetButtonUp(PointerButton.Left)) Release(hit);

        if (input.Wheel != 0)
        {
            e.ScrollDelta = new Vector2(0, input.Wheel);
            Send<IScrollHandler>(Bubble<IScrollHandler>(hit), h => h.OnScroll(e));
            e.ScrollDelta = default;
        }
    }

    void Press(SceneObject? hit, Vector2 pos)
    {
        var e = _event;
        _pressed = true;
        _dragging = false;
        e.Button = PointerButton.Left;
        e.PressPosition = pos;
        e.Dragging = false;
        _press = Bubble<IPointerDownHandler>(hit) ?? Bubble<IPointerClickHandler>(hit);
        _drag = Bubble<IDragHandler>(hit);
        e.PointerPress = _press;
        e.PointerDrag = _drag;
        SetFocus(FindComponentUp<IFocusable>(hit));
        Send<IPointerDownHandler>(_press, h => h.OnPointerDown(e));
    }

    void Move(Vector2 pos)
    {
        var e = _event;
        if (_drag == null) return;
        if (!_dragging && Vector2.Distance(pos, e.PressPosition) >= DragThreshold)
        {
            _dragging = true;
            e.Dragging = true;
            Send<IBeginDragHandler>(_drag, h => h.OnBeginDrag(e));
        }
        if (_dragging && e.Delta != Vector2.Zero) Send<IDragHandler>(_drag, h => h.OnDrag(e));
    }

    void Release(SceneObject? hit)
    {
        var e = _event;
        Send<IPointerUpHandler>(_press, h => h.OnPointerUp(e));
        if (!_dragging && _press != null && Bubble<IPointerClickHandler>(hit) == _press)
            Send<IPointerClickHandler>(_press, h => h.OnPointerClick(e));
        if (_dragging) Send<IEndDragHandler>(_drag, h => h.OnEndDrag(e));
        _pressed = false;
        _dragging = false;
        e.Dragging = false;
        _press = _drag = null;
        e.PointerPress = e.PointerDrag = null;
    }

    /// <summary>The nearest object from <paramref name="from"/> upward with a live component of that kind.</summary>
    static SceneObject? Bubble<T>(SceneObject? from) where T : class
    {
        for (var o = from; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return o;
        }
        return null;
    }

    static T? FindComponentUp<T>(SceneObject? from) where T : class
    {
        var o = Bubble<T>(from);
        if (o == null) return null;
        foreach (var c in o.Components)
            if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    static void Send<T>(SceneObject? target, Action<T> call) where T : class
    {
        if (target == null) return;
        foreach (var c in target.Components.ToArray())
            if (c is T handler && c.IsActiveAndEnabled) call(handler);
    }
}
