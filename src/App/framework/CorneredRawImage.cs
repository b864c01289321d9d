using System.Numerics;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Framework;

/// <summary>
/// A raw image with rounded corners: the same texture, tint and touch area (the whole rect),
/// drawn as three strips and four corner fans instead of one quad. The corner radius is the
/// rect's width divided by <see cref="Radius"/>, held to half the width and half the height.
/// The mesh is centred on the rect, and the whole texture spans it.
/// </summary>
public class CorneredRawImage : RawImage
{
    // Start angles of the corner arcs in the order they are built: bottom left, top left, top right, bottom right.
    const float BottomLeftStart = 3.1415927f, TopLeftStart = 1.5707964f, TopRightStart = 0f, BottomRightStart = 4.712389f;
    const float QuarterTurn = 1.5707964f;

    /// <summary>Divisor of the corner radius: radius = width / Radius. A negative value is reset to 0 (the largest radius).</summary>
    public float Radius = 30f;

    /// <summary>Triangles in each corner's fan; a value below 1 is reset to 1.</summary>
    public int TriangleNum = 6;

    float _builtRadius = float.NaN;
    int _builtTriangleNum = int.MinValue;

    protected override bool MeshInputsChanged() => !Radius.Equals(_builtRadius) || TriangleNum != _builtTriangleNum;

    protected override void OnPopulateMesh(MeshBuilder vh)
    {
        vh.Clear();
        var rect = Transform.Rect;
        float w = rect.Width, h = rect.Height;
        float hw = w / 2, hh = h / 2;

        if (Radius < 0) Radius = 0;
        // w / 0 is +infinity: the radius then is the largest the rect allows.
        float r = MathF.Min(w / Radius, MathF.Min(hw, hh));
        if (!float.IsFinite(r) || r <= 0) r = 0;
        if (TriangleNum < 1) TriangleNum = 1;
        _builtRadius = Radius;
        _builtTriangleNum = TriangleNum;
        if (!(w > 0 && h > 0 && float.IsFinite(w) && float.IsFinite(h))) return;

        var vert = UIVertex.Simple;
        vert.Color = Color32.From(Color);

        Strip(vh, w, h, vert, new(-hw, -hh + r), new(-hw, hh - r), new(-hw + r, hh - r), new(-hw + r, -hh + r));
        Strip(vh, w, h, vert, new(-hw + r, -hh), new(-hw + r, hh), new(hw - r, hh), new(hw - r, -hh));
        Strip(vh, w, h, vert, new(hw - r, -hh + r), new(hw - r, hh - r), new(hw, hh - r), new(hw, -hh + r));

        float step = QuarterTurn / TriangleNum;
        Fan(vh, w, h, vert, r, step, new(-hw + r, -hh + r), new(-hw, -hh + r), BottomLeftStart);
        Fan(vh, w, h, vert, r, step, new(-hw + r, hh - r), new(-hw + r, hh), TopLeftStart);
        Fan(vh, w, h, vert, r, step, new(hw - r, hh - r), new(hw, hh - r), TopRightStart);
        Fan(vh, w, h, vert, r, step, new(hw - r, -hh + r), new(hw - r, -hh), BottomRightStart);

        // Built around the origin; placed on the rect whatever the pivot.
        vh.Translate(rect.Center);
    }

    void Strip(MeshBuilder vh, float w, float h, UIVertex vert, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        int first = vh.VertexCount;
        AddVert(a, w, h, vh, vert);
        AddVert(b, w, h, vh, vert);
        AddVert(c, w, h, vh, vert);
        AddVert(d, w, h, vh, vert);
        vh.AddTriangle(first, first + 1, first + 2);
        vh.AddTriangle(first, first + 2, first + 3);
    }

    /// <summary>A quarter arc counter-clockwise from the start point, as a fan around the corner's centre.</summary>
    void Fan(MeshBuilder vh, float w, float h, UIVertex vert, float r, float step, Vector2 centre, Vector2 start, float angle)
    {
        int c = vh.VertexCount;
        AddVert(centre, w, h, vh, vert);
        int s = c + 1;
        for (int j = 0; j < TriangleNum; j++)
        {
            if (j == 0) AddVert(start, w, h, vh, vert);
            angle += step; // summed, not start + (j + 1) * step
            AddVert(new Vector2(centre.X + r * MathF.Cos(angle), centre.Y + r * MathF.Sin(angle)), w, h, vh, vert);
            vh.AddTriangle(c, s + j, s + j + 1);
        }
    }

    /// <summary>Appends <paramref name="vert"/> at <paramref name="pos0"/> with the texture coordinate of that point.</summary>
    public void AddVert(Vector2 pos0, float tw, float th, MeshBuilder vh, UIVertex vert)
    {
        vert.Position = new Vector3(pos0.X, pos0.Y, 0);
        var uv = TextureUv(pos0, tw, th);
        vert.Uv0 = new Vector4(uv.X, uv.Y, 0, 0);
        vh.AddVert(vert);
    }

    /// <summary>Each point of a mesh centred on the origin mapped to the texture: (x / tw + 0.5, y / th + 0.5).</summary>
    public Vector2[] GetTextureUVS(Vector2[] vhs, float tw, float th)
    {
        var uvs = new Vector2[vhs.Length];
        for (int i = 0; i < vhs.Length; i++) uvs[i] = TextureUv(vhs[i], tw, th);
        return uvs;
    }

    static Vector2 TextureUv(Vector2 p, float tw, float th) => new(p.X / tw + 0.5f, p.Y / th + 0.5f);
}
