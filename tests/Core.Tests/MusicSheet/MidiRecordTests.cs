/*
 * Checks the small records behind a parsed song: how notes and events sort, what their copies
 * carry over, and what texts they give. Notes and events act as their own comparers, so a blank
 * instance is passed wherever an ordering is needed. Most records are built by hand; one note is
 * read from a built file to show its values straight after parsing.
 */
using DrumPractice.MusicSheet;
using DrumPractice.TestSupport;

namespace DrumPractice.Core.Tests.MusicSheet;

public class MidiRecordTests
{
    [Theory]
    [InlineData(960, 38, 960, 42, -1)]
    [InlineData(960, 42, 960, 38, 1)]
    [InlineData(0, 99, 960, 1, -1)]
    [InlineData(960, 38, 960, 38, 0)]
    // Far apart onsets would overflow a subtraction.
    [InlineData(int.MinValue + 1, 36, int.MaxValue, 36, -1)]
    public void Notes_compare_by_onset_then_number(int startX, int numberX, int startY, int numberY, int sign)
    {
        // In the last row int.MinValue + 1 - int.MaxValue would wrap to 2, a positive sign,
        // although x starts first.
        var x = new MidiNote(startX, 9, numberX, 0, 0, 0, 0, -1, 0, 100);
        var y = new MidiNote(startY, 9, numberY, 0, 0, 0, 0, -1, 0, 100);

        // The two overloads answer different questions: with two arguments Compare gives a sort
        // order, with one it tells whether the onsets are equal, whatever the numbers, and null
        // gives false.
        Assert.Equal(sign, Math.Sign(new MidiNote().Compare(x, y)));
        Assert.Equal(startX == startY, x.Compare(y));
        Assert.False(x.Compare(null));
    }

    [Fact]
    public void Sorting_notes_orders_by_onset_then_number()
    {
        var notes = new List<MidiNote>
        {
            new(960, 9, 42, 0, 0, 0, 0, -1, 0, 90),
            new(480, 9, 36, 0, 0, 0, 0, -1, 0, 90),
            new(960, 9, 38, 0, 0, 0, 0, -1, 0, 90),
        };
        notes.Sort(new MidiNote());

        Assert.Equal([(480, 36), (960, 38), (960, 42)], notes.Select(n => (n.StartTime, n.Number)));
    }

    /// <summary>
    /// At one tick the lower status sorts first, so a note-off (128) comes before a note-on (144)
    /// and a drum struck again on that tick is closed before it is reopened.
    /// </summary>
    [Theory]
    [InlineData(0, 144, 36, 0, 144, 36, 0)]
    [InlineData(0, 144, 36, 10, 128, 36, -1)]
    [InlineData(10, 128, 36, 10, 144, 36, -1)]
    [InlineData(10, 144, 40, 10, 144, 36, 1)]
    public void Events_compare_by_start_kind_then_number(int startX, int kindX, int noteX, int startY, int kindY, int noteY, int sign)
    {
        var x = new MidiEvent { StartTime = startX, EventFlag = (byte)kindX, Notenumber = (byte)noteX };
        var y = new MidiEvent { StartTime = startY, EventFlag = (byte)kindY, Notenumber = (byte)noteY };

        Assert.Equal(sign, Math.Sign(new MidiEvent().Compare(x, y)));
    }

    /// <summary>
    /// The clone is a new event holding the same byte array, so changing a byte through one changes
    /// the other.
    /// </summary>
    [Fact]
    public void Event_clone_shares_its_data_bytes()
    {
        var ev = new MidiEvent { StartTime = 5, EventFlag = 255, Metaevent = 9, Metalength = 2, Value = [1, 2] };

        MidiEvent clone = ev.Clone();

        Assert.NotSame(ev, clone);
        Assert.Same(ev.Value, clone.Value);
        Assert.Equal((5, 255, 9, 2), (clone.StartTime, clone.EventFlag, clone.Metaevent, clone.Metalength));
    }

    /// <summary>
    /// Clone drops the values worked out after reading (id, bar, hand or foot, quarter, note type)
    /// and leaves them at their defaults, while Copy carries them along. Use Copy when an analysed
    /// note must keep its place in the bar.
    /// </summary>
    [Fact]
    public void Clone_keeps_what_was_read_and_copy_keeps_everything()
    {
        var note = new MidiNote(960, 9, 38, 120, 4, 4, 0, 1, 1000.5, 100)
        {
            Id = 5, Barid = 3, Handorfoot = "hand", Quarterid = 2, Qnum = 7, Notetype = -2,
        };

        MidiNote clone = note.Clone();
        MidiNote copy = note.Copy();

        Assert.Equal((0, 0, null, 0, 0, 0), (clone.Id, clone.Barid, clone.Handorfoot, clone.Quarterid, clone.Qnum, clone.Notetype));
        Assert.Equal((960, 120, 1, 1000.5, 100, 4), (clone.StartTime, clone.Duration, clone.Leftorright, clone.Absolutetime, clone.Velocity, clone.Numerator));
        Assert.Equal((5, 3, "hand", 2, 7, -2), (copy.Id, copy.Barid, copy.Handorfoot, copy.Quarterid, copy.Qnum, copy.Notetype));
        // The end is derived from onset and length: 960 + 120 = 1080.
        Assert.Equal(1080, copy.EndTime);
    }

    /// <summary>
    /// A hand of -1 means no mark was read; 0 cannot serve for that, as it stands for the left
    /// hand.
    /// </summary>
    [Fact]
    public void A_read_note_has_no_analysis_values_and_no_hand_without_a_mark()
    {
        MidiNote note = Assert.Single(new SmfBuilder().Track(t => t.Hit(0, 38)).Read().Drumnotes!);

        Assert.Equal((0, 0, 0, 0f, -1), (note.Quarterid, note.Qnum, note.Notetype, note.Tempo, note.Leftorright));
    }

    /// <summary>
    /// Program numbers run from 0 to 127 and 128 is added for percussion; outside that range the
    /// name is empty and nothing is thrown.
    /// </summary>
    [Theory]
    [InlineData(128, "Percussion")]
    [InlineData(0, "Acoustic Grand Piano")]
    [InlineData(7, "Clavi")]
    [InlineData(109, "Bag pipe")]
    [InlineData(127, "Gunshot")]
    [InlineData(200, "")]
    [InlineData(-1, "")]
    public void Instrument_names_follow_general_midi(int instrument, string name)
    {
        Assert.Equal(name, new MidiTrack(1) { Instrument = instrument }.InstrumentName);
    }

    [Fact]
    public void Record_texts()
    {
        var note = new MidiNote(480, 9, 38, 60, 4, 4, 500000, 1, 250.5, 100) { Barid = 1, Qnum = 2, Handorfoot = "hand" };

        Assert.Equal("MidiNote number=38 n/d=4/4 start=480 absolutetime=250.5,barid=1,tempo=500000,qnum=2,leftorright=1,handorfoot=hand",
            note.ToString());
        Assert.Equal("starttime=0 tempo=500000 absolutime=0", new TempoSignature(0, 500000).ToString());
        Assert.Equal("TimeSignature=6/8 starttime=960 tempo=500000", new TimeSignature(6, 8, 960, 240, 500000).ToString());
        // A blank note has no hand text, and the null must print as nothing instead of throwing.
        Assert.EndsWith("handorfoot=", new MidiNote().ToString());
    }
}
