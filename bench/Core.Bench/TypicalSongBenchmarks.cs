using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using DrumPractice.AnasysSheet;

namespace DrumPractice.Core.Bench;

/// <summary>
/// One song load of a typical groove: the file whose drum-note count is the median of the
/// collection, a few hundred notes. This is what a practice screen waits for.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShortConfig))]
public class TypicalSongBenchmarks
{
    private readonly Anasyssheet sheet = new();
    private string path = "";

    public int Notes { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var bySize = GrooveFiles.Paths()
            .Select(p => (path: p, notes: new DrumPractice.MusicSheet.MidiFile(p).Drumnotes?.Count ?? 0))
            .OrderBy(file => file.notes)
            .ToArray();
        (path, var notes) = bySize[bySize.Length / 2];
        Notes = notes;
        Console.WriteLine($"// typical groove: {Path.GetFileName(path)}, {notes} drum notes");
    }

    [Benchmark]
    public int LoadTypicalSong()
    {
        sheet.LoadMidi(path, 1);
        return sheet.Midinotes.Count;
    }

    private sealed class ShortConfig : ManualConfig
    {
        public ShortConfig()
        {
            AddJob(Job.ShortRun.WithWarmupCount(3).WithIterationCount(8).WithLaunchCount(1));
        }
    }
}
