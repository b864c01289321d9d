namespace DrumPractice.Engine.UI;

public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// Base of the widgets a player presses: interactable or not (a canvas group
/// above can switch a whole page off), and tinting its target graphic by state.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyTint(); }
    }

    /// <summary>The graphic tinted by state; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public bool IsPressed { get; private set; }
    public bool IsHovered { get; private set; }

    /// <summary>Interactable, and no canvas group above turned interaction off.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!_interactable) return false;
            for (var t = Transform; t != null; t = t.Parent)
                foreach (var c in t.SceneObject.Components)
                    if (c is CanvasGroup { Enabled: true, Interactable: false }) return false;
            return true;
        }
    }

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    protected override void OnDisable()
    {
        IsPressed = IsHovered = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData e) { IsPressed = true; ApplyTint(); }
    public virtual void OnPointerUp(PointerEventData e) { IsPressed = false; ApplyTint(); }
    public virtual void OnPointerEnter(PointerEventData e) { IsHovered = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData e) { IsHovered = false; ApplyTint(); }

    protected void ApplyTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.Tint = !IsInteractable ? Colors.Disabled : IsPressed ? Colors.Pressed : IsHovered ? Colors.Highlighted : Colors.Normal;
    }
}

/// <summary>Runs its listeners when clicked: pressed and released on it without a drag in between.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable) OnClick.Invoke();
    }
}

/// <summary>Keeps at most one toggle of the group on (or exactly one, unless switching off is allowed).</summary>
public sealed class ToggleGroup : Component
{
    internal List<Toggle> Toggles { get; private set; } = new();
    public bool AllowSwitchOff { get; set; }
    public bool AnyOn => Toggles.Exists(t => t.IsOn);

    // A pooled copy's toggles join the copy's own list when they wake, not the original's.
    protected override void OnCloned(Component original) => Toggles = new List<Toggle>();

    internal void TurnedOn(Toggle on)
    {
        foreach (var t in Toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }
}

/// <summary>An on/off switch; its <see cref="Graphic"/> (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    ToggleGroup? _group;

    public Graphic? Graphic { get; set; }
    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Toggles.Remove(this);
            _group = value;
            if (value != null && !value.Toggles.Contains(this)) value.Toggles.Add(this);
            if (value != null && _isOn) value.TurnedOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        _isOn = value;
        if (value) _group?.TurnedOn(this);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    protected override void Awake()
    {
        base.Awake();
        if (_group != null && !_group.Toggles.Contains(this)) _group.Toggles.Add(this);
        ShowGraphic();
    }

    protected override void OnDestroy() => _group?.Toggles.Remove(this);

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }

    void ShowGraphic()
    {
        if (Graphic != null) Graphic.Enabled = _isOn;
    }
}
