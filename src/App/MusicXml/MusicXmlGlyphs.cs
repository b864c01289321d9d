using DrumPractice.Engine.Text;

namespace DrumPractice.App.MusicXml;

/// <summary>
/// The notation font of the MusicXML page, drawn in code like the score's: the drum head glyphs
/// the layout settings name ("G", "E", "=", ":", "<" and the other glyphs a stored setting may
/// pick), clefs, accidentals, and the slur and tie pieces of a line's continuation ("N", "O",
/// "." and "/"). Heads, clefs and accidentals are drawn about their centre for a staff space of
/// <see cref="StaffSpace"/> units at <see cref="FontSize"/>; the pieces start at their left end
/// on the mid-line and are <see cref="SlurWidth"/> or <see cref="TieWidth"/> font sizes long.
/// </summary>
public static class MusicXmlGlyphs
{
    public const int FontSize = 64;
    public const float StaffSpace = 16f;

    /// <summary>A slur piece is this many font sizes long, a tie piece <see cref="TieWidth"/>.</summary>
    public const float SlurWidth = 2.343f, TieWidth = 1.204f;

    static Font? _heads, _pieces;

    /// <summary>Heads, clefs and accidentals.</summary>
    public static Font Font => _heads ??= new Font("musicxml-notation", new ShapeGlyphRasterizer(Shapes(), FontSize));

    /// <summary>The slur and tie pieces, in a font of their own: their "." and "/" are not the heads of the same names.</summary>
    public static Font Pieces => _pieces ??= new Font("musicxml-arcs", new ShapeGlyphRasterizer(PieceShapes(), FontSize));

    public static IReadOnlyDictionary<int, GlyphShape> Shapes()
    {
        const float rx = 9.5f, ry = 6.5f;
        return new Dictionary<int, GlyphShape>
        {
            ['G'] = new GlyphShape(22).Ellipse(0, 0, rx, ry, 18),
            ['E'] = Cross(new GlyphShape(22), 8.5f, 7),
            ['x'] = Cross(new GlyphShape(22), 8.5f, 7),
            ['='] = Cross(new GlyphShape(22), 7, 6).Ellipse(0, 0, 10, 8.5f).Ellipse(0, 0, 8.2f, 6.8f, clockwise: true),
            [':'] = Cross(new GlyphShape(22), 8.5f, 7).MoveTo(0, 10).LineTo(-10, 0).LineTo(0, -10).LineTo(10, 0)
                .MoveTo(0, 7.6f).LineTo(7.6f, 0).LineTo(0, -7.6f).LineTo(-7.6f, 0),
            ['<'] = new GlyphShape(22).MoveTo(0, 8).LineTo(-10, 0).LineTo(0, -8).LineTo(10, 0),
            [','] = new GlyphShape(22).Ellipse(0, 0, 5, 5),
            ['/'] = new GlyphShape(22).Stroke(-8, -7, 8, 7, 3.4f),
            ['.'] = new GlyphShape(22).Ellipse(0, 0, 3, 3),
            ['+'] = new GlyphShape(22).Stroke(-8, 0, 8, 0, 2.4f).Stroke(0, -8, 0, 8, 2.4f),
            ['*'] = Cross(new GlyphShape(22), 8, 7).Stroke(-9, 0, 9, 0, 2.2f),
            ['O'] = new GlyphShape(22).Ellipse(0, 0, rx, ry, 18).Ellipse(0, 0, rx - 2.6f, ry - 2.6f, 18, clockwise: true),
            // Clefs: two bars for percussion; the treble, bass and alto signs in a plain drawing.
            ['C'] = new GlyphShape(24).Box(-7, -16, -2.5f, 16).Box(2.5f, -16, 7, 16),
            ['&'] = TrebleClef(),
            ['?'] = BassClef(),
            ['B'] = AltoClef(),
            ['#'] = new GlyphShape(14).Stroke(-2.5f, -13, -2.5f, 11, 1.6f).Stroke(2.5f, -11, 2.5f, 13, 1.6f)
                .Stroke(-6, -3, 6, 0, 3f).Stroke(-6, 3, 6, 6, 3f),
            ['b'] = new GlyphShape(14).Stroke(-4, -6, -4, 20, 1.8f)
                .MoveTo(-4.5f, -6).CubicTo(4, -1, 8, 6, -4.5f, 4).LineTo(-4.5f, 1.5f).CubicTo(3, 3, 2, -2, -4.5f, -3),
            ['n'] = new GlyphShape(14).Stroke(-3.5f, -6, -3.5f, 16, 1.6f).Stroke(3.5f, -16, 3.5f, 6, 1.6f)
                .Stroke(-3.5f, 3, 3.5f, 6, 3f).Stroke(-3.5f, -6, 3.5f, -3, 3f),
        };
    }

    static GlyphShape Cross(GlyphShape shape, float w, float h) =>
        shape.Stroke(-w, -h, w, h, 2.4f).Stroke(-w, h, w, -h, 2.4f);

    // A treble clef curls round the second line from the bottom (the clef's centre is placed there).
    static GlyphShape TrebleClef() => new GlyphShape(30)
        .Stroke(2, -24, -1, 40, 2.6f)
        .Stroke(-1, 40, 7, 30, 2.4f)
        .Stroke(7, 30, -9, 4, 2.6f)
        .Stroke(-9, 4, -6, -8, 2.6f)
        .Stroke(-6, -8, 5, -9, 2.6f)
        .Stroke(5, -9, 9, -1, 2.6f)
        .Stroke(9, -1, 1, 5, 2.6f)
        .Stroke(1, 5, -3, 0, 2.6f)
        .Ellipse(-1, -26, 4, 4);

    static GlyphShape BassClef() => new GlyphShape(30)
        .Ellipse(-8, 0, 4, 4)
        .Stroke(-8, 3, 0, 9, 2.8f)
        .Stroke(0, 9, 9, 3, 3.2f)
        .Stroke(9, 3, 7, -10, 3.6f)
        .Stroke(7, -10, -10, -24, 2.6f)
        .Ellipse(15, 5, 2.2f, 2.2f)
        .Ellipse(15, -5, 2.2f, 2.2f);

    static GlyphShape AltoClef() => new GlyphShape(30)
        .Box(-11, -32, -6, 32).Box(-4, -32, -2, 32)
        .Stroke(-2, 0, 8, 18, 2.6f).Stroke(8, 18, 10, 30, 3f)
        .Stroke(-2, 0, 8, -18, 2.6f).Stroke(8, -18, 10, -30, 3f);

    public static IReadOnlyDictionary<int, GlyphShape> PieceShapes()
    {
        float slur = SlurWidth * FontSize, tie = TieWidth * FontSize;
        return new Dictionary<int, GlyphShape>
        {
            // "N" and "." hang below their line (the slur_up and tie_up pieces), "O" and "/" rise above it.
            ['N'] = Arc(slur, -14, 4),
            ['O'] = Arc(slur, 14, 4),
            ['.'] = Arc(tie, -9, 3),
            ['/'] = Arc(tie, 9, 3),
        };
    }

    /// <summary>A crescent from (0, 0) to (length, 0) bulging by <paramref name="depth"/>, thickest in the middle.</summary>
    static GlyphShape Arc(float length, float depth, float thickness)
    {
        float inner = depth - Math.Sign(depth) * thickness;
        return new GlyphShape(length)
            .MoveTo(0, 0).QuadTo(length / 2, depth * 2, length, 0)
            .QuadTo(length / 2, inner * 2, 0, 0);
    }
}
