using DrumPractice.Engine.Text;

namespace DrumPractice.App.Score;

/// <summary>
/// The music font of the score templates, drawn in code (Debian ships no notation font
/// whose flags hang from a down stem). Every letter is drawn about its anchor, in canvas
/// units: heads and rests about their centre, flags about the stem end they hang from, so
/// a label centred on a point puts the symbol there. Labels use <see cref="FontSize"/>,
/// one pixel per canvas unit of the 1920 x 1080 reference.
/// </summary>
public static class NotationGlyphs
{
    public const int FontSize = 64;

    // Flags: eighth, sixteenth, thirty-second, up the stem (hands) and down it (feet).
    public const string Flag8Up = "T", Flag16Up = "U", Flag32Up = "V";
    public const string Flag8Down = "P", Flag16Down = "Q", Flag32Down = "R";
    // Rests by value.
    public const string WholeRest = ".", HalfRest = "M", QuarterRest = "I", EighthRest = "J", SixteenthRest = "K", ThirtySecondRest = "L";
    public const string Dot = ">";
    // Heads.
    public const string FilledHead = "a", OpenHead = "b", CrossHead = "x", CircledCross = "e", OpenCross = "c", Diamond = "d";
    public const string PercussionClef = "C";
    /// <summary>The beat marker's ball.</summary>
    public const string Ball = "o";

    static Font? _font;

    /// <summary>The font every score label uses; made once, headless too (no window needed).</summary>
    public static Font Font => _font ??= new Font("notation", new ShapeGlyphRasterizer(Shapes(), FontSize));

    public static IReadOnlyDictionary<int, GlyphShape> Shapes()
    {
        var shapes = new Dictionary<int, GlyphShape>
        {
            ['T'] = Flags(1, up: true),
            ['U'] = Flags(2, up: true),
            ['V'] = Flags(3, up: true),
            ['P'] = Flags(1, up: false),
            ['Q'] = Flags(2, up: false),
            ['R'] = Flags(3, up: false),
            // Whole and half rests: the same block, told apart by the line it hangs from or sits on.
            ['.'] = new GlyphShape(24).Box(-10, -4, 10, 4),
            ['M'] = new GlyphShape(24).Box(-10, -4, 10, 4),
            ['I'] = QuarterRestShape(),
            ['J'] = HookedRest(1),
            ['K'] = HookedRest(2),
            ['L'] = HookedRest(3),
            ['>'] = new GlyphShape(8).Ellipse(0, 0, 3f, 3f),
            ['a'] = new GlyphShape(28).Ellipse(0, 0, 12.5f, 7.3f, 18),
            ['b'] = new GlyphShape(28).Ellipse(0, 0, 12.5f, 7.3f, 18).Ellipse(0, 0, 8.5f, 3.5f, 18, clockwise: true),
            ['x'] = Cross(new GlyphShape(28)),
            ['e'] = Cross(new GlyphShape(28)).Ellipse(0, 0, 12, 7.9f).Ellipse(0, 0, 10, 5.9f, clockwise: true),
            ['c'] = Cross(new GlyphShape(28)).Ellipse(0, 16, 4.5f, 4.5f).Ellipse(0, 16, 2.5f, 2.5f, clockwise: true),
            ['d'] = new GlyphShape(28).MoveTo(0, 8).LineTo(-12, 0).LineTo(0, -8).LineTo(12, 0),
            ['o'] = new GlyphShape(24).Ellipse(0, 0, 11, 11),
            ['C'] = new GlyphShape(24).Box(-8, -16, -3, 16).Box(3, -16, 8, 16),
        };
        return shapes;
    }

    static GlyphShape Cross(GlyphShape shape) =>
        shape.Stroke(-10.5f, -6, 10.5f, 6, 2.6f).Stroke(-10.5f, 6, 10.5f, -6, 2.6f);

    /// <summary>One to three flags down an up stem (or up a down stem), each joined to the stem over its top 9 units.</summary>
    static GlyphShape Flags(int count, bool up)
    {
        var shape = new GlyphShape(4);
        float s = up ? -1 : 1; // direction along the stem, away from its end
        for (int i = 0; i < count; i++)
        {
            float y0 = s * 8 * i;
            shape.MoveTo(-1, y0)
                .CubicTo(2, y0 + s * 6, 15, y0 + s * 10, 9, y0 + s * 25)
                .CubicTo(11, y0 + s * 14, 4, y0 + s * 12, -1, y0 + s * 9);
        }
        return shape;
    }

    static GlyphShape QuarterRestShape() => new GlyphShape(16)
        .Stroke(-4, 21, 4, 11, 2.6f)
        .Stroke(4, 11, -3, 1, 6f)
        .Stroke(-3, 1, 5, -9, 2.6f)
        .MoveTo(5, -9).CubicTo(-4, -12, -6, -18, 1, -22).CubicTo(-3, -16, -1, -13, 4, -11);

    /// <summary>Eighth, sixteenth and thirty-second rests: a slanting stem with one hook per level.</summary>
    static GlyphShape HookedRest(int hooks)
    {
        float height = 14 + 10 * hooks;
        float top = height / 2, bottom = -height / 2;
        var shape = new GlyphShape(20).Stroke(4 + 2 * hooks, top, -3, bottom, 2.6f);
        for (int i = 0; i < hooks; i++)
        {
            float y = top - 10 * i;
            float x = 4 + 2 * hooks - (4 + 2 * hooks + 3) * (top - y) / height;
            shape.Ellipse(x - 8, y - 3, 3.5f, 3.5f)
                .MoveTo(x - 9, y - 5).QuadTo(x - 3, y - 6, x + 0.5f, y + 0.5f).LineTo(x - 1, y - 2).QuadTo(x - 5, y - 3, x - 9, y - 2);
        }
        return shape;
    }
}
