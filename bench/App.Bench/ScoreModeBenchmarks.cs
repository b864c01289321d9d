using BenchmarkDotNet.Attributes;
using DrumPractice.AnasysSheet;
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Practice;
using DrumPractice.Engine;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Bench;

/// <summary>The app headless on the score-mode page of a song stored as a download leaves it, its run started.</summary>
sealed class ScoreModeScene : IDisposable
{
    const string Key = "B3nch!Ky";
    public readonly HeadlessHost Host = new();
    readonly string home = Directory.CreateTempSubdirectory("drumpractice-bench-score-").FullName;
    public MusicSheetEntryV2 Screen = null!;

    public ScoreModeScene(byte[] midi)
    {
        QaUIPage.Reset();
        QaUIRoot.Reset();
        var scene = Host.Scene;
        var settings = new MemorySettingsStore();
        settings.SetString(AppConfig.SongFileKey, Key);
        scene.Settings = settings;
        scene.Platform = new Platform(name => name is "XDG_DATA_HOME" or "HOME" ? home : null);
        scene.Resources.AddLoader<Engine.Audio.AudioClip>(path => new Engine.Audio.AudioClip(path, new float[2 * 441]));
        AppBoot.Start(scene);
        Host.Step(2);
        File.WriteAllBytes(Path.Combine(GrobalVariable.MidiFolderPath, "bench.mid"), DesFile.Encrypt(midi, Key));
        GrobalVariable.Now_Select_Song = new Library.DownLoadData { F_Name = "Bench", F_MidiPath = "bench.mid", F_AudioExample = "" };
        QaUIPage.ShowPage<MusicSheetsV2_UI>();
        Host.Step(1);
        Screen = scene.FindComponent<MusicSheetEntryV2>() ?? throw new InvalidOperationException("the score-mode screen did not open");
    }

    /// <summary>The groove file with the most notes a second.</summary>
    public static string DensestGroove() =>
        Directory.GetFiles(TestData.PathOf("midi", "groove"), "*.mid", SearchOption.AllDirectories)
            .Select(f =>
            {
                var a = new Anasyssheet();
                a.LoadMidi(f, 1);
                return (f, density: a.Midinotes.Count / Math.Max(1.0, a.Midinotes[^1].Absolutetime));
            })
            .MaxBy(x => x.density).f;

    public void Dispose()
    {
        Host.Quit();
        QaUIPage.Reset();
        QaUIRoot.Reset();
        try { Directory.Delete(home, true); } catch (IOException) { }
    }
}

/// <summary>
/// One frame's judging of a queued hit against the drawn notes, on the densest groove file and
/// on a built song of 40,000 candidates (hi-hat sixteenths with kick and snare). Goal: under
/// 20 µs and nothing allocated, whatever the song's length.
/// </summary>
[MemoryDiagnoser]
public class ScoreModeCheckHitBenchmarks
{
    [Params("densest groove", "40,000 notes")]
    public string Song = "densest groove";

    ScoreModeScene scene = null!;
    readonly MidiData hit = new(42, 100, MidiData.NoteOn, 0);
    float length;
    int k;

    static byte[] Built(int notes) =>
        new SmfBuilder(format: 0, division: 480).Track(t =>
        {
            t.Tempo(0, 500_000).TimeSignature(0, 4, 4);
            int tick = 0;
            for (int n = 0; n < notes; tick += 120)
            {
                t.Hit(tick, 42); n++;
                if (tick % 480 == 0) { t.Hit(tick, tick % 960 == 0 ? 36 : 38); n++; }
            }
            t.At(tick + 480).EndOfTrack();
        }).ToBytes();

    [GlobalSetup]
    public void Setup()
    {
        scene = new ScoreModeScene(Song == "40,000 notes" ? Built(40_000) : File.ReadAllBytes(ScoreModeScene.DensestGroove()));
        scene.Screen.StartPlayFuntion();
        length = Song_Info.Midi_Time_Length;
        Console.WriteLine($"// {Song}: {scene.Screen.musicsheetobj.Count} candidates");
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark]
    public int CheckHit()
    {
        // Stamps wander over the song, so the search lands among matched and unmatched notes alike.
        k = (k + 7919) % 100_003;
        hit.time = k / 100_003f * length;
        hit.note = (k & 3) switch { 0 => 36, 1 => 38, _ => 42 };
        GrobalVariable._MidiMsgList.Add(hit);
        scene.Screen.CheckHit();
        return scene.Screen.MatchedCount;
    }
}

/// <summary>
/// Whole headless frames of a score-mode run on the densest groove file, played by a scripted
/// kit over the wired road: the fixed steps with the clock and the marker, the hit's post and
/// judging, the lane lights, the tweens. Goal: under 2 ms of CPU a frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 6, invocationCount: 120)]
public class ScoreModeFrameBenchmarks
{
    ScoreModeScene scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        var file = ScoreModeScene.DensestGroove();
        var kit = new ScriptedKit(ScriptedKit.ReadHits(file), KitRoad.Usb);
        MidiManager.CreatePlugin = () => kit.Usb;
        scene = new ScoreModeScene(File.ReadAllBytes(file));
        scene.Host.Scene.MainCamera!.AddComponent(kit);
        kit.Connect(null);
        scene.Screen.ReLoadMidiData();
        // Past the count-in.
        for (int i = 0; i < 200 && GrobalVariable.Play_State != PlayType.Playing; i++) scene.Host.Step(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        scene.Dispose();
        MidiManager.CreatePlugin = null;
    }

    [Benchmark]
    public float Frame()
    {
        scene.Host.Step(1);
        return GrobalVariable.Play_Time;
    }
}
