using System.Numerics;
using DrumPractice.Engine.Rendering;

namespace DrumPractice.Engine.UI;

/// <summary>
/// A texture drawn through a uv rect, or through a mesh of its own (vertices in
/// local space, uvs with v up as in the uv rect, index triples). With a mesh,
/// only its triangles catch the pointer.
/// </summary>
public sealed class RawImage : Graphic
{
    Vector2[]? _vertices, _uvs;
    int[]? _triangles;

    public Texture? Texture { get; set; }
    /// <summary>Part of the texture shown, x and y from the bottom-left in 0..1.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
    public bool HasMesh => _vertices != null;

    /// <summary>Replaces the quad with these triangles; the arrays are kept, not copied.</summary>
    public void SetMesh(Vector2[] vertices, Vector2[] uvs, int[] triangles)
    {
        if (uvs.Length != vertices.Length) throw new ArgumentException($"{uvs.Length} uvs for {vertices.Length} vertices");
        if (triangles.Length % 3 != 0) throw new ArgumentException($"{triangles.Length} indices are not whole triangles");
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} is past the {vertices.Length} vertices");
        _vertices = vertices;
        _uvs = uvs;
        _triangles = triangles;
    }

    public void ClearMesh() => _vertices = _uvs = null;

    protected internal override void Populate(DrawList list)
    {
        if (_vertices == null)
        {
            var r = Transform.Rect;
            var uv = UvRect;
            list.AddQuad(Texture, r.Min, r.Max, new Vector2(uv.XMin, 1 - uv.YMax), new Vector2(uv.XMax, 1 - uv.YMin), Color);
            return;
        }
        int first = -1;
        for (int i = 0; i < _vertices.Length; i++)
        {
            int v = list.AddVertex(_vertices[i], new Vector2(_uvs![i].X, 1 - _uvs[i].Y), Color);
            if (i == 0) first = v;
        }
        var t = _triangles!;
        for (int i = 0; i + 2 < t.Length; i += 3)
            list.AddTriangle(Texture, first + t[i], first + t[i + 1], first + t[i + 2]);
    }

    protected internal override bool HitsAt(Vector2 local)
    {
        if (_vertices == null) return true;
        var t = _triangles!;
        for (int i = 0; i + 2 < t.Length; i += 3)
            if (InTriangle(local, _vertices[t[i]], _vertices[t[i + 1]], _vertices[t[i + 2]])) return true;
        return false;
    }

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    static float Cross(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
}
