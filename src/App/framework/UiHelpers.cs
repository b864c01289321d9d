using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Framework;

/// <summary>
/// Sits on a control: registers the control by its object's name, so screens
/// find it with <see cref="UIManager.GetGameObject"/>, and wires its listeners.
/// A control of another kind than asked for is a template fault: it is logged.
/// </summary>
public class UiBehaviour : Component
{
    protected override void Awake() => UIManager.Instance?.RegistGameObject(SceneObject.Name, SceneObject);

    T? Control<T>() where T : class
    {
        var control = GetComponent<T>();
        if (control == null) Log.Warning($"{SceneObject.Name} has no {typeof(T).Name} to wire.");
        return control;
    }

    public void AddButtonListener(Action? action)
    {
        if (action != null) Control<Button>()?.OnClick.AddListener(action);
    }

    public void RemoveButtonListener(Action? action)
    {
        if (action != null) Control<Button>()?.OnClick.RemoveListener(action);
    }

    public void AddToggleListener(Action<bool>? action)
    {
        if (action != null) Control<Toggle>()?.OnValueChanged.AddListener(action);
    }

    public void RemoveToggleListener(Action<bool>? action)
    {
        if (action != null) Control<Toggle>()?.OnValueChanged.RemoveListener(action);
    }

    public void AddSlideListener(Action<float>? action)
    {
        if (action != null) Control<Slider>()?.OnValueChanged.AddListener(action);
    }

    public void RemoveSlideListener(Action<float>? action)
    {
        if (action != null) Control<Slider>()?.OnValueChanged.RemoveListener(action);
    }

    public void AddInputListener(Action<string>? action)
    {
        if (action != null) Control<InputField>()?.OnValueChanged.AddListener(action);
    }

    public void RemoveInputListener(Action<string>? action)
    {
        if (action != null) Control<InputField>()?.OnValueChanged.RemoveListener(action);
    }
}

/// <summary>
/// Makes Enter in a text field a submit: the field's text goes to
/// <see cref="onSubmit"/> and the line feed is dropped. Only while enabled, so
/// a hidden field submits nothing. The check is added after whatever validation
/// the field already has, which keeps working with it and without it.
/// </summary>
public class InputFieldSubmit : Component
{
    public event Action<string>? onSubmit;
    public InputField? inputField;
    Func<string, int, char, char>? earlier;
    Func<string, int, char, char>? hook;

    protected override void Awake()
    {
        inputField = GetComponent<InputField>();
        if (inputField != null) inputField.LineType = LineType.MultiLineNewline;
    }

    protected override void OnEnable()
    {
        if (inputField == null) return;
        earlier = inputField.OnValidateInput;
        inputField.OnValidateInput = hook = Validate;
    }

    protected override void OnDisable()
    {
        if (inputField != null && hook != null && inputField.OnValidateInput == hook) inputField.OnValidateInput = earlier;
        // Should someone have wrapped the validation since, ours stays in their chain but passes every character.
        hook = null;
    }

    char Validate(string text, int charIndex, char addedChar)
    {
        var c = earlier != null ? earlier(text, charIndex, addedChar) : addedChar;
        return c == '\0' || hook == null ? c : CheckForEnter(text, charIndex, c);
    }

    public char CheckForEnter(string text, int charIndex, char addedChar)
    {
        if (addedChar != '\n') return addedChar;
        var submit = onSubmit;
        if (submit == null) return '\n';
        submit(text);
        return '\0';
    }
}

/// <summary>Placed on a recycling list in a template: fills its cells from item 0 when it starts.</summary>
public class ScrollRectInit : Component
{
    protected override void Start() => GetComponent<RecyclingList>()?.RefillCells(0);
}

/// <summary>Every recycling list carries one; the lists call it at the end of a drag.</summary>
public class SongListScrollRect : Component
{
    public SceneObject? ParentObj;
    public string UpdateType = "";

    public void OnEndDrag() { }
}
