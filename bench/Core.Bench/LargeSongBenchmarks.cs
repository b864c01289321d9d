using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using DrumPractice.AnasysSheet;
using DrumPractice.MusicSheet;
using DrumPractice.TestSupport;

namespace DrumPractice.Core.Bench;

/// <summary>
/// The load of a long song, figured per drum note: the recorded groove with the most notes a
/// bar, played again and again up to <see cref="Notes"/> notes. Each operation is one note, so
/// the time and the allocated bytes the table shows are per note. Goal: at most 300 bytes a
/// note for the analysis (the read of the file is the second row).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShortConfig))]
public class LargeSongBenchmarks
{
    public const int Notes = 100_000;

    private readonly Anasyssheet sheet = new();
    private string path = "";

    [GlobalSetup]
    public void Setup()
    {
        var densest = GrooveFiles.Paths()
            .Select(p => new MidiFile(p))
            .Where(f => f.Drumnotes is { Count: > 0 })
            .OrderByDescending(f => f.Drumnotes!.Count / (double)f.Drumnotes![^1].Barid)
            .First();
        var notes = densest.Drumnotes!;
        int ticksPerBar = densest.Quarternote * 4;
        int bars = notes[^1].Barid;
        path = new SmfBuilder(format: 0, division: densest.Quarternote).Track(track =>
        {
            track.Tempo(0, 500000).TimeSignature(0, 4, 4);
            for (int i = 0; i < Notes; i++)
            {
                var note = notes[i % notes.Count];
                int round = i / notes.Count;
                track.Hit(note.StartTime + round * bars * ticksPerBar, note.Number, note.Velocity, Math.Max(1, note.Duration));
            }
            track.EndOfTrack();
        }).WriteTemp();
        Console.WriteLine($"// long song: {Path.GetFileName(densest.FileName)} played to {Notes} notes");
    }

    [Benchmark(OperationsPerInvoke = Notes)]
    public int LoadMidiPerNote()
    {
        sheet.LoadMidi(path, 1);
        return sheet.Midinotes.Count;
    }

    [Benchmark(OperationsPerInvoke = Notes)]
    public int ReadFilePerNote() => new MidiFile(path).Drumnotes!.Count;

    private sealed class ShortConfig : ManualConfig
    {
        public ShortConfig()
        {
            AddJob(Job.ShortRun.WithWarmupCount(2).WithIterationCount(5).WithLaunchCount(1));
        }
    }
}
