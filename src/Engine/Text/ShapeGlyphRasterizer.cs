using System.Numerics;

namespace DrumPractice.Engine.Text;

/// <summary>
/// A glyph drawn in code: filled outlines in pixel units around the glyph's anchor (x right,
/// y up), and the advance a line moves on by. The outlines fill by the non-zero rule, so a
/// hole is an outline wound the other way.
/// </summary>
public sealed class GlyphShape
{
    readonly List<List<Vector2>> _outlines = new();
    List<Vector2>? _open;

    public GlyphShape(float advance) => Advance = advance;

    public float Advance { get; }
    public IReadOnlyList<IReadOnlyList<Vector2>> Outlines => _outlines;

    public GlyphShape MoveTo(float x, float y)
    {
        _open = new List<Vector2> { new(x, y) };
        _outlines.Add(_open);
        return this;
    }

    public GlyphShape LineTo(float x, float y)
    {
        Current().Add(new Vector2(x, y));
        return this;
    }

    public GlyphShape QuadTo(float cx, float cy, float x, float y)
    {
        var points = Current();
        var p0 = points[^1];
        var c = new Vector2(cx, cy);
        var p1 = new Vector2(x, y);
        int steps = Steps(Vector2.Distance(p0, c) + Vector2.Distance(c, p1));
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            points.Add(u * u * p0 + 2 * u * t * c + t * t * p1);
        }
        return this;
    }

    public GlyphShape CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        var points = Current();
        var p0 = points[^1];
        var c1 = new Vector2(c1x, c1y);
        var c2 = new Vector2(c2x, c2y);
        var p1 = new Vector2(x, y);
        int steps = Steps(Vector2.Distance(p0, c1) + Vector2.Distance(c1, c2) + Vector2.Distance(c2, p1));
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            points.Add(u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p1);
        }
        return this;
    }

    /// <summary>An ellipse about (cx, cy) with radii rx, ry, turned by the angle in degrees; clockwise when asked (a hole in a counter-clockwise fill).</summary>
    public GlyphShape Ellipse(float cx, float cy, float rx, float ry, float degrees = 0, bool clockwise = false)
    {
        int steps = Steps(MathF.PI * (rx + ry)) * 2;
        float turn = degrees * MathF.PI / 180f, cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        var points = new List<Vector2>(steps);
        for (int i = 0; i < steps; i++)
        {
            float a = (clockwise ? -1 : 1) * i * 2 * MathF.PI / steps;
            float ex = rx * MathF.Cos(a), ey = ry * MathF.Sin(a);
            points.Add(new Vector2(cx + ex * cos - ey * sin, cy + ex * sin + ey * cos));
        }
        _outlines.Add(points);
        _open = null;
        return this;
    }

    /// <summary>An axis-aligned box from (x0, y0) to (x1, y1).</summary>
    public GlyphShape Box(float x0, float y0, float x1, float y1)
    {
        _outlines.Add([new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)]);
        _open = null;
        return this;
    }

    /// <summary>A straight stroke of the given width from one point to another, as a filled quadrilateral.</summary>
    public GlyphShape Stroke(float x0, float y0, float x1, float y1, float width)
    {
        var d = new Vector2(x1 - x0, y1 - y0);
        if (d == Vector2.Zero) return this;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width / 2);
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        _outlines.Add([a + n, a - n, b - n, b + n]);
        _open = null;
        return this;
    }

    /// <summary>The ink's bounds about the anchor: min and max corners, y up.</summary>
    public (Vector2 min, Vector2 max) Bounds()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var outline in _outlines)
            foreach (var p in outline)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        return _outlines.Count == 0 ? (Vector2.Zero, Vector2.Zero) : (min, max);
    }

    List<Vector2> Current() => _open ?? throw new InvalidOperationException("an outline starts with MoveTo");

    static int Steps(float length) => Math.Clamp((int)MathF.Ceiling(length / 2f), 4, 64);
}

/// <summary>
/// Rasterises glyphs that are shapes drawn in code, anti-aliased by 4 x 4 supersampling, one
/// pixel per shape unit. Each glyph's offsets put its anchor where a one-line label centred
/// in its rect (MiddleCenter) puts the middle of the rect, at any font size: a centred label
/// at a point draws the glyph about that point.
/// </summary>
public sealed class ShapeGlyphRasterizer : IGlyphRasterizer
{
    const int Sub = 4;
    readonly IReadOnlyDictionary<int, GlyphShape> _shapes;

    public ShapeGlyphRasterizer(IReadOnlyDictionary<int, GlyphShape> shapes, int pixelSize)
    {
        _shapes = shapes;
        PixelSize = pixelSize;
    }

    public int PixelSize { get; }

    public IReadOnlyList<GlyphBitmap> Rasterize(IReadOnlyList<int> codepoints)
    {
        var result = new GlyphBitmap[codepoints.Count];
        for (int i = 0; i < codepoints.Count; i++)
        {
            int cp = codepoints[i];
            result[i] = _shapes.TryGetValue(cp, out var shape) ? Render(cp, shape, PixelSize)
                // A letter the set does not draw still moves the line on, so it is not taken for a missing one.
                : new GlyphBitmap(cp, PixelSize / 4f, 0, 0, 0, 0, []);
        }
        return result;
    }

    /// <summary>The coverage bitmap of one shape and the offsets that centre its anchor.</summary>
    public static GlyphBitmap Render(int codepoint, GlyphShape shape, int pixelSize)
    {
        var (min, max) = shape.Bounds();
        if (shape.Outlines.Count == 0) return new GlyphBitmap(codepoint, shape.Advance, 0, 0, 0, 0, []);
        int left = (int)MathF.Floor(min.X) - 1, right = (int)MathF.Ceiling(max.X) + 1;
        int bottom = (int)MathF.Floor(min.Y) - 1, top = (int)MathF.Ceiling(max.Y) + 1;
        int w = right - left, h = top - bottom;
        var alpha = new byte[w * h];
        var hits = new int[w];
        var crossings = new List<(float x, int dir)>();
        for (int row = 0; row < h; row++)
        {
            Array.Clear(hits);
            for (int s = 0; s < Sub; s++)
            {
                // Sample rows are spread inside the pixel; rows count down from the top.
                float y = top - row - (s + 0.5f) / Sub;
                crossings.Clear();
                foreach (var outline in shape.Outlines)
                    for (int k = 0; k < outline.Count; k++)
                    {
                        var a = outline[k];
                        var b = outline[(k + 1) % outline.Count];
                        if ((a.Y <= y) == (b.Y <= y)) continue;
                        float x = a.X + (y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
                        crossings.Add((x, b.Y > a.Y ? 1 : -1));
                    }
                if (crossings.Count == 0) continue;
                crossings.Sort((p, q) => p.x.CompareTo(q.x));
                int winding = 0;
                for (int c = 0; c < crossings.Count - 1; c++)
                {
                    winding += crossings[c].dir;
                    if (winding == 0) continue;
                    Cover(hits, crossings[c].x - left, crossings[c + 1].x - left);
                }
            }
            for (int col = 0; col < w; col++)
                alpha[row * w + col] = (byte)Math.Min(255, hits[col] * 255 / (Sub * Sub));
        }
        // The anchor sits (-left, top) pixels into the bitmap.
        int offsetX = (int)MathF.Round(shape.Advance / 2f + left);
        int offsetY = (int)MathF.Round(pixelSize / 2f - top);
        return new GlyphBitmap(codepoint, shape.Advance, offsetX, offsetY, w, h, alpha);
    }

    /// <summary>Counts the horizontal sub-samples of one sample row that lie between x0 and x1.</summary>
    static void Cover(int[] hits, float x0, float x1)
    {
        int first = Math.Max(0, (int)MathF.Ceiling(x0 * Sub - 0.5f));
        int last = Math.Min(hits.Length * Sub - 1, (int)MathF.Floor(x1 * Sub - 0.5f));
        for (int i = first; i <= last; i++) hits[i / Sub]++;
    }
}
