/*
 * Checks the mesh a rounded picture builds: its vertex layout, corner radius, texture mapping,
 * tint, rebuilds, pointer area and copies. Image() sets up a sized scene object, and reading Mesh
 * then gives the geometry that Pos and RadiusOf measure. The Radius field is a divisor, not a
 * length: the corner radius is width / Radius, held to half the smaller side, and zero selects
 * that half. Twelve vertices for three strips come first, followed by four corner fans, each with
 * a centre and TriangleNum + 1 arc points. Tests that index vertices directly depend on this
 * order.
 */
using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Tests.Framework;

public class CorneredRawImageTests
{
    private readonly HeadlessHost host = new();

    private CorneredRawImage Image(float w, float h, float radius = 30, int triangles = 6, Vector2? pivot = null)
    {
        var obj = host.Scene.Create("Picture");
        obj.Transform.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        obj.Transform.Size = new Vector2(w, h);
        var image = obj.AddComponent<CorneredRawImage>();
        image.Radius = radius;
        image.TriangleNum = triangles;
        return image;
    }

    private static Vector2 Pos(MeshBuilder mesh, int i) => new(mesh.Vertices[i].Position.X, mesh.Vertices[i].Position.Y);

    /// <summary>The corner radius as built: the left strip's inner edge lies r right of the left edge.</summary>
    private static float RadiusOf(MeshBuilder mesh, float w) => Pos(mesh, 3).X + w / 2;

    [Fact]
    public void The_defaults_on_300_by_200_give_radius_10_with_44_vertices_and_30_triangles()
    {
        var image = Image(300, 200);
        // Image() passes 30 and 6 itself, so the component's own defaults have to be read from an
        // untouched instance.
        var fresh = new CorneredRawImage();
        Assert.Equal((30f, 6), (fresh.Radius, fresh.TriangleNum));
        var mesh = image.Mesh;
        // Three strips give 12 vertices and 6 triangles. Each fan of 6 triangles adds 8 vertices,
        // so 12 + 4 * 8 = 44 and 6 + 4 * 6 = 30.
        Assert.Equal(44, mesh.VertexCount);
        Assert.Equal(30, mesh.TriangleCount);
        Assert.Equal(new Vector2(-150, -90), Pos(mesh, 0));
        Assert.Equal(new Vector2(-140, -100), Pos(mesh, 4));
        // 300 / 30 = 10. Vertex 3 lies at x = -140 and RadiusOf adds half the width, so the helper
        // is valid just for a centred pivot.
        Assert.Equal(10f, RadiusOf(mesh, 300));
        Assert.Equal(0f, mesh.Vertices[0].Uv0.X);
        Assert.Equal(10f / 200, mesh.Vertices[0].Uv0.Y, 1e-6f);
    }

    /// <summary>
    /// Worked limits: 300 / 2 = 150 is cut to 100, half the height, and 100 / 1 = 100 is cut to 50,
    /// half the width. A negative divisor is written back as 0, while NaN and infinity stay in the
    /// field and give a radius of 0.
    /// </summary>
    public static TheoryData<string, float, float, float, int, float, float, int> Clamps => new()
    {
        // what, w, h, Radius, TriangleNum -> corner radius, Radius and TriangleNum afterwards
        { "defaults", 300, 200, 30, 6, 10, 30, 6 },
        { "zero divisor: half the smaller side", 300, 200, 0, 6, 100, 0, 6 },
        { "negative divisor reset to zero", 300, 200, -5, 6, 100, 0, 6 },
        { "taller than wide: a vertical stadium", 100, 300, 0, 6, 50, 0, 6 },
        { "w / Radius over half the height is held to it", 300, 200, 2, 6, 100, 2, 6 },
        { "w / Radius over half the width is held to it", 100, 300, 1, 6, 50, 1, 6 },
        { "not a number: square corners", 300, 200, float.NaN, 6, 0, float.NaN, 6 },
        { "infinite divisor: square corners", 300, 200, float.PositiveInfinity, 6, 0, float.PositiveInfinity, 6 },
        { "zero triangles reset to one", 300, 200, 30, 0, 10, 30, 1 },
        { "negative triangles reset to one", 300, 200, 30, -3, 10, 30, 1 },
        { "many triangles", 300, 200, 30, 40, 10, 30, 40 },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void The_corner_radius_is_held_to_half_the_width_and_height_and_bad_fields_are_reset(
        string what, float w, float h, float radius, int triangles, float expectedRadius, float radiusAfter, int trianglesAfter)
    {
        var image = Image(w, h, radius, triangles);
        var mesh = image.Mesh;
        Assert.True(Math.Abs(expectedRadius - RadiusOf(mesh, w)) < 1e-4, $"{what}: radius {RadiusOf(mesh, w)}");
        // The fields are compared after Mesh has been read, so the last two columns describe them
        // after a build.
        Assert.Equal(radiusAfter, image.Radius);
        Assert.Equal(trianglesAfter, image.TriangleNum);
        Assert.Equal(12 + 4 * (trianglesAfter + 2), mesh.VertexCount);
        Assert.Equal(6 + 4 * trianglesAfter, mesh.TriangleCount);
        foreach (ref readonly var v in mesh.Vertices)
        {
            Assert.InRange(v.Position.X, -w / 2 - 1e-4f, w / 2 + 1e-4f);
            Assert.InRange(v.Position.Y, -h / 2 - 1e-4f, h / 2 + 1e-4f);
        }
    }

    [Theory]
    [InlineData(0, 200)]
    [InlineData(300, 0)]
    [InlineData(-10, 200)]
    public void An_empty_rect_builds_nothing(float w, float h)
    {
        // The invalid -1 and 0 show that the fields are reset even when the rect has no area and
        // no mesh comes out.
        var image = Image(w, h, -1, 0);
        Assert.Equal(0, image.Mesh.VertexCount);
        Assert.Equal(0, image.Mesh.TriangleCount);
        Assert.Equal((0f, 1), (image.Radius, image.TriangleNum));
    }

    [Theory]
    [InlineData(300, 200, 30, 6)]
    [InlineData(300, 200, 0, 1)]
    [InlineData(100, 300, 0, 7)]
    [InlineData(1920, 1080, 3, 64)]
    [InlineData(37.5f, 11.25f, 5, 3)]
    public void Each_arc_runs_a_quarter_turn_on_its_circle_from_one_edge_to_the_next(float w, float h, float radius, int n)
    {
        var mesh = Image(w, h, radius, n).Mesh;
        // With y pointing up, the corners run bottom left, top left, top right, bottom right. Each
        // arc turns counterclockwise, for example from the left edge down to the bottom edge in
        // the first.
        float hw = w / 2, hh = h / 2, r = RadiusOf(mesh, w);
        // Corners in build order, each: its centre, where the arc starts, where it must end.
        var corners = new (Vector2 Centre, Vector2 Start, Vector2 End)[]
        {
            (new(-hw + r, -hh + r), new(-hw, -hh + r), new(-hw + r, -hh)),
            (new(-hw + r, hh - r), new(-hw + r, hh), new(-hw, hh - r)),
            (new(hw - r, hh - r), new(hw, hh - r), new(hw - r, hh)),
            (new(hw - r, -hh + r), new(hw - r, -hh), new(hw, -hh + r)),
        };
        for (int k = 0; k < 4; k++)
        {
            // Index of the fan's centre vertex. With n = 6 the four fans start at 12, 20, 28 and
            // 36.
            int c = 12 + k * (n + 2);
            Assert.Equal(corners[k].Centre, Pos(mesh, c));
            Assert.Equal(corners[k].Start, Pos(mesh, c + 1));
            // Centre and start must match exactly, but the end gets a tolerance that grows with
            // the radius. For 1920 by 1080 with divisor 3, 640 is held to 540 and the allowance is
            // 0.054.
            Assert.True(Vector2.Distance(corners[k].End, Pos(mesh, c + n + 1)) < 1e-4 * Math.Max(1, r), $"corner {k} ends at {Pos(mesh, c + n + 1)}, not {corners[k].End}");
            for (int j = 1; j <= n + 1; j++)
                Assert.True(Math.Abs(Vector2.Distance(Pos(mesh, c + j), Pos(mesh, c)) - r) < 1e-4 * Math.Max(1, r));
            // The fan's triangles: centre, then consecutive arc points.
            var tri = mesh.Indices.Slice((6 + k * n) * 3, n * 3).ToArray();
            // Fan indices follow the strips' 18. For n = 6 and k = 1 the slice starts at 36 and
            // reads 20, 21, 22, then 20, 22, 23.
            Assert.Equal(Enumerable.Range(0, n).SelectMany(j => new[] { c, c + 1 + j, c + 2 + j }), tri);
        }
        // Each strip is a quad split from its first vertex, and strips share no vertices with each
        // other.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7, 8, 9, 10, 8, 10, 11 }, mesh.Indices[..18].ToArray());
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(0.2f, 0.9f)]
    public void The_mesh_covers_the_rect_and_maps_the_whole_texture_whatever_the_pivot(float px, float py)
    {
        var image = Image(300, 200, 30, 6, new Vector2(px, py));
        var rect = image.Transform.Rect;
        var mesh = image.Mesh;
        var positions = Enumerable.Range(0, mesh.VertexCount).Select(i => Pos(mesh, i)).ToArray();
        Assert.Equal(rect.XMin, positions.Min(p => p.X), 3);
        Assert.Equal(rect.XMax, positions.Max(p => p.X), 3);
        Assert.Equal(rect.YMin, positions.Min(p => p.Y), 3);
        Assert.Equal(rect.YMax, positions.Max(p => p.Y), 3);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var uv = mesh.Vertices[i].Uv0;
            // Measuring from the rect's minimum corner keeps the expected value independent of the
            // pivot. A mapping that just added half the size would fail on the off-centre rows.
            var expected = (positions[i] - rect.Min) / rect.Size;
            Assert.True(Math.Abs(uv.X - expected.X) < 1e-5 && Math.Abs(uv.Y - expected.Y) < 1e-5, $"vertex {i}: uv {uv}, expected {expected}");
        }
    }

    [Fact]
    public void The_texture_mapping_of_a_centred_mesh_is_a_fresh_array_of_shifted_ratios()
    {
        var image = new CorneredRawImage();
        var points = new[] { new Vector2(-150, -100), new Vector2(0, 0), new Vector2(150, 50) };
        // Points are taken as relative to the centre, so (150, 50) becomes 150 / 300 + 0.5 = 1 and
        // 50 / 200 + 0.5 = 0.75.
        var uvs = image.GetTextureUVS(points, 300, 200);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0.5f, 0.5f), new Vector2(1, 0.75f) }, uvs);
        Assert.NotSame(points, uvs);
    }

    /// <summary>
    /// Channels are scaled by 255 and rounded: 127.5 gives 128, 63.75 gives 64 and 191.25 gives
    /// 191. Values outside 0 to 1 are clamped, and NaN becomes 0.
    /// </summary>
    public static TheoryData<Color, Color32> Colours => new()
    {
        { new Color(1, 0, 0, 1), new Color32(255, 0, 0, 255) },
        { new Color(0.5f, 0.25f, 0.75f, 0.5f), new Color32(128, 64, 191, 128) },
        { new Color(-1, 2, float.NaN, 1.0001f), new Color32(0, 255, 0, 255) },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Every_vertex_carries_the_tint_in_8_bit_channels(Color tint, Color32 expected)
    {
        var image = Image(300, 200);
        image.Color = tint;
        foreach (ref readonly var v in image.Mesh.Vertices) Assert.Equal(expected, v.Color);
    }

    /// <summary>
    /// Moving needs no rebuild because vertices are relative to the transform. Writing equal values
    /// must not count as a change either.
    /// </summary>
    public static TheoryData<string, Action<CorneredRawImage>, bool> Changes => new()
    {
        { "nothing", _ => { }, false },
        { "moved", i => i.Transform.LocalPosition += new Vector2(40, 10), false },
        { "same values written again", i => { i.Radius = 30; i.TriangleNum = 6; i.Color = Color.White; }, false },
        { "width", i => i.Transform.Size = new Vector2(301, 200), true },
        { "height", i => i.Transform.Size = new Vector2(300, 150), true },
        { "colour", i => i.Color = Color.Red, true },
        { "alpha", i => i.Alpha = 0.5f, true },
        { "texture", i => i.Texture = Texture.Solid("t", 2, 2, Color.Blue), true },
        { "radius", i => i.Radius = 10, true },
        { "triangles", i => i.TriangleNum = 9, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_mesh_is_rebuilt_only_when_what_it_depends_on_changed(string what, Action<CorneredRawImage> change, bool rebuilds)
    {
        var image = Image(300, 200);
        _ = image.Mesh;
        _ = image.Mesh;
        // Two reads with one build prove the caching before the change is applied. The same double
        // read afterwards catches a mesh that stays dirty.
        Assert.Equal(1, image.MeshBuilds);
        change(image);
        _ = image.Mesh;
        _ = image.Mesh;
        Assert.True((rebuilds ? 2 : 1) == image.MeshBuilds, what);
    }

    [Fact]
    public void A_reset_field_does_not_rebuild_every_frame()
    {
        // Both fields are invalid, so the build corrects them. If the values from before the
        // correction were remembered for comparison, each read would see a difference and build
        // again.
        var image = Image(300, 200, -4, -2);
        for (int i = 0; i < 5; i++) _ = image.Mesh;
        Assert.Equal(1, image.MeshBuilds);
    }

    [Fact]
    public void The_whole_rect_catches_the_pointer_cut_corners_included()
    {
        var node = new Node("Canvas") { Components = { new Canvas(), new CanvasScaler() } };
        // Divisor 0 gives a corner radius of 100, so the arc's centre is at (200, 200) on screen.
        // The point (101, 101) is about 140 away from it, outside the arc but inside the rect.
        var picture = new CorneredRawImage { Radius = 0 };
        node.Add(new Node("Picture") { Anchor = new Vector2(0, 1), Pivot = new Vector2(0, 1), Position = new Vector2(100, -100), Size = new Vector2(300, 200), Components = { picture } });
        host.Scene.ScreenSize = new Vector2(1920, 1080);
        host.Scene.Instantiate(new Template("Canvas", () => node));
        host.Step();
        var events = EventSystem.For(host.Scene);
        Assert.Equal("Picture", events.Raycast(new Vector2(101, 101))?.Name); // outside the rounded shape
        Assert.Equal("Picture", events.Raycast(new Vector2(250, 200))?.Name);
        Assert.Null(events.Raycast(new Vector2(99, 101)));
    }

    [Fact]
    public void A_copy_builds_its_own_mesh()
    {
        var image = Image(300, 200);
        _ = image.Mesh;
        var copy = host.Scene.Instantiate(image.SceneObject).GetComponent<CorneredRawImage>()!;
        copy.Transform.Size = new Vector2(100, 100);
        Assert.NotSame(image.Mesh, copy.Mesh);
        Assert.Equal(new Vector2(-150, -90), Pos(image.Mesh, 0));
        // The copy's radius is 100 / 30, about 3.33, which puts its first vertex at y = -46.67.
        // The source keeps -90, so resizing the copy left it alone.
        Assert.Equal(new Vector2(-50, -50 + 100f / 30), Pos(copy.Mesh, 0));
    }
}
