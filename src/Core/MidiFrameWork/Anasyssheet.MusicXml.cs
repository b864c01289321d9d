using DrumPractice.MusicXml.Domain;
using XmlNote = DrumPractice.MusicXml.Domain.Note;

namespace DrumPractice.MidiFrameWork;

/// <summary>
/// This build's analyser also takes its bars from a MusicXML score (one bar per measure, with
/// the measure's notes by voice) and knows where a drum sits on the percussion staff.
/// </summary>
public partial class Anasyssheet
{
    /// <summary>True after <see cref="LoadMidi"/>, false after <see cref="LoadXML"/> and in a new analyser.</summary>
    public bool file_type_midi { get; set; }

    /// <summary>Beats per minute of a tempo in microseconds per quarter, truncated; 0 for a tempo that gives none.</summary>
    private static int BeatsPerMinute(int microsecondsPerQuarter)
    {
        float perMinute = 60f / (microsecondsPerQuarter / 1000f / 1000f);
        return float.IsFinite(perMinute) && perMinute < int.MaxValue ? (int)perMinute : 0;
    }

    /// <summary>
    /// Makes the bars of a read MusicXML score this analyser's bars: one per measure of the part,
    /// with divisions and time signature carried over measures that give none, the reader's
    /// times in seconds, the first metronome value, and the notes of voices 1 (hands) and
    /// 2 (feet) with their tuplet groups. The earlier bars are replaced; a score without a part
    /// or measures raises <see cref="ArgumentException"/> and keeps them.
    /// </summary>
    public void LoadXML(Score score)
    {
        ArgumentNullException.ThrowIfNull(score);
        var measures = score.part?.measures
            ?? throw new ArgumentException("the score has no part with measures to take bars from", nameof(score));

        var bars = new List<Bar>(measures.Count);
        int divisions = 0;
        Times? signature = null;
        foreach (var measure in measures)
        {
            var bar = new Bar();
            if (measure.attributes is { divisions: not 0 } withDivisions)
                divisions = withDivisions.divisions;
            bar.divisions = divisions;
            bar.Bar_id = measure.number;
            bar.Quarternote = measure.Quarternote;
            if (measure.attributes?.time is { } time)
            {
                bar.Changetimesigl = true;
                signature = time;
            }
            if (signature != null)
            {
                bar.Numerator = signature.beats;
                bar.Denominator = signature.beat_type;
            }
            bar.Absolutetime = measure.time;
            bar.EndTime = measure.end_time;

            bar.All_Hand_Notes = NotesOfVoice(measure, 1);
            bar.Normal_Hands = PlainNotes(bar.All_Hand_Notes);
            foreach (var note in bar.Normal_Hands)
            {
                if (note.pitch != null)
                    note.jianpu = Note_pitch_2_JianPu(note.pitch);
            }
            bar.Legato_Hands = TupletGroups(bar.All_Hand_Notes);

            bar.All_Foot_Notes = NotesOfVoice(measure, 2);
            bar.Normal_Foots = PlainNotes(bar.All_Foot_Notes);
            foreach (var note in bar.Normal_Foots)
                MarkByPitch(note);
            bar.Legato_Foots = TupletGroups(bar.All_Foot_Notes);

            foreach (var direction in measure.directions)
            {
                if (direction.per_minute != 0)
                {
                    bar.Tempo = direction.per_minute;
                    break;
                }
            }
            bars.Add(bar);
        }

        file_type_midi = false;
        Bars.Clear();
        Bars.AddRange(bars);
    }

    private static List<XmlNote> NotesOfVoice(Measure measure, int voice) =>
        measure.notes.FindAll(note => note.voice == voice);

    private static List<XmlNote> PlainNotes(List<XmlNote> voiceNotes) =>
        voiceNotes.FindAll(note => !note.rest && note.notation?.tuplet == null);

    /// <summary>
    /// Runs from a tuplet start to each tuplet stop after it. A stop with no start before it in
    /// the voice of this measure (a tuplet begun in the measure before) makes no group.
    /// </summary>
    private static List<List<XmlNote>> TupletGroups(List<XmlNote> voiceNotes)
    {
        var groups = new List<List<XmlNote>>();
        int start = -1;
        for (int i = 0; i < voiceNotes.Count; i++)
        {
            if (voiceNotes[i].notation?.tuplet is not { } tuplet)
                continue;
            if (tuplet.type == Tuplet_Type.start)
            {
                start = i;
            }
            else if (start >= 0)
            {
                groups.Add(voiceNotes.GetRange(start, i - start + 1));
            }
        }
        foreach (var group in groups)
        {
            foreach (var member in group)
                MarkByPitch(member);
        }
        return groups;
    }

    /// <summary>A note without a pitch (a rest, or an unpitched note the file gave no place) keeps what it has.</summary>
    private static void MarkByPitch(XmlNote note)
    {
        if (note.pitch == null)
            return;
        note.drumtype = Noteid_2_DrumType(note.pitch);
        note.jianpu = Note_pitch_2_JianPu(note.pitch);
    }

    /// <summary>The numbered-notation degree of a pitch in the octaves 3 to 6; do of octave 4 for any other.</summary>
    public static JianPuType Note_pitch_2_JianPu(Pitch pitch)
    {
        ArgumentNullException.ThrowIfNull(pitch);
        int degree = pitch.step switch
        {
            step_data_type.C => 0,
            step_data_type.D => 1,
            step_data_type.E => 2,
            step_data_type.F => 3,
            step_data_type.G => 4,
            step_data_type.A => 5,
            step_data_type.B => 6,
            _ => -1,
        };
        if (degree < 0 || pitch.octave < 3 || pitch.octave > 6)
            return JianPuType._do;
        return (JianPuType)(7 * (pitch.octave - 3) + degree);
    }

    /// <summary>The drum whose place on the percussion staff the pitch names; none for any other place.</summary>
    public static DrumType Noteid_2_DrumType(Pitch pitch)
    {
        ArgumentNullException.ThrowIfNull(pitch);
        return (pitch.octave, pitch.step) switch
        {
            (5, step_data_type.A) => DrumType.Crash1,
            (5, step_data_type.B) => DrumType.Crash2,
            (5, step_data_type.C) => DrumType.Snare,
            (5, step_data_type.D) => DrumType.Tom2,
            (5, step_data_type.E) => DrumType.Tom1,
            (5, step_data_type.F) => DrumType.Ride,
            (5, step_data_type.G) => DrumType.HitHatC,
            (4, step_data_type.A) => DrumType.Tom3,
            (4, step_data_type.D) => DrumType.Pedal_Hihat,
            (4, step_data_type.F) => DrumType.BaseDrum,
            _ => DrumType.NullDrum,
        };
    }
}
