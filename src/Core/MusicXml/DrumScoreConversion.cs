using DrumPractice.MidiFrameWork;
using DrumPractice.MusicXml.Domain;
using DrumNote = DrumPractice.MidiFrameWork.Note;
using XmlNote = DrumPractice.MusicXml.Domain.Note;

namespace DrumPractice.MusicXml;

/// <summary>
/// Turns an analysed drum score into MusicXML notes, one bar at a time: note values and dots,
/// drum pitches and heads, stems and voices by part, chords, beams from the neighbours in the
/// beat, and tuplet marks. The converted notes hang on the bar's own lists; the analysis keeps
/// everything else, except the chord flags set on its notes.
/// </summary>
public static class DrumScoreConversion
{
    /// <summary>Converts one bar: hands (voice 1, stems up), then feet (voice 2, stems down).</summary>
    public static void ConvertBar(Anasyssheet analysis, Bar bar)
    {
        ArgumentNullException.ThrowIfNull(analysis);
        ArgumentNullException.ThrowIfNull(bar);

        var (plain, rests, groups, all) = ConvertPart(bar, analysis.Out_Normal_Hands, analysis.Out_Normal_Hands_Restsymbol,
            analysis.Out_Legato_Hands, voice: 1, StemType.up);
        (bar.Normal_Hands, bar.Rest_Hands, bar.Legato_Hands, bar.All_Hand_Notes) = (plain, rests, groups, all);

        (plain, rests, groups, all) = ConvertPart(bar, analysis.Out_Normal_Foots, analysis.Out_Normal_Foots_Restsymbol,
            analysis.Out_Legato_Foots, voice: 2, StemType.down);
        (bar.Normal_Foots, bar.Rest_Foots, bar.Legato_Foots, bar.All_Foot_Notes) = (plain, rests, groups, all);
    }

    private static (List<XmlNote>, List<XmlNote>, List<List<XmlNote>>, List<XmlNote>) ConvertPart(Bar bar,
        List<DrumNote> notes, List<DrumNote> restNotes, List<List<DrumNote>> tuplets, int voice, StemType stem)
    {
        var all = new List<XmlNote>();
        var plain = new List<XmlNote>();
        var selection = notes.FindAll(nt => nt.Bar_id == bar.Bar_id);
        foreach (var nt in selection)
        {
            var note = Made(nt, bar, voice);
            note.stem = stem;
            note.pitch = Get_DrumType(nt);
            note.drumtype = Noteid_2_DrumType(nt);
            note.time = (float)nt.Absolutetime;
            note.chord = Get_chord(selection, nt);
            note.beam = note.chord ? new List<Beam>() : Get_Beam(selection, nt);
            plain.Add(note);
            all.Add(note);
        }

        var rests = new List<XmlNote>();
        foreach (var nt in restNotes)
        {
            if (nt.Bar_id != bar.Bar_id || nt.Type == NoteType.NullNote)
                continue;
            var rest = Made(nt, bar, voice);
            rest.rest = true;
            all.Add(rest);
            rests.Add(rest);
        }

        var groups = new List<List<XmlNote>>();
        foreach (var group in tuplets)
        {
            if (!group.Exists(nt => nt.Bar_id == bar.Bar_id))
                continue;
            var members = new List<XmlNote>(group.Count);
            for (int i = 0; i < group.Count; i++)
            {
                var nt = group[i];
                var member = Made(nt, bar, voice);
                member.rest = Is_Rest(nt);
                member.stem = stem;
                member.pitch = Get_DrumType(nt);
                member.drumtype = Noteid_2_DrumType(nt);
                member.time = (float)nt.Absolutetime;
                member.chord = Get_chord(group, nt);
                member.beam = Get_Lega_Beam(group, nt);
                member.notation!.tuplet = new Tuplet
                {
                    type = i == group.Count - 1 ? Tuplet_Type.stop : Tuplet_Type.start,
                    bracket = Yes_No.yes,
                    number = 0,
                    placement = placementType.above,
                };
                all.Add(member);
                members.Add(member);
            }
            groups.Add(members);
        }

        return (plain, rests, groups, all.OrderBy(n => n.StartTime).ToList());
    }

    private static XmlNote Made(DrumNote nt, Bar bar, int voice)
    {
        bool dot = false;
        var type = Get_Type(nt, ref dot);
        return new XmlNote
        {
            duration = 0,
            voice = voice,
            StartTime = nt.Starttime - bar.StartTime,
            type = type,
            dot = dot,
            staff = 1,
            id = MusicXmlParser.NoteIdSource().ToString("N"),
            number = 0,
            beam = new List<Beam>(),
            notation = new Notations(),
            Noteid = nt.Noteid,
        };
    }

    /// <summary>The written value of an analysed note; sets <paramref name="dot"/> for a dotted one.</summary>
    public static Notetype Get_Type(DrumNote note, ref bool dot)
    {
        switch (note.Type)
        {
            case NoteType.WholeNote or NoteType.NullWholeNote:
                return Notetype.whole;
            case NoteType.HalfNote or NoteType.NullHalfNote:
                return Notetype.half;
            case NoteType.QuarterDotNote:
                dot = true;
                return Notetype.quarter;
            case NoteType.EightNote or NoteType.Eight3 or NoteType.Eight5 or NoteType.Eight6 or NoteType.Eight7
                or NoteType.Eight9 or NoteType.Eight10 or NoteType.Eight11 or NoteType.NullEightNote:
                return Notetype.eighth;
            case NoteType.EightDotNote or NoteType.EightDotDotNote or NoteType.NullEightDotNote:
                dot = true;
                return Notetype.eighth;
            case NoteType.SixteenNote or NoteType.Sixteen3 or NoteType.Sixteen5 or NoteType.Sixteen6 or NoteType.Sixteen7
                or NoteType.Sixteen9 or NoteType.Sixteen10 or NoteType.Sixteen11 or NoteType.NullSixteenNote:
                return Notetype._16th;
            case NoteType.SixteenDotNote or NoteType.NullSixteenDotNote:
                dot = true;
                return Notetype._16th;
            case NoteType.ThirtytwoNote or NoteType.Thirtytwo3 or NoteType.Thirtytwo5 or NoteType.Thirtytwo6 or NoteType.Thirtytwo7
                or NoteType.Thirtytwo9 or NoteType.Thirtytwo10 or NoteType.Thirtytwo11 or NoteType.NullThirtytwoNote:
                return Notetype._32nd;
            default:
                // Quarters, Quarter3, the dotted-dotted quarter and the longer rests, grace kinds and "no value".
                return Notetype.quarter;
        }
    }

    /// <summary>A rest of a plain value; the dotted rest kinds are not rests here.</summary>
    public static bool Is_Rest(DrumNote note) => note.Type is NoteType.NullWholeNote or NoteType.NullHalfNote
        or NoteType.NullQuarterNote or NoteType.NullEightNote or NoteType.NullSixteenNote or NoteType.NullThirtytwoNote;

    /// <summary>The drum's place and head on the percussion staff, or null for a number that names no drum.</summary>
    public static Pitch? Get_DrumType(DrumNote note)
    {
        (step_data_type step, int octave, string? head)? place = note.Noteid switch
        {
            36 => (step_data_type.F, 3, null),
            37 => (step_data_type.C, 4, "x"),
            38 => (step_data_type.C, 4, null),
            42 => (step_data_type.G, 4, "x"),
            43 => (step_data_type.A, 3, null),
            44 => (step_data_type.D, 3, null),
            45 => (step_data_type.D, 4, null),
            46 => (step_data_type.G, 4, "diamond"),
            47 => (step_data_type.E, 4, null),
            49 => (step_data_type.A, 4, "x"),
            51 => (step_data_type.F, 4, "x"),
            53 => (step_data_type.F, 4, "diamond"),
            57 => (step_data_type.B, 4, "x"),
            _ => null,
        };
        if (place is not { } p)
            return null;
        var pitch = new Pitch { step = p.step, octave = p.octave, alter = 0 };
        if (p.head != null)
            pitch.notehead = p.head;
        return pitch;
    }

    public static DrumType Noteid_2_DrumType(DrumNote note) => note.Noteid switch
    {
        36 or 37 or 38 or 42 or 43 or 44 or 45 or 46 or 47 or 49 or 51 or 53 or 57 => (DrumType)note.Noteid,
        _ => DrumType.NullDrum,
    };

    /// <summary>
    /// Whether <paramref name="nt"/> is a later note of a chord: marks every note of its onset but
    /// the first, in list order, and answers its own mark.
    /// </summary>
    public static bool Get_chord(List<DrumNote> notelist, DrumNote nt)
    {
        if (nt.chord)
            return true;
        var onset = notelist.FindAll(n => n.Starttime == nt.Starttime);
        if (onset.Count <= 1)
            return false;
        for (int i = 1; i < onset.Count; i++)
            onset[i].chord = true;
        return nt.chord;
    }

    /// <summary>The first note after <paramref name="now"/> in its beat with a later onset, or null.</summary>
    public static DrumNote? GetNextNote(List<DrumNote> notelist, DrumNote now)
    {
        bool found = false;
        foreach (var note in notelist)
        {
            if (!found)
            {
                found = note.Noteid == now.Noteid && note.Starttime == now.Starttime;
                continue;
            }
            if (note.Starttime != now.Starttime && note.Q_id == now.Q_id)
                return note;
        }
        return null;
    }

    /// <summary>The last note before <paramref name="now"/> in its beat with another onset, or null.</summary>
    public static DrumNote? GetPreNote(List<DrumNote> notelist, DrumNote now)
    {
        DrumNote? previous = null;
        foreach (var note in notelist)
        {
            if (note.Noteid == now.Noteid && note.Starttime == now.Starttime)
                return previous;
            if (note.Starttime != now.Starttime && note.Q_id == now.Q_id)
                previous = note;
        }
        return previous;
    }

    /// <summary>The beams of a plain note from the values of its neighbours in the beat.</summary>
    public static List<Beam> Get_Beam(List<DrumNote> notelist, DrumNote nt)
    {
        if (!BeamTables.Tables.TryGetValue(nt.Type, out var table))
            return new List<Beam>();
        var next = GetNextNote(notelist, nt);
        var previous = GetPreNote(notelist, nt);
        return BeamTables.Beams(table.Cell(next?.Type, previous?.Type));
    }

    /// <summary>The beams of a tuplet member from its group: fillers (note −2) break the beam.</summary>
    public static List<Beam> Get_Lega_Beam(List<DrumNote> notelist, DrumNote nt)
    {
        int k = nt.Type switch
        {
            NoteType.Eight3 or NoteType.Eight5 or NoteType.Eight6 or NoteType.Eight7 or NoteType.Eight9 or NoteType.Eight10 or NoteType.Eight11 => 1,
            NoteType.Sixteen3 or NoteType.Sixteen5 or NoteType.Sixteen6 or NoteType.Sixteen7 or NoteType.Sixteen9 or NoteType.Sixteen10 or NoteType.Sixteen11 => 2,
            NoteType.Thirtytwo3 or NoteType.Thirtytwo5 or NoteType.Thirtytwo6 or NoteType.Thirtytwo7 or NoteType.Thirtytwo9 or NoteType.Thirtytwo10 or NoteType.Thirtytwo11 => 3,
            _ => 0,
        };
        if (k == 0 || nt.Noteid == FillerNoteId || notelist.Count == 0)
            return new List<Beam>();

        DrumNote? previous = null;
        DrumNote? next = null;
        foreach (var member in notelist)
        {
            if (member.Starttime < nt.Starttime)
                previous = member;
            else if (member.Starttime > nt.Starttime && next == null)
                next = member;
        }
        bool previousReal = previous != null && previous.Noteid != FillerNoteId;
        bool nextReal = next != null && next.Noteid != FillerNoteId;

        beam_value_data_type? kind;
        if (ReferenceEquals(nt, notelist[0]))
            kind = nextReal ? beam_value_data_type.begin : null;
        else if (ReferenceEquals(nt, notelist[^1]))
            kind = previousReal ? beam_value_data_type.end : null;
        else if (previous == null)
            kind = null;
        else if (previousReal)
            kind = next == null ? null : nextReal ? beam_value_data_type._continue : beam_value_data_type.end;
        else
            kind = nextReal ? beam_value_data_type.begin : null;

        var beams = new List<Beam>(k);
        if (kind is { } type)
        {
            for (int number = 1; number <= k; number++)
                beams.Add(new Beam { number = number, type = type });
        }
        return beams;
    }

    /// <summary>The note number the analysis gives the fillers of a tuplet group's gaps.</summary>
    private const int FillerNoteId = -2;
}
