using DrumPractice.MusicXml.Domain;

namespace DrumPractice.MusicXml;

/// <summary>
/// Reads one MusicXML score-partwise file into the one <see cref="score"/>: the title, the
/// identification, the defaults, the credits and the first part, measure by measure, then times it.
/// A read fills a fresh model and copies it into <see cref="score"/> only when everything
/// succeeded, so a file that fails leaves the score of the last good read.
/// </summary>
public static partial class MusicXmlParser
{
    /// <summary>Layout units per millimetre (360 / 25.4).</summary>
    public const float conversion_param = 14.17322826385498f;

    /// <summary>The text a document callback receives before the file is loaded.</summary>
    public const string DocumentDeclaredMessage = "XmlDocument 对象声明成功";

    private const string RootName = "score-partwise";

    public static Score score { get; } = new();

    /// <summary>The highest voice number the timing step times.</summary>
    public const int Voice_Max_Count = 4;

    /// <summary>Seconds per beat of the measure numbered 1, from the last read.</summary>
    public static float First_measure_per_beat_time { get; set; }

    /// <summary>Where note ids come from; each note's id is a new GUID as 32 lowercase hexadecimal digits.</summary>
    public static Func<Guid> NoteIdSource { get; set; } = RandomGuids.Next;

    public static void GetScore(string filename) => prepare_score(GetXmlDocument(filename, null));

    /// <summary>The same read as <see cref="GetScore"/>: <paramref name="xmls"/> is a path, not XML text.</summary>
    public static void GetScore_android_ios(string xmls) => prepare_score(MusicXmlDocument.Load(xmls));

    public static MusicXmlDocument GetXmlDocument(string filename, Action<string>? callback)
    {
        callback?.Invoke(DocumentDeclaredMessage);
        return MusicXmlDocument.Load(filename);
    }

    /// <summary>Reads the document into a fresh model, times it and, when all of it succeeded, copies it into <see cref="score"/>.</summary>
    public static void prepare_score(MusicXmlDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var fresh = new Score();
        var reading = new ScoreReading(document, fresh);
        reading.RequireScorePartwise();

        var title = document.Root.Find("work/work-title");
        if (title != null)
            fresh.Title = title.Text;
        fresh.Identification = reading.ReadIdentification();
        fresh.Defaults = reading.ReadDefaults();
        fresh.Credit = reading.ReadCredits();
        fresh.part = reading.ReadPart();

        var timing = new ScoreTiming(fresh, document.FileName, document.Budget.ForNextRead());
        timing.Caculate_Time();
        ScoreTiming.Caculate_Tempo(fresh);

        Commit(fresh, timing.FirstMeasurePerBeatTime);
    }

    public static string GetNodePath(string nodename) => string.Format("{0}/{1}", RootName, nodename);

    /// <summary>The first element down the path from the document (the root's name first), or null.</summary>
    public static MusicXmlElement? GetXmlNode(MusicXmlDocument document, string node)
    {
        ArgumentNullException.ThrowIfNull(document);
        int slash = node.IndexOf('/');
        string first = slash < 0 ? node : node[..slash];
        if (document.Root.Name != first)
            return null;
        return slash < 0 ? document.Root : document.Root.Find(node[(slash + 1)..]);
    }

    // These single steps read into the one score, as a caller that runs them one by one expects.

    public static Identification? GetIdentification(MusicXmlDocument document) =>
        new ScoreReading(document, score).ReadIdentification();

    public static Defaults? GetDefaults(MusicXmlDocument document) =>
        new ScoreReading(document, score).ReadDefaults();

    public static List<Credit> GetCredit(MusicXmlDocument document) =>
        new ScoreReading(document, score).ReadCredits();

    public static Part? GetPart(MusicXmlDocument document) =>
        new ScoreReading(document, score).ReadPart();

    /// <summary>Times the measures and notes of <see cref="score"/>.</summary>
    public static void Caculate_Time()
    {
        var timing = new ScoreTiming(score, "score");
        timing.Caculate_Time();
        if (timing.FirstMeasureTimed)
            First_measure_per_beat_time = timing.FirstMeasurePerBeatTime;
    }

    /// <summary>Rebuilds the beat list of <see cref="score"/> from its measures' beat times.</summary>
    public static void Caculate_Tempo() => ScoreTiming.Caculate_Tempo(score);

    /// <summary>
    /// A second, measure-local tie linker: each unlinked tie start takes the first later-numbered
    /// note of its measure that is not a chord member.
    /// </summary>
    public static void Check_others()
    {
        if (score.part?.measures is not { } measures)
            return;
        foreach (var measure in measures)
        {
            foreach (var note in measure.notes)
            {
                if (note.notation?.tied is not { relation_note: null, type: SlurType.start } tie)
                    continue;
                foreach (var other in measure.notes)
                {
                    if (other.number > note.number && !other.chord)
                    {
                        tie.relation_note = other;
                        tie.relation_measure = measure;
                        break;
                    }
                }
            }
        }
    }

    private static void Commit(Score fresh, float firstMeasurePerBeatTime)
    {
        score.Title = fresh.Title;
        score.Softwave = fresh.Softwave;
        score.Identification = fresh.Identification;
        score.Defaults = fresh.Defaults;
        score.Credit = fresh.Credit;
        score.part = fresh.part;
        score.Tempobeats = fresh.Tempobeats;
        score.Single_Quarter_BeatType = fresh.Single_Quarter_BeatType;
        score.measure_height = fresh.measure_height;
        score.divisions = fresh.divisions;
        First_measure_per_beat_time = firstMeasurePerBeatTime;
    }
}
