/*
 * Drives an InputField through simulated clicks, keys and typed text, then checks its text, caret,
 * focus and events. The constructor builds one canvas with the field and its label and records
 * what OnSubmit and OnEndEdit report. xUnit creates a new instance of the class for each test, so
 * the scene and both lists start fresh. A test must call Focus before it types, since the field
 * takes keys only while focused.
 */
using DrumPractice.Engine.UI;

namespace DrumPractice.Engine.Tests.UI;

public class InputFieldTests
{
    readonly UiFixture _ui = new();
    readonly InputField _field;
    readonly Label _label = new() { FontSize = 20 };
    readonly List<string> _submitted = new(), _ended = new();

    public InputFieldTests()
    {
        _field = new InputField { TextComponent = _label };
        _ui.Canvas("C", 0, UiFixture.At("Field", 0, 0, 400, 200, new Image(), _field).With(UiFixture.At("Text", 0, 0, 400, 200, _label)));
        _field.OnSubmit.AddListener(_submitted.Add);
        _field.OnEndEdit.AddListener(_ended.Add);
    }

    /// <summary>
    /// Clicks the middle of the 400 x 200 field.
    /// </summary>
    void Focus() => _ui.Host.Click(200, 100);

    /// <summary>
    /// Hands the text to the host, then steps a frame so that the field has taken it in before the
    /// caller looks.
    /// </summary>
    void Type(string text)
    {
        _ui.Host.Type(text);
        _ui.Host.Step();
    }

    /// <summary>
    /// The text goes from "drum" with the caret at 4, to caret 2 after two Lefts, "drXum" after the
    /// X, "drum" and "dum" after the Backspaces, and "dums" once End has moved the caret past the
    /// m.
    /// </summary>
    [Fact]
    public void Pressing_focuses_and_typed_characters_go_in_at_the_caret()
    {
        Focus();
        Assert.True(_field.IsFocused);
        Type("drum");
        _ui.Host.PressKey(Key.Left);
        _ui.Host.PressKey(Key.Left);
        Type("X");
        _ui.Host.PressKey(Key.Backspace);
        _ui.Host.PressKey(Key.Backspace);
        _ui.Host.PressKey(Key.End);
        Type("s");
        Assert.Equal("dums", _field.Text);
        // A click outside the field ends the edit, which must report the final text exactly once.
        _ui.Host.Click(1000, 1000);
        Assert.False(_field.IsFocused);
        Assert.Equal(["dums"], _ended);
    }

    /// <summary>
    /// A refused press must not leave the field recorded as focused in the event system, or a later
    /// press could be taken for no change.
    /// </summary>
    [Fact]
    public void A_field_pressed_while_not_interactable_takes_the_focus_once_it_is_again()
    {
        _field.Interactable = false;
        Focus();
        Assert.False(_field.IsFocused);
        Assert.Null(EventSystem.For(_ui.Scene).Focused);
        _field.Interactable = true;
        Focus();
        Assert.True(_field.IsFocused);
        Type("ok");
        Assert.Equal("ok", _field.Text);
    }

    /// <summary>
    /// Typing stops at five characters. Backspace then leaves "abcd" with room for one more, so
    /// pasting "xyz" adds only its x: a paste that is too long is cut, not refused.
    /// </summary>
    [Fact]
    public void The_character_limit_holds_for_typing_and_pasting()
    {
        _field.CharacterLimit = 5;
        Focus();
        Type("abcdefgh");
        Assert.Equal("abcde", _field.Text);
        _ui.Host.PressKey(Key.Backspace);
        _ui.Scene.Input.Clipboard.SetText("xyz");
        _ui.Host.KeyDown(Key.LeftControl);
        _ui.Host.PressKey(Key.V);
        _ui.Host.KeyUp(Key.LeftControl);
        _ui.Host.Step();
        Assert.Equal("abcdx", _field.Text);
    }

    [Fact]
    public void The_validation_hook_can_refuse_or_change_characters()
    {
        // The returned character is what goes in, and '\0' drops it. "a1-b2 " thus loses the dash
        // and the space and has its letters raised.
        _field.OnValidateInput = (text, index, c) => char.IsDigit(c) ? c : char.IsLower(c) ? char.ToUpperInvariant(c) : '\0';
        Focus();
        Type("a1-b2 ");
        Assert.Equal("A1B2", _field.Text);
    }

    /// <summary>
    /// Place matters as well as kind: the integer row keeps the leading minus but drops the later
    /// one, and the decimal row keeps only the first point.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a3.4-", "-1234")]
    [InlineData(ContentType.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(ContentType.Alphanumeric, "ab c!9", "abc9")]
    public void Content_types_filter_what_may_be_typed(ContentType type, string typed, string expected)
    {
        _field.ContentType = type;
        Focus();
        Type(typed);
        Assert.Equal(expected, _field.Text);
    }

    [Fact]
    public void A_password_shows_only_masks_and_is_not_copied()
    {
        _field.ContentType = ContentType.Password;
        Focus();
        Type("s3cret");
        Assert.Equal("s3cret", _field.Text);
        Assert.Equal("******", _label.Text);
        // A known value goes in first, so that any write by the copy shortcut would show.
        _ui.Scene.Input.Clipboard.SetText("before");
        _ui.Host.KeyDown(Key.LeftControl);
        _ui.Host.PressKey(Key.C);
        _ui.Host.KeyUp(Key.LeftControl);
        Assert.Equal("before", _ui.Scene.Input.Clipboard.GetText());
    }

    [Theory]
    [InlineData(LineType.SingleLine, "ab", true)]
    [InlineData(LineType.MultiLineSubmit, "ab", true)]
    [InlineData(LineType.MultiLineNewline, "a\nb", false)]
    public void Enter_submits_a_single_line_and_breaks_a_multi_line_field(LineType lineType, string expected, bool submits)
    {
        _field.LineType = lineType;
        Focus();
        Type("a");
        _ui.Host.PressKey(Key.Enter);
        // Submitting drops the focus, so the field is clicked again. The caret is then set to 1,
        // after the a, because the click itself may place it elsewhere.
        if (!submits) Type("b");
        else { Focus(); _field.CaretPosition = 1; Type("b"); _ui.Host.PressKey(Key.Enter); }

        Assert.Equal(expected, _field.Text);
        Assert.Equal(submits, _submitted.Count > 0);
        Assert.Equal(!submits, _field.IsFocused);
        if (submits) Assert.Equal(["a", "ab"], _submitted);
    }

    /// <summary>
    /// The text comes in through the host's typed input. Both \n and \r have to go, while the
    /// letters around them stay.
    /// </summary>
    [Fact]
    public void Pasted_line_breaks_are_dropped_in_a_single_line_field()
    {
        Focus();
        _ui.Host.Type("one\ntwo\r\n");
        _ui.Host.Step();
        Assert.Equal("onetwo", _field.Text);
    }

    /// <summary>
    /// The text is "abc\nde" with the caret at 6, column 2 of the second line. Up keeps the column
    /// and gives index 2; Down returns to 4 + 2 = 6, as the second line starts at index 4.
    /// </summary>
    [Fact]
    public void Up_and_down_move_the_caret_between_lines()
    {
        _field.LineType = LineType.MultiLineNewline;
        Focus();
        Type("abc");
        _ui.Host.PressKey(Key.Enter);
        Type("de");
        _ui.Host.PressKey(Key.Up);
        Assert.Equal(2, _field.CaretPosition);
        _ui.Host.PressKey(Key.Down);
        Assert.Equal(6, _field.CaretPosition);
    }
}
