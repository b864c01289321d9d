using DrumPractice.AnasysSheet;
using DrumPractice.MusicSheet;
using static DrumPractice.Core.Tests.AnasysSheet.DrumSong;

namespace DrumPractice.Core.Tests.AnasysSheet;

/// <summary>Runs of grace notes and the main notes they are written in front of.</summary>
public class GraceNoteTests
{
    // Each group as (onset, drum) of its elements: element 0 is the main note, then the second
    // grace note of the run onwards. The grace notes lie off the 32nd grid and away from every
    // tuplet place of a 4/4 bar.
    public static TheoryData<int, (int Tick, int Note)[], (int Tick, int Note)[][]> Runs => new()
    {
        // Three and four grace notes 20 (at 384: 16) ticks apart before a snare.
        { 480, new[] { (425, Snare), (445, Snare), (465, Snare), (480, Snare) }, new[] { new[] { (480, Snare), (445, Snare), (465, Snare) } } },
        { 384, new[] { (340, Snare), (356, Snare), (372, Snare), (384, Snare) }, new[] { new[] { (384, Snare), (356, Snare), (372, Snare) } } },
        { 480, new[] { (405, HiHat), (425, Snare), (445, HiHat), (465, Snare), (480, Snare) },
            new[] { new[] { (480, Snare), (425, Snare), (445, HiHat), (465, Snare) } } },
        { 384, new[] { (324, HiHat), (340, Snare), (356, HiHat), (372, Snare), (384, Snare) },
            new[] { new[] { (384, Snare), (340, Snare), (356, HiHat), (372, Snare) } } },
        // A single grace note: its group only says where it goes.
        { 480, new[] { (0, HiHat), (470, Snare), (480, Snare) }, new[] { new[] { (480, Snare) } } },
        { 384, new[] { (0, HiHat), (376, Snare), (384, Snare) }, new[] { new[] { (384, Snare) } } },
        // A 64th apart is still one run; one tick more makes two, both leading to the same note.
        { 480, new[] { (87, Snare), (117, HiHat), (120, Snare) }, new[] { new[] { (120, Snare), (117, HiHat) } } },
        { 480, new[] { (86, Snare), (117, HiHat), (120, Snare) }, new[] { new[] { (120, Snare) }, new[] { (120, Snare) } } },
        { 384, new[] { (69, Snare), (93, HiHat), (96, Snare) }, new[] { new[] { (96, Snare), (93, HiHat) } } },
        { 384, new[] { (68, Snare), (93, HiHat), (96, Snare) }, new[] { new[] { (96, Snare) }, new[] { (96, Snare) } } },
        // A run waits for a grace note further away or for the last chord, and keeps the first
        // chord after its first grace note as its main note.
        { 480, new[] { (445, Snare), (465, Snare), (480, HiHat), (960, Snare), (1405, Snare), (1425, Snare), (1440, Snare) },
            new[] { new[] { (480, HiHat), (465, Snare) }, new[] { (1440, Snare), (1425, Snare) } } },
        { 384, new[] { (356, Snare), (372, Snare), (384, HiHat), (768, Snare), (1124, Snare), (1140, Snare), (1152, Snare) },
            new[] { new[] { (384, HiHat), (372, Snare) }, new[] { (1152, Snare), (1140, Snare) } } },
        // A grace note as the part's last note has no main note: its run is dropped.
        { 480, new[] { (0, Snare), (965, Snare) }, Array.Empty<(int, int)[]>() },
        { 384, new[] { (0, Snare), (771, Snare) }, Array.Empty<(int, int)[]>() },
        // Stray notes at the end, more than a 64th apart: neither run has a main note.
        { 480, new[] { (0, Snare), (965, Snare), (1005, Snare) }, Array.Empty<(int, int)[]>() },
        { 384, new[] { (0, Snare), (771, Snare), (803, Snare) }, Array.Empty<(int, int)[]>() },
        // No grace notes, no groups.
        { 480, new[] { (0, Snare), (240, Snare) }, Array.Empty<(int, int)[]>() },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Grace_notes_are_grouped_in_front_of_their_main_note(int ticks, (int Tick, int Note)[] hits, (int Tick, int Note)[][] groups)
    {
        var model = Load(ticks, "4/4", hits);

        Assert.Equal(groups.Select(group => group.ToList()),
            model.Out_YY_Hands.Select(group => group.Select(member => (member.Starttime, member.Noteid)).ToList()));
        Assert.Empty(model.Out_YY_Foots);
        var grace = model.Midinotes.Where(note => note.Notetype == -2).Select(note => note.StartTime).ToHashSet();
        Assert.All(model.Out_Normal_Hands, note => Assert.DoesNotContain(note.Starttime, grace));
    }

    [Fact]
    public void A_group_element_is_written_as_the_note_it_stands_for()
    {
        var model = Load(384, "3/4 6/8@1152", (1152, HiHat), (1516, HiHat), (1526, HiHat), (1536, Snare));

        var group = Assert.Single(model.Out_YY_Hands);
        var main = MidiAt(model, 1536);
        Assert.Equal(new[] { NoteType.NullNote, NoteType.NullNote }, group.Select(member => member.Type));
        var element = group[0];
        Assert.Equal((38, DrumType.Snare, 1536, 2, 6, 192, 0, 4),
            (element.Noteid, element.Drumtype, element.Starttime, element.Bar_id, element.Numerator, element.Quarternote, element.Q_id, element.Denominator));
        Assert.Equal((main.Absolutetime, main.Velocity, main.Leftorright), (element.Absolutetime, element.Velocity, element.LR));
        var second = group[1];
        Assert.Equal((42, 1526, 2, 192, 0, 4), (second.Noteid, second.Starttime, second.Bar_id, second.Quarternote, second.Q_id, second.Denominator));
        Assert.False(string.IsNullOrEmpty(second.Id));
    }

    [Theory]
    [InlineData(480, 36)]
    [InlineData(384, 44)]
    public void Foot_grace_notes_are_grouped_with_foot_notes(int ticks, int foot)
    {
        var model = Load(ticks, "4/4", Scaled(ticks, (465, foot), (465, Snare), (480, foot), (480, Snare)));

        Assert.Equal(new[] { (ticks, foot) }, Assert.Single(model.Out_YY_Foots).Select(member => (member.Starttime, member.Noteid)));
        Assert.Equal(new[] { (ticks, Snare) }, Assert.Single(model.Out_YY_Hands).Select(member => (member.Starttime, member.Noteid)));
    }

    [Fact]
    public void The_next_chord_passes_over_grace_notes_and_the_rest_of_the_chord()
    {
        var notes = new List<MidiNote>
        {
            new() { StartTime = 100, Notetype = -2 },
            new() { StartTime = 100 },
            new() { StartTime = 100 },
            new() { StartTime = 110, Notetype = -2 },
            new() { StartTime = 120 },
        };

        Assert.Same(notes[4], Anasyssheet.GetNextMidiNote(notes, new MidiNote { StartTime = 100 }));
        Assert.Null(Anasyssheet.GetNextMidiNote(notes, new MidiNote { StartTime = 110 }));
        Assert.Null(Anasyssheet.GetNextMidiNote(notes, notes[4]));
        Assert.Null(Anasyssheet.GetNextMidiNote(notes, null));
        Assert.Same(notes[2], Anasyssheet.GetPreMidiNote(notes, notes[4]));
        Assert.Null(Anasyssheet.GetPreMidiNote(notes, notes[1]));
        Assert.Same(notes[4], Anasyssheet.GetPreMidiNote(notes, new MidiNote { StartTime = 999 }));
    }

    [Fact]
    public void Chords_of_a_beat_are_counted_from_the_onset_dictionary()
    {
        var chords = new OrderedDictionary<int, List<MidiNote>>
        {
            [0] = new() { new MidiNote { Barid = 1, Quarterid = 1 }, new MidiNote { Barid = 1, Quarterid = 1 } },
            [240] = new() { new MidiNote { Barid = 1, Quarterid = 1 } },
            [480] = new() { new MidiNote { Barid = 1, Quarterid = 2 } },
            [1920] = new() { new MidiNote { Barid = 2, Quarterid = 1 } },
        };

        Assert.Equal(2, Anasyssheet.GetnuminBeat(chords, 1, 1));
        Assert.Equal(1, Anasyssheet.GetnuminBeat(chords, 2, 1));
        Assert.Equal(0, Anasyssheet.GetnuminBeat(chords, 2, 2));
    }
}
