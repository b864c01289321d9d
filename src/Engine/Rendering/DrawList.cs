using System.Numerics;
using System.Runtime.InteropServices;

namespace DrumPractice.Engine.Rendering;

public struct Vertex
{
    /// <summary>Screen pixels, origin top-left, y down.</summary>
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;
}

public enum DrawCommandKind { Triangles, Clip, NoClip }

/// <summary>One batch of triangles sharing a texture, or a change of the clip rect.</summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    /// <summary>A <see cref="Texture"/>, a <see cref="Text.Font"/> (its glyph atlas), or null for plain colour.</summary>
    public object? Source;
    public int FirstIndex, IndexCount;
    /// <summary>The scissor rect in screen pixels (x, y from the top-left).</summary>
    public Rect Clip;
}

/// <summary>
/// What a frame draws, in order: triangles already in screen space, grouped by
/// texture, with clip changes between them. Built headless; the window host's
/// renderer only replays it. Lists are reused from frame to frame.
/// </summary>
public sealed class DrawList
{
    readonly List<Vertex> _vertices = new();
    readonly List<int> _indices = new();
    readonly List<DrawCommand> _commands = new();
    Rect? _clip;

    public IReadOnlyList<Vertex> Vertices => _vertices;
    public int VertexCount => _vertices.Count;
    public IReadOnlyList<int> Indices => _indices;
    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>Maps the current graphic's local space to the screen.</summary>
    public Matrix3x2 Transform = Matrix3x2.Identity;
    /// <summary>Multiplies every colour's alpha (canvas groups, fades).</summary>
    public float Alpha = 1f;
    /// <summary>Multiplies every colour (a widget's state tint).</summary>
    public Color Tint = Color.White;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
        _commands.Clear();
        _clip = null;
        Transform = Matrix3x2.Identity;
        Alpha = 1f;
        Tint = Color.White;
    }

    public void SetClip(Rect? clip)
    {
        if (clip == _clip) return;
        _clip = clip;
        _commands.Add(new DrawCommand { Kind = clip == null ? DrawCommandKind.NoClip : DrawCommandKind.Clip, Clip = clip ?? default });
    }

    /// <summary>Adds a vertex given in the current local space; returns its index.</summary>
    public int AddVertex(Vector2 local, Vector2 uv, Color color) => AddScreenVertex(Vector2.Transform(local, Transform), uv, color);

    /// <summary>Adds a vertex already in screen pixels.</summary>
    public int AddScreenVertex(Vector2 screen, Vector2 uv, Color color)
    {
        _vertices.Add(ScreenVertex(screen, uv, color));
        return _vertices.Count - 1;
    }

    /// <summary>The vertex <see cref="AddVertex"/> would add now, for a widget that keeps its screen vertices between frames.</summary>
    public Vertex ToScreenVertex(Vector2 local, Vector2 uv, Color color) => ScreenVertex(Vector2.Transform(local, Transform), uv, color);

    Vertex ScreenVertex(Vector2 screen, Vector2 uv, Color color) => new()
    {
        Position = screen,
        Uv = uv,
        Color = new Color(color.R * Tint.R, color.G * Tint.G, color.B * Tint.B, color.A * Tint.A * Alpha),
    };

    /// <summary>Appends finished screen vertices as they are; returns the index of the first.</summary>
    public int AddScreenVertices(ReadOnlySpan<Vertex> vertices)
    {
        int first = _vertices.Count;
        CollectionsMarshal.SetCount(_vertices, first + vertices.Length);
        vertices.CopyTo(CollectionsMarshal.AsSpan(_vertices)[first..]);
        return first;
    }

    /// <summary>Triangles given as index triples relative to <paramref name="baseVertex"/>.</summary>
    public void AddTriangles(object? source, ReadOnlySpan<int> indices, int baseVertex)
    {
        int count = indices.Length - indices.Length % 3;
        if (count == 0) return;
        Batch(source, count);
        int first = _indices.Count;
        CollectionsMarshal.SetCount(_indices, first + count);
        var target = CollectionsMarshal.AsSpan(_indices)[first..];
        for (int i = 0; i < count; i++) target[i] = indices[i] + baseVertex;
    }

    public void AddTriangle(object? source, int a, int b, int c)
    {
        Batch(source, 3);
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>A quad from its four corners in local space, counter-clockwise from bottom-left (y up).</summary>
    public void AddQuad(object? source, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        // A plain-colour quad right after text joins the text's batch through the atlas's solid block.
        if (source == null && _commands.Count > 0 && _commands[^1] is { Kind: DrawCommandKind.Triangles, Source: Text.Font font })
        {
            source = font;
            uvMin = uvMax = font.SolidUv;
        }
        int a = AddVertex(min, new Vector2(uvMin.X, uvMax.Y), color);
        int b = AddVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMax.Y), color);
        int c = AddVertex(max, new Vector2(uvMax.X, uvMin.Y), color);
        int d = AddVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMin.Y), color);
        AddTriangle(source, a, b, c);
        AddTriangle(source, a, c, d);
    }

    void Batch(object? source, int indices)
    {
        if (_commands.Count > 0)
        {
            var last = _commands[^1];
            if (last.Kind == DrawCommandKind.Triangles && ReferenceEquals(last.Source, source))
            {
                last.IndexCount += indices;
                _commands[^1] = last;
                return;
            }
        }
        _commands.Add(new DrawCommand { Kind = DrawCommandKind.Triangles, Source = source, FirstIndex = _indices.Count, IndexCount = indices });
    }
}
