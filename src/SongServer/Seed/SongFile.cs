using System.Text;
using DrumPractice.AnasysSheet;
using DrumPractice.MusicSheet;

namespace DrumPractice.SongServer.Seed;

/// <summary>
/// A demo song as the app's own song file: format 1 at 480 ticks per quarter; chunk 1 holds
/// the title, the metre, the tempo and the credit; chunk 2 the drum notes on the drum channel
/// with a note-type record for every note and rest, so the app's score is the authored one.
/// </summary>
public static class SongFileFormat
{
    public const int DrumChannel = 9;
    public const int HitTicks = 60;
    const int BeatTicks = DemoSong.Division;

    /// <summary>One note or rest of the score: where it starts, its drum (0 or 36 for rests) and value.</summary>
    internal readonly record struct ScoreEntry(int Tick, int Note, NoteType Type, int Beat, int Bar, int Velocity);

    static bool IsFoot(int note) => note is 36 or 44;

    static NoteType NoteValue(int ticks) => ticks switch
    {
        120 => NoteType.SixteenNote,
        240 => NoteType.EightNote,
        360 => NoteType.EightDotNote,
        _ => NoteType.QuarterNote,
    };

    static NoteType RestValue(int ticks) => ticks switch
    {
        120 => NoteType.NullSixteenNote,
        240 => NoteType.NullEightNote,
        360 => NoteType.NullEightDotNote,
        _ => NoteType.NullQuarterNote,
    };

    /// <summary>
    /// The score of the song, beat by beat and voice by voice (hands, then feet): a note lasts to
    /// its voice's next onset or the end of its beat; a gap before the first onset of a beat is one
    /// rest; a beat without onsets is one quarter rest; a chord is an entry per drum.
    /// </summary>
    internal static List<ScoreEntry> Score(DemoSong song)
    {
        var entries = new List<ScoreEntry>();
        for (int bar = 0; bar < song.BarHits.Count; bar++)
        {
            var hits = song.BarHits[bar];
            for (int beat = 0; beat < song.Numerator; beat++)
            {
                int beatStart = beat * BeatTicks;
                foreach (bool feet in new[] { false, true })
                {
                    var voice = hits.Where(h => IsFoot(h.Note) == feet && h.Tick >= beatStart && h.Tick < beatStart + BeatTicks).ToList();
                    int songBeatStart = bar * song.BarTicks + beatStart;
                    int restNote = feet ? 36 : 0;
                    var onsets = voice.Select(h => h.Tick - beatStart).Distinct().Order().ToList();
                    if (onsets.Count == 0)
                    {
                        entries.Add(new ScoreEntry(songBeatStart, restNote, NoteType.NullQuarterNote, beat + 1, bar + 1, 0));
                        continue;
                    }
                    if (onsets[0] > 0)
                        entries.Add(new ScoreEntry(songBeatStart, restNote, RestValue(onsets[0]), beat + 1, bar + 1, 0));
                    for (int i = 0; i < onsets.Count; i++)
                    {
                        int length = (i + 1 < onsets.Count ? onsets[i + 1] : BeatTicks) - onsets[i];
                        foreach (var h in voice.Where(h => h.Tick - beatStart == onsets[i]))
                            entries.Add(new ScoreEntry(songBeatStart + onsets[i], h.Note, NoteValue(length), beat + 1, bar + 1, h.Velocity));
                    }
                }
            }
        }
        return entries.OrderBy(e => e.Tick).ToList();
    }

    static MidiEvent Meta(int type, byte[] value) => new()
    {
        HasEventflag = true, EventFlag = MidiFile.MetaEvent, Metaevent = (byte)type, Metalength = value.Length, Value = value,
    };

    static MidiEvent Note(bool on, int note, int velocity) => new()
    {
        HasEventflag = true, EventFlag = on ? (byte)MidiFile.EventNoteOn : (byte)MidiFile.EventNoteOff,
        Channel = DrumChannel, Notenumber = (byte)note, Velocity = (byte)(on ? velocity : 0),
    };

    /// <summary>Gives each event of a chunk its delta from the ticks it stands at, and ends the chunk.</summary>
    static List<MidiEvent> Chunk(IEnumerable<(int Tick, MidiEvent Event)> events)
    {
        var list = new List<MidiEvent>();
        int last = 0;
        foreach (var (tick, ev) in events)
        {
            ev.StartTime = tick;
            ev.DeltaTime = tick - last;
            last = tick;
            list.Add(ev);
        }
        var end = Meta(MidiFile.MetaEventEndOfTrack, []);
        end.StartTime = last;
        list.Add(end);
        return list;
    }

    public static byte[] Write(DemoSong song)
    {
        var head = new List<(int, MidiEvent)>
        {
            (0, Meta(MidiFile.MetaEventSequenceName, Encoding.UTF8.GetBytes(song.Title))),
            (0, Meta(MidiFile.MetaEventText, Encoding.UTF8.GetBytes(song.FileCredit))),
            (0, Meta(MidiFile.MetaEventTimeSignature, [(byte)song.Numerator, 2, 24, 8])),
            (0, new MidiEvent { HasEventflag = true, EventFlag = MidiFile.MetaEvent, Metaevent = MidiFile.MetaEventTempo, Tempo = song.Tempo }),
        };

        // At one tick: notes that end, then the score records, then notes that begin.
        var body = new List<(int Tick, int Order, MidiEvent Event)>();
        foreach (var (tick, hit) in song.SongHits())
        {
            body.Add((tick, 2, Note(true, hit.Note, hit.Velocity)));
            body.Add((tick + HitTicks, 0, Note(false, hit.Note, 0)));
        }
        foreach (var e in Score(song))
        {
            byte[] record = [(byte)e.Note, (byte)e.Type, (byte)e.Beat, (byte)e.Bar, (byte)song.Numerator, 4, 0, (byte)e.Velocity, BeatTicks / 2];
            body.Add((e.Tick, 1, Meta(MidiFile.MetaEventNoteType, record)));
        }
        var notes = body.Select((b, i) => (b, i)).OrderBy(x => x.b.Tick).ThenBy(x => x.b.Order).ThenBy(x => x.i)
            .Select(x => (x.b.Tick, x.b.Event));

        using var stream = new MemoryStream();
        MidiFile.WriteMidiFile(stream, [Chunk(head), Chunk(notes)], 1, DemoSong.Division);
        return stream.ToArray();
    }

    /// <summary>Reads a song file this class wrote back into its song; null when it is not one.</summary>
    public static DemoSong? Read(byte[] bytes, string name)
    {
        var file = new MidiFile(bytes, name);
        var events = file.Events;
        if (events == null || events.Length < 2) return null;
        string? title = null, credit = null;
        foreach (var ev in events[0])
        {
            if (ev.EventFlag != MidiFile.MetaEvent || ev.Value == null) continue;
            if (ev.Metaevent == MidiFile.MetaEventSequenceName) title = Encoding.UTF8.GetString(ev.Value);
            if (ev.Metaevent == MidiFile.MetaEventText) credit = Encoding.UTF8.GetString(ev.Value);
        }
        const string marker = "Groove MIDI Dataset (";
        if (title == null || credit == null || !credit.Contains(marker)) return null;
        int from = credit.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
        string source = credit[from..credit.IndexOf(')', from)];

        int numerator = file.Timel.Count > 0 ? file.Timel[0].Numerator : 4;
        int barTicks = numerator * DemoSong.Division;
        var bars = Enumerable.Range(0, DemoSong.Bars).Select(_ => new List<(int, int, int)>()).ToList();
        foreach (var ev in events[1])
        {
            if (ev.EventFlag != MidiFile.EventNoteOn || ev.Velocity == 0) continue;
            int bar = ev.StartTime / barTicks;
            if (bar < bars.Count) bars[bar].Add((ev.StartTime % barTicks, ev.Notenumber, ev.Velocity));
        }
        return new DemoSong
        {
            Title = title, Tempo = file.Tempolist.Count > 0 ? (int)file.Tempolist[0].Tempo : 500_000, Numerator = numerator,
            Source = source, BarHits = bars.Select(b => GrooveQuantiser.Merge(b)).ToList(),
        };
    }
}
