/*
 * Rasterises single notation letters at the font size and checks where their ink falls around the
 * anchor. Each test sends its letters through Ink, which scans the bitmap and returns four edges
 * relative to the anchor, and asserts on those edges alone. No scene or layout is involved, so a
 * failure here points at a glyph's shape or its rasterising.
 */
using DrumPractice.App.Score;
using DrumPractice.Engine.Text;

namespace DrumPractice.App.Tests.Score;

/// <summary>The score's letters as rasterised: heads and rests centred on their anchor, flags joined at the stem end.</summary>
public sealed class NotationGlyphTests
{
    const int Size = NotationGlyphs.FontSize;

    /// <summary>Ink bounds (coverage above a quarter) relative to the anchor, y up.</summary>
    static (float left, float bottom, float right, float top) Ink(char letter)
    {
        var shape = NotationGlyphs.Shapes()[letter];
        var b = ShapeGlyphRasterizer.Render(letter, shape, Size);
        // The anchor in bitmap pixels: half the advance across and half the font size down, less
        // the bitmap's own offset.
        float ax = shape.Advance / 2f - b.OffsetX, ay = Size / 2f - b.OffsetY;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < b.Height; y++)
            for (int x = 0; x < b.Width; x++)
                if (b.Alpha[y * b.Width + x] >= 64)
                {
                    // The maxima are exclusive edges, so a lone inked pixel measures 1 by 1 and
                    // not 0 by 0.
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x + 1);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y + 1);
                }
        // Rows run downwards, so the smallest row gives the top: with ay 10 and ink in rows 4 to
        // 11, bottom is -2 and top is 6.
        return (minX - ax, ay - maxY, maxX - ax, ay - minY);
    }

    public static TheoryData<char> Centred => new() { 'a', 'b', 'x', 'e', 'd', '.', 'M', 'I', 'J', 'K', 'L', '>', 'o', 'C' };

    [Theory]
    [MemberData(nameof(Centred))]
    public void Heads_and_rests_are_centred_on_their_anchor(char letter)
    {
        var (left, bottom, right, top) = Ink(letter);
        Assert.InRange((left + right) / 2, -2f, 2f);
        Assert.InRange((bottom + top) / 2, -2f, 2f);
        // Nothing thinner than two units: the ink box is at least that in both directions.
        Assert.True(right - left >= 2 && top - bottom >= 2);
    }

    [Theory]
    [InlineData('T', true)]
    [InlineData('U', true)]
    [InlineData('V', true)]
    [InlineData('P', false)]
    [InlineData('Q', false)]
    [InlineData('R', false)]
    public void Flags_join_the_stem_at_its_end_and_hang_away_from_it(char letter, bool up)
    {
        var (left, bottom, right, top) = Ink(letter);
        Assert.InRange(left, -1f, 1f);
        if (up)
        {
            Assert.InRange(top, -1f, 1f);
            Assert.True(bottom < -20, "an up-stem flag hangs down the stem");
        }
        else
        {
            Assert.InRange(bottom, -1f, 1f);
            Assert.True(top > 20, "a down-stem flag rises up the stem");
        }
        Assert.True(right > 8, "the flag reaches out to the right");
    }

    [Fact]
    public void Heads_fit_their_26_by_16_box()
    {
        // Bounds are whole pixels, so an outline 16 tall that straddles rows can measure 17, which
        // the height limit admits.
        foreach (var head in "abxd")
        {
            var (left, bottom, right, top) = Ink(head);
            Assert.True(right - left <= 26 && top - bottom <= 17, $"{head}: {right - left} x {top - bottom}");
        }
    }
}
