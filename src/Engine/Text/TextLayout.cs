/*
 * Turns a string into positioned glyph quads and caret stops for a text rect. Build makes sure the
 * font has the glyphs, then runs three passes that hand over through the instance's lists: Parse
 * strips tags into styled characters, BreakLines cuts those into index ranges, and Place turns the
 * ranges into quads and stops. Each styled character keeps its index in the source text, so carets
 * still map back once tags are gone. The caret queries read the stops of the last Build, and the
 * next Build overwrites them.
 */
using System.Globalization;

namespace DrumPractice.Engine.Text;

public enum TextAnchor
{
    /// <summary>
    /// Place relies on this order: value % 3 is the column and value / 3 the row, so MiddleRight
    /// (5) gives column 2, row 1.
    /// </summary>
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A glyph quad ready to draw: position and size relative to the rect's top-left corner, y down.</summary>
public struct PlacedGlyph
{
    public float X, Y, Width, Height;
    /// <summary>
    /// Atlas texels at the font's pixel size, unlike Width and Height, which are scaled to the
    /// character's size.
    /// </summary>
    public int AtlasX, AtlasY, AtlasWidth, AtlasHeight;
    public Color Color;
    /// <summary>
    /// Only passed on to whoever draws the quad; bold text is measured and placed with the same
    /// advances as plain text.
    /// </summary>
    public bool Bold;
}

/// <summary>Where the caret goes before a character of the source text.</summary>
public struct CaretStop
{
    /// <summary>
    /// Counts UTF-16 units of the text given to Build, tags included.
    /// </summary>
    public int SourceIndex;
    public float X, Top, Height;
    public int Line;
}

public sealed class TextSettings
{
    public float FontSize = 32;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Takes effect only when the rect's width is above zero; a '\n' breaks the line either way.
    /// </summary>
    public bool Wrap = true;
    public bool RichText = true;
    public float LineSpacing = 1f;
    public Color Color = Color.White;
    public bool Bold;
}

/// <summary>
/// Lays text out in a rect: minimal rich text (&lt;color=#hex&gt;, &lt;size=N&gt;,
/// &lt;b&gt;), line breaks at '\n', wrapping at spaces and between CJK
/// characters, and the nine alignments. The lists are reused across builds.
/// </summary>
public sealed class TextLayout
{
    struct StyledChar
    {
        public int Codepoint, Source;
        public float Size;
        public Color Color;
        public bool Bold;
    }

    struct Line
    {
        public int Start, End; // styled chars [Start, End)
        /// <summary>
        /// MaxSize is the largest font size on the line and sets its height.
        /// </summary>
        public float Width, MaxSize;
    }

    readonly List<StyledChar> _chars = new();
    readonly List<Line> _lines = new();
    readonly List<PlacedGlyph> _glyphs = new();
    readonly List<CaretStop> _stops = new();
    /// <summary>
    /// Holds the size in force before each open size tag, so a closing tag returns to the enclosing
    /// one; the colour stack works alike.
    /// </summary>
    readonly List<float> _sizeStack = new();
    readonly List<Color> _colorStack = new();

    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;
    /// <summary>One stop before each character and one after the last, in source order.</summary>
    public IReadOnlyList<CaretStop> CaretStops => _stops;
    /// <summary>
    /// At least 1 after a Build, since even empty text gets one line for its caret.
    /// </summary>
    public int LineCount => _lines.Count;
    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }
    public float Height { get; private set; }

    public void Build(Font font, ReadOnlySpan<char> text, TextSettings settings, float rectWidth, float rectHeight)
    {
        // Must come before BreakLines, which would otherwise measure an unknown character with the
        // advance of '?'.
        font.EnsureGlyphs(text);
        Parse(text, settings);
        BreakLines(font, settings, rectWidth);
        Place(font, settings, rectWidth, rectHeight);
    }

    /// <summary>The caret stop for a source index (clamped to the text).</summary>
    public CaretStop CaretAt(int sourceIndex)
    {
        if (_stops.Count == 0) return default;
        // Stops are in source order, so an index inside a tag goes to the next visible character:
        // in "<b>ab</b>", index 1 gives the stop at 3. At a wrap point two stops share an index,
        // and the one ending the upper line wins.
        for (int i = 0; i < _stops.Count; i++)
            if (_stops[i].SourceIndex >= sourceIndex) return _stops[i];
        return _stops[^1];
    }

    /// <summary>The source index whose caret stop lies nearest a point (rect-relative, y down).</summary>
    public int SourceIndexAt(float x, float y)
    {
        if (_stops.Count == 0) return 0;
        int best = 0;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _stops.Count; i++)
        {
            var s = _stops[i];
            float dy = y < s.Top ? s.Top - y : y > s.Top + s.Height ? y - s.Top - s.Height : 0;
            // The factor makes vertical distance outweigh horizontal, so the nearest line is
            // chosen first and then the nearest stop on it. On a tie the earlier stop stays.
            float score = dy * 10000 + MathF.Abs(s.X - x);
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return _stops[best].SourceIndex;
    }

    void Parse(ReadOnlySpan<char> text, TextSettings settings)
    {
        _chars.Clear();
        _sizeStack.Clear();
        _colorStack.Clear();
        float size = settings.FontSize;
        var color = settings.Color;
        int boldDepth = settings.Bold ? 1 : 0;
        int i = 0;
        while (i < text.Length)
        {
            // Anything TryTag rejects falls through, and its '<' is laid out as ordinary text.
            if (settings.RichText && text[i] == '<' && TryTag(text[i..], ref size, ref color, ref boldDepth, out int tagLength))
            {
                i += tagLength;
                continue;
            }
            // A lone surrogate half (text cut inside an emoji) is one replacement character.
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                ? char.ConvertToUtf32(text[i], text[i + 1])
                : char.IsSurrogate(text[i]) ? 0xFFFD : text[i];
            // Dropping '\r' makes "\r\n" a single break.
            if (cp != '\r')
                _chars.Add(new StyledChar { Codepoint = cp, Source = i, Size = size, Color = color, Bold = boldDepth > 0 });
            i += cp > 0xFFFF ? 2 : 1;
        }
        _endSource = text.Length;
    }

    /// <summary>
    /// Length of the source text, used as the index of the stop after the last character.
    /// </summary>
    int _endSource;

    bool TryTag(ReadOnlySpan<char> at, ref float size, ref Color color, ref int boldDepth, out int length)
    {
        length = 0;
        int close = at.IndexOf('>');
        // Rejects a '<' with no '>' after it, and the empty "<>".
        if (close < 2) return false;
        var tag = at[1..close];
        length = close + 1;
        if (tag.SequenceEqual("b")) { boldDepth++; return true; }
        // Stopping at zero keeps a surplus closing tag from cancelling a later opening one.
        if (tag.SequenceEqual("/b")) { boldDepth = Math.Max(0, boldDepth - 1); return true; }
        if (tag.SequenceEqual("/size"))
        {
            if (_sizeStack.Count > 0) { size = _sizeStack[^1]; _sizeStack.RemoveAt(_sizeStack.Count - 1); }
            return true;
        }
        if (tag.SequenceEqual("/color"))
        {
            if (_colorStack.Count > 0) { color = _colorStack[^1]; _colorStack.RemoveAt(_colorStack.Count - 1); }
            return true;
        }
        // A size that is zero, negative or unreadable is refused, so the tag shows as text. The
        // invariant culture keeps '.' as the decimal point on every machine.
        if (tag.StartsWith("size=") && float.TryParse(tag[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0)
        {
            _sizeStack.Add(size);
            size = s;
            return true;
        }
        if (tag.StartsWith("color=") && TryColor(tag[6..].Trim('"'), out var c))
        {
            _colorStack.Add(color);
            color = c;
            return true;
        }
        return false;
    }

    static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.StartsWith("#")) return Color.TryParseHex(value, out color);
        color = value switch
        {
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "white" => Color.White,
            "black" => Color.Black,
            "yellow" => new Color(1, 0.92f, 0.016f),
            "grey" or "gray" => Color.Gray,
            _ => Color.Clear,
        };
        // Clear doubles as the mark of an unknown name, which makes the tag show as text.
        return color != Color.Clear;
    }

    void BreakLines(Font font, TextSettings settings, float maxWidth)
    {
        _lines.Clear();
        bool wrap = settings.Wrap && maxWidth > 0;
        var line = new Line { Start = 0 };
        int lastBreak = -1; // index of the char after which the line may break
        float widthAtBreak = 0;
        for (int i = 0; i < _chars.Count; i++)
        {
            var c = _chars[i];
            if (c.Codepoint == '\n')
            {
                line.End = i;
                CloseLine(ref line, settings);
                line = new Line { Start = i + 1 };
                lastBreak = -1;
                continue;
            }
            // Advances are stored at the font's pixel size: 16 at pixel size 32 becomes 32 for a
            // character of size 64.
            float advance = font.AdvanceOf(c.Codepoint) * c.Size / font.PixelSize;
            if (i > line.Start && MayBreakBetween(_chars[i - 1].Codepoint, c.Codepoint))
            {
                lastBreak = i - 1;
                // A space that ends a line does not count toward its width.
                widthAtBreak = _chars[i - 1].Codepoint == ' '
                    ? line.Width - font.AdvanceOf(' ') * _chars[i - 1].Size / font.PixelSize
                    : line.Width;
            }
            // The small tolerance absorbs float rounding. Requiring i > line.Start gives each line
            // at least one character however narrow the rect, and a space may hang past the edge
            // instead of starting a new line.
            if (wrap && line.Width + advance > maxWidth + 0.01f && i > line.Start && c.Codepoint != ' ')
            {
                if (lastBreak >= line.Start)
                {
                    line.End = lastBreak + 1;
                    line.Width = widthAtBreak;
                    CloseLine(ref line, settings);
                    int next = lastBreak + 1;
                    line = new Line { Start = next };
                    // Characters after the break were counted on the old line and move down with
                    // their width. With advances of 16 and a width of 80, "ab cde" overflows at
                    // 'e': the first line closes at 32, and "cd" brings 32 to the next before 'e'
                    // makes it 48.
                    for (int j = next; j < i; j++)
                        line.Width += font.AdvanceOf(_chars[j].Codepoint) * _chars[j].Size / font.PixelSize;
                }
                else
                {
                    // With no break point on the line, a word wider than the rect is cut before
                    // this character.
                    line.End = i;
                    CloseLine(ref line, settings);
                    line = new Line { Start = i };
                }
                lastBreak = -1;
            }
            line.Width += advance;
        }
        // Runs even when no characters are left, so text ending in '\n' gets an empty last line.
        line.End = _chars.Count;
        CloseLine(ref line, settings);
    }

    // Hangul is written with spaces between words, so it wraps at those as Latin text does.
    static bool BreaksBetween(int cp) =>
        FixedMetricsRasterizer.IsWide(cp) && cp is not (>= 0x1100 and <= 0x11FF or >= 0xAC00 and <= 0xD7AF);

    /// <summary>
    /// After a space, or next to a Chinese character, except that closing
    /// punctuation never starts a line and opening punctuation never ends one.
    /// </summary>
    static bool MayBreakBetween(int before, int after)
    {
        // Within a run of spaces there is no break, so the whole run stays on the upper line.
        if (before == ' ') return after != ' ';
        if (!BreaksBetween(before) && !BreaksBetween(after)) return false;
        return !NoBreakBefore(after) && !NoBreakAfter(before);
    }

    static bool NoBreakBefore(int cp) => cp switch
    {
        '，' or '。' or '、' or '；' or '：' or '！' or '？' or '）' or '】' or '」' or '』' or '》' or '〉' or '〕' or '］' or '｝'
            or '”' or '’' or '…' or '・' or '～' or '%' or '％' or ',' or '.' or ';' or ':' or '!' or '?' or ')' or ']' or '}' => true,
        _ => false,
    };

    static bool NoBreakAfter(int cp) => cp switch
    {
        '（' or '【' or '「' or '『' or '《' or '〈' or '〔' or '［' or '｛' or '“' or '‘' or '(' or '[' or '{' => true,
        _ => false,
    };

    void CloseLine(ref Line line, TextSettings settings)
    {
        float max = 0;
        for (int i = line.Start; i < line.End; i++) max = MathF.Max(max, _chars[i].Size);
        // An empty line takes its height from the character at its start, which is its own '\n'
        // with the size in force there, or from the settings at the end of the text.
        line.MaxSize = max > 0 ? max : (line.Start < _chars.Count ? _chars[line.Start].Size : settings.FontSize);
        _lines.Add(line);
    }

    void Place(Font font, TextSettings settings, float rectWidth, float rectHeight)
    {
        _glyphs.Clear();
        _stops.Clear();
        // Font.LineHeight is 1.2 times the pixel size, so at spacing 1 a line of size 32 is 38.4
        // high.
        float lineFactor = font.LineHeight / font.PixelSize * settings.LineSpacing;
        float total = 0, widest = 0;
        foreach (var l in _lines)
        {
            total += l.MaxSize * lineFactor;
            widest = MathF.Max(widest, l.Width);
        }
        Width = widest;
        Height = total;
        int column = (int)settings.Alignment % 3, row = (int)settings.Alignment / 3;
        // Text taller than the rect gives a negative y: middle alignment spills over both edges
        // equally, lower alignment over the top.
        float y = row switch { 0 => 0, 1 => (rectHeight - total) / 2, _ => rectHeight - total };

        for (int li = 0; li < _lines.Count; li++)
        {
            var l = _lines[li];
            float lineHeight = l.MaxSize * lineFactor;
            float x = column switch { 0 => 0, 1 => (rectWidth - l.Width) / 2, _ => rectWidth - l.Width };
            // Puts half of the line's spare height above the text, 3.2 of the 6.4 spare at size 32
            // and spacing 1.
            float baselineShift = (lineHeight - l.MaxSize) / 2;
            for (int i = l.Start; i < l.End; i++)
            {
                var c = _chars[i];
                float scale = c.Size / font.PixelSize;
                _stops.Add(new CaretStop { SourceIndex = c.Source, X = x, Top = y, Height = lineHeight, Line = li });
                if (c.Codepoint == '\n') continue;
                if (c.Codepoint == '\t')
                {
                    // A tab is a fixed gap with no quad, and does not align to columns.
                    x += font.AdvanceOf('\t') * scale;
                    continue;
                }
                // Falls back to '?' as Font.AdvanceOf does, so the placed width agrees with the
                // one BreakLines measured.
                if (font.TryGetGlyph(c.Codepoint, out var g) || font.TryGetGlyph('?', out g))
                {
                    // Glyphs without ink still advance x below. In Y, a smaller character moves
                    // down by 0.8 of the size difference to keep baselines level: size 32 beside
                    // 64 drops by 25.6.
                    if (g.Width > 0 && c.Codepoint != ' ')
                        _glyphs.Add(new PlacedGlyph
                        {
                            X = x + g.OffsetX * scale,
                            Y = y + baselineShift + (l.MaxSize - c.Size) * 0.8f + g.OffsetY * scale,
                            Width = g.Width * scale,
                            Height = g.Height * scale,
                            AtlasX = g.AtlasX, AtlasY = g.AtlasY, AtlasWidth = g.Width, AtlasHeight = g.Height,
                            Color = c.Color,
                            Bold = c.Bold,
                        });
                    x += g.Advance * scale;
                }
            }
            // The stop after a line's last character (its line break, or the wrap point).
            int after = l.End < _chars.Count ? _chars[l.End].Source : _endSource;
            // At a wrap this index equals that of the next line's first stop; after the last line
            // it is the text's length.
            _stops.Add(new CaretStop { SourceIndex = after, X = x, Top = y, Height = lineHeight, Line = li });
            y += lineHeight;
        }
    }
}
