/*
 * Turns one UI graphic into quads and triangles on a DrawList. Populate reads the rect and the
 * sprite's texture region, then picks a path by Type: one stretched quad, up to nine quads cut at
 * the sprite's borders, or a part-filled shape that is a cropped quad or a fan of triangles. All
 * paths share one convention: positions have y growing up while texture v grows down, so the low y
 * edge of a shape is paired with the larger v. Nothing is cached here; each Populate call works
 * from the current property values.
 */
using System.Numerics;
using DrumPractice.Engine.Rendering;

namespace DrumPractice.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or plain colour when none) drawn in the rect: stretched, sliced
/// by the sprite's borders, or filled part-way horizontally, vertically or
/// round from an origin.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    /// <summary>
    /// Read only on the stretched path of Populate, so sliced and filled images ignore it.
    /// </summary>
    public bool PreserveAspect { get; set; }
    public bool FillCenter { get; set; } = true;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    float _fill = 1f;
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }

    /// <summary>Sizes the rect to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        // A one-time resize: without a sprite the size stays as it was, and assigning another
        // sprite later does not resize the rect again.
        if (Sprite != null) Transform.Size = new Vector2(Sprite.Width, Sprite.Height);
    }

    protected internal override void Populate(DrawList list)
    {
        var rect = Transform.Rect;
        var (uvMin, uvMax) = UvOf(Sprite);
        object? source = Sprite?.Texture;
        switch (Type)
        {
            // A sliced image with no sprite or no borders has nothing to cut, so it drops to the
            // default case and is stretched, where PreserveAspect applies.
            case ImageType.Sliced when Sprite != null && Sprite.Border != Vector4.Zero:
                Sliced(list, rect, uvMin, uvMax, source);
                break;
            case ImageType.Filled:
                Filled(list, rect, uvMin, uvMax, source);
                break;
            default:
                if (PreserveAspect && Sprite != null) rect = Fit(rect, Sprite.Width / Sprite.Height);
                list.AddQuad(source, rect.Min, rect.Max, uvMin, uvMax, Color);
                break;
        }
    }

    /// <summary>The sprite's region as texture coordinates, top-left and bottom-right (v grows down).</summary>
    internal static (Vector2 min, Vector2 max) UvOf(Sprite? sprite)
    {
        if (sprite == null) return (Vector2.Zero, Vector2.One);
        // Divides pixel edges by the texture size: a region at X 64, 32 wide, in a texture 256
        // wide gives u from 0.25 to 0.375.
        var r = sprite.Region;
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        return (new Vector2(r.X / w, r.Y / h), new Vector2((r.X + r.Width) / w, (r.Y + r.Height) / h));
    }

    /// <summary>
    /// Largest rect of the given width/height ratio that fits inside, centred. With aspect 2, a
    /// 300x100 rect is too wide and becomes 200x100 moved right by 50; a 100x100 rect becomes
    /// 100x50 moved up by 25.
    /// </summary>
    static Rect Fit(Rect rect, float aspect)
    {
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
    }

    void Sliced(DrawList list, Rect rect, Vector2 uvMin, Vector2 uvMax, object? source)
    {
        var border = Sprite!.Border; // left, bottom, right, top in pixels
        float l = border.X, b = border.Y, r = border.Z, t = border.W;
        // Borders wider than the rect shrink together so the corners still meet.
        float sx = l + r > rect.Width ? rect.Width / (l + r) : 1f;
        // With borders of 20 and 20 on a rect 20 high, sy is 0.5 and each border gets 10.
        float sy = b + t > rect.Height ? rect.Height / (b + t) : 1f;
        float tw = Sprite.Texture.Width, th = Sprite.Texture.Height;
        Span<float> xs = [rect.XMin, rect.XMin + l * sx, rect.XMax - r * sx, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + b * sy, rect.YMax - t * sy, rect.YMax];
        // The texture cuts use the unscaled borders, so a shrunken corner still shows its whole
        // artwork, only squeezed.
        Span<float> us = [uvMin.X, uvMin.X + l / tw, uvMax.X - r / tw, uvMax.X];
        Span<float> vs = [uvMax.Y, uvMax.Y - b / th, uvMin.Y + t / th, uvMin.Y]; // v of each y, bottom to top
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !FillCenter) continue;
                // A side without a border, or borders that use up the rect, leave cells with no
                // area; these are skipped.
                if (xs[ix + 1] <= xs[ix] || ys[iy + 1] <= ys[iy]) continue;
                list.AddQuad(source, new Vector2(xs[ix], ys[iy]), new Vector2(xs[ix + 1], ys[iy + 1]),
                    new Vector2(us[ix], vs[iy + 1]), new Vector2(us[ix + 1], vs[iy]), Color);
            }
    }

    void Filled(DrawList list, Rect rect, Vector2 uvMin, Vector2 uvMax, object? source)
    {
        if (_fill <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Position and texture are cut by the same fraction, so the picture is uncovered
                // rather than squeezed: a width of 200 at 0.25 draws 50 pixels and a quarter of
                // the u range.
                float cut = rect.Width * _fill, ucut = (uvMax.X - uvMin.X) * _fill;
                if (FillOrigin == 0)
                    list.AddQuad(source, rect.Min, new Vector2(rect.XMin + cut, rect.YMax), uvMin, new Vector2(uvMin.X + ucut, uvMax.Y), Color);
                else
                    list.AddQuad(source, new Vector2(rect.XMax - cut, rect.YMin), rect.Max, new Vector2(uvMax.X - ucut, uvMin.Y), uvMax, Color);
                break;
            }
            case FillMethod.Vertical:
            {
                // Filling from the bottom keeps the high end of v, because v grows down; filling
                // from the top keeps the low end.
                float cut = rect.Height * _fill, vcut = (uvMax.Y - uvMin.Y) * _fill;
                if (FillOrigin == 0)
                    list.AddQuad(source, rect.Min, new Vector2(rect.XMax, rect.YMin + cut), new Vector2(uvMin.X, uvMax.Y - vcut), uvMax, Color);
                else
                    list.AddQuad(source, new Vector2(rect.XMin, rect.YMax - cut), rect.Max, uvMin, new Vector2(uvMax.X, uvMin.Y + vcut), Color);
                break;
            }
            default:
                Radial(list, rect, uvMin, uvMax, source);
                break;
        }
    }

    void Radial(DrawList list, Rect rect, Vector2 uvMin, Vector2 uvMax, object? source)
    {
        // A fan from the centre; the rect's corners are extra points so each edge stays straight.
        float start = (FillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        // Angles run counter-clockwise from the right because y grows up, so a clockwise sweep is
        // negative.
        float sweep = 360f * _fill * (FillClockwise ? -1 : 1);
        // Holds offsets from the start angle, in degrees along the sweep. At most six are used:
        // start, four corners and end.
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = 0;
        float cornerBase = MathF.Atan2(rect.Height, rect.Width) * 180f / MathF.PI;
        Span<float> corners = [cornerBase, 180 - cornerBase, 180 + cornerBase, 360 - cornerBase];
        var between = new List<float>(4);
        foreach (var c in corners)
        {
            // How far the sweep travels before it meets this corner. In a square filled clockwise
            // from the bottom by 0.25, start is 270 and the sweep 90; the corner at 225 gives 45
            // and is kept, while the others give 135, 225 and 315 and are dropped.
            float rel = FillClockwise ? Mod(start - c) : Mod(c - start);
            if (rel > 0 && rel < MathF.Abs(sweep)) between.Add(rel);
        }
        // The corners are not listed in sweep order, and the fan joins neighbouring points, so
        // unsorted offsets would make triangles overlap.
        between.Sort();
        foreach (var rel in between) angles[n++] = rel;
        angles[n++] = MathF.Abs(sweep);

        var centre = rect.Center;
        int c0 = list.AddVertex(centre, UvAt(rect, centre, uvMin, uvMax), Color);
        int prev = -1;
        for (int i = 0; i < n; i++)
        {
            float a = (start + (FillClockwise ? -angles[i] : angles[i])) * MathF.PI / 180f;
            var p = EdgePoint(rect, new Vector2(MathF.Cos(a), MathF.Sin(a)));
            int v = list.AddVertex(p, UvAt(rect, p, uvMin, uvMax), Color);
            // The first edge point only opens the fan; each later one closes a triangle with the
            // centre and the point before it.
            if (prev >= 0) list.AddTriangle(source, c0, prev, v);
            prev = v;
        }
    }

    /// <summary>
    /// Adds a turn because % keeps the sign in C#: -30 becomes 330.
    /// </summary>
    static float Mod(float deg) => ((deg % 360f) + 360f) % 360f;

    /// <summary>
    /// Follows dir from the centre to whichever side it meets first. In a 200x100 rect, (0.6, 0.8)
    /// reaches the side after 166.7 and the top after 62.5, so the point is (37.5, 50) from the
    /// centre. A direction nearly parallel to an axis gets MaxValue for the sides it would not
    /// reach, which avoids dividing by zero.
    /// </summary>
    static Vector2 EdgePoint(Rect rect, Vector2 dir)
    {
        float hw = rect.Width / 2, hh = rect.Height / 2;
        float tx = MathF.Abs(dir.X) > 1e-6f ? hw / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? hh / MathF.Abs(dir.Y) : float.MaxValue;
        return rect.Center + dir * MathF.Min(tx, ty);
    }

    internal static Vector2 UvAt(Rect rect, Vector2 p, Vector2 uvMin, Vector2 uvMax)
    {
        float fx = (p.X - rect.X) / rect.Width, fy = (p.Y - rect.Y) / rect.Height;
        return new Vector2(uvMin.X + (uvMax.X - uvMin.X) * fx, uvMax.Y - (uvMax.Y - uvMin.Y) * fy);
    }
}
