namespace DrumPractice.Engine.Text;

/// <summary>One glyph's coverage bitmap and metrics, in pixels at the rasteriser's size.</summary>
public sealed record GlyphBitmap(int Codepoint, float Advance, int OffsetX, int OffsetY, int Width, int Height, byte[] Alpha);

/// <summary>Turns codepoints into glyph bitmaps (stb_truetype through Raylib, or fixed metrics headless).</summary>
public interface IGlyphRasterizer
{
    int PixelSize { get; }
    IReadOnlyList<GlyphBitmap> Rasterize(IReadOnlyList<int> codepoints);
}

/// <summary>A glyph's place in the atlas and its metrics at the font's pixel size.</summary>
public readonly record struct Glyph(float Advance, int OffsetX, int OffsetY, int Width, int Height, int AtlasX, int AtlasY);

/// <summary>
/// A font whose glyphs are rasterised on demand into one alpha atlas, with its
/// own codepoint-to-glyph table (an array for ASCII, a dictionary beyond).
/// The renderer re-uploads the atlas when <see cref="AtlasVersion"/> changes.
/// </summary>
public sealed class Font
{
    const int AtlasWidth = 2048;
    const int MaxAtlasHeight = 8192;
    const int Padding = 2;

    readonly IGlyphRasterizer _rasterizer;
    readonly Glyph[] _ascii = new Glyph[128];
    readonly bool[] _asciiKnown = new bool[128];
    readonly Dictionary<int, Glyph> _glyphs = new();
    readonly List<int> _missing = new();
    // A font can be shared by scenes on several threads (the default font in particular): adding
    // glyphs and looking up the ones beyond ASCII happen under this gate.
    readonly object _gate = new();
    int _shelfX, _shelfY, _shelfHeight;

    public Font(string name, IGlyphRasterizer rasterizer)
    {
        Name = name;
        _rasterizer = rasterizer;
        AtlasHeight = 256;
        Atlas = new byte[AtlasWidth * AtlasHeight];
        // A solid block at the atlas's corner lets plain-colour quads draw from the atlas too,
        // so text and the lines and boxes between it go to the GPU as one batch.
        for (int row = 0; row < SolidSize; row++)
            Array.Fill(Atlas, (byte)255, row * AtlasWidth, SolidSize);
        _shelfX = SolidSize + Padding;
        _shelfHeight = SolidSize;
        EnsureGlyphs(" ?");
    }

    public string Name { get; }
    public int PixelSize => _rasterizer.PixelSize;

    const int SolidSize = 4;
    /// <summary>Texture coordinates of the middle of the atlas's solid block: full coverage, for plain colour.</summary>
    public System.Numerics.Vector2 SolidUv => new(SolidSize / 2f / AtlasWidth, SolidSize / 2f / AtlasHeight);
    /// <summary>Distance between baselines at the font's pixel size, before line spacing.</summary>
    public float LineHeight => PixelSize * 1.2f;
    public int GlyphCount => _glyphs.Count;

    /// <summary>8-bit coverage, row-major, <see cref="AtlasWidth"/> wide.</summary>
    public byte[] Atlas { get; private set; }
    public int AtlasPixelWidth => AtlasWidth;
    public int AtlasHeight { get; private set; }
    public int AtlasVersion { get; private set; }

    public bool TryGetGlyph(int codepoint, out Glyph glyph)
    {
        if ((uint)codepoint < 128u)
        {
            glyph = _ascii[codepoint];
            return _asciiKnown[codepoint];
        }
        lock (_gate) return _glyphs.TryGetValue(codepoint, out glyph);
    }

    /// <summary>Rasterises every codepoint of the text not yet in the atlas.</summary>
    public void EnsureGlyphs(ReadOnlySpan<char> text)
    {
        lock (_gate) EnsureGlyphsLocked(text);
    }

    void EnsureGlyphsLocked(ReadOnlySpan<char> text)
    {
        _missing.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n' || cp == '\r' || cp == '\t') continue;
            if (!TryGetGlyph(cp, out _) && !_missing.Contains(cp)) _missing.Add(cp);
        }
        if (_missing.Count == 0) return;
        foreach (var bitmap in _rasterizer.Rasterize(_missing)) Add(bitmap);
        AtlasVersion++;
    }

    /// <summary>Width of one line of plain text at the given size (no wrapping, no markup).</summary>
    public float MeasureLine(ReadOnlySpan<char> text, float size)
    {
        float width = 0;
        foreach (var rune in text.EnumerateRunes())
            width += AdvanceOf(rune.Value);
        return width * size / PixelSize;
    }

    internal float AdvanceOf(int codepoint)
    {
        if (TryGetGlyph(codepoint, out var g)) return g.Advance;
        if (codepoint == '\t') return 4 * AdvanceOf(' ');
        return TryGetGlyph('?', out var q) ? q.Advance : PixelSize * 0.5f;
    }

    void Add(GlyphBitmap bitmap)
    {
        // stb_truetype answers a character the font lacks with nothing at all: no ink and no
        // width, so a song name would silently lose it. It shows as '?' instead.
        if (IsMissing(bitmap) && TryGetGlyph('?', out var question))
        {
            Store(bitmap.Codepoint, question);
            return;
        }
        int w = bitmap.Width, h = bitmap.Height;
        int x = 0, y = 0;
        if (w > 0 && h > 0)
        {
            if (_shelfX + w + Padding > AtlasWidth)
            {
                _shelfY += _shelfHeight + Padding;
                _shelfX = 0;
                _shelfHeight = 0;
            }
            while (_shelfY + h + Padding > AtlasHeight)
            {
                if (AtlasHeight >= MaxAtlasHeight)
                    throw new FontException($"the glyph atlas of {Name} is full ({_glyphs.Count} glyphs)");
                Grow();
            }
            x = _shelfX;
            y = _shelfY;
            for (int row = 0; row < h; row++)
                Array.Copy(bitmap.Alpha, row * w, Atlas, (y + row) * AtlasWidth + x, w);
            _shelfX += w + Padding;
            _shelfHeight = Math.Max(_shelfHeight, h);
        }
        Store(bitmap.Codepoint, new Glyph(bitmap.Advance, bitmap.OffsetX, bitmap.OffsetY, w, h, x, y));
    }

    void Store(int codepoint, Glyph glyph)
    {
        if ((uint)codepoint < 128u)
        {
            _ascii[codepoint] = glyph;
            _asciiKnown[codepoint] = true;
        }
        _glyphs[codepoint] = glyph;
    }

    /// <summary>No ink and no advance, for a character meant to be seen (not a joiner, mark or control).</summary>
    static bool IsMissing(GlyphBitmap bitmap)
    {
        if (bitmap.Advance > 0 || bitmap.Width > 0 && bitmap.Height > 0) return false;
        if (!System.Text.Rune.IsValid(bitmap.Codepoint)) return true;
        return System.Text.Rune.GetUnicodeCategory(new System.Text.Rune(bitmap.Codepoint)) is not
            (System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.EnclosingMark or System.Globalization.UnicodeCategory.Control);
    }

    void Grow()
    {
        var bigger = new byte[AtlasWidth * AtlasHeight * 2];
        Atlas.CopyTo(bigger, 0);
        Atlas = bigger;
        AtlasHeight *= 2;
    }
}

/// <summary>
/// Glyphs with plain fixed metrics and solid boxes, for runs without a window:
/// Latin half an em wide, CJK and Hangul a full em.
/// </summary>
public sealed class FixedMetricsRasterizer(int pixelSize = 32) : IGlyphRasterizer
{
    public int PixelSize => pixelSize;

    public IReadOnlyList<GlyphBitmap> Rasterize(IReadOnlyList<int> codepoints)
    {
        var result = new GlyphBitmap[codepoints.Count];
        for (int i = 0; i < codepoints.Count; i++)
        {
            int cp = codepoints[i];
            float advance = IsWide(cp) ? pixelSize : pixelSize * 0.5f;
            if (cp == ' ')
            {
                result[i] = new GlyphBitmap(cp, advance, 0, 0, 0, 0, []);
                continue;
            }
            int w = Math.Max(1, (int)advance - 2), h = pixelSize * 3 / 4;
            var alpha = new byte[w * h];
            Array.Fill(alpha, (byte)255);
            result[i] = new GlyphBitmap(cp, advance, 1, pixelSize / 4, w, h, alpha);
        }
        return result;
    }

    internal static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x11FF or >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFF60;
}
