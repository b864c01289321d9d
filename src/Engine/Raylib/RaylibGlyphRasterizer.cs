using DrumPractice.Engine.Text;
using Raylib_cs;
using Font = DrumPractice.Engine.Text.Font;
using RL = Raylib_cs.Raylib;

namespace DrumPractice.Engine.RaylibBackend;

/// <summary>
/// Rasterises glyphs from TrueType bytes with Raylib's stb_truetype on the CPU;
/// no window is needed, so the same font serves headless measuring.
/// </summary>
public sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    readonly byte[] _ttf;

    public RaylibGlyphRasterizer(byte[] trueType, int pixelSize)
    {
        _ttf = trueType;
        PixelSize = pixelSize;
        // A probe catches bytes stb_truetype cannot read before any text depends on them.
        if (Rasterize([(int)'A']).Count == 0)
            throw new FontException("the TrueType data could not be read");
    }

    public int PixelSize { get; }

    public IReadOnlyList<GlyphBitmap> Rasterize(IReadOnlyList<int> codepoints)
    {
        var cps = new int[codepoints.Count];
        for (int i = 0; i < cps.Length; i++) cps[i] = codepoints[i];
        GlyphInfo* glyphs;
        fixed (byte* data = _ttf)
        fixed (int* cp = cps)
            glyphs = RL.LoadFontData(data, _ttf.Length, PixelSize, cp, cps.Length, FontType.Default);
        if (glyphs == null) return [];
        try
        {
            var result = new GlyphBitmap[cps.Length];
            for (int i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                int w = g.Image.Width, h = g.Image.Height;
                var alpha = new byte[Math.Max(0, w * h)];
                if (g.Image.Data != null && alpha.Length > 0)
                    new ReadOnlySpan<byte>(g.Image.Data, alpha.Length).CopyTo(alpha);
                result[i] = new GlyphBitmap(cps[i], g.AdvanceX, g.OffsetX, g.OffsetY, w, h, alpha);
            }
            return result;
        }
        finally
        {
            RL.UnloadFontData(glyphs, cps.Length);
        }
    }
}

/// <summary>The app's one font: Latin, Simplified Chinese and Hangul from WenQuanYi Micro Hei.</summary>
public static class SystemFonts
{
    public const string MicroHeiPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    public const int PixelSize = 48;

    /// <summary>Loads face 0 of the collection; a missing or broken file throws a <see cref="FontException"/> naming it.</summary>
    public static Font LoadMicroHei(string path = MicroHeiPath)
    {
        if (!File.Exists(path))
            throw new FontException($"font file {path} is missing (Debian package fonts-wqy-microhei)");
        byte[] face;
        try
        {
            face = TrueTypeCollection.ExtractFace(File.ReadAllBytes(path), 0);
        }
        catch (FontException e)
        {
            throw new FontException($"font file {path}: {e.Message}");
        }
        return new Font("WenQuanYi Micro Hei", new RaylibGlyphRasterizer(face, PixelSize));
    }
}
