using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using DrumPractice.AnasysSheet;
using DrumPractice.MusicSheet;

namespace DrumPractice.Core.Bench;

/// <summary>
/// Reading every groove file with our reader and with two reference readers, in one run on
/// the same bytes, and the whole song load (read and analysis) that a practice screen does.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[Config(typeof(ShortConfig))]
public class SongLoadBenchmarks
{
    private string[] paths = [];
    private byte[][] files = [];
    private readonly Anasyssheet sheet = new();

    [GlobalSetup]
    public void Setup()
    {
        paths = GrooveFiles.Paths();
        files = paths.Select(File.ReadAllBytes).ToArray();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Read all grooves")]
    public int OurReader()
    {
        var notes = 0;
        foreach (var bytes in files)
        {
            notes += new MidiFile(bytes, null).Drumnotes?.Count ?? 0;
        }
        return notes;
    }

    [Benchmark, BenchmarkCategory("Read all grooves")]
    public int NAudioReader()
    {
        var events = 0;
        foreach (var bytes in files)
        {
            using var stream = new MemoryStream(bytes, writable: false);
            events += new NAudio.Midi.MidiFile(stream, false).Events[0].Count;
        }
        return events;
    }

    [Benchmark, BenchmarkCategory("Read all grooves")]
    public int MeltySynthReader()
    {
        var length = 0;
        foreach (var bytes in files)
        {
            using var stream = new MemoryStream(bytes, writable: false);
            length += (int)new MeltySynth.MidiFile(stream).Length.TotalMilliseconds;
        }
        return length;
    }

    /// <summary>Prints what one load of every groove allocates a drum note, read and analysis apart.</summary>
    [GlobalCleanup]
    public void BytesPerNote()
    {
        long notes = 0, read = 0, load = 0;
        foreach (var p in paths)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            notes += new MidiFile(p).Drumnotes?.Count ?? 0;
            read += GC.GetAllocatedBytesForCurrentThread() - before;
            before = GC.GetAllocatedBytesForCurrentThread();
            sheet.LoadMidi(p, 1);
            load += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Console.WriteLine($"// LoadMidi over {paths.Length} grooves, {notes} drum notes: {load / Math.Max(1, notes)} bytes a note, "
            + $"of which the file's read {read / Math.Max(1, notes)} and the analysis {(load - read) / Math.Max(1, notes)}");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Load all grooves")]
    public int LoadMidi()
    {
        var bars = 0;
        foreach (var path in paths)
        {
            sheet.LoadMidi(path, 1);
            bars += sheet.Bars_List.Count;
        }
        return bars;
    }

    private sealed class ShortConfig : ManualConfig
    {
        public ShortConfig()
        {
            AddJob(Job.ShortRun.WithWarmupCount(2).WithIterationCount(5).WithLaunchCount(1));
        }
    }
}
