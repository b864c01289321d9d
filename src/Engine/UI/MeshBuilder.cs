using System.Numerics;
using System.Runtime.InteropServices;
using DrumPractice.Engine.Rendering;

namespace DrumPractice.Engine.UI;

/// <summary>One vertex of a widget's mesh: local position (z unused), first texture coordinate (v up; z, w unused), colour.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Vector4 Uv0;
    public Color32 Color;

    /// <summary>The starting point of a vertex: at the origin, texture coordinate 0, white.</summary>
    public static readonly UIVertex Simple = new() { Color = new Color32(255, 255, 255, 255) };
}

/// <summary>
/// The geometry a widget fills when its mesh is rebuilt: vertices and index triples. Kept by
/// the widget and cleared, not replaced, between rebuilds, so a rebuild of the same size
/// allocates nothing.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<UIVertex> _vertices = new();
    readonly List<int> _indices = new();

    public int VertexCount => _vertices.Count;
    public int TriangleCount => _indices.Count / 3;

    public ReadOnlySpan<UIVertex> Vertices => CollectionsMarshal.AsSpan(_vertices);
    /// <summary>Three entries per triangle.</summary>
    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(_indices);

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Moves every vertex by an offset (a mesh built around the origin, placed on its rect).</summary>
    public void Translate(Vector2 offset)
    {
        if (offset == Vector2.Zero) return;
        var span = CollectionsMarshal.AsSpan(_vertices);
        for (int i = 0; i < span.Length; i++)
            span[i].Position += new Vector3(offset, 0);
    }
}
