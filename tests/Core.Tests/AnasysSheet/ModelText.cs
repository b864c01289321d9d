/*
 * Writes a loaded model as plain text for comparison, and builds the small MIDI files that tests
 * load. ModelText.Of prints one line per tempo, note, bar, beat, score note, group and info entry,
 * in list order, so a difference in order shows up as well as one in value. Songs wraps SmfBuilder
 * and returns the path of the file it wrote.
 */
using System.Globalization;
using System.Text;
using DrumPractice.AnasysSheet;
using DrumPractice.TestSupport;

namespace DrumPractice.Core.Tests.AnasysSheet;

/// <summary>The whole readable model as text, so two models can be compared in one assertion.</summary>
internal static class ModelText
{
    /// <summary>
    /// A field missing from these lines is not compared, so a new model field has to be added here
    /// before such comparisons notice it.
    /// </summary>
    public static string Of(Anasyssheet model)
    {
        var text = new StringBuilder();
        Line(text, $"ticks={model.Out_Ticks} tempo={model.Out_tempo} length={model.Time_Length} name={model.Name}");
        foreach (var tempo in model.Tempolist)
        {
            Line(text, $"tempo {tempo.Starttime} {R(tempo.Tempo)} {R(tempo.Absolutetime)}");
        }
        foreach (var note in model.Midinotes)
        {
            Line(text, $"midi {note.Id} {note.StartTime} {note.Number} {note.Duration} bar={note.Barid} q={note.Quarterid} n={note.Qnum} " +
                $"{note.Numerator}/{note.Denominator} {R(note.Tempo)} {R(note.Absolutetime)} lr={note.Leftorright} v={note.Velocity} t={note.Notetype}");
        }
        foreach (var bar in model.Bars_List)
        {
            // The bar is printed through its own ToString, so changing that changes this text.
            Line(text, $"bar {bar} q={bar.Quarternote} at={R(bar.Absolutetime)}");
        }
        foreach (var beat in model.TimesignalList)
        {
            Line(text, $"beat {beat.Bar_id} {beat.Bquartid} {beat.Quartid} {beat.StartTime} {R(beat.Absolutetime)} {beat.Numerator} {beat.Quarternote}");
        }
        Notes(text, "hand", model.Out_Normal_Hands);
        Notes(text, "hand rest", model.Out_Normal_Hands_Restsymbol);
        Groups(text, "hand tuplet", model.Out_Legato_Hands);
        Groups(text, "hand grace", model.Out_YY_Hands);
        Notes(text, "foot", model.Out_Normal_Foots);
        Notes(text, "foot rest", model.Out_Normal_Foots_Restsymbol);
        Groups(text, "foot tuplet", model.Out_Legato_Foots);
        Groups(text, "foot grace", model.Out_YY_Foots);
        foreach (var (tick, data) in model.Out_OtherInfo)
        {
            // Hex shows the bytes themselves; an array put straight into the string would print
            // only its type name.
            Line(text, $"info {tick} {Convert.ToHexString(data)}");
        }
        return text.ToString();
    }

    private static void Notes(StringBuilder text, string part, List<Note> notes)
    {
        foreach (var note in notes)
        {
            Line(text, $"{part} {Of(note)}");
        }
    }

    private static void Groups(StringBuilder text, string part, List<List<Note>> groups)
    {
        foreach (var group in groups)
        {
            // A whole group shares one line, so the same notes split into different groups give
            // different text.
            Line(text, $"{part} [{string.Join(" | ", group.Select(Of))}]");
        }
    }

    /// <summary>
    /// The Id of a score note is left out, so models that differ only there give the same text.
    /// </summary>
    private static string Of(Note note) =>
        $"{note.Bar_id} {note.Q_id} {note.Numerator} {note.Quarternote} {note.Noteid} {note.Drumtype} {note.Starttime} " +
        $"{R(note.Absolutetime)} {note.Velocity} {note.LR} {note.Type} {note.Denominator}";

    /// <summary>
    /// The round-trip format keeps enough digits to tell two different doubles apart, and the
    /// invariant culture keeps the decimal point the same on each machine.
    /// </summary>
    private static string R(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Appends a fixed line feed where AppendLine would follow the platform.
    /// </summary>
    private static void Line(StringBuilder text, string line) => text.Append(line).Append('\n');
}

/// <summary>Small drum songs built in the tests: format 0, drums on channel index 9.</summary>
internal static class Songs
{
    /// <summary>
    /// The callback only adds events and must not end the track, which happens here after it
    /// returns. The file has to stay in place until the caller has loaded it.
    /// </summary>
    public static string Build(Action<SmfTrack> events, int division = 480) =>
        new SmfBuilder(format: 0, division: division).Track(track =>
        {
            events(track);
            track.EndOfTrack();
        }).WriteTemp();

    /// <summary>A 4/4 song at 120 beats per minute with the given (tick, note) hits.</summary>
    public static string CommonTime(params (int Tick, int Note)[] hits) => Build(track =>
    {
        // The tempo is in microseconds per quarter note: 60,000,000 / 500,000 = 120.
        track.Tempo(0, 500000).TimeSignature(0, 4, 4);
        foreach (var (tick, note) in hits)
        {
            track.Hit(tick, note);
        }
    });
}
