using System.Numerics;
using BenchmarkDotNet.Attributes;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.Text;
using DrumPractice.Engine.UI;

namespace DrumPractice.Engine.Bench;

/// <summary>
/// A UI frame of a crowded page: 5,000 objects under one canvas (100 panels of
/// 49 cells, every fifth cell moved by a component), updated, routed (tree
/// walk and hover hit-test), drawn into the draw list, and hit-tested at a
/// few more points; and 2,000 characters of mixed Latin, Chinese and Hangul
/// laid out with wrapping in the real font.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    sealed class Drift : Component
    {
        float _phase;
        protected override void Update()
        {
            _phase += Time.DeltaTime;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector2(p.X, MathF.Sin(_phase) * 2);
        }
    }

    HeadlessHost _host = null!;
    int _frame;
    EventSystem _events = null!;
    readonly DrawList _list = new();
    readonly TextLayout _layout = new();
    readonly TextSettings _settings = new() { FontSize = 28, Wrap = true };
    Font _font = null!;
    string _text = "";
    static readonly Vector2[] Probes = [new(10, 10), new(960, 540), new(1900, 1070), new(400, 800), new(1500, 200)];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var scene = _host.Scene;
        scene.ScreenSize = new Vector2(1920, 1080);
        var canvas = scene.Create("Canvas");
        canvas.AddComponent(new Canvas());
        canvas.AddComponent(new CanvasScaler());
        int objects = 1;
        for (int p = 0; p < 100; p++)
        {
            var panel = scene.Create("Panel", canvas.Transform);
            panel.Transform.LocalPosition = new Vector2(p % 10 * 190 - 855, p / 10 * 105 - 472);
            panel.Transform.SizeDelta = new Vector2(180, 100);
            panel.AddComponent(new Image { Color = Color.Gray });
            objects++;
            for (int c = 0; c < 49; c++)
            {
                var cell = scene.Create("Cell", panel.Transform);
                cell.Transform.LocalPosition = new Vector2(c % 7 * 25 - 75, c / 7 * 13 - 40);
                cell.Transform.SizeDelta = new Vector2(22, 11);
                cell.AddComponent(new Image { Color = Color.White });
                if (c % 5 == 0) cell.AddComponent(new Drift());
                if (c % 7 == 0) cell.AddComponent(new Button());
                objects++;
            }
        }
        if (objects < 5000) throw new InvalidOperationException($"only {objects} objects");
        _events = EventSystem.For(scene);
        _host.MovePointer(960, 540);
        _host.Step(2);

        _font = SystemFonts.LoadMicroHei();
        var pieces = new[] { "Practice the groove slowly, then faster. ", "每天练习二十分钟鼓。", "매일 이십 분씩 드럼을 연습하세요. " };
        var text = new System.Text.StringBuilder();
        for (int i = 0; text.Length < 2000; i++) text.Append(pieces[i % 3]);
        _text = text.ToString(0, 2000);
        _font.EnsureGlyphs(_text);
    }

    [Benchmark(Description = "5,000 objects: update, route, draw list, hit-test")]
    public int SceneFrame()
    {
        // A moving pointer, so every frame routes and hit-tests for hover.
        _frame++;
        _host.MovePointer(960 + _frame % 2 * 40, 540);
        _host.Step(1, 1f / 60f);
        _events.Populate(_list, _host.Scene.ScreenSize);
        int hits = 0;
        foreach (var p in Probes)
            if (_events.Raycast(p) != null) hits++;
        return hits + _list.Vertices.Count;
    }

    [Benchmark(Description = "5,000 objects: update only")]
    public void UpdateOnly() => _host.Step(1, 1f / 60f);

    [Benchmark(Description = "5,000 objects: draw list only")]
    public int DrawListOnly()
    {
        _events.Populate(_list, _host.Scene.ScreenSize);
        return _list.Vertices.Count;
    }

    [Benchmark(Description = "2,000 mixed-script characters laid out")]
    public float MeasureText()
    {
        _layout.Build(_font, _text, _settings, 800, 2000);
        return _layout.Height;
    }
}
