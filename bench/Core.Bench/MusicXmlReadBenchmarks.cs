using System.Xml;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using DrumPractice.MusicXml;
using DrumPractice.TestSupport;

namespace DrumPractice.Core.Bench;

/// <summary>
/// Reading a long generated drum score (3,000 measures of two voices with chords, beams, a tie
/// and a slur per measure, about 20 MB) against a plain XmlReader pass over the same file with
/// the same settings, and a DOM load for scale. Goal: the read costs at most 8 plain passes.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShortConfig))]
public class MusicXmlReadBenchmarks
{
    public const int Measures = 3000;

    private string path = "";

    [GlobalSetup]
    public void Setup()
    {
        string folder = Path.Combine(Path.GetTempPath(), "drumpractice-bench-musicxml");
        path = DrumScore(Measures).WriteTo(folder, "long-drum-score.xml");
        MusicXmlLog.Sink = null;
    }

    [Benchmark(Baseline = true)]
    public int PlainXmlReaderPass()
    {
        using var reader = XmlReader.Create(path, MusicXmlDocument.Settings);
        int work = 0;
        while (reader.Read())
        {
            if (reader.NodeType == XmlNodeType.Element)
                work += reader.AttributeCount + reader.Name.Length;
            else if (reader.NodeType == XmlNodeType.Text)
                work += reader.Value.Length;
        }
        return work;
    }

    [Benchmark]
    public int GetScore()
    {
        MusicXmlParser.GetScore(path);
        return MusicXmlParser.score.part!.measures!.Count;
    }

    [Benchmark]
    public int DomLoad()
    {
        using var reader = XmlReader.Create(path, MusicXmlDocument.Settings);
        var document = new XmlDocument { XmlResolver = null };
        document.Load(reader);
        return document.DocumentElement!.ChildNodes.Count;
    }

    /// <summary>Sixteenth hi-hats with snare chords on 2 and 4 over a tied, slurred kick line.</summary>
    public static MusicXmlBuilder DrumScore(int measures)
    {
        var builder = new MusicXmlBuilder().Title("Long drum score")
            .Header("<identification><encoding><software>bench</software></encoding></identification>");
        for (int i = 0; i < measures; i++)
        {
            builder.Measure(m =>
            {
                if (i == 0)
                    m.Attributes(divisions: 4, beats: "4", beatType: 4, clef: "percussion").Metronome(100);
                if (i % 8 == 0)
                    m.Dynamics(i % 16 == 0 ? "mf" : "f");
                for (int s = 0; s < 16; s++)
                {
                    string beam = (s % 4) switch
                    {
                        0 => "<beam number=\"1\">begin</beam><beam number=\"2\">begin</beam>",
                        3 => "<beam number=\"1\">end</beam><beam number=\"2\">end</beam>",
                        _ => "<beam number=\"1\">continue</beam><beam number=\"2\">continue</beam>",
                    };
                    m.Drum("G", 5, duration: 1, voice: 1, type: "16th", notehead: "x", staff: 1, stem: "up", inner: beam);
                    if (s is 4 or 12)
                        m.Drum("C", 5, duration: 1, voice: 1, type: "16th", chord: true, staff: 1, stem: "up",
                            inner: "<notations><articulations><accent/></articulations></notations>");
                }
                m.Backup(16);
                m.Drum("F", 4, duration: 4, voice: 2, type: "quarter", staff: 1, stem: "down",
                    inner: "<notations><slur type=\"start\" number=\"1\"/></notations>");
                m.Drum("F", 4, duration: 4, voice: 2, type: "quarter", staff: 1, stem: "down",
                    inner: "<notations><slur type=\"stop\" number=\"1\"/></notations>");
                m.Drum("F", 4, duration: 4, voice: 2, type: "quarter", staff: 1, stem: "down",
                    inner: "<notations><tied type=\"start\"/></notations>");
                m.Drum("F", 4, duration: 4, voice: 2, type: "quarter", staff: 1, stem: "down",
                    inner: "<notations><tied type=\"stop\"/></notations>");
                if (i % 4 == 3)
                    m.Barline("right", "light-light");
            });
        }
        return builder;
    }

    private sealed class ShortConfig : ManualConfig
    {
        public ShortConfig()
        {
            AddJob(Job.ShortRun.WithWarmupCount(2).WithIterationCount(6).WithLaunchCount(1));
        }
    }
}
