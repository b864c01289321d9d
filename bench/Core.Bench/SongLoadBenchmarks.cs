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
