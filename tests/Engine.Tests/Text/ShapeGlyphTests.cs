using System.Numerics;
using DrumPractice.Engine.Text;

namespace DrumPractice.Engine.Tests.Text;

/// <summary>Glyphs drawn as shapes: filled, anti-aliased, and placed so a centred label puts their anchor at its rect's middle.</summary>
public sealed class ShapeGlyphTests
{
    static readonly Dictionary<int, GlyphShape> Shapes = new()
    {
        // A box right of and above its anchor, a ring (a hole wound the other way), a thin slanted stroke.
        ['a'] = new GlyphShape(20).Box(2, 3, 12, 9),
        ['o'] = new GlyphShape(30).Ellipse(0, 0, 10, 10).Ellipse(0, 0, 6, 6, clockwise: true),
        ['/'] = new GlyphShape(10).Stroke(-4, -8, 4, 8, 2),
    };

    static Font NewFont() => new("shapes", new ShapeGlyphRasterizer(Shapes, 40));

    [Theory]
    [InlineData(40f, 100f, 60f)]
    [InlineData(80f, 50f, 50f)]
    [InlineData(20f, 31f, 17f)]
    public void A_centred_label_puts_the_anchor_at_the_middle_of_its_rect(float size, float width, float height)
    {
        var font = NewFont();
        var layout = new TextLayout();
        layout.Build(font, "a", new TextSettings { FontSize = size, Alignment = TextAnchor.MiddleCenter, Wrap = false }, width, height);

        var g = Assert.Single(layout.Glyphs);
        float scale = size / 40;
        // The box's ink spans (2..12, 3..9) from the anchor, y up; the layout's y runs down from the rect's top.
        var ink = Ink(font, 'a');
        float left = g.X + ink.minX * scale, top = g.Y + ink.minY * scale;
        Assert.Equal(width / 2 + 2 * scale, left, 1.01f * scale);
        Assert.Equal(height / 2 - 9 * scale, top, 1.01f * scale);
    }

    /// <summary>The inked columns and rows of a glyph's bitmap (coverage above a half).</summary>
    static (int minX, int minY, int maxX, int maxY) Ink(Font font, char c)
    {
        var bitmap = new ShapeGlyphRasterizer(Shapes, 40).Rasterize([c])[0];
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
                if (bitmap.Alpha[y * bitmap.Width + x] >= 128)
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        return (minX, minY, maxX, maxY);
    }

    [Fact]
    public void Coverage_is_full_inside_partial_at_the_edges_and_empty_in_a_hole()
    {
        var bitmap = ShapeGlyphRasterizer.Render('o', Shapes['o'], 40);
        // The anchor sits at (-left, top) in the bitmap: advance/2 - offsetX, pixelSize/2 - offsetY.
        int ax = (int)(30 / 2f - bitmap.OffsetX), ay = (int)(40 / 2f - bitmap.OffsetY);
        byte At(int dx, int dy) => bitmap.Alpha[(ay - dy) * bitmap.Width + ax + dx];

        Assert.Equal(0, At(0, 0));
        Assert.Equal(255, At(8, 0));
        Assert.Equal(255, At(0, -8));
        Assert.Contains(bitmap.Alpha, a => a is > 0 and < 255);
        Assert.Equal(0, At(-11, 0));
    }

    [Fact]
    public void A_thin_stroke_keeps_its_ink_and_a_letter_without_shape_advances_blank()
    {
        var r = new ShapeGlyphRasterizer(Shapes, 40);
        var stroke = r.Rasterize(['/'])[0];
        var missing = r.Rasterize(['z'])[0];

        // Area of a 2-wide stroke about 17.9 long, in coverage: within a tenth.
        double area = stroke.Alpha.Sum(a => a / 255.0);
        Assert.InRange(area, 2 * Math.Sqrt(8 * 8 + 16 * 16) * 0.9, 2 * Math.Sqrt(8 * 8 + 16 * 16) * 1.1);
        Assert.Equal((0, 0), (missing.Width, missing.Height));
        Assert.True(missing.Advance > 0);
    }
}
