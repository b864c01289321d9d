using System.Numerics;
using BenchmarkDotNet.Attributes;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Bench;

/// <summary>
/// The drawing part of a UI frame on a page of 200 pictures that do not change: rounded
/// ones (default 30 and 6: 44 vertices each) against plain raw images (4 vertices). An
/// unchanged rounded picture reuses its mesh, so a frame allocates nothing; the goal is at
/// most twice the plain frame's time.
/// </summary>
[MemoryDiagnoser]
public class RoundedImageBenchmarks
{
    const int Pictures = 200;
    readonly DrawList _list = new();
    EventSystem _plain = null!, _rounded = null!;
    readonly Vector2 _screen = new(1920, 1080);

    [GlobalSetup]
    public void Setup()
    {
        var texture = Texture.Solid("cover", 64, 64, Color.White);
        _plain = Page(() => new RawImage { Texture = texture });
        _rounded = Page(() => new CorneredRawImage { Texture = texture });
    }

    EventSystem Page(Func<RawImage> picture)
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        scene.ScreenSize = _screen;
        var canvas = scene.Create("Canvas");
        canvas.AddComponent(new Canvas());
        canvas.AddComponent(new CanvasScaler());
        for (int i = 0; i < Pictures; i++)
        {
            var cell = scene.Create("Cover", canvas.Transform);
            cell.Transform.LocalPosition = new Vector2(i % 20 * 95 - 902, i / 20 * 105 - 472);
            cell.Transform.SizeDelta = new Vector2(90, 100);
            cell.AddComponent(picture());
        }
        host.Step(2);
        var events = EventSystem.For(scene);
        events.Populate(_list, _screen); // first build of every mesh
        return events;
    }

    [Benchmark(Baseline = true)]
    public int PlainFrame()
    {
        _plain.Populate(_list, _screen);
        return _list.Vertices.Count;
    }

    [Benchmark]
    public int RoundedFrame()
    {
        _rounded.Populate(_list, _screen);
        return _list.Vertices.Count;
    }
}
