/*
 * Checks the MusicXML reader against a folder of real score files. Each file is read with
 * MusicXmlParser.GetScore, which leaves its result in the static MusicXmlParser.score, and that
 * score is then compared with counts taken separately by walking the same file with an XmlReader.
 * A file may fail instead, but only with a MusicXmlException that names it. Two further tests
 * require the uncompressed files to read without failure and pin the note times of a few of them.
 */
using System.Xml;
using DrumPractice.MusicXml;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.Core.Tests.MusicXml;

/// <summary>The shared collection of real MusicXML files: each reads, or fails with the reader's own exception.</summary>
[Collection(MusicXmlCollection.Name)]
public class RealFileTests : MusicXmlTest
{
    public static TheoryData<string> Files => TestData.Files("musicxml", "*.*");

    /// <summary>
    /// Measures is in document order, so it can be compared with the score's measure list position
    /// by position.
    /// </summary>
    private sealed record Counts(int Credits, List<(int Notes, int Barlines, int Directions)> Measures);

    /// <summary>What a plain reader finds: the root's credits and, per measure of the first part, its notes, barlines and directions.</summary>
    private static Counts Count(string path)
    {
        // Score files often open with a DOCTYPE, on which XmlReader throws by default. Ignore
        // skips it, and the null resolver keeps external files from being fetched.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        using var reader = XmlReader.Create(path, settings);
        int credits = 0;
        var measures = new List<(int, int, int)>();
        bool inFirstPart = false, partSeen = false;
        (int n, int b, int d) current = default;
        while (reader.Read())
        {
            // Depth counts from the root at 0, so a part is at 1, a measure at 2 and a note at 3.
            // An end tag has the depth of its start tag, so the measure's tallies are complete
            // here.
            if (reader.NodeType == XmlNodeType.EndElement && reader.Depth == 2 && reader.Name == "measure" && inFirstPart)
                measures.Add(current);
            if (reader.NodeType == XmlNodeType.EndElement && reader.Depth == 1 && reader.Name == "part")
                inFirstPart = false;
            if (reader.NodeType != XmlNodeType.Element)
                continue;
            switch (reader.Depth, reader.Name)
            {
                case (1, "credit"): credits++; break;
                // Later parts find partSeen already true, so their measures are left out of the
                // count.
                case (1, "part"): inFirstPart = !partSeen; partSeen = true; break;
                case (2, "measure") when inFirstPart:
                    current = default;
                    // A self-closing measure raises no EndElement, so it is added here with zero
                    // counts.
                    if (reader.IsEmptyElement) measures.Add(current);
                    break;
                case (3, "note") when inFirstPart: current.n++; break;
                case (3, "barline") when inFirstPart: current.b++; break;
                case (3, "direction") when inFirstPart: current.d++; break;
            }
        }
        return new Counts(credits, measures);
    }

    [TestDataTheory]
    [MemberData(nameof(Files))]
    public void A_real_file_reads_or_fails_with_the_readers_exception(string file)
    {
        string path = TestData.PathOf("musicxml", file);
        // The pattern "*.*" lists this text file too, and it is no score to judge.
        if (file == "LICENSE")
            return;
        try
        {
            MusicXmlParser.GetScore(path);
        }
        catch (MusicXmlException e)
        {
            Assert.Equal(path, e.FileName);
            return;
        }

        var score = MusicXmlParser.score;
        var expected = Count(path);
        Assert.Equal(expected.Credits, score.Credit!.Count);
        var measures = score.part!.measures!;
        // Tuples compare by value, so this checks the number of measures, their order and all
        // three counts of each.
        Assert.Equal(expected.Measures, measures.Select(m => (m.notes.Count, m.barline.Count, m.directions.Count)));

        float previousEnd = 0;
        foreach (var measure in measures)
        {
            Assert.True(float.IsFinite(measure.time) && float.IsFinite(measure.end_time), $"measure {measure.number} has finite times");
            // The tolerance of 0.0001 seconds absorbs float rounding in the summed times.
            Assert.True(measure.time >= previousEnd - 1e-4f, $"measure {measure.number} starts before the one before it ended");
            Assert.True(measure.end_time >= measure.time, $"measure {measure.number} ends before it starts");
            Assert.All(measure.notes, n => Assert.True(float.IsFinite(n.time)));
            Assert.All(measure.tempo_time_array, t => Assert.True(float.IsFinite(t) && t >= 0));
            previousEnd = measure.end_time;
        }
        Assert.All(score.Tempobeats, b => Assert.True(float.IsFinite(b.time)));
    }

    [TestDataFact]
    public void Every_uncompressed_file_of_the_collection_reads()
    {
        int read = 0, failed = 0;
        var failures = new List<string>();
        foreach (var file in Directory.GetFiles(TestData.PathOf("musicxml"), "*.xml"))
        {
            try
            {
                MusicXmlParser.GetScore(file);
                read++;
            }
            catch (MusicXmlException e)
            {
                failed++;
                failures.Add(e.Message);
            }
        }
        Assert.True(failed == 0, $"{read} read, {failed} failed:\n" + string.Join("\n", failures));
        // Without this floor an empty folder would pass with nothing read.
        Assert.True(read > 100);
        // The "*.xml" pattern above leaves this file out; it has to be refused with a message that
        // says why.
        Assert.Contains("compressed", Assert.Throws<MusicXmlException>(() => MusicXmlParser.GetScore(TestData.PathOf("musicxml", "90a-Compressed-MusicXML.mxl"))).Message);
    }

    public static TheoryData<string, int, float[]> TimedFiles => new()
    {
        // file, measure index, start times of its notes at 60 quarters a minute unless the file says otherwise
        { "03f-Rhythm-Forward.xml", 0, new[] { 1f, 3f } },
        { "02e-Rests-NoType.xml", 1, new[] { 1f, 1f } },
        // A dotted quarter at 100 is 150 quarters a minute.
        { "31c-MetronomeMarks.xml", 0, new[] { 0f, 0.4f, 0.8f, 1.2f } },
    };

    [TestDataTheory]
    [MemberData(nameof(TimedFiles))]
    public void Forwards_pickups_and_metronome_units_of_real_files_give_their_times(string file, int measure, float[] times)
    {
        MusicXmlParser.GetScore(TestData.PathOf("musicxml", file));
        var notes = MusicXmlParser.score.part!.measures![measure].notes;
        // At 150 quarters a minute a quarter lasts 60 / 150 = 0.4 seconds, which a float cannot
        // hold exactly, hence the tolerance.
        Assert.Equal(times, notes.Select(n => n.time), (a, b) => Math.Abs(a - b) < 1e-5);
    }
}
