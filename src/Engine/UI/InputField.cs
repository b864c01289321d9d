/*
 * Keeps an edited string and a caret index, and mirrors them into a Label, a placeholder and a
 * thin caret Image. Focus belongs to the EventSystem: the field asks for it or gives it up there,
 * and OnFocus and OnBlur switch IsFocused. While focused, Update turns keys into edits through
 * InsertText and direct removals, then calls Refresh before telling listeners. LateUpdate places
 * the caret from the label's layout. The caret must stay between 0 and the text length, so code
 * that shortens the text has to move it too.
 */
using System.Numerics;
using System.Text;

namespace DrumPractice.Engine.UI;

public enum LineType
{
    SingleLine,
    /// <summary>Enter adds a line break.</summary>
    MultiLineNewline,
    /// <summary>Several lines shown, but Enter submits.</summary>
    MultiLineSubmit,
}

/// <summary>
/// Filters typed and pasted characters through Allowed; text assigned from code is not checked
/// against it. Password also masks the display and turns off copying.
/// </summary>
public enum ContentType { Standard, Password, IntegerNumber, DecimalNumber, Alphanumeric }

/// <summary>
/// Editable text: focus by pressing on it, typed characters, Backspace, Delete,
/// arrows, Home, End, Enter, Escape, Ctrl+V paste and Ctrl+C copy, a character
/// limit, a validation hook, password masking and a blinking caret.
/// </summary>
public sealed class InputField : Selectable, IFocusable, IPointerClickHandler
{
    StringBuilder _text = new();
    /// <summary>
    /// Index into _text in UTF-16 units, where _text.Length means after the last character.
    /// </summary>
    int _caret;
    float _blinkStart;
    Image? _caretImage;
    /// <summary>
    /// Set when Enter submits and cleared on the next focus. It keeps OnBlur from raising
    /// OnEndEdit, which the submit branch raises itself.
    /// </summary>
    bool _submitted;

    public Label? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public LineType LineType { get; set; }
    public ContentType ContentType { get; set; }
    /// <summary>0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    public char AsteriskChar { get; set; } = '*';
    /// <summary>
    /// Blocks typing, pasting and erasing. Caret keys, copying and Enter still work, and Enter then
    /// submits even with MultiLineNewline.
    /// </summary>
    public bool ReadOnly { get; set; }
    /// <summary>
    /// Seconds for a full blink, lit for the first half; zero or less keeps the caret lit.
    /// </summary>
    public float CaretBlinkRate { get; set; } = 1.06f;
    public float CaretWidth { get; set; } = 2f;
    /// <summary>Asked about every typed or pasted character: (text so far, insert index, character) → the character to insert, or '\0' to refuse it.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();
    public UiEvent<string> OnSubmit { get; private set; } = new();

    public bool IsFocused { get; private set; }
    public bool MultiLine => LineType != LineType.SingleLine;

    public string Text
    {
        get => _text.ToString();
        set
        {
            SetTextWithoutNotify(value);
            // Raised even when the text is unchanged, so a listener that corrects the value should
            // use SetTextWithoutNotify or it will call itself again.
            OnValueChanged.Invoke(Text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        value ??= "";
        // Line breaks go before the limit is applied, so they don't use it up: with a limit of 4,
        // "ab\ncd" on a single line keeps "abcd".
        if (!MultiLine) value = value.Replace("\r", "").Replace("\n", "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        _text.Clear().Append(value);
        _caret = Math.Min(_caret, _text.Length);
        Refresh();
    }

    public int CaretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); RestartBlink(); }
    }

    /// <summary>Takes the keyboard focus, caret at the end.</summary>
    public void ActivateInputField()
    {
        EventSystem.For(Scene).SetFocus(this);
        _caret = _text.Length;
    }

    public void DeactivateInputField()
    {
        var events = EventSystem.For(Scene);
        // Checked first so that a field which has already lost the focus does not take it from
        // another.
        if (ReferenceEquals(events.Focused, this)) events.SetFocus(null);
    }

    void IFocusable.OnFocus()
    {
        // Refused, not kept: a field holding the focus without editing would ignore the
        // press that should focus it once it is interactable again.
        if (!IsInteractable) { DeactivateInputField(); return; }
        IsFocused = true;
        _submitted = false;
        RestartBlink();
        Refresh();
    }

    void IFocusable.OnBlur()
    {
        // A field that refused the focus never began an edit, so it must not report the end of
        // one.
        if (!IsFocused) return;
        IsFocused = false;
        Refresh();
        if (!_submitted) OnEndEdit.Invoke(Text);
    }

    public void OnPointerClick(PointerEventData e) { }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (TextComponent == null || !IsInteractable) return;
        if (e.TryGetLocalPosition(TextComponent.Transform, out var local))
        {
            var r = TextComponent.Transform.Rect;
            // The layout measures from the label's top-left corner with y down, while local has y
            // up: with the top at 20, a press at y 5 is 15 down.
            _caret = Math.Clamp(TextComponent.Layout.SourceIndexAt(local.X - r.XMin, r.YMax - local.Y), 0, _text.Length);
            RestartBlink();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) DeactivateInputField();
    }

    protected override void Update()
    {
        if (!IsFocused) { ShowCaret(false); return; }
        var input = Input;
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool changed = false;

        if (!ReadOnly)
        {
            if (ctrl && input.GetKeyRepeat(Key.V)) changed |= InsertText(input.Clipboard.GetText());
            else
            {
                var typed = input.TypedText;
                if (typed.Length > 0) changed |= InsertText(typed);
            }
            if (input.GetKeyRepeat(Key.Backspace) && _caret > 0)
            {
                // A character outside the basic plane takes two chars; removing just one would
                // leave a broken half. With the caret behind such a pair both go, and the caret
                // moves back by two.
                int n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1;
                _text.Remove(_caret - n, n);
                _caret -= n;
                changed = true;
            }
            if (input.GetKeyRepeat(Key.Delete) && _caret < _text.Length)
            {
                _text.Remove(_caret, char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1);
                changed = true;
            }
        }
        // Copies the whole text, as there is no selection.
        if (ctrl && input.GetKeyDown(Key.C) && ContentType != ContentType.Password) input.Clipboard.SetText(Text);

        if (input.GetKeyRepeat(Key.Left) && _caret > 0) { _caret--; RestartBlink(); }
        if (input.GetKeyRepeat(Key.Right) && _caret < _text.Length) { _caret++; RestartBlink(); }
        if (input.GetKeyDown(Key.Home)) { _caret = MultiLine ? LineStart(_caret) : 0; RestartBlink(); }
        if (input.GetKeyDown(Key.End)) { _caret = MultiLine ? LineEnd(_caret) : _text.Length; RestartBlink(); }
        if (MultiLine && input.GetKeyRepeat(Key.Up)) MoveLine(-1);
        if (MultiLine && input.GetKeyRepeat(Key.Down)) MoveLine(+1);

        // All edits of a frame end in one notification, sent after Refresh so listeners find the
        // label up to date.
        if (changed)
        {
            RestartBlink();
            Refresh();
            OnValueChanged.Invoke(Text);
        }

        if (input.GetKeyRepeat(Key.Enter))
        {
            if (LineType == LineType.MultiLineNewline && !ReadOnly)
            {
                if (InsertText("\n")) { Refresh(); OnValueChanged.Invoke(Text); }
            }
            else
            {
                // Must be set before the focus is dropped, because OnBlur reads it. The text is
                // taken beforehand too, so a listener that clears the field on submit does not
                // change what OnEndEdit receives.
                _submitted = true;
                var text = Text;
                DeactivateInputField();
                OnSubmit.Invoke(text);
                OnEndEdit.Invoke(text);
                return;
            }
        }
        // Leaves the field but keeps the text; nothing is rolled back.
        if (input.GetKeyDown(Key.Escape)) DeactivateInputField();
    }

    protected override void LateUpdate() => PlaceCaret();

    /// <summary>
    /// Inserts what the rules let through, one character at a time, and returns whether anything
    /// went in. The caller does the Refresh and the notification.
    /// </summary>
    bool InsertText(string text)
    {
        bool any = false;
        foreach (char raw in text)
        {
            char c = raw;
            if (c == '\r') continue;
            // A line feed passes only in multi-line fields, and other control characters such as
            // tab are dropped: "a\r\nb" becomes "ab" on a single line.
            if (c == '\n' ? !MultiLine : char.IsControl(c)) continue;
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit) break;
            // Tested against the text as it grows, so pasting "1.2.3" into an empty decimal field
            // gives "1.23".
            if (!Allowed(c)) continue;
            if (OnValidateInput != null)
            {
                // The hook sees characters already inserted from the same paste, and its answer
                // goes in without passing Allowed again.
                c = OnValidateInput(Text, _caret, c);
                if (c == '\0') continue;
            }
            _text.Insert(_caret, c);
            _caret++;
            any = true;
        }
        return any;
    }

    bool Allowed(char c) => ContentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && _caret == 0 && !Text.Contains('-')),
        ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && _caret == 0 && !Text.Contains('-')) || (c == '.' && !Text.Contains('.')),
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => true,
    };

    /// <summary>
    /// Lines here end at line feeds, not where the label wraps. In "ab\ncd", LineStart(4) is 3 and
    /// LineEnd(1) is 2, just before the break.
    /// </summary>
    int LineStart(int at)
    {
        while (at > 0 && _text[at - 1] != '\n') at--;
        return at;
    }

    int LineEnd(int at)
    {
        while (at < _text.Length && _text[at] != '\n') at++;
        return at;
    }

    void MoveLine(int direction)
    {
        if (TextComponent == null) return;
        var layout = TextComponent.Layout;
        var stop = layout.CaretAt(_caret);
        // Aims at the middle of the neighbouring line, taking it to be as high as this one. From a
        // line at top 20, height 20, down gives 50; from the first line, up gives a negative y and
        // the caret stays.
        float y = stop.Top + stop.Height / 2 + direction * stop.Height;
        if (y < 0 || y > layout.Height) return;
        _caret = Math.Clamp(layout.SourceIndexAt(stop.X, y), 0, _text.Length);
        RestartBlink();
    }

    /// <summary>
    /// Starting a new cycle shows the caret at once after it moves or the text changes.
    /// </summary>
    void RestartBlink() => _blinkStart = SceneObject.Scene?.Time.RealTimeSinceStartup ?? 0;

    /// <summary>What the label shows: the text, or the mask for a password.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string(AsteriskChar, _text.Length) : _text.ToString();

    void Refresh()
    {
        if (TextComponent != null)
        {
            // With markup off, typed tags show as plain text and label positions match caret
            // positions. The password mask has the same length for the same reason.
            TextComponent.RichText = false;
            TextComponent.Text = DisplayText;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }

    void PlaceCaret()
    {
        if (TextComponent == null) return;
        // A pooled copy finds the caret its original made.
        _caretImage ??= TextComponent.SceneObject.Find("Caret")?.GetComponent<Image>();
        if (_caretImage == null)
        {
            var obj = Scene.Create("Caret", TextComponent.Transform);
            obj.Transform.AnchorMin = obj.Transform.AnchorMax = new Vector2(0, 1);
            obj.Transform.Pivot = new Vector2(0, 1);
            _caretImage = obj.AddComponent<Image>();
            _caretImage.RaycastTarget = false;
        }
        bool visible = IsFocused && (CaretBlinkRate <= 0 || (Time.RealTimeSinceStartup - _blinkStart) % CaretBlinkRate < CaretBlinkRate / 2);
        ShowCaret(visible);
        if (!visible) return;
        var stop = TextComponent.Layout.CaretAt(_caret);
        // A layout may report no height for the caret, so one is worked out from the font size: 20
        // gives 24.
        float height = stop.Height > 0 ? stop.Height : TextComponent.FontSize * 1.2f;
        var t = _caretImage.Transform;
        // Anchor and pivot are at the label's top-left, so the layout's downward offset becomes a
        // negative y.
        t.LocalPosition = new Vector2(stop.X, -stop.Top);
        t.SizeDelta = new Vector2(CaretWidth, height);
        _caretImage.Color = TextComponent.Color;
    }

    void ShowCaret(bool visible)
    {
        if (_caretImage != null && _caretImage.SceneObject.ActiveSelf != visible) _caretImage.SceneObject.SetActive(visible);
    }

    protected override void OnCloned(Component original)
    {
        // Gives the copy its own builder; with a shared one, typing in one field would change the
        // other.
        _text = new StringBuilder(_text.ToString());
        _caretImage = null;
    }
}
