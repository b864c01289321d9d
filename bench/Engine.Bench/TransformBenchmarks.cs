using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace DrumPractice.Engine.Bench;

/// <summary>
/// What drawing and hit-testing ask of the scene graph each frame: the world rect of every
/// object of a deep UI tree (canvas, page, panels, stretched containers, cells, parts).
/// </summary>
[MemoryDiagnoser]
public class TransformBenchmarks
{
    private readonly List<Transform> all = new();

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene();
        var canvas = scene.Create("Canvas");
        canvas.Transform.SizeDelta = new Vector2(1920, 1080);
        Grow(scene, canvas.Transform, depth: 0);
    }

    private void Grow(Scene scene, Transform parent, int depth)
    {
        all.Add(parent);
        if (depth == 6) return;
        int fan = depth < 2 ? 3 : 4;
        for (int i = 0; i < fan; i++)
        {
            var child = scene.Create("Node", parent).Transform;
            if (i % 2 == 0)
            {
                child.AnchorMin = Vector2.Zero;
                child.AnchorMax = Vector2.One;
                child.SizeDelta = new Vector2(-10, -10);
            }
            else
            {
                child.SetAnchor(new Vector2(0, 1));
                child.Pivot = new Vector2(0, 1);
                child.SizeDelta = new Vector2(80, 40);
                child.LocalPosition = new Vector2(i * 5, -i * 5);
            }
            Grow(scene, child, depth + 1);
        }
    }

    [Benchmark]
    public float WorldRectsOfTheTree()
    {
        float sum = 0;
        foreach (var t in all) sum += t.WorldRect.Width;
        return sum;
    }
}
