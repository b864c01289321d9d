using System.Numerics;
using DrumPractice.Engine.Rendering;

namespace DrumPractice.Engine.UI;

/// <summary>
/// A texture drawn through a uv rect, or through a mesh of its own (vertices in
/// local space, uvs with v up as in the uv rect, index triples). With a mesh given by
/// <see cref="SetMesh"/>, only its triangles catch the pointer.
/// </summary>
/// <remarks>
/// The geometry lives in a <see cref="MeshBuilder"/> filled by <see cref="OnPopulateMesh"/>,
/// which a derived widget overrides to draw another shape. The builder is refilled only when
/// the rect, colour, texture, uv rect or mesh changed, or when <see cref="MeshInputsChanged"/>
/// says the derived widget's own inputs did; otherwise the last mesh is drawn again.
/// </remarks>
public class RawImage : Graphic
{
    Vector2[]? _vertices, _uvs;
    int[]? _triangles;
    MeshBuilder _mesh = new();
    bool _built;
    Rect _builtRect;
    Color _builtColor;
    Texture? _builtTexture;
    Rect _builtUv;
    Vertex[]? _screen;
    int _screenCount;
    Matrix3x2 _screenMatrix;
    Color _screenTint;
    float _screenAlpha;

    public Texture? Texture { get; set; }
    /// <summary>Part of the texture shown, x and y from the bottom-left in 0..1.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
    public bool HasMesh => _vertices != null;

    /// <summary>The mesh for the current rect and inputs, rebuilt first when any of them changed.</summary>
    public MeshBuilder Mesh
    {
        get
        {
            RefreshMesh();
            return _mesh;
        }
    }

    /// <summary>How many times the mesh was built.</summary>
    public int MeshBuilds { get; private set; }

    /// <summary>Replaces the quad with these triangles; the arrays are kept, not copied (call again after changing them).</summary>
    public void SetMesh(Vector2[] vertices, Vector2[] uvs, int[] triangles)
    {
        if (uvs.Length != vertices.Length) throw new ArgumentException($"{uvs.Length} uvs for {vertices.Length} vertices");
        if (triangles.Length % 3 != 0) throw new ArgumentException($"{triangles.Length} indices are not whole triangles");
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} is past the {vertices.Length} vertices");
        _vertices = vertices;
        _uvs = uvs;
        _triangles = triangles;
        SetMeshDirty();
    }

    public void ClearMesh()
    {
        _vertices = _uvs = null;
        _triangles = null;
        SetMeshDirty();
    }

    /// <summary>Makes the next drawing rebuild the mesh.</summary>
    protected void SetMeshDirty() => _built = false;

    /// <summary>Whether inputs of a derived widget changed since its last <see cref="OnPopulateMesh"/>.</summary>
    protected virtual bool MeshInputsChanged() => false;

    /// <summary>
    /// Fills the builder (already cleared) in local space: by default the quad over the rect
    /// through <see cref="UvRect"/>, or the mesh given by <see cref="SetMesh"/>.
    /// </summary>
    protected virtual void OnPopulateMesh(MeshBuilder vh)
    {
        var color = Color32.From(Color);
        if (_vertices == null)
        {
            var r = Transform.Rect;
            var uv = UvRect;
            void Corner(float x, float y, float u, float v) =>
                vh.AddVert(new UIVertex { Position = new Vector3(x, y, 0), Uv0 = new Vector4(u, v, 0, 0), Color = color });
            Corner(r.XMin, r.YMin, uv.XMin, uv.YMin);
            Corner(r.XMax, r.YMin, uv.XMax, uv.YMin);
            Corner(r.XMax, r.YMax, uv.XMax, uv.YMax);
            Corner(r.XMin, r.YMax, uv.XMin, uv.YMax);
            vh.AddTriangle(0, 1, 2);
            vh.AddTriangle(0, 2, 3);
            return;
        }
        for (int i = 0; i < _vertices.Length; i++)
            vh.AddVert(new UIVertex { Position = new Vector3(_vertices[i], 0), Uv0 = new Vector4(_uvs![i], 0, 0), Color = color });
        var t = _triangles!;
        for (int i = 0; i + 2 < t.Length; i += 3) vh.AddTriangle(t[i], t[i + 1], t[i + 2]);
    }

    /// <summary>Rebuilds the mesh when something it depends on changed; true when it did.</summary>
    internal bool RefreshMesh()
    {
        var rect = Transform.Rect;
        if (_built && rect == _builtRect && Color == _builtColor && ReferenceEquals(Texture, _builtTexture) && UvRect == _builtUv && !MeshInputsChanged())
            return false;
        _mesh.Clear();
        OnPopulateMesh(_mesh);
        MeshBuilds++;
        _built = true;
        _builtRect = rect;
        _builtColor = Color;
        _builtTexture = Texture;
        _builtUv = UvRect;
        return true;
    }

    protected internal override void Populate(DrawList list)
    {
        bool rebuilt = RefreshMesh();
        var vertices = _mesh.Vertices;
        if (vertices.Length == 0) return;
        // An unchanged mesh in an unchanged place is copied as it was drawn last frame.
        if (rebuilt || _screen == null || _screenCount != vertices.Length || list.Transform != _screenMatrix || list.Tint != _screenTint || !list.Alpha.Equals(_screenAlpha))
        {
            if (_screen == null || _screen.Length < vertices.Length) _screen = new Vertex[vertices.Length];
            for (int i = 0; i < vertices.Length; i++)
            {
                ref readonly var v = ref vertices[i];
                _screen[i] = list.ToScreenVertex(new Vector2(v.Position.X, v.Position.Y), new Vector2(v.Uv0.X, 1 - v.Uv0.Y), v.Color.ToColor());
            }
            _screenCount = vertices.Length;
            _screenMatrix = list.Transform;
            _screenTint = list.Tint;
            _screenAlpha = list.Alpha;
        }
        int first = list.AddScreenVertices(_screen.AsSpan(0, _screenCount));
        list.AddTriangles(Texture, _mesh.Indices, first);
    }

    protected internal override bool HitsAt(Vector2 local)
    {
        if (_vertices == null) return true;
        var t = _triangles!;
        for (int i = 0; i + 2 < t.Length; i += 3)
            if (InTriangle(local, _vertices[t[i]], _vertices[t[i + 1]], _vertices[t[i + 2]])) return true;
        return false;
    }

    protected override void OnCloned(Component original)
    {
        // The copy builds its own geometry instead of sharing the original's.
        _mesh = new MeshBuilder();
        _screen = null;
        _built = false;
        MeshBuilds = 0;
    }

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    static float Cross(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
}
