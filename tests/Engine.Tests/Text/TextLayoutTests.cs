using DrumPractice.Engine.Text;

namespace DrumPractice.Engine.Tests.Text;

public class TextLayoutTests
{
    // Fixed metrics at size 20: Latin 10 wide, CJK 20 wide, lines 24 high.
    static readonly Font Font = new("fixed", new FixedMetricsRasterizer(20));

    static TextLayout Lay(string text, float width, float height = 200, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true)
    {
        var layout = new TextLayout();
        layout.Build(Font, text, new TextSettings { FontSize = 20, Alignment = align, Wrap = wrap }, width, height);
        return layout;
    }

    [Theory]
    [InlineData("aaa bbb ccc", 75, 2)]   // "aaa bbb" is 70 wide
    [InlineData("aaa bbb ccc", 65, 3)]
    [InlineData("aaa bbb ccc", 500, 1)]
    [InlineData("aaaaaaaaaa", 45, 3)]    // no space: breaks inside the word
    [InlineData("鼓鼓鼓鼓鼓", 45, 3)]      // CJK breaks between any two characters
    [InlineData("가나다 라마바 사아자", 125, 3)] // Hangul keeps its words whole, as Latin does
    [InlineData("a\nb\n\nc", 500, 4)]
    public void Lines_wrap_at_spaces_between_CJK_and_at_line_breaks(string text, float width, int lines)
    {
        Assert.Equal(lines, Lay(text, width).LineCount);
    }

    [Theory]
    [InlineData("鼓鼓鼓，鼓", 65, 2)]   // the comma may not start a line: its character goes down with it
    [InlineData("鼓鼓「鼓鼓", 65, 2)]   // an opening bracket may not end one
    [InlineData("鼓鼓鼓鼓鼓", 65, 3)]
    [InlineData("play 鼓鼓鼓", 65, 5)] // the space is a break too
    public void Chinese_punctuation_keeps_to_its_neighbour_when_a_line_wraps(string text, float width, int secondLineStart)
    {
        var layout = Lay(text, width);
        Assert.Equal(2, layout.LineCount);
        // A character's own stop is on its line; the stop at a wrap point ends the line before.
        int LineOf(int index) => layout.CaretStops.Where(s => s.SourceIndex == index).Max(s => s.Line);
        Assert.Equal(1, LineOf(secondLineStart));
        Assert.Equal(0, LineOf(secondLineStart - 1));
    }

    [Fact]
    public void Without_wrapping_a_long_line_stays_one_line()
    {
        var layout = Lay("aaa bbb ccc", 20, wrap: false);
        Assert.Equal(1, layout.LineCount);
        Assert.Equal(110, layout.Width, 2);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 40, 38)]
    [InlineData(TextAnchor.LowerRight, 80, 76)]
    public void Alignment_places_the_block_inside_the_rect(TextAnchor align, float x, float top)
    {
        var layout = Lay("aa", 100, 100, align);
        var first = layout.CaretAt(0);
        Assert.Equal(x, first.X, 2);
        Assert.Equal(top, first.Top, 2);
    }

    [Fact]
    public void Rich_text_sets_colour_size_and_bold_and_hides_its_tags()
    {
        var layout = Lay("a<color=#ff0000>b</color><size=40>c</size><b>d</b><i>", 1000, wrap: false);
        var g = layout.Glyphs;
        Assert.Equal(4 + 3, g.Count); // a b c d, then "<i>" drawn as written
        Assert.Equal(Color.White, g[0].Color);
        Assert.Equal(Color.Red, g[1].Color);
        Assert.Equal(Color.White, g[2].Color);
        Assert.True(g[2].Height > g[1].Height * 1.9f);
        Assert.True(g[3].Bold);
        Assert.False(g[2].Bold);
    }

    [Fact]
    public void Broken_surrogates_in_a_text_lay_out_as_one_character_each()
    {
        // A song name cut in the middle of an emoji: a lone high and a lone low half.
        var text = new string(['a', '\uD83D', 'b', ' ', '\uDC00', 'c', '\uD83D']);
        var layout = Lay(text, 500);
        Assert.Equal(1, layout.LineCount);
        Assert.Equal(text.Length + 1, layout.CaretStops.Count);
    }

    [Fact]
    public void Caret_stops_follow_the_source_text()
    {
        var layout = Lay("ab\ncd", 1000, align: TextAnchor.UpperLeft);
        Assert.Equal(20, layout.CaretAt(2).X, 2);  // end of the first line
        Assert.Equal(0, layout.CaretAt(3).X, 2);   // start of the second
        Assert.Equal(1, layout.CaretAt(3).Line);
        Assert.Equal(4, layout.SourceIndexAt(12, 30));
    }
}
