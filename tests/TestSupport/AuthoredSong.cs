using DrumPractice.AnasysSheet;

namespace DrumPractice.TestSupport;

/// <summary>
/// A one-track 4/4 song at 480 ticks per quarter as the app's editor writes it:
/// drum notes, note-type records, sticking records and hand marks, each at an
/// absolute tick. <see cref="Load"/> writes the file and loads it into a fresh analyser.
/// </summary>
public sealed class AuthoredSong
{
    private readonly List<Action<SmfTrack>> events = [];
    private readonly List<(int Tick, int Tempo)> tempi = [(0, 500_000)];
    private int numerator = 4;
    private int denominator = 4;
    private bool hasHits;

    public AuthoredSong Metre(int beats, int noteValue)
    {
        numerator = beats;
        denominator = noteValue;
        return this;
    }

    public AuthoredSong Tempo(int tick, int microsecondsPerQuarter)
    {
        tempi.Add((tick, microsecondsPerQuarter));
        return this;
    }

    /// <summary>A note-type record with the values in the order the file holds them.</summary>
    public AuthoredSong Record(int tick, int note, NoteType type, int beat = 0, int bar = 1, int numerator = 4,
        int denominator = 4, int sticking = 0, int velocity = 100, int halfBeatTicks = 240) =>
        Record(tick, note, (int)type, beat, bar, numerator, denominator, sticking, velocity, halfBeatTicks);

    public AuthoredSong Record(int tick, int note, int type, int beat = 0, int bar = 1, int numerator = 4,
        int denominator = 4, int sticking = 0, int velocity = 100, int halfBeatTicks = 240)
    {
        events.Add(t => t.At(tick).NoteTypeRecord(0, note, type, beat, bar, numerator, denominator, sticking,
            velocity, halfBeatTicks));
        return this;
    }

    /// <summary>A drum note with the record that writes it.</summary>
    public AuthoredSong Note(int tick, int note, NoteType type, int beat = 0, int bar = 1, int sticking = 0,
        int velocity = 100)
    {
        Hit(tick, note, velocity);
        return Record(tick, note, type, beat, bar, sticking: sticking, velocity: velocity);
    }

    public AuthoredSong Hit(int tick, int note, int velocity = 100, int length = 10)
    {
        hasHits = true;
        events.Add(t => t.Hit(tick, note, velocity, length));
        return this;
    }

    public AuthoredSong HandMark(int tick, bool right)
    {
        events.Add(t => t.At(tick).HandMark(0, right));
        return this;
    }

    public AuthoredSong Sticking(int tick, int sticking, int note)
    {
        events.Add(t => t.At(tick).StickingRecord(0, sticking, note));
        return this;
    }

    public string Write()
    {
        return new SmfBuilder(format: 0, division: 480)
            .Track(t =>
            {
                t.TimeSignature(0, numerator, denominator);
                foreach (var (tick, tempo) in tempi)
                {
                    t.At(tick).Tempo(0, tempo);
                }
                if (!hasHits)
                {
                    // A song needs one drum note to have a bar at all.
                    t.Hit(0, 42);
                }
                foreach (var add in events)
                {
                    add(t);
                }
                t.EndOfTrack();
            })
            .WriteTemp();
    }

    public Anasyssheet Load()
    {
        string path = Write();
        try
        {
            var sheet = new Anasyssheet();
            sheet.LoadMidi(path, 1);
            return sheet;
        }
        finally
        {
            File.Delete(path);
        }
    }
}
