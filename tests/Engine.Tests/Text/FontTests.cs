/*
 * Covers the glyph atlas of Font and the extraction of one face from a TrueType collection.
 * EnsureGlyphs puts the characters of a text into the atlas, after which TryGetGlyph tells where
 * each one lies. Tests of the atlas bookkeeping use FixedMetricsRasterizer, while those that need
 * real outlines or real file bytes read the MicroHei collection. Coverage cuts a glyph's pixels
 * back out of the atlas so that two glyphs can be compared.
 */
using System.Buffers.Binary;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.Engine.Text;

namespace DrumPractice.Engine.Tests.Text;

public class FontTests
{
    [Fact]
    public void Scenes_on_several_threads_can_share_one_font()
    {
        // Like the default font, shared by every scene of the process.
        var font = new Font("shared", new FixedMetricsRasterizer());
        // Eight texts of 400 consecutive characters with no overlap: the first ends at U+4F8F and
        // the second starts at U+4F90. A glyph that goes missing therefore cannot be restored by
        // another thread.
        var texts = Enumerable.Range(0, 8)
            .Select(t => new string(Enumerable.Range(0, 400).Select(i => (char)(0x4E00 + t * 400 + i)).ToArray()))
            .ToArray();
        // Holds each worker until all eight have arrived, so they compete from the first glyph.
        // With a lower degree of parallelism the barrier would never open.
        using var go = new Barrier(texts.Length);
        Parallel.ForEach(texts, new ParallelOptions { MaxDegreeOfParallelism = texts.Length }, text =>
        {
            go.SignalAndWait();
            // One call per character gives the threads 400 chances each to interleave, where a
            // whole text would give one.
            foreach (var c in text) font.EnsureGlyphs(c.ToString());
        });
        foreach (var c in string.Concat(texts)) Assert.True(font.TryGetGlyph(c, out _), $"U+{(int)c:X4} lost");
    }

    [Fact]
    public void Face_zero_of_the_collection_becomes_a_single_TrueType_file()
    {
        var ttc = File.ReadAllBytes(SystemFonts.MicroHeiPath);
        var face = TrueTypeCollection.ExtractFace(ttc, 0);

        // The version number that opens a font file with TrueType outlines; a collection begins
        // with the tag "ttcf" instead.
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(face));
        int tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            // The table directory follows a 12-byte header in records of 16 bytes: tag, checksum,
            // offset, length. Record 1 starts at byte 28 and has its offset at byte 36.
            var record = face.AsSpan(12 + 16 * i);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            Assert.Equal(0u, offset % 4);
            // Offsets in a collection count from the start of the whole collection, so they must
            // be rewritten to fit the smaller file.
            Assert.True(offset + length <= face.Length);
        }
    }

    /// <summary>
    /// A collection header takes at least 12 bytes, so 0 and 11 fail there; 20 and 400 get past it
    /// and run out of data later.
    /// </summary>
    [Theory]
    [InlineData(0, "header")]
    [InlineData(11, "header")]
    [InlineData(20, "cut short")]
    [InlineData(400, "cut short")]
    public void A_damaged_collection_is_refused_with_what_is_wrong(int keep, string expected)
    {
        var ttc = File.ReadAllBytes(SystemFonts.MicroHeiPath);
        var e = Assert.Throws<FontException>(() => TrueTypeCollection.ExtractFace(ttc.AsSpan(0, keep), 0));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_face_past_the_last_is_refused()
    {
        var ttc = File.ReadAllBytes(SystemFonts.MicroHeiPath);
        int faces = TrueTypeCollection.FaceCount(ttc);
        // Faces count from zero, so the face count itself is the first index that does not exist.
        Assert.Throws<FontException>(() => TrueTypeCollection.ExtractFace(ttc, faces));
    }

    [Fact]
    public void Latin_Chinese_and_Hangul_have_real_glyphs_not_the_missing_box()
    {
        var font = SystemFonts.LoadMicroHei();
        const int absent = 0xE123; // private use: not in the font, shown as '?'
        font.EnsureGlyphs("A中한\uE123\U0001F941\u200B");

        var missing = Coverage(font, absent);
        Assert.Equal(Coverage(font, '?'), missing);
        // Without this check, two blank bitmaps would satisfy the comparison above.
        Assert.True(missing.Sum(b => b) > 0, "a character the font lacks leaves no mark");
        // The emoji is a surrogate pair, two chars in the string, yet it must measure as one '?'
        // and not two.
        Assert.Equal(font.MeasureLine("?", 48), font.MeasureLine("\U0001F941", 48));
        Assert.Equal(0, font.MeasureLine("\u200B", 48));
        foreach (int cp in new[] { 'A', '中', '한' })
        {
            var coverage = Coverage(font, cp);
            Assert.True(coverage.Sum(b => b) > 0, $"U+{cp:X4} has no ink");
            Assert.NotEqual(missing, coverage);
        }
        Assert.True(font.MeasureLine("中", 48) > font.MeasureLine("i", 48));
    }

    [Fact]
    public void New_text_adds_its_glyphs_and_bumps_the_atlas_version()
    {
        var font = new Font("test", new FixedMetricsRasterizer(16));
        int version = font.AtlasVersion;
        font.EnsureGlyphs("abc");
        Assert.True(font.AtlasVersion > version);
        version = font.AtlasVersion;
        // The same letters in another order bring no new glyph, so the version must stand still.
        font.EnsureGlyphs("cab");
        Assert.Equal(version, font.AtlasVersion);
        font.EnsureGlyphs("鼓");
        Assert.True(font.TryGetGlyph('鼓', out _));
    }

    [Fact]
    public void The_atlas_grows_for_thousands_of_glyphs()
    {
        var font = new Font("test", new FixedMetricsRasterizer(48));
        var text = string.Concat(Enumerable.Range(0x4E00, 3000).Select(c => (char)c));
        font.EnsureGlyphs(text);
        // The 3000 requested characters plus two glyphs that were not in the text.
        Assert.Equal(3002, font.GlyphCount);
        Assert.True(font.AtlasHeight > 256);
    }

    /// <summary>
    /// Requires the glyph to be in the atlas already, so call EnsureGlyphs first. Atlas rows are
    /// AtlasPixelWidth apart while the result packs rows of g.Width, hence the copy row by row.
    /// </summary>
    static byte[] Coverage(Font font, int codepoint)
    {
        Assert.True(font.TryGetGlyph(codepoint, out var g));
        var pixels = new byte[g.Width * g.Height];
        for (int row = 0; row < g.Height; row++)
            Array.Copy(font.Atlas, (g.AtlasY + row) * font.AtlasPixelWidth + g.AtlasX, pixels, row * g.Width, g.Width);
        return pixels;
    }
}
