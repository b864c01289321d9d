using System.Numerics;
using BenchmarkDotNet.Attributes;
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Library;
using DrumPractice.App.Practice;
using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Bench;

/// <summary>The fun-mode page headless on a groove of the shared test data, stored as the download leaves a song.</summary>
public sealed class FunModeBench : IDisposable
{
    public const string Key = "B3nchK3y";
    public readonly HeadlessHost Host = new();
    readonly string home = Directory.CreateTempSubdirectory("bench-fun-").FullName;
    public FunModeGame Screen = null!;

    /// <summary>A groove file of the shared test data, or null when that folder is not here (the benchmark then measures nothing).</summary>
    public static string? Groove(string relative)
    {
        if (!TestData.Available) return null;
        var path = TestData.PathOf("midi", "groove", relative);
        return File.Exists(path) ? path : null;
    }

    public FunModeBench(string file)
    {
        var scene = Host.Scene;
        scene.ScreenSize = new Vector2(1920, 1080);
        scene.Platform = new Platform(name => name is "XDG_DATA_HOME" or "HOME" ? home : null);
        scene.Settings.SetString(AppConfig.SongFileKey, Key);
        AppBoot.Start(scene);
        Host.Step(2);
        QaUIPage.ClosePage<Protocol_UI>();
        PracticeLaunch.StoreSong(file, Key);
        QaUIPage.ShowPage<FunModeGame_UI>();
        Screen = scene.FindComponent<FunModeGame>()!;
        StartRun();
    }

    /// <summary>Shows the page again, as the result page's repeat does: a fresh load and its countdown to the run.</summary>
    public void Reopen()
    {
        QaUIPage.ClosePage<GameOver_UI>();
        QaUIPage.ShowPage<FunModeGame_UI>();
        StartRun();
    }

    public void StartRun()
    {
        if (!Host.StepUntil(() => GrobalVariable.Play_State == PlayType.Playing, 400, 0.02f))
            throw new InvalidOperationException("the fun-mode run did not start");
    }

    public void Dispose()
    {
        Host.Quit();
        try { Directory.Delete(home, true); } catch (IOException) { }
    }
}

/// <summary>
/// One frame of the fun mode on the densest groove with its show box full and no hits: the fixed
/// step that moves the 50 notes, the frame's update and the draw list. Goal: under 1 ms, 0 bytes
/// allocated. Each iteration rewinds to the same stretch of the song by a reload.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MaxColumn]
public class FunModeFrameBenchmarks
{
    public const string Densest = "drummer5/session2/22_latin-brazilian-frevo_133_beat_4-4.mid";
    const int Frames = 250;
    readonly DrawList list = new();
    readonly Vector2 screen = new(1920, 1080);
    FunModeBench? bench;
    EventSystem events = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (FunModeBench.Groove(Densest) is not { } file) return;
        bench = new FunModeBench(file);
        events = EventSystem.For(bench.Host.Scene);
    }

    [IterationSetup]
    public void Rewind()
    {
        if (bench == null) return;
        bench.Reopen();
        bench.Host.StepUntil(() => GrobalVariable.Play_Time >= 4000, 400, 0.02f);
        if (bench.Screen.Show_Note_Box.Count(n => n.go != null) < 50) throw new InvalidOperationException("the show box is not full");
    }

    [GlobalCleanup]
    public void Cleanup() => bench?.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public int Frame()
    {
        if (bench == null) return 0;
        int drawn = 0;
        for (int i = 0; i < Frames; i++)
        {
            bench.Host.Step(1, 0.02f);
            events.Populate(list, screen);
            drawn += list.Vertices.Count;
        }
        return drawn;
    }
}

/// <summary>
/// The longest groove (5,561 falling notes) run whole with a USB hit on each note at its time:
/// no clone is made after the first load, and what a hit allocates does not grow with the song
/// (reported per hit). Beside it, the reload's note list alone: goal under 50 ms.
/// </summary>
[MemoryDiagnoser]
public class FunModeSongBenchmarks
{
    public const string Longest = "drummer5/session1/2_latin-brazilian-bossa_127_beat_4-4.mid";
    FunModeBench? bench;
    ObjectPool pool = null!;
    int made;
    float[] times = [];
    int[] numbers = [];
    bool reported;

    [GlobalSetup]
    public void Setup()
    {
        if (FunModeBench.Groove(Longest) is not { } file) return;
        bench = new FunModeBench(file);
        pool = GameObjectPool.Get_ObjectPool(EnjoyNoteFun.PoolName);
        made = pool.Made;
        var notes = bench.Screen.Note_Dic;
        times = notes.Select(n => n.End_Time).ToArray();
        numbers = notes.Select(n => n.Note.Noteid).ToArray();
        Console.WriteLine($"// {notes.Count} falling notes, {made} clones");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (bench == null) return;
        if (pool.Made != made) throw new InvalidOperationException($"clones were made after the first load: {made} then {pool.Made}");
        bench.Dispose();
    }

    [Benchmark]
    public int NoteListReload()
    {
        if (bench == null) return 0;
        var screen = bench.Screen;
        for (int i = screen.Note_Dic.Count - 1; i >= 0; i--) screen.Note_Dic[i].ReturnInstance();
        screen.Note_Dic.Clear();
        screen.Show_Note_Box.Clear();
        screen.InitNoteList();
        screen.InitShowBox();
        return screen.Note_Dic.Count;
    }

    /// <summary>A whole run, a hit per falling note; reported per hit (5,561 operations a run).</summary>
    [Benchmark(OperationsPerInvoke = 5561)]
    public int WholeRunWithAHitPerNote()
    {
        if (bench == null) return 0;
        bench.Reopen();
        var usb = MidiManager.Instance;
        int next = 0;
        while (GrobalVariable.Play_State == PlayType.Playing)
        {
            bench.Host.Step(1, 0.02f);
            while (next < times.Length && times[next] <= GrobalVariable.Play_Time)
                usb.onUsbDeviceReceiverData?.Invoke(new MidiData(numbers[next++], 100, MidiData.NoteOn, 0));
        }
        // Slot order beats nearness: in a dense groove a hit can take a neighbour of its drum, so not all are perfect.
        var s = GrobalVariable._userScoreDates;
        if (s.Miss + s.Perfect + s.Great + s.Good != times.Length) throw new InvalidOperationException("notes unaccounted for: " + s.ResultLine());
        if (!reported)
        {
            reported = true;
            Console.WriteLine("// " + s.ResultLine());
        }
        return s.Perfect;
    }
}
