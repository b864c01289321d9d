using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Framework;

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
