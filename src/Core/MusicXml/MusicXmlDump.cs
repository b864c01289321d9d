/*
 * Prints a read score as plain text to a writer that the caller supplies and that is left open:
 * the title, the measure and beat counts, then each measure followed by its notes. Write walks the
 * part in order and asks Pitch for the name of a note.
 */
using System.Globalization;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.MusicXml;

/// <summary>A read score as text: per measure its number, times and metre, then its notes.</summary>
public static class MusicXmlDump
{
    public static void Write(Score score, TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(c, "title: \"{0}\"", score.Title));
        // A score without a part still prints its title, then one line that says so.
        var measures = score.part?.measures;
        if (measures == null)
        {
            output.WriteLine("no part");
            return;
        }
        output.WriteLine(string.Format(c, "measures: {0}, beats: {1}", measures.Count, score.Tempobeats.Count));
        foreach (var measure in measures)
        {
            string metre = measure.time_tmp is { } t ? $"{t.beats}/{t.beat_type}" : "no metre";
            output.WriteLine(string.Format(c, "measure {0}: {1:0.000}-{2:0.000} s, {3}, {4} notes",
                measure.number, measure.time, measure.end_time, metre, measure.notes.Count));
            foreach (var note in measure.notes)
            {
                output.WriteLine(string.Format(c, "  voice {0} {1,-5} {2,-7} {3:0.000} s{4}",
                    note.voice, Pitch(note), Words.Word(note.type), note.time, note.chord ? " chord" : ""));
            }
        }
    }

    private static string Pitch(Note note)
    {
        if (note.rest || note.pitch == null)
            return "rest";
        // Only the sign of alter counts, so 2 prints one # just as 1 does; step F, alter 1, octave
        // 4 gives F#4.
        string alter = note.pitch.alter switch { > 0 => "#", < 0 => "b", _ => "" };
        return string.Create(CultureInfo.InvariantCulture, $"{note.pitch.step}{alter}{note.pitch.octave}");
    }
}
