/*
 * Takes MIDI grooves through analysis, bar conversion, MusicXML writing and reading, and compares
 * what comes back with what went in. Converted does the steps up to the converted bars. The theory
 * then checks the written text for structure and schema validity, the read score note by note, and
 * last a second analysis loaded from that score. Hands are written as voice 1 and feet as voice 2,
 * and onsets are ticks counted from the start of the bar. The compiled schema is shared between
 * cases; without it the theory leaves out the validation and still does the rest.
 */
using System.Xml;
using System.Xml.Linq;
using System.Xml.Schema;
using DrumPractice.Core.Tests.MusicXml;
using DrumPractice.MusicXml;
using DrumPractice.MusicXml.Domain;
using Copy = DrumPractice.MidiFrameWork;

namespace DrumPractice.Core.Tests.MusicXmlConversion;

/// <summary>
/// Each groove analysed, converted, written as MusicXML and read back: the notes come back
/// where the converter put them, the document is valid MusicXML 4.0, and the second analyser
/// takes the same metres and drums from it.
/// </summary>
[Collection(MusicXmlCollection.Name)]
public class GrooveRoundTripTests : MusicXmlTest
{
    public static TheoryData<string> GrooveFiles => TestData.Files("midi/groove", "*.mid");

    /// <summary>
    /// Lazy, so the schema is parsed and compiled once at first use and then serves the later
    /// cases.
    /// </summary>
    private static readonly Lazy<XmlSchemaSet?> schema = new(LoadSchema);

    /// <summary>The MusicXML 4.0 schema, its two imports added first and nothing fetched; null when the folder is absent.</summary>
    private static XmlSchemaSet? LoadSchema()
    {
        // Only musicxml.xsd is looked for; if it is there but one of its two imports is not,
        // opening the import throws instead of giving null.
        if (!TestData.Available || !File.Exists(TestData.PathOf("musicxml-schema", "musicxml.xsd")))
            return null;
        var set = new XmlSchemaSet { XmlResolver = null };
        // A DOCTYPE would make the reader throw under the default setting, so it is ignored.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        foreach (string name in new[] { "xml.xsd", "xlink.xsd", "musicxml.xsd" })
        {
            using var reader = XmlReader.Create(TestData.PathOf("musicxml-schema", name), settings);
            // The null namespace makes the set take the target namespace from the schema itself.
            set.Add(null, reader);
        }
        set.Compile();
        return set;
    }

    /// <summary>
    /// The broken document shows that validation can fail at all. Both the opening and the closing
    /// tag are renamed, so the text stays well formed and the schema has to refuse it, not the
    /// parser.
    /// </summary>
    [TestDataFact]
    public void The_schema_loads_offline_and_refuses_a_broken_document()
    {
        var set = schema.Value;
        Assert.NotNull(set);
        string text = MusicXmlWriter.Write(Converted("drummer1/eval_session/1_funk-groove1_138_beat_4-4.mid"));
        AssertValid(text, set);
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => AssertValid(text.Replace("<voice>", "<voise>").Replace("</voice>", "</voise>"), set));
    }

    /// <summary>
    /// ConvertBar works on the bars in place, so the returned analysis holds the converted hand and
    /// foot notes that the tests read. The file name is relative to the groove folder.
    /// </summary>
    private static Copy.Anasyssheet Converted(string file)
    {
        var analysis = new Copy.Anasyssheet();
        analysis.LoadMidi(TestData.PathOf("midi", "groove", file), 1);
        foreach (var bar in analysis.Bars_List)
            DrumScoreConversion.ConvertBar(analysis, bar);
        return analysis;
    }

    [TestDataTheory]
    [MemberData(nameof(GrooveFiles))]
    public void A_groove_comes_back_from_its_musicxml(string file)
    {
        var analysis = Converted(file);
        string text = MusicXmlWriter.Write(analysis);

        AssertStructure(text, analysis);
        if (schema.Value is { } set)
            AssertValid(text, set);

        var score = Read(text);
        var measures = Measures(score);
        var bars = analysis.Bars_List;
        // This compares the counts as well as the numbers, so the loops below can use one index
        // for bars and measures.
        Assert.Equal(bars.Select(b => b.Bar_id), measures.Select(m => m.number));
        for (int i = 0; i < bars.Count; i++)
        {
            // A bar lasts until the next one starts: starts at 1920 and 3840 give 1920. The last
            // bar has no next one, so int.MaxValue leaves its notes without an upper limit.
            int length = i + 1 < bars.Count ? bars[i + 1].StartTime - bars[i].StartTime : int.MaxValue;
            AssertVoice(bars[i].All_Hand_Notes!, measures[i], 1, length);
            AssertVoice(bars[i].All_Foot_Notes!, measures[i], 2, length);
        }

        var second = new Copy.Anasyssheet();
        second.LoadXML(score);
        Assert.Equal(bars.Select(b => (b.Numerator, b.Denominator)), second.Bars_List.Select(b => (b.Numerator, b.Denominator)));
        for (int i = 0; i < bars.Count; i++)
        {
            int length = i + 1 < bars.Count ? bars[i + 1].StartTime - bars[i].StartTime : int.MaxValue;
            var back = second.Bars_List[i];
            // Back from the file, the plain feet are every foot note but the marked ends of the tuplets;
            // only marked groups come back as groups.
            var markedFeet = MusicXmlWriter.MarkedGroups(bars[i], hands: false, length);
            var markedHands = MusicXmlWriter.MarkedGroups(bars[i], hands: true, length);
            // Notes are compared by reference, because two foot notes with equal values must still
            // count as two. A group of one note adds the same reference twice and the set keeps it
            // once.
            var ends = markedFeet.SelectMany(g => new[] { g[0], g[^1] }).ToHashSet(ReferenceEqualityComparer.Instance);
            // Order matters here: the plain feet must come back in the order in which the
            // converter listed them.
            Assert.Equal(Sounding(bars[i].All_Foot_Notes!, length).Where(n => !ends.Contains(n)).Select(n => Placed(n.drumtype)),
                back.Normal_Foots!.Select(n => n.drumtype));
            var members = back.Legato_Hands!.Concat(back.Legato_Foots!).SelectMany(g => g).Where(n => !n.rest).Select(n => n.drumtype);
            // A group read back runs over every note of its voice from its start to its stop.
            var analysed = new[] { (markedHands, bars[i].All_Hand_Notes!), (markedFeet, bars[i].All_Foot_Notes!) }
                .SelectMany(part => part.Item1.SelectMany(g => Sounding(
                    part.Item2.GetRange(part.Item2.IndexOf(g[0]), part.Item2.IndexOf(g[^1]) - part.Item2.IndexOf(g[0]) + 1), length)))
                .Select(n => Placed(n.drumtype));
            // Both sides are sorted, so this compares which drums occur and how often, not their
            // order within or between groups.
            Assert.Equal(analysed.Order(), members.Order());
        }
    }

    /// <summary>Side stick, open hi-hat and ride bell sit where snare, closed hi-hat and ride sit.</summary>
    private static Copy.DrumType Placed(Copy.DrumType drum) => drum switch
    {
        Copy.DrumType.SnareBell => Copy.DrumType.Snare,
        Copy.DrumType.HitHatO => Copy.DrumType.HitHatC,
        Copy.DrumType.RideBell => Copy.DrumType.Ride,
        _ => drum,
    };

    /// <summary>
    /// The upper limit is exclusive: with a length of 1920 a note at 1919 counts and one at 1920
    /// belongs to the next bar.
    /// </summary>
    private static IEnumerable<Note> Sounding(IEnumerable<Note> notes, int length) =>
        notes.Where(n => !n.rest && n.pitch != null && n.StartTime >= 0 && n.StartTime < length);

    /// <summary>
    /// Pairs the sounding notes by position in their lists, so both sides must keep the same order.
    /// The octave read is one above the converter's: 4 there is 5 here.
    /// </summary>
    private static void AssertVoice(List<Note> converted, Measure measure, int voice, int length)
    {
        var expected = Sounding(converted, length).ToList();
        var read = measure.notes.Where(n => n.voice == voice && !n.rest).ToList();
        // Checked before the loop, which would otherwise run past the end of the shorter list.
        Assert.Equal(expected.Count, read.Count);
        for (int k = 0; k < expected.Count; k++)
        {
            var (want, got) = (expected[k], read[k]);
            string where = $"measure {measure.number}, voice {voice}, note {k}";
            Assert.True(want.StartTime == got.StartTime, $"{where}: onset {got.StartTime}, not {want.StartTime}");
            // A chord's first written note is its first note with a drum.
            bool chord = expected.FindIndex(n => n.StartTime == want.StartTime) != k;
            // With onsets 0, 0 and 480 the expected chord flags are false, true and false.
            Assert.Equal((want.type, want.dot, chord, want.stem), (got.type, got.dot, got.chord, got.stem));
            // The converter's own flag is compared only where its first entry at this onset
            // sounds. If that entry is a rest or has no pitch, the first written note is a later
            // one and the two flags need not agree.
            if (converted.Find(n => n.StartTime == want.StartTime) is { pitch: not null, rest: false })
                Assert.Equal(want.chord, chord);
            // The reader keeps no note head; the document's are checked on the text.
            Assert.Equal((want.pitch!.step, want.pitch.octave + 1), (got.pitch!.step, got.pitch.octave));
            Assert.Equal(want.beam!.Select(b => (b.number, b.type)), got.beam!.Select(b => (b.number, b.type)));
            // The reader counts in single-precision seconds, measure after measure: past a few minutes
            // its rounding alone reaches a millisecond.
            float tolerance = Math.Max(1f, want.time * 3e-6f);
            // The converter's time is in milliseconds and the reader's in seconds, hence the
            // factor 1000. The tolerance stays at 1 ms up to about 333,000 ms; at 600,000 ms it is
            // 1.8 ms.
            Assert.True(Math.Abs(want.time - got.time * 1000) <= tolerance, $"{where}: at {got.time * 1000} ms, not {want.time} ms");
            if (want.notation?.tuplet == null)
                Assert.Null(got.notation?.tuplet);
        }
    }

    /// <summary>Every voice of every measure lasts exactly its bar, and every instrument a note names is declared.</summary>
    private static void AssertStructure(string text, Copy.Anasyssheet analysis)
    {
        var document = XDocument.Parse(text);
        var declared = document.Descendants("score-instrument").Select(e => (string)e.Attribute("id")!).ToHashSet();
        Assert.All(document.Descendants("midi-instrument"), e => Assert.Contains((string)e.Attribute("id")!, declared));
        Assert.All(document.Descendants("instrument"), e => Assert.Contains((string)e.Attribute("id")!, declared));
        var bars = analysis.Bars_List;
        var measures = document.Descendants("measure").ToList();
        for (int i = 0; i < measures.Count; i++)
        {
            // The last bar takes its length from its metre, since the sums below need an exact
            // number. At 480 ticks a quarter, 6/8 gives 6 * 480 * 4 / 8 = 1440; multiplying first
            // keeps the integer division from cutting off a part.
            int length = i + 1 < bars.Count ? bars[i + 1].StartTime - bars[i].StartTime
                : bars[i].Numerator * analysis.Out_Ticks * 4 / bars[i].Denominator;
            foreach (string voice in new[] { "1", "2" })
            {
                // Chord members sound together with the note before them and take no time of their
                // own, so they are left out; rests are counted.
                int sum = measures[i].Elements("note").Where(n => (string?)n.Element("voice") == voice && n.Element("chord") == null)
                    .Sum(n => (int)n.Element("duration")!);
                Assert.True(sum == length, $"measure {i + 1} voice {voice} lasts {sum}, not {length}");
            }
            // The backup must go back one whole bar, or the second voice would not start at the
            // beginning of the measure.
            Assert.Equal(length, (int)measures[i].Element("backup")!.Element("duration")!);
            // Heads of both voices are sorted before comparing, so the order in which the voices
            // are written plays no part.
            var heads = bars[i].All_Hand_Notes!.Concat(bars[i].All_Foot_Notes!)
                .Where(n => !n.rest && n.pitch?.notehead != null && n.StartTime < length).Select(n => n.pitch!.notehead).Order();
            Assert.Equal(heads, measures[i].Descendants("notehead").Select(h => h.Value).Order());
        }
    }

    private static void AssertValid(string text, XmlSchemaSet set)
    {
        var errors = new List<string>();
        var settings = new XmlReaderSettings { ValidationType = ValidationType.Schema, Schemas = set, XmlResolver = null, DtdProcessing = DtdProcessing.Ignore };
        // With a handler the reader goes on after an error instead of throwing, so several faults
        // can be reported together.
        settings.ValidationEventHandler += (_, e) => errors.Add($"{e.Severity} line {e.Exception?.LineNumber}: {e.Message}");
        using (var reader = XmlReader.Create(new StringReader(text), settings))
        {
            // Validation happens while the reader advances, so this empty loop does the work.
            while (reader.Read()) { }
        }
        Assert.True(errors.Count == 0, string.Join("\n", errors.Take(5)));
    }
}
