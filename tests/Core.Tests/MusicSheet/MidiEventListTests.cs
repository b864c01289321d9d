/*
 * Reads one track containing each supported kind of event and checks the raw event list built from
 * it. The first test compares times, status and data fields by position in the list, so adding an
 * event to the fixture shifts the indexes used below it. The others check that the record, hand
 * and lyric lists share their objects with the event lists, and that ReadTrack on its own gives
 * the same values as reading the whole file.
 */
using DrumPractice.MusicSheet;
using DrumPractice.TestSupport;

namespace DrumPractice.Core.Tests.MusicSheet;

/// <summary>The raw event lists of a read file: every kind with its fields, and the same objects the other lists hold.</summary>
public class MidiEventListTests
{
    /// <summary>
    /// The first argument of each call is the delta time, and StartTime is the running sum: 5, 5,
    /// 6, 8, 11, 15, 20, 26, 33. Both Running calls omit the status byte and so take over the
    /// note-on or note-off before them.
    /// </summary>
    private static MidiFile EveryKind() => new SmfBuilder().Track(t => t
        .TrackName(0, "Kit")
        .Sysex(0, 0x43, 0x10, 0x4C, 0x00, 0x00, 0x7E, 0x00, 0x00, 0x01, 0x00, 0xF7)
        .NoteOn(5, 9, 36, 100).Running(0, 38, 90)
        .KeyPressure(1, 9, 38, 20)
        .Control(2, 9, 4, 127)
        .Program(3, 9, 7)
        .ChannelPressure(4, 9, 33)
        .PitchBend(5, 9, 0x12, 0x34)
        .Meta(0, 7, 1, 2, 3, 4, 5, 6, 7, 8, 9)
        .Meta(0, 8, 1, 0)
        .Meta(0, 9, 42)
        .Lyric(6, "la")
        .NoteOff(7, 9, 36).Running(0, 38, 0)).Read();

    [Fact]
    public void Every_kind_of_event_keeps_the_fields_read_from_the_file()
    {
        List<MidiEvent> events = EveryKind().Events![0];

        Assert.Equal(
            [(0, 0, true, 255, 0), (0, 0, true, 240, 0), (5, 5, true, 144, 9), (0, 5, false, 144, 9), (1, 6, true, 160, 9),
             (2, 8, true, 176, 9), (3, 11, true, 192, 9), (4, 15, true, 208, 9), (5, 20, true, 224, 9), (0, 20, true, 255, 0),
             (0, 20, true, 255, 0), (0, 20, true, 255, 0), (6, 26, true, 255, 0), (7, 33, true, 128, 9), (0, 33, false, 128, 9)],
            events.Select(e => (e.DeltaTime, e.StartTime, e.HasEventflag, (int)e.EventFlag, (int)e.Channel)));
        Assert.Equal((36, 100), (events[2].Notenumber, events[2].Velocity));
        Assert.Equal((38, 90), (events[3].Notenumber, events[3].Velocity));
        Assert.Equal((38, 20, 0), (events[4].Notenumber, events[4].KeyPressure, events[4].Velocity));
        Assert.Equal((4, 127), (events[5].ControlNum, events[5].ControlValue));
        Assert.Equal(7, events[6].Instrument);
        Assert.Equal(33, events[7].ChanPressure);
        Assert.Equal(0x1234, events[8].PitchBend);
        Assert.Equal((38, 0), (events[14].Notenumber, events[14].Velocity));
        // A sysex length counts the bytes after the length field, the closing 0xF7 included, which
        // makes 11 here.
        Assert.Equal((11, 0x4C), (events[1].Metalength, events[1].Value![2]));
        Assert.Equal([3, 7, 8, 9, 5], events.Where(e => e.EventFlag == 255).Select(e => (int)e.Metaevent));
        // Value holds raw data for meta and sysex events only; channel events put theirs in the
        // named fields.
        Assert.All(events.Where(e => e.EventFlag != 255 && e.EventFlag != 240), e => Assert.Null(e.Value));
    }

    [Fact]
    public void The_records_lyrics_and_lists_are_the_very_objects_of_the_event_lists()
    {
        MidiFile midi = EveryKind();
        List<MidiEvent> events = midi.Events![0];

        // The property must hand out one stored array, not a new copy on each access, or changes
        // made through it would be lost.
        Assert.Same(midi.Events, midi.Events);
        Assert.Same(events, midi.Events[0]);
        // Indexes 9, 10 and 11 are the meta events of type 7, 8 and 9, each of which goes to its
        // own list as well.
        Assert.Same(events[9], Assert.Single(midi.Notetypeinfo));
        Assert.Same(events[10], Assert.Single(midi.HandTip));
        Assert.Same(events[11], Assert.Single(midi.OtherInfo));
        Assert.Same(events[12], Assert.Single(midi.Tracks[0].Lyrics!));
        Assert.Equal("Kit", midi.Name);
        Assert.Equal([1, -1], midi.Drumnotes!.Select(n => n.Leftorright));
    }

    [Fact]
    public void A_track_read_alone_has_the_same_events_as_the_file()
    {
        byte[] bytes = new SmfBuilder().Track(t => t.Lyric(0, "a").NoteOn(1, 9, 36, 100).PitchBend(1, 9, 1, 2).NoteOff(1, 9, 36)).ToBytes();
        var reader = new MidiFileReader(bytes);
        // ReadTrack starts at a chunk's id, so the 14 header bytes have to be passed first.
        reader.Skip(14);

        List<MidiEvent> alone = new MidiFile(bytes, null).ReadTrack(reader);
        List<MidiEvent> inFile = new MidiFile(bytes, null).Events![0];

        Assert.Equal(
            inFile.Select(e => (e.StartTime, e.EventFlag, e.Channel, e.Notenumber, e.Velocity, e.PitchBend, e.Metaevent, e.Metalength)),
            alone.Select(e => (e.StartTime, e.EventFlag, e.Channel, e.Notenumber, e.Velocity, e.PitchBend, e.Metaevent, e.Metalength)));
    }
}
