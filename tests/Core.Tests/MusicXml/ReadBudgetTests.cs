using System.Text;
using DrumPractice.MusicXml;

namespace DrumPractice.Core.Tests.MusicXml;

/// <summary>
/// The read's work is bounded by the file's size: notes, measures and beats, charged the bytes
/// of their shortest honest writing, may come to the file's size plus 1 MiB. Files that claim more
/// fail with a reason naming the measure; real scores of any size under the cap read.
/// </summary>
[Collection(MusicXmlCollection.Name)]
public class ReadBudgetTests : MusicXmlTest
{
    private const string Head = "<?xml version=\"1.0\"?>\n<score-partwise><part-list/><part id=\"P1\">";
    private const string Tail = "</part></score-partwise>\n";

    private static string Repeat(string unit, int count) => new StringBuilder(unit.Length * count).Insert(0, unit, count).ToString();

    public enum Shape { LongBarCarried, EmptyNotes, EmptyMeasures, EmptyForwards }

    /// <summary>Small files (under 2 MB) that claim far more than their bytes hold.</summary>
    private static string Hostile(Shape shape) => shape switch
    {
        // One bar of 4096 quarters, its metre carried into 10,000 empty measures: 41 million beats from 100 KB.
        Shape.LongBarCarried => Head + "<measure number=\"1\"><attributes><divisions>1</divisions><time><beats>4096</beats><beat-type>4</beat-type></time></attributes></measure>"
            + Repeat("<measure/>", 10_000) + Tail,
        Shape.EmptyNotes => Head + "<measure number=\"1\">" + Repeat("<note/>", 40_000) + "</measure>" + Tail,
        Shape.EmptyMeasures => Head + "<measure number=\"1\"/>" + Repeat("<measure/>", 150_000) + Tail,
        _ => Head + "<measure number=\"7\">" + Repeat("<forward/>", 40_000) + "</measure>" + Tail,
    };

    [Theory]
    [InlineData(Shape.LongBarCarried, "too many beats", 57)]
    [InlineData(Shape.EmptyNotes, "too many notes", 0)]
    [InlineData(Shape.EmptyMeasures, "too many measures", 127_434)]
    [InlineData(Shape.EmptyForwards, "too many notes", 0)]
    public void A_file_that_claims_more_than_its_bytes_hold_fails_naming_the_measure(Shape shape, string reason, int measure)
    {
        Read(new MusicXmlBuilder().Title("kept").Measure(m => m.Note()));
        string path = Write(Hostile(shape));

        var e = Assert.Throws<MusicXmlException>(() => MusicXmlParser.GetScore(path));

        Assert.StartsWith(reason, e.Reason);
        Assert.Contains(new FileInfo(path).Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes", e.Reason);
        // The measure where the budget ran out: the file's bytes plus 1 MiB, spent in order.
        Assert.Equal(measure, e.MeasureIndex);
        Assert.Contains($"measure {measure}", e.Message);
        Assert.Equal("kept", MusicXmlParser.score.Title);
    }

    public static TheoryData<string, int> HonestShapes => new()
    {
        // The same shapes written honestly, at least as many records as the hostile ones: they read.
        { "<measure number=\"1\"><attributes><divisions>1</divisions><time><beats>4</beats><beat-type>4</beat-type></time></attributes></measure>" + Repeat("<measure/>", 10_000), 10_001 },
        { "<measure number=\"1\">" + Repeat("<note><rest/><duration>1</duration></note>", 40_000) + "</measure>", 1 },
        { Repeat("<measure number=\"1\"><note><rest/><duration>4</duration></note></measure>", 150_000), 150_000 },
        // One long bar in a small file is within the floor.
        { "<measure number=\"1\"><attributes><divisions>1</divisions><time><beats>4096</beats><beat-type>4</beat-type></time></attributes></measure>" + Repeat("<measure/>", 60), 61 },
    };

    [Theory]
    [MemberData(nameof(HonestShapes))]
    public void Files_that_hold_what_they_claim_read(string measures, int count)
    {
        var score = Read(Head + measures + Tail);
        Assert.Equal(count, Measures(score).Count);
    }

    [Fact]
    public void A_loaded_document_read_again_is_charged_its_beats_once()
    {
        // Beats for most of the budget: 60 bars of 4096 quarters in a small file.
        string path = Write(Head + "<measure number=\"1\"><attributes><divisions>1</divisions><time><beats>4096</beats><beat-type>4</beat-type></time></attributes></measure>"
            + Repeat("<measure/>", 59) + Tail);
        var document = MusicXmlParser.GetXmlDocument(path, null);
        MusicXmlParser.prepare_score(document);
        MusicXmlParser.prepare_score(document);
        Assert.Equal(60 * 4096, MusicXmlParser.score.Tempobeats.Count);
    }

    [Fact]
    public void A_real_drum_score_near_the_size_cap_reads()
    {
        // Sixteenth hi-hats over kick and snare, written as tightly as real files get: no layout, no whitespace.
        const string hat = "<note><unpitched><display-step>G</display-step><display-octave>5</display-octave></unpitched><duration>1</duration><voice>1</voice><type>16th</type></note>";
        const string kick = "<note><unpitched><display-step>F</display-step><display-octave>4</display-octave></unpitched><duration>4</duration><voice>2</voice><type>quarter</type></note>";
        string bar = Repeat(hat, 16) + "<backup><duration>16</duration></backup>" + Repeat(kick, 4);
        int bars = (int)((MusicXmlDocument.MaxFileBytes - 4096) / (bar.Length + 40));
        var sb = new StringBuilder(Head, (int)MusicXmlDocument.MaxFileBytes);
        sb.Append("<measure number=\"1\"><attributes><divisions>4</divisions><time><beats>4</beats><beat-type>4</beat-type></time></attributes>")
          .Append(bar).Append("</measure>");
        for (int i = 2; i <= bars; i++)
            sb.Append("<measure number=\"").Append(i).Append("\">").Append(bar).Append("</measure>");
        sb.Append(Tail);
        string path = Write(sb.ToString());
        Assert.InRange(new FileInfo(path).Length, MusicXmlDocument.MaxFileBytes - 200_000, MusicXmlDocument.MaxFileBytes);

        MusicXmlParser.GetScore(path);

        Assert.Equal(bars, Measures(MusicXmlParser.score).Count);
        Assert.Equal(bars * 4, MusicXmlParser.score.Tempobeats.Count);
    }
}
