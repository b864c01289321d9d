using System.Globalization;
using System.Text;
using System.Xml;
using DrumPractice.MidiFrameWork;
using DrumPractice.MusicXml.Domain;
using DrumNote = DrumPractice.MidiFrameWork.Note;
using XmlNote = DrumPractice.MusicXml.Domain.Note;

namespace DrumPractice.TestSupport;

/// <summary>
/// Writes a converted drum score as a score-partwise 4.0 document: one instrument per drum on
/// MIDI channel 10, one measure per bar, the hands in voice 1 and, after a backup, the feet in
/// voice 2. Each note is written once, in the bar of its onset, lasting to its voice's next
/// onset (the last to the bar's end); a gap before a voice's first onset, and an empty voice,
/// become rests, and a rest at an onset a note holds is left out. Pitches are written an octave
/// above the converter's, where the percussion staff of a MusicXML file puts them.
/// </summary>
public static class MusicXmlWriter
{
    public static string Write(Anasyssheet analysis, string title = "Drums")
    {
        var drums = analysis.Bars_List
            .SelectMany(b => (b.All_Hand_Notes ?? []).Concat(b.All_Foot_Notes ?? []))
            .Where(n => n.pitch != null).Select(n => n.Noteid).Distinct().Order().ToList();

        var text = new MemoryStream();
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false), OmitXmlDeclaration = false };
        using (var xml = XmlWriter.Create(text, settings))
        {
            xml.WriteStartDocument();
            xml.WriteStartElement("score-partwise");
            xml.WriteAttributeString("version", "4.0");
            xml.WriteStartElement("work");
            xml.WriteElementString("work-title", title);
            xml.WriteEndElement();
            xml.WriteStartElement("part-list");
            xml.WriteStartElement("score-part");
            xml.WriteAttributeString("id", "P1");
            xml.WriteElementString("part-name", "Drums");
            foreach (int drum in drums)
            {
                xml.WriteStartElement("score-instrument");
                xml.WriteAttributeString("id", Instrument(drum));
                xml.WriteElementString("instrument-name", ((DrumType)drum).ToString());
                xml.WriteEndElement();
            }
            foreach (int drum in drums)
            {
                xml.WriteStartElement("midi-instrument");
                xml.WriteAttributeString("id", Instrument(drum));
                xml.WriteElementString("midi-channel", "10");
                xml.WriteElementString("midi-unpitched", N(drum + 1));
                xml.WriteEndElement();
            }
            xml.WriteEndElement();
            xml.WriteEndElement();

            xml.WriteStartElement("part");
            xml.WriteAttributeString("id", "P1");
            var bars = analysis.Bars_List;
            (int, int)? metre = null;
            float? tempo = null;
            for (int i = 0; i < bars.Count; i++)
            {
                var bar = bars[i];
                int length = i + 1 < bars.Count ? bars[i + 1].StartTime - bar.StartTime : bar.Numerator * analysis.Out_Ticks * 4 / Math.Max(bar.Denominator, 1);
                xml.WriteStartElement("measure");
                xml.WriteAttributeString("number", N(bar.Bar_id));
                if (metre != (bar.Numerator, bar.Denominator))
                {
                    metre = (bar.Numerator, bar.Denominator);
                    WriteAttributes(xml, analysis.Out_Ticks, bar, first: i == 0);
                }
                if (bar.Tempo > 0 && tempo != bar.Tempo)
                {
                    tempo = bar.Tempo;
                    WriteTempo(xml, (float)(60_000_000d / bar.Tempo));
                }
                WriteVoice(xml, analysis, bar, hands: true, length);
                xml.WriteStartElement("backup");
                xml.WriteElementString("duration", N(length));
                xml.WriteEndElement();
                WriteVoice(xml, analysis, bar, hands: false, length);
                xml.WriteEndElement();
            }
            xml.WriteEndElement();
            xml.WriteEndElement();
        }
        return Encoding.UTF8.GetString(text.ToArray());
    }

    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Instrument(int drum) => "P1-I" + N(drum);

    private static void WriteAttributes(XmlWriter xml, int ticks, Bar bar, bool first)
    {
        xml.WriteStartElement("attributes");
        xml.WriteElementString("divisions", N(ticks));
        if (first)
        {
            xml.WriteStartElement("key");
            xml.WriteElementString("fifths", "0");
            xml.WriteEndElement();
        }
        xml.WriteStartElement("time");
        xml.WriteElementString("beats", N(bar.Numerator));
        xml.WriteElementString("beat-type", N(bar.Denominator));
        xml.WriteEndElement();
        xml.WriteStartElement("clef");
        xml.WriteElementString("sign", "percussion");
        xml.WriteEndElement();
        xml.WriteEndElement();
    }

    private static void WriteTempo(XmlWriter xml, float perMinute)
    {
        string value = perMinute.ToString("0.######", CultureInfo.InvariantCulture);
        xml.WriteStartElement("direction");
        xml.WriteAttributeString("placement", "above");
        xml.WriteStartElement("direction-type");
        xml.WriteStartElement("metronome");
        xml.WriteElementString("beat-unit", "quarter");
        xml.WriteElementString("per-minute", value);
        xml.WriteEndElement();
        xml.WriteEndElement();
        xml.WriteStartElement("sound");
        xml.WriteAttributeString("tempo", value);
        xml.WriteEndElement();
        xml.WriteEndElement();
    }

    /// <summary>One note to write, with the analysed note it was made from where the writer needs its kind.</summary>
    private sealed record Entry(XmlNote Note, DrumNote? Source, bool First, bool Last);

    private static void WriteVoice(XmlWriter xml, Anasyssheet analysis, Bar bar, bool hands, int length)
    {
        var all = (hands ? bar.All_Hand_Notes : bar.All_Foot_Notes) ?? [];
        var groups = (hands ? bar.Legato_Hands : bar.Legato_Foots) ?? [];
        var sources = (hands ? analysis.Out_Legato_Hands : analysis.Out_Legato_Foots).FindAll(g => g.Exists(n => n.Bar_id == bar.Bar_id));
        var kept = Written(all, length);
        var marked = MarkedGroups(bar, hands, length);
        var member = new Dictionary<XmlNote, Entry>(ReferenceEqualityComparer.Instance);
        for (int g = 0; g < groups.Count && g < sources.Count; g++)
        {
            var group = groups[g];
            bool whole = marked.Contains(group);
            for (int m = 0; m < group.Count; m++)
                member[group[m]] = new Entry(group[m], sources[g][m], whole && m == 0, whole && m == group.Count - 1);
        }

        var onsets = kept.Select(n => n.StartTime).Distinct().Order().ToList();
        int voice = hands ? 1 : 2;
        if (onsets.Count == 0 || onsets[0] > 0)
            WriteRest(xml, onsets.Count == 0 ? length : onsets[0], voice, whole: onsets.Count == 0);
        foreach (var note in kept)
        {
            int next = onsets.FindIndex(o => o > note.StartTime);
            int duration = (next < 0 ? length : onsets[next]) - note.StartTime;
            bool chord = kept.FindIndex(o => o.StartTime == note.StartTime) != kept.IndexOf(note);
            WriteNote(xml, member.GetValueOrDefault(note) ?? new Entry(note, null, false, false), duration, chord);
        }
    }

    /// <summary>
    /// The notes of a voice written in a bar of <paramref name="length"/> ticks, in order: each note
    /// once, in the bar of its onset; a rest (or a gap filler, which has no drum) where a note
    /// sounds is left out, and of several rests at one onset only the first stays.
    /// </summary>
    public static List<XmlNote> Written(List<XmlNote> all, int length)
    {
        var inBar = all.Where(n => n.StartTime >= 0 && n.StartTime < length).ToList();
        var sounding = inBar.Where(n => !Silent(n)).Select(n => n.StartTime).ToHashSet();
        var kept = inBar.Where(n => !Silent(n) || !sounding.Contains(n.StartTime)).ToList();
        return kept.Where((n, i) => !Silent(n) || kept.FindIndex(o => Silent(o) && o.StartTime == n.StartTime) == i).ToList();
    }

    /// <summary>
    /// The tuplet groups of a bar's voice that are written with their start and stop marks: those
    /// lying wholly in the bar with both ends written and no earlier marked group still open
    /// between them. Any other mark would pair with the wrong one on reading (a start in one
    /// measure and a stop in the next, a stop whose start was left out, interleaved groups).
    /// </summary>
    public static List<List<XmlNote>> MarkedGroups(Bar bar, bool hands, int length)
    {
        var all = (hands ? bar.All_Hand_Notes : bar.All_Foot_Notes) ?? [];
        var groups = (hands ? bar.Legato_Hands : bar.Legato_Foots) ?? [];
        var kept = Written(all, length);
        var marked = new List<List<XmlNote>>();
        int openUntil = -1;
        foreach (var group in groups.OrderBy(g => kept.IndexOf(g[0])))
        {
            int first = kept.IndexOf(group[0]), last = kept.IndexOf(group[^1]);
            if (first < 0 || last < first || !group.TrueForAll(n => n.StartTime >= 0 && n.StartTime < length) || first <= openUntil)
                continue;
            marked.Add(group);
            openUntil = last;
        }
        return marked;
    }

    /// <summary>A rest, or a note with no drum to sound (a tuplet's gap filler): written as a rest.</summary>
    public static bool Silent(XmlNote note) => note.rest || note.pitch == null;

    private static void WriteRest(XmlWriter xml, int duration, int voice, bool whole)
    {
        xml.WriteStartElement("note");
        xml.WriteStartElement("rest");
        if (whole)
            xml.WriteAttributeString("measure", "yes");
        xml.WriteEndElement();
        xml.WriteElementString("duration", N(duration));
        xml.WriteElementString("voice", N(voice));
        xml.WriteEndElement();
    }

    private static void WriteNote(XmlWriter xml, Entry entry, int duration, bool chord)
    {
        var note = entry.Note;
        xml.WriteStartElement("note");
        if (chord)
            xml.WriteElementString("chord", "");
        if (note.pitch is { } pitch && !note.rest)
        {
            xml.WriteStartElement("unpitched");
            xml.WriteElementString("display-step", pitch.step.ToString());
            xml.WriteElementString("display-octave", N(pitch.octave + 1));
            xml.WriteEndElement();
        }
        else
        {
            xml.WriteElementString("rest", "");
        }
        xml.WriteElementString("duration", N(duration));
        if (note.pitch != null && !note.rest)
        {
            xml.WriteStartElement("instrument");
            xml.WriteAttributeString("id", Instrument(note.Noteid));
            xml.WriteEndElement();
        }
        xml.WriteElementString("voice", N(note.voice));
        xml.WriteElementString("type", TypeName(note.type));
        if (note.dot)
            xml.WriteElementString("dot", "");
        if (entry.Source is { } source && Ratio(source.Type) is var (actual, normal))
        {
            xml.WriteStartElement("time-modification");
            xml.WriteElementString("actual-notes", N(actual));
            xml.WriteElementString("normal-notes", N(normal));
            xml.WriteEndElement();
        }
        if (note.stem != StemType.none && !note.rest)
            xml.WriteElementString("stem", note.stem.ToString());
        if (note.pitch?.notehead is { } head && !note.rest)
            xml.WriteElementString("notehead", head);
        foreach (var beam in note.beam ?? [])
        {
            xml.WriteStartElement("beam");
            xml.WriteAttributeString("number", N(beam.number));
            xml.WriteString(beam.type switch
            {
                beam_value_data_type.begin => "begin",
                beam_value_data_type._continue => "continue",
                beam_value_data_type.end => "end",
                beam_value_data_type.forward_hook => "forward hook",
                _ => "backward hook",
            });
            xml.WriteEndElement();
        }
        if (note.notation?.tuplet is { } tuplet && (entry.First || entry.Last))
        {
            xml.WriteStartElement("notations");
            xml.WriteStartElement("tuplet");
            xml.WriteAttributeString("type", entry.Last && !entry.First ? "stop" : tuplet.type == Tuplet_Type.stop ? "stop" : "start");
            xml.WriteAttributeString("bracket", tuplet.bracket == Yes_No.yes ? "yes" : "no");
            xml.WriteAttributeString("placement", tuplet.placement == placementType.above ? "above" : "below");
            xml.WriteEndElement();
            xml.WriteEndElement();
        }
        xml.WriteEndElement();
    }

    /// <summary>The actual and normal note counts of a tuplet kind; none for a plain value.</summary>
    public static (int Actual, int Normal)? Ratio(NoteType type)
    {
        string name = type.ToString();
        if (!name.StartsWith("Eight", StringComparison.Ordinal) && !name.StartsWith("Sixteen", StringComparison.Ordinal)
            && !name.StartsWith("Thirtytwo", StringComparison.Ordinal) && !name.StartsWith("Quarter", StringComparison.Ordinal))
            return null;
        string digits = new(name.SkipWhile(c => !char.IsDigit(c)).ToArray());
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int actual))
            return null;
        int normal = actual switch { 3 => 2, 5 or 6 or 7 => 4, _ => 8 };
        return (actual, normal);
    }

    private static string TypeName(Notetype type) => type switch
    {
        Notetype.whole => "whole",
        Notetype.half => "half",
        Notetype.eighth => "eighth",
        Notetype._16th => "16th",
        Notetype._32nd => "32nd",
        _ => "quarter",
    };
}
