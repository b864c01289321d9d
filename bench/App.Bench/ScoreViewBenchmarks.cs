using BenchmarkDotNet.Attributes;
using DrumPractice.AnasysSheet;
using DrumPractice.App.Framework;
using DrumPractice.App.Score;
using DrumPractice.Engine;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Bench;

/// <summary>A 200-bar groove written in code: hi-hat eighths, snare on two and four, kick on one and three and their offbeats, a fill every eighth bar.</summary>
static class LongSong
{
    public static Anasyssheet Build()
    {
        var song = new AuthoredSong();
        for (int bar = 1; bar <= 200; bar++)
        {
            int start = (bar - 1) * 1920;
            for (int beat = 0; beat < 4; beat++)
            {
                int q = (bar - 1) * 4 + beat, tick = start + beat * 480;
                if (bar % 8 == 0 && beat >= 2)
                {
                    for (int s = 0; s < 4; s++) song.Note(tick + s * 120, s % 2 == 0 ? 38 : 45, NoteType.SixteenNote, beat: q, bar: bar);
                }
                else
                {
                    song.Note(tick, 42, NoteType.EightNote, beat: q, bar: bar).Note(tick + 240, 42, NoteType.EightNote, beat: q, bar: bar);
                    if (beat % 2 == 1) song.Note(tick, 38, NoteType.EightNote, beat: q, bar: bar);
                }
                if (beat % 2 == 0) song.Note(tick, 36, NoteType.EightNote, beat: q, bar: bar).Note(tick + 240, 36, NoteType.EightNote, beat: q, bar: bar);
                else song.Note(tick, 44, NoteType.QuarterNote, beat: q, bar: bar);
            }
        }
        return song.Load();
    }
}

/// <summary>
/// Whole frames of the "--play" score view in a real window (run under xvfb-run -a, Mesa's
/// software GL): fixed steps with the marker, the draw list, its replay and the swap, vsync
/// off, over the song's first line turns. Goal: under 8 ms a frame and nothing allocated per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 6, invocationCount: 120)]
public class ScoreViewFrameBenchmarks
{
    [Params("1280x720", "1920x1080")]
    public string Size = "1280x720";

    WindowHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        var model = LongSong.Build();
        var parts = Size.Split('x');
        var scene = new Scene();
        _host = new WindowHost(scene, new WindowOptions
        {
            Width = int.Parse(parts[0]), Height = int.Parse(parts[1]), VSync = false, TargetFps = 0, Sound = false,
        });
        _host.Ready += window =>
        {
            AppResources.AddLoaders(scene, new RaylibImageDecoder(), window.Audio);
            AudioManager.Output = window.Audio;
            ScoreViewer.Show(scene, model, new ScoreViewOptions("long.mid", 1, Play: true));
        };
        if (_host.Open() != 0) throw new InvalidOperationException("no window: run the benchmark under xvfb-run -a");
        // Past the count-in, so the measured frames move the marker and turn lines.
        for (int i = 0; i < 150; i++) _host.Frame(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Close();

    [Benchmark]
    public bool Frame() => _host.Frame(1 / 60f);
}

/// <summary>Laying out the 200-bar song as the score screen does: every bar object made and drawn, and the beat positions.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 6)]
public class ScoreLayoutBenchmarks
{
    Anasyssheet _model = null!;
    HeadlessHost _host = null!;
    SceneObject _parent = null!;

    [GlobalSetup]
    public void Setup()
    {
        _model = LongSong.Build();
        _host = new HeadlessHost();
        QaUIRoot.scene = _host.Scene;
        ScoreTemplates.Register(_host.Scene);
        _parent = _host.Scene.Create("MusicSheet");
        _parent.Tag = ScoreTemplates.ParentTag;
    }

    [IterationSetup]
    public void Clear()
    {
        foreach (var bar in MusicSheetPool.SheetsObject) _host.Scene.DestroyImmediate(bar);
        GrobalVariable.MusicSheetObjDic.Clear();
        Song_Info.BitNumDic.Clear();
    }

    [Benchmark]
    public int Layout200Bars()
    {
        MusicSheetPool.Instance(2, 100, 920, 160, 320, _model, ScoreTemplates.ParentTag);
        MusicSheetPool.Create_BallPosInSheet2(_model, 920, 160, 320);
        return MusicSheetPool.SheetsObject.Count;
    }
}
