using System.Globalization;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.MusicXml;

/// <summary>
/// Gives a read score its times in seconds: the start and end of each measure, the start of each
/// beat and of each note, from the divisions and the metronome marks; then the beat list.
/// </summary>
internal sealed class ScoreTiming
{
    private readonly Score score;
    private readonly string fileName;
    private readonly ReadBudget? budget;

    /// <param name="budget">What the read may still build; without one the beats are not bounded.</param>
    public ScoreTiming(Score score, string fileName, ReadBudget? budget = null)
    {
        this.score = score;
        this.fileName = fileName;
        this.budget = budget;
    }

    /// <summary>Seconds per beat of the measure numbered 1, when such a measure had a time signature.</summary>
    public float FirstMeasurePerBeatTime { get; private set; }

    public bool FirstMeasureTimed { get; private set; }

    public void Caculate_Time()
    {
        if (score.part?.measures is not { } measures)
            return;

        float d = 0;          // divisions per quarter note
        float perMinute = 60; // quarter notes per minute
        int beats = 0, beatType = 0;
        float end = 0;        // running end, seconds
        bool warnedNoDivisions = false;

        for (int index = 0; index < measures.Count; index++)
        {
            var measure = measures[index];
            measure.tempo_time_array.Clear();

            // As for the metre, a later attributes element of the measure does not take back the divisions an earlier one gave.
            int? divisions = measure.DivisionsGiven ? measure.DivisionsRead
                : measure.attributes is { divisions: not 0 } attributes ? attributes.divisions : null;
            if (divisions is { } given)
            {
                if (given > 0)
                {
                    d = given;
                }
                else
                {
                    MusicXmlLog.Warning(Place(index, measure) + string.Create(CultureInfo.InvariantCulture, $"divisions of {given} read as 1 per quarter note"));
                    d = 1;
                }
            }
            if (d <= 0)
            {
                // MusicXML's agreed default when a file gives no divisions.
                if (!warnedNoDivisions)
                    MusicXmlLog.Warning(Place(index, measure) + "no divisions given; read as 1 per quarter note");
                warnedNoDivisions = true;
                d = 1;
            }

            if (MeasureTempo(index, measure) is > 0 and var tempo)
                perMinute = tempo;

            measure.time = end;
            measure.Quarternote = (int)d;
            float s = 60 / perMinute / d; // seconds per division

            var voices = TimeNotes(measure, s);

            // A later attributes element of the measure (a clef change, say) replaces the measure's
            // attributes but not the metre an earlier one set: the last time signature read counts.
            if ((measure.attributes?.time ?? measure.time_tmp) is { } time)
            {
                beats = time.beats;
                beatType = time.beat_type;
            }

            if (beatType > 0 && beatType != 4)
                score.Single_Quarter_BeatType = false;
            if (beatType > 0 && beats > 0)
            {
                float perBeat = d * 4 / beatType; // divisions per beat
                if (measure.number == 1)
                {
                    FirstMeasurePerBeatTime = perBeat * s;
                    FirstMeasureTimed = true;
                }
                // A pickup has the beats its notes reach, and takes no more time than they do.
                int count = beats;
                if (measure.Implicit)
                {
                    count = 0;
                    while (count < beats && perBeat * count < voices.LongestDivisions)
                        count++;
                }
                if (budget != null && !budget.Take((long)count * ReadBudget.BeatBytes))
                    throw new MusicXmlException(fileName, index, measure.number.ToString(CultureInfo.InvariantCulture), null, budget.Reason("beats"));
                for (int i = 0; i < count; i++)
                    measure.tempo_time_array.Add(s * (perBeat * i));
                end = measure.Implicit ? measure.time + voices.Longest : perBeat * s * beats + measure.time;
            }
            else
            {
                // Without a time signature the measure lasts as long as its notes.
                end = measure.time + (measure.Implicit ? voices.Longest : voices.LongestFirstStaff);
            }
            measure.end_time = end;

            if (!float.IsFinite(end) || !float.IsFinite(s) || !voices.Finite)
                throw new MusicXmlException(fileName, index, measure.number.ToString(CultureInfo.InvariantCulture), null,
                    "the measure's times are out of range (tempo too slow or durations too long)");
        }
    }

    /// <summary>How long the voices of a measure run: the longest first-staff voice and the longest on either staff.</summary>
    private readonly record struct VoiceLengths(float LongestFirstStaff, float Longest, long LongestDivisions, bool Finite);

    /// <summary>
    /// The tempo the measure sets, in quarter notes per minute: its first direction that sets one,
    /// else its first sound element with a tempo; 0 when it sets none.
    /// </summary>
    private static float MeasureTempo(int index, Measure measure)
    {
        foreach (var direction in measure.directions)
        {
            if (direction.Tempo is { } read)
            {
                if (read > 0)
                    return read;
                continue;
            }
            // A direction made by hand rather than read: a metronome counts in quarter notes.
            if (direction.direction_type != "metronome")
                continue;
            if (direction.per_minute > 0)
                return direction.per_minute;
            MusicXmlLog.Warning(Place(index, measure) + $"metronome of {direction.per_minute.ToString(CultureInfo.InvariantCulture)} per minute ignored");
            return 0;
        }
        return measure.SoundTempo;
    }

    /// <summary>
    /// Numbers and times the notes of voices 1 to 4, each voice on from where its notes and its
    /// forward moves brought it.
    /// </summary>
    private static VoiceLengths TimeNotes(Measure measure, float s)
    {
        bool finite = true;
        var notes = measure.notes;
        var forwards = ResolveForwards(measure);
        int counter = 1;
        float longestFirst = 0, longest = 0;
        long longestDivisions = 0;
        for (int voice = 1; voice <= MusicXmlParser.Voice_Max_Count; voice++)
        {
            long position = 0, secondPosition = 0;   // divisions
            float firstStaff = 0, secondStaff = 0;
            Note? previous = null;
            int f = 0;
            for (int i = 0; i <= notes.Count; i++)
            {
                for (; f < forwards.Length && forwards[f].NoteIndex <= i; f++)
                {
                    var move = forwards[f];
                    if (move.Voice != voice)
                        continue;
                    if (move.Staff is 0 or 1)
                    {
                        position += move.Duration;
                        firstStaff = firstStaff + s * move.Duration;
                    }
                    else if (move.Staff == 2)
                    {
                        secondPosition += move.Duration;
                        secondStaff = secondStaff + s * move.Duration;
                    }
                }
                if (i == notes.Count)
                    break;
                var note = notes[i];
                if (note.voice != voice)
                    continue;
                if (!note.chord && note.FirstLine)
                {
                    note.StartTime = (int)Math.Min(position, int.MaxValue);
                    note.time = measure.time + firstStaff;
                    position += note.duration;
                    firstStaff = firstStaff + s * note.duration;
                }
                else if (!note.chord && note.SecondLine)
                {
                    note.StartTime = 0;
                    note.time = measure.time + secondStaff;
                    secondPosition += note.duration;
                    secondStaff = secondStaff + s * note.duration;
                }
                else if (note.chord && (note.FirstLine || note.SecondLine) && previous != null)
                {
                    note.time = previous.time;
                    note.StartTime = previous.StartTime;
                }
                note.number = counter++;
                previous = note;
            }
            longestFirst = Math.Max(longestFirst, firstStaff);
            longest = Math.Max(longest, Math.Max(firstStaff, secondStaff));
            longestDivisions = Math.Max(longestDivisions, Math.Max(position, secondPosition));
            finite &= float.IsFinite(measure.time + firstStaff) && float.IsFinite(measure.time + secondStaff);
        }
        return new VoiceLengths(longestFirst, longest, longestDivisions, finite);
    }

    /// <summary>
    /// The forward moves of a measure with a voice and a staff each: a move that names none takes
    /// the voice of the note before it (or, at the measure's start, the note after it), and the
    /// staff of the nearest note of its voice, before it or else after it; else the first staff.
    /// </summary>
    private static ForwardMove[] ResolveForwards(Measure measure)
    {
        if (measure.Forwards is not { Count: > 0 } moves)
            return [];
        var notes = measure.notes;
        var resolved = new ForwardMove[moves.Count];
        var staffOf = new Dictionary<int, int>();
        int n = 0;
        for (int k = 0; k < moves.Count; k++)
        {
            var move = moves[k];
            for (; n < move.NoteIndex; n++)
                staffOf[notes[n].voice] = notes[n].staff;
            int at = move.NoteIndex;
            int voice = move.Voice ?? (at > 0 ? notes[at - 1].voice : at < notes.Count ? notes[at].voice : 0);
            int? staff = move.Staff ?? (staffOf.TryGetValue(voice, out int before) ? before : null);
            resolved[k] = move with { Voice = voice, Staff = staff };
        }
        // Moves before every note of their voice: the staff of the next one.
        staffOf.Clear();
        n = notes.Count - 1;
        for (int k = moves.Count - 1; k >= 0; k--)
        {
            var move = resolved[k];
            for (; n >= move.NoteIndex; n--)
                staffOf[notes[n].voice] = notes[n].staff;
            if (move.Staff == null)
                resolved[k] = move with { Staff = staffOf.TryGetValue(move.Voice!.Value, out int after) ? after : 1 };
        }
        return resolved;
    }

    /// <summary>Rebuilds the score's beat list: one beat per beat time of every measure, the first of each a head.</summary>
    public static void Caculate_Tempo(Score score)
    {
        score.Tempobeats.Clear();
        if (score.part?.measures is not { } measures)
            return;
        int k = 0;
        foreach (var measure in measures)
        {
            int p = 0;
            foreach (float t in measure.tempo_time_array)
            {
                score.Tempobeats.Add(new Tempo_Beats
                {
                    Beatstype = p == 0 ? BeatsType.Head : BeatsType.Normal,
                    id = Math.Min(p, 3),
                    time = t + measure.time,
                    measure_id = measure.number,
                    index = k,
                });
                p++;
                k++;
            }
        }
    }

    private static string Place(int index, Measure measure) =>
        $"measure {index} (number {measure.number.ToString(CultureInfo.InvariantCulture)}): ";
}
