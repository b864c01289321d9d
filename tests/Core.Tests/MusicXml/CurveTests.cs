/*
 * Checks the curved bands that Slur_Tied_Bezier builds between an outer and an inner curve of
 * three points each. CalculateBezierPoint gives one point, GetDrawingPoints samples a curve with
 * it, and BezerCurve joins two sampled curves into a mesh and hands it to the IMeshHolder. The
 * tests catch that mesh in a MeshHolder and compare its vertices, triangles and colours with
 * values worked out by hand.
 */
using System.Numerics;
using DrumPractice.MusicXml;

namespace DrumPractice.Core.Tests.MusicXml;

public class CurveTests
{
    /// <summary>
    /// Keeps every mesh it receives, so a test can tell how often one was handed over and whether a
    /// refused call delivered any.
    /// </summary>
    private sealed class MeshHolder : IMeshHolder
    {
        public List<CurveMesh> Meshes { get; } = new();
        public void SetMesh(CurveMesh mesh) => Meshes.Add(mesh);
    }

    /// <summary>
    /// Both curves share their end points and differ only in the height of the middle, so the band
    /// is closed at its tips.
    /// </summary>
    private static readonly List<Vector3> Outer = [new(0, 0, 0), new(50, 40, 0), new(100, 0, 0)];
    private static readonly List<Vector3> Inner = [new(0, 0, 0), new(50, 30, 0), new(100, 0, 0)];

    /// <summary>
    /// The middle point pulls the curve without lying on it. At t = 0.5 the weights are 0.25, 0.5
    /// and 0.25, so y is 0.5 * 2 = 1 and not 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 2f, 0f)]
    [InlineData(0.5f, 1f, 1f)]
    public void A_curve_point_runs_from_the_start_through_the_middle_to_the_end(float t, float x, float y)
    {
        var p = Slur_Tied_Bezier.CalculateBezierPoint(t, new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(2, 0, 0));
        Assert.Equal(new Vector3(x, y, 0), p);
    }

    [Fact]
    public void Drawing_points_include_both_ends()
    {
        var points = new Slur_Tied_Bezier(new MeshHolder()).GetDrawingPoints(Outer, 4);
        // Four segments have five borders, both ends included. The middle one lies at half the
        // height of the control point, 20 of 40.
        Assert.Equal(5, points.Count);
        Assert.Equal(Outer[0], points[0]);
        Assert.Equal(Outer[2], points[4]);
        Assert.Equal(new Vector3(50, 20, 0), points[2]);
    }

    [Fact]
    public void Two_segments_give_a_band_of_four_vertices_and_two_triangles()
    {
        var holder = new MeshHolder();
        new Slur_Tied_Bezier(holder) { densityCurve = 2 }.BezerCurve(Outer, Inner);
        var mesh = Assert.Single(holder.Meshes);
        // The outer curve gives all three points and the inner one only its middle, because its
        // ends coincide with the outer ends. Each triangle then joins neighbours through these
        // shared corners.
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(50, 20, 0), new Vector3(100, 0, 0), new Vector3(50, 15, 0) }, mesh.Vertices);
        Assert.Equal(new[] { 0, 1, 3, 1, 2, 3 }, mesh.Triangles);
        Assert.All(mesh.Colors, c => Assert.Equal(new Vector4(0, 0, 0, 1), c));
    }

    [Fact]
    public void The_default_band_closes_on_the_outer_curves_ends()
    {
        var holder = new MeshHolder();
        var curve = new Slur_Tied_Bezier(holder);
        Assert.Equal(100, curve.densityCurve);
        curve.BezerCurve(Outer, Inner);
        var mesh = holder.Meshes[0];
        // 101 outer points and 99 inner points make 200 vertices, and a closed outline of 200
        // corners splits into 198 triangles.
        Assert.Equal(200, mesh.Vertices.Length);
        Assert.Equal(198 * 3, mesh.Triangles.Length);
        var innerPoints = curve.GetDrawingPoints(Inner, 100);
        // Inner points follow the 101 outer ones without their own start, so index 101 holds inner
        // point 1.
        Assert.Equal(innerPoints[1], mesh.Vertices[101]);
        // The last triangle uses outer points 99 and 100 and the last inner point, 199; the tip
        // itself is an outer vertex.
        Assert.Equal(new[] { 99, 100, 199 }, mesh.Triangles[^3..]);
        Assert.Equal(new[] { 0, 1, 101 }, mesh.Triangles[..3]);
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, 199));
        Assert.Equal(200, mesh.Colors.Length);
    }

    [Fact]
    public void Every_call_hands_a_new_mesh()
    {
        var holder = new MeshHolder();
        var curve = new Slur_Tied_Bezier(holder) { densityCurve = 3 };
        curve.BezerCurve(Outer, Inner);
        curve.BezerCurve(Inner, Outer);
        Assert.Equal(2, holder.Meshes.Count);
        // A holder may keep an earlier mesh, so a later call must not write into its arrays.
        Assert.NotSame(holder.Meshes[0].Vertices, holder.Meshes[1].Vertices);
    }

    /// <summary>
    /// Columns are segments, outer points and inner points. One segment is refused because it
    /// leaves no inner point between the ends, and the last two rows cut one curve short while the
    /// segment count is fine.
    /// </summary>
    public static TheoryData<int, int, int> BadBands => new()
    {
        { 1, 3, 3 },
        { 0, 3, 3 },
        { -5, 3, 3 },
        { 100, 2, 3 },
        { 100, 3, 0 },
    };

    [Theory]
    [MemberData(nameof(BadBands))]
    public void A_band_needs_two_segments_and_three_points_per_curve(int segments, int outerPoints, int innerPoints)
    {
        var holder = new MeshHolder();
        var curve = new Slur_Tied_Bezier(holder) { densityCurve = segments };
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.BezerCurve(Outer.Take(outerPoints).ToList(), Inner.Take(innerPoints).ToList()));
        // The arguments are checked before a mesh is handed over.
        Assert.Empty(holder.Meshes);
    }

    /// <summary>
    /// Sampling alone needs at least one segment, while a band needs two.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_curve_of_no_segments_is_refused(int segments)
    {
        var curve = new Slur_Tied_Bezier(new MeshHolder());
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.GetDrawingPoints(Outer, segments));
    }
}
