using DrumPractice.AnasysSheet;
using DrumPractice.MusicSheet;
using DrumPractice.TestSupport;

namespace DrumPractice.Core.Tests.AnasysSheet;

/// <summary>
/// A drum song without a written score, built as a MIDI file and loaded the way a practice
/// screen loads it, so the automatic analysis runs on it. Metre changes are written as
/// "4/4", "3/4@1920" (from tick 1920 on).
/// </summary>
internal static class DrumSong
{
    public const int Bass = 36;
    public const int Snare = 38;
    public const int HiHat = 42;
    public const int PedalHiHat = 44;

    public static Anasyssheet Load(int ticks, string metres, params (int Tick, int Note)[] hits) =>
        Load(ticks, metres, hits.Select(hit => (hit.Tick, hit.Note, 60)).ToArray());

    public static Anasyssheet Load(int ticks, string metres, (int Tick, int Note, int Length)[] hits)
    {
        var path = new SmfBuilder(format: 0, division: ticks).Track(track =>
        {
            track.Tempo(0, 500000);
            foreach (var metre in metres.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var (signature, at) = metre.Split('@') is [var s, var tick] ? (s, int.Parse(tick)) : (metre, 0);
                var parts = signature.Split('/').Select(int.Parse).ToArray();
                track.At(at).TimeSignature(0, parts[0], parts[1]);
            }
            foreach (var (tick, note, length) in hits)
            {
                track.Hit(tick, note, length: length);
            }
            track.EndOfTrack();
        }).WriteTemp();
        try
        {
            var model = new Anasyssheet();
            model.LoadMidi(path, 1);
            return model;
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>A tick written for 480 ticks per quarter note, at another resolution.</summary>
    public static int At(int ticks, int tickAt480)
    {
        Assert.True(tickAt480 * ticks % 480 == 0, $"{tickAt480} has no exact place at {ticks} ticks per quarter");
        return tickAt480 * ticks / 480;
    }

    /// <summary>Hits written for 480 ticks per quarter note, at another resolution.</summary>
    public static (int Tick, int Note)[] Scaled(int ticks, params (int Tick, int Note)[] hits) =>
        hits.Select(hit => (At(ticks, hit.Tick), hit.Note)).ToArray();

    public static MidiNote MidiAt(Anasyssheet model, int tick) => model.Midinotes.First(note => note.StartTime == tick);

    /// <summary>A score note as onset, drum and value, the way the tables of the tests write them.</summary>
    public static (int Tick, int Note, NoteType Type) Brief(Note note) => (note.Starttime, note.Noteid, note.Type);

    /// <summary>A rest as onset and type.</summary>
    public static (int Tick, NoteType Type) BriefRest(Note rest) => (rest.Starttime, rest.Type);
}
