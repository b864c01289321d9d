using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using DrumPractice.MusicXml;
using DrumPractice.TestSupport;
using Copy = DrumPractice.MidiFrameWork;

namespace DrumPractice.Core.Bench;

/// <summary>
/// Laying out the reader benchmark's long drum score on pages (defaults, widths, breaks, every
/// measure and note placed) against reading it. Goal: the layout costs less than the read.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneShotConfig))]
public class MusicXmlLayoutBenchmarks
{
    private string path = "";

    [GlobalSetup]
    public void Setup()
    {
        string folder = Path.Combine(Path.GetTempPath(), "drumpractice-bench-musicxml");
        path = MusicXmlReadBenchmarks.DrumScore(MusicXmlReadBenchmarks.Measures).WriteTo(folder, "long-drum-score.xml");
        MusicXmlLog.Sink = null;
        Config.LoadConfig();
    }

    // Layout writes into the score (widths, breaks, places): each layout gets a fresh read.
    [IterationSetup(Target = nameof(LayOut))]
    public void ReadForLayout() => MusicXmlParser.GetScore(path);

    [Benchmark(Baseline = true)]
    public int Read()
    {
        MusicXmlParser.GetScore(path);
        return MusicXmlParser.score.part!.measures!.Count;
    }

    [Benchmark]
    public int LayOut()
    {
        var pages = new ScorePages(MusicXmlParser.score);
        pages.Lay();
        return pages.Pages.Count;
    }

    private sealed class OneShotConfig : ManualConfig
    {
        public OneShotConfig() =>
            AddJob(Job.ShortRun.WithWarmupCount(2).WithIterationCount(8).WithLaunchCount(1).WithInvocationCount(1).WithUnrollFactor(1));
    }
}

/// <summary>One step of the drum-score converter (one bar) in a built song of 1,000 bars. Goal: under 1 ms.</summary>
[MemoryDiagnoser]
public class DrumScoreConversionBenchmarks
{
    public const int Bars = 1000;

    private readonly Copy.Anasyssheet analysis = new();
    private Copy.Bar middle = new();

    [GlobalSetup]
    public void Setup()
    {
        // Eighth hi-hats, kick on 1 and 3, snare on 2 and 4, a sixteenth-note triplet every fourth bar.
        var song = new SmfBuilder().Track(t =>
        {
            for (int bar = 0; bar < Bars; bar++)
            {
                int at = bar * 1920;
                for (int e = 0; e < 8; e++)
                    t.Hit(at + e * 240, 42);
                t.Hit(at, 36).Hit(at + 960, 36).Hit(at + 480, 38).Hit(at + 1440, 38);
                if (bar % 4 == 3)
                    t.Hit(at + 1680, 38).Hit(at + 1760, 38).Hit(at + 1840, 38);
            }
        });
        string file = SmfBuilder.WriteTemp(song.ToBytes());
        analysis.LoadMidi(file, 1);
        File.Delete(file);
        middle = analysis.Bars_List[Bars / 2];
    }

    [Benchmark]
    public int ConvertOneBar()
    {
        DrumScoreConversion.ConvertBar(analysis, middle);
        return middle.All_Hand_Notes!.Count;
    }
}
