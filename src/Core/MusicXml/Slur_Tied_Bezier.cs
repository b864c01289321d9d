using System.Numerics;

namespace DrumPractice.MusicXml;

/// <summary>
/// Draws a slur or tie as a filled band between two quadratic Bézier curves that share their end
/// points: the outer curve's points, then the inner curve's inner points, stitched into triangles.
/// </summary>
public class Slur_Tied_Bezier
{
    private static readonly Vector4 black = new(0, 0, 0, 1);
    private readonly IMeshHolder meshHolder;

    public Slur_Tied_Bezier(IMeshHolder meshHolder) =>
        this.meshHolder = meshHolder ?? throw new ArgumentNullException(nameof(meshHolder));

    /// <summary>Segments per curve; a band needs at least 2.</summary>
    public int densityCurve { get; set; } = 100;

    /// <summary>Builds the band between two curves of three control points each (start, control, end) and hands it to the mesh holder.</summary>
    public void BezerCurve(List<Vector3> Pos_Vec1, List<Vector3> Pos_Vec2)
    {
        int n = densityCurve;
        if (n < 2)
            throw new ArgumentOutOfRangeException(nameof(densityCurve), n, "a curve band needs at least 2 segments");
        RequireThreePoints(Pos_Vec1, nameof(Pos_Vec1));
        RequireThreePoints(Pos_Vec2, nameof(Pos_Vec2));

        List<Vector3> a = GetDrawingPoints(Pos_Vec1, n);
        List<Vector3> b = GetDrawingPoints(Pos_Vec2, n);

        var vertices = new Vector3[2 * n];
        for (int k = 0; k <= n; k++)
            vertices[k] = a[k];
        // The inner curve's end points are the outer curve's; the band closes on those.
        for (int k = 1; k <= n - 1; k++)
            vertices[n + k] = b[k];

        var triangles = new int[6 * n - 6];
        int t = 0;
        void Add(int i0, int i1, int i2)
        {
            triangles[t++] = i0;
            triangles[t++] = i1;
            triangles[t++] = i2;
        }
        Add(0, 1, n + 1);
        for (int i = 2; i <= n - 1; i++)
        {
            Add(i - 1, i, n + i - 1);
            Add(n + i - 1, i, n + i);
        }
        Add(n - 1, n, 2 * n - 1);

        var colors = new Vector4[vertices.Length];
        Array.Fill(colors, black);
        meshHolder.SetMesh(new CurveMesh(vertices, triangles, colors));
    }

    /// <summary>The <paramref name="segmentsPerCurve"/> + 1 points of one curve, from its start to its end.</summary>
    public List<Vector3> GetDrawingPoints(List<Vector3> controlPoints, int segmentsPerCurve)
    {
        if (segmentsPerCurve < 1)
            throw new ArgumentOutOfRangeException(nameof(segmentsPerCurve), segmentsPerCurve, "a curve needs at least 1 segment");
        RequireThreePoints(controlPoints, nameof(controlPoints));

        var points = new List<Vector3>(segmentsPerCurve + 1);
        for (int i = 0; i <= segmentsPerCurve; i++)
        {
            float t = i / (float)segmentsPerCurve;
            points.Add(CalculateBezierPoint(t, controlPoints[0], controlPoints[1], controlPoints[2]));
        }
        return points;
    }

    /// <summary>The point at <paramref name="t"/> of the quadratic curve p0, p1, p2: (1 − t)² p0 + 2 (1 − t) t p1 + t² p2.</summary>
    public static Vector3 CalculateBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        float u = 1 - t;
        return new Vector3(
            u * (u * p0.X + t * p1.X) + t * (u * p1.X + t * p2.X),
            u * (u * p0.Y + t * p1.Y) + t * (u * p1.Y + t * p2.Y),
            u * (u * p0.Z + t * p1.Z) + t * (u * p1.Z + t * p2.Z));
    }

    private static void RequireThreePoints(List<Vector3> points, string name)
    {
        ArgumentNullException.ThrowIfNull(points, name);
        if (points.Count < 3)
            throw new ArgumentOutOfRangeException(name, points.Count, "a quadratic curve needs three control points");
    }
}
