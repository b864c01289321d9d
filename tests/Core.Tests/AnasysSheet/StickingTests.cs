/*
 * Checks how separate sticking records reach the LR value of notes when an authored song is
 * loaded. Each test writes notes and sticking records through AuthoredSong, calls Load last to get
 * the analysed sheet, and reads LR from its output lists. A record applies where its tick and drum
 * number both match a hand note; otherwise the value written with the note stays.
 */
using DrumPractice.AnasysSheet;

namespace DrumPractice.Core.Tests.AnasysSheet;

public class StickingTests
{
    private const int Right = 1;
    private const int Left = 2;

    [Fact]
    public void Of_two_sticking_records_for_one_note_the_later_one_wins()
    {
        var sheet = new AuthoredSong()
            .Note(480, 38, NoteType.QuarterNote, sticking: 0)
            .Sticking(480, Right, 38)
            .Sticking(480, Left, 38)
            .Load();

        Assert.Equal(Left, Assert.Single(sheet.Out_Normal_Hands).LR);
    }

    [Theory]
    [InlineData(480, 42)]
    [InlineData(481, 38)]
    [InlineData(0, 38)]
    public void A_sticking_record_that_matches_no_hand_note_changes_nothing(int tick, int noteNumber)
    {
        // The note's own value 5 differs from both Right and Left, so an overwrite would show. The
        // rows miss in turn by drum, by a single tick and by a whole beat.
        var sheet = new AuthoredSong()
            .Note(480, 38, NoteType.QuarterNote, sticking: 5)
            .Sticking(tick, Left, noteNumber)
            .Load();

        Assert.Equal(5, Assert.Single(sheet.Out_Normal_Hands).LR);
    }

    [Fact]
    public void In_a_chord_each_drum_takes_its_own_record()
    {
        // The crash at 49 has no record, so its 7 must survive although both neighbours at the
        // same tick are changed.
        var sheet = new AuthoredSong()
            .Note(0, 42, NoteType.EightNote)
            .Note(0, 38, NoteType.EightNote)
            .Note(0, 49, NoteType.EightNote, sticking: 7)
            .Sticking(0, Right, 42)
            .Sticking(0, Left, 38)
            .Load();

        Assert.Equal([(42, Right), (38, Left), (49, 7)], sheet.Out_Normal_Hands.Select(n => (n.Noteid, n.LR)));
    }

    [Fact]
    public void Hand_tuplet_members_take_their_sticking_and_fillers_do_not()
    {
        // The middle member has number 0 and is a filler. A record matches its tick and number
        // exactly, yet its 3 stays.
        var sheet = new AuthoredSong()
            .Note(0, 38, NoteType.Eight3)
            .Record(160, 0, NoteType.Eight3, sticking: 3)
            .Note(320, 38, NoteType.Eight3)
            .Sticking(0, Right, 38)
            .Sticking(160, Right, 0)
            .Sticking(320, Left, 38)
            .Load();

        var group = Assert.Single(sheet.Out_Legato_Hands);
        Assert.Equal([Right, 3, Left], group.Select(n => n.LR));
    }

    [Fact]
    public void Feet_rests_and_grace_notes_keep_the_sticking_of_their_records()
    {
        var sheet = new AuthoredSong()
            .Note(0, 36, NoteType.QuarterNote, sticking: 4)
            .Note(480, 44, NoteType.Eight3, sticking: 4)
            .Note(640, 36, NoteType.Eight3, sticking: 4)
            .Note(800, 36, NoteType.Eight3, sticking: 4)
            .Record(960, 38, NoteType.NullQuarterNote, sticking: 4)
            .Note(1430, 38, NoteType.YiyinNote, sticking: 4)
            .Sticking(0, Left, 36)
            .Sticking(480, Left, 44)
            .Sticking(960, Left, 38)
            .Sticking(1430, Left, 38)
            .Load();

        Assert.Equal(4, Assert.Single(sheet.Out_Normal_Foots).LR);
        Assert.All(Assert.Single(sheet.Out_Legato_Foots), n => Assert.Equal(4, n.LR));
        Assert.Equal(4, Assert.Single(sheet.Out_Normal_Hands_Restsymbol).LR);
        Assert.Equal(4, Assert.Single(Assert.Single(sheet.Out_YY_Hands)).LR);
    }
}
