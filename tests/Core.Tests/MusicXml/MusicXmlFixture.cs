using System.Globalization;
using DrumPractice.MusicXml;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.Core.Tests.MusicXml;

/// <summary>The reader keeps one static score, log hook and id source: its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MusicXmlCollection
{
    public const string Name = "MusicXml reader (static score)";
}

/// <summary>
/// Base of the reader's tests: writes built documents into a private folder, reads them through
/// the public entry point, and records the log lines of the read. Ids count up from 1.
/// </summary>
public abstract class MusicXmlTest : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "musicxml-tests-" + Guid.NewGuid().ToString("N"));
    private readonly CultureInfo savedCulture = CultureInfo.CurrentCulture;
    private static readonly Func<Guid> defaultIds;

    // Taken before any test replaces it.
    static MusicXmlTest() => defaultIds = MusicXmlParser.NoteIdSource;
    private int nextId;
    private int files;

    protected MusicXmlTest()
    {
        Directory.CreateDirectory(folder);
        MusicXmlLog.Sink = (level, message) => Log.Add((level, message));
        MusicXmlParser.NoteIdSource = () => new Guid(++nextId, 0, 0, new byte[8]);
    }

    protected List<(MusicXmlLogLevel Level, string Message)> Log { get; } = new();

    protected IEnumerable<string> Warnings => Log.Where(l => l.Level == MusicXmlLogLevel.Warning).Select(l => l.Message);

    protected IEnumerable<string> DebugLines => Log.Where(l => l.Level == MusicXmlLogLevel.Debug).Select(l => l.Message);

    protected string Folder => folder;

    /// <summary>The id source the reader starts with.</summary>
    protected static Func<Guid> DefaultIds => defaultIds;

    protected string Write(string text, string? name = null)
    {
        string path = Path.Combine(folder, name ?? $"score{++files}.xml");
        File.WriteAllText(path, text);
        return path;
    }

    protected string Write(MusicXmlBuilder builder) => Write(builder.ToString());

    /// <summary>Reads the built document into the static score and returns it.</summary>
    protected Score Read(MusicXmlBuilder builder) => Read(builder.ToString());

    protected Score Read(string text)
    {
        MusicXmlParser.GetScore(Write(text));
        return MusicXmlParser.score;
    }

    /// <summary>A read that must fail: the exception the reader raised.</summary>
    protected MusicXmlException ReadFails(MusicXmlBuilder builder) =>
        Assert.Throws<MusicXmlException>(() => MusicXmlParser.GetScore(Write(builder)));

    protected static MusicXmlBuilder OneMeasure(Action<MeasureBuilder> fill) =>
        new MusicXmlBuilder().Measure(m => fill(m.Attributes(divisions: 1, beats: "4", beatType: 4)));

    protected static List<Measure> Measures(Score score) => score.part!.measures!;

    protected static Note FirstNote(Score score) => Measures(score)[0].notes[0];

    protected static void UnderCulture(string name, Action action)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = name.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(name);
        try
        {
            action();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    public virtual void Dispose()
    {
        MusicXmlLog.Sink = null;
        MusicXmlParser.NoteIdSource = defaultIds;
        CultureInfo.CurrentCulture = savedCulture;
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
