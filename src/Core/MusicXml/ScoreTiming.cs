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

    public ScoreTiming(Score score, string fileName)
    {
        this.score = score;
        this.fileName = fileName;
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
            int divisions = measure.attributes is { divisions: not 0 } attributes ? attributes.divisions : measure.DivisionsRead;
            if (divisions != 0)
            {
                if (divisions > 0)
                {
                    d = divisions;
                }
                else
                {
                    MusicXmlLog.Warning(Place(index, measure) + $"divisions of {divisions} read as 1 per quarter note");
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

            foreach (var direction in measure.directions)
            {
                if (direction.direction_type != "metronome")
                    continue;
                if (direction.per_minute > 0)
                    perMinute = direction.per_minute;
                else
                    MusicXmlLog.Warning(Place(index, measure) + $"metronome of {direction.per_minute.ToString(CultureInfo.InvariantCulture)} per minute ignored");
                break;
            }

            measure.time = end;
            measure.Quarternote = (int)d;
            float s = 60 / perMinute / d; // seconds per division

            float longestFirstStaff = TimeNotes(measure, s, out bool notesFinite);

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
                for (int i = 0; i < beats; i++)
                    measure.tempo_time_array.Add(s * (perBeat * i));
                end = perBeat * s * beats + measure.time;
            }
            else
            {
                // Without a time signature the measure lasts as long as its notes.
                end = measure.time + longestFirstStaff;
            }
            measure.end_time = end;

            if (!float.IsFinite(end) || !float.IsFinite(s) || !notesFinite)
                throw new MusicXmlException(fileName, index, measure.number.ToString(CultureInfo.InvariantCulture), null,
                    "the measure's times are out of range (tempo too slow or durations too long)");
        }
    }

    /// <summary>Numbers and times the notes of voices 1 to 4; returns the longest first-staff voice in seconds.</summary>
    private static float TimeNotes(Measure measure, float s, out bool finite)
    {
        finite = true;
        var notes = measure.notes;
        int counter = 1;
        float longest = 0;
        for (int voice = 1; voice <= MusicXmlParser.Voice_Max_Count; voice++)
        {
            long position = 0;   // first staff, divisions
            float firstStaff = 0, secondStaff = 0;
            Note? previous = null;
            for (int i = 0; i < notes.Count; i++)
            {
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
            longest = Math.Max(longest, firstStaff);
            finite &= float.IsFinite(measure.time + firstStaff) && float.IsFinite(measure.time + secondStaff);
        }
        return longest;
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
