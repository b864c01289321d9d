using System.Numerics;

namespace DrumPractice.Engine.UI;

/// <summary>What a pointer handler is told. Positions are screen pixels (origin top-left, y down).</summary>
public sealed class PointerEventData
{
    public PointerButton Button { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the last frame, in screen pixels with y flipped to grow upward like the scene.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public bool Dragging { get; internal set; }
    public SceneObject? PointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }
    public SceneObject? Hovered { get; internal set; }
    /// <summary>The object the ray hit first, before bubbling to a handler.</summary>
    public SceneObject? RaycastTarget { get; internal set; }
    internal EventSystem System { get; set; } = null!;

    /// <summary>The pointer in a transform's own space (y up, origin at its pivot).</summary>
    public bool TryGetLocalPosition(Transform transform, out Vector2 local) => System.ScreenToLocal(transform, Position, out local);
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>Takes keyboard focus (input fields); told when it gains and loses it.</summary>
public interface IFocusable
{
    void OnFocus();
    void OnBlur();
}

/// <summary>A list of listeners, as widgets expose them (onClick, onValueChanged).</summary>
public class UiEvent
{
    readonly List<Action> _listeners = new();
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        // Copied: a listener may remove itself or close the page it is on.
        foreach (var l in _listeners.ToArray()) l();
    }
}

public class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray()) l(value);
    }
}
