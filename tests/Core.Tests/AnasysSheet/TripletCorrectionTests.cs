/*
 * Checks when Anasyssheet turns notes near a triplet's places into a group, and how it fills
 * missing places with rests. TupletFixture builds a song of given resolution and metres, adds
 * notes to its chords, and runs Correct with a pattern and a triggering note. The pattern supplies
 * the type and the member offsets from the bar start, and must be held in the sheet's pattern
 * list, so the list is set up before Correct is called. Correct returns whether a group was made
 * and adds it to the list passed in or to the fixture's Groups. Later tests check the helpers for
 * beat distance, neighbouring chords and rest types.
 */
using DrumPractice.AnasysSheet;
using DrumPractice.MusicSheet;

namespace DrumPractice.Core.Tests.AnasysSheet;

public class TripletCorrectionTests
{
    /// <summary>
    /// Each case runs in all four settings. Both 480 and 384 divide by 3 and by 12, so triplet
    /// places fall on whole ticks here; a resolution that does not divide is tested further down.
    /// </summary>
    private static readonly (int ticks, string metre)[] Contexts = { (480, "4/4"), (480, "6/8"), (384, "4/4"), (384, "6/8") };

    // The case tables of the four triplet kinds, each boundary from both sides. The group is
    // the second of its kind in bar 2; neighbours are placed so that they never land on a
    // member position, which would turn the case into another. Expected: the group position
    // by position (N a note, R a rest), or "-" for no group. "*" triggers from every present
    // member in turn, which must not change the answer.
    public static readonly (NoteType kind, string notes, string trigger, string expected)[] Cases =
    {
        (NoteType.Quarter3, "P0 P1 P2", "*", "N N N"),
        (NoteType.Quarter3, "P0 P0+T13 P1 P2", "*", "-"),
        (NoteType.Quarter3, "P0 P1 P1+T13 P2", "*", "-"),
        (NoteType.Quarter3, "P0 P1", "*", "-"),
        (NoteType.Quarter3, "P1 P2", "*", "R N N"),
        (NoteType.Quarter3, "P1-T23-1 P1 P2", "*", "R N N"),
        (NoteType.Quarter3, "P1-T23+1 P1 P2", "*", "-"),
        (NoteType.Quarter3, "P1 P1+1 P2", "*", "-"),
        (NoteType.Quarter3, "P1", "*", "R N R"),
        (NoteType.Quarter3, "P1 P1+T43", "*", "R N R"),
        (NoteType.Quarter3, "P1 P1+T43-1", "*", "-"),
        (NoteType.Quarter3, "P1-T23-1 P1", "*", "R N R"),
        (NoteType.Quarter3, "P1-T23+1 P1", "*", "-"),
        (NoteType.Quarter3, "P0 P2", "*", "N R N"),
        (NoteType.Quarter3, "P0 P2 P2+T23", "*", "N R N"),
        (NoteType.Quarter3, "P0 P2 P2+T23-1", "*", "-"),
        (NoteType.Quarter3, "P0 P0+T13 P2", "*", "-"),
        (NoteType.Quarter3, "P2", "*", "R R N"),
        (NoteType.Quarter3, "P2 P2+T23", "*", "R R N"),
        (NoteType.Quarter3, "P2 P2+T23-1", "*", "-"),
        (NoteType.Quarter3, "P2-T43-1 P2", "*", "R R N"),
        (NoteType.Quarter3, "P2-T43+1 P2", "*", "-"),
        (NoteType.Quarter3, "P0", "*", "-"),

        (NoteType.Eight3, "P0 P1 P2", "*", "N N N"),
        (NoteType.Eight3, "P0 P1 P2 P2+T13", "*", "N N N"),
        (NoteType.Eight3, "P0 P1 P2 P2+T13-1", "*", "-"),
        (NoteType.Eight3, "P0 P1 P1+1 P2", "*", "-"),
        (NoteType.Eight3, "P0 P0+1 P1 P2", "*", "-"),
        (NoteType.Eight3, "P0 P1", "*", "N N R"),
        (NoteType.Eight3, "P0 P1 P1+T23", "*", "N N R"),
        (NoteType.Eight3, "P0 P1 P1+T23-1", "*", "-"),
        (NoteType.Eight3, "P0 P0+1 P1", "*", "-"),
        (NoteType.Eight3, "P1 P2", "*", "R N N"),
        (NoteType.Eight3, "P1-T13-1 P1 P2", "*", "R N N"),
        (NoteType.Eight3, "P1-T13+1 P1 P2", "*", "-"),
        (NoteType.Eight3, "P1 P1+1 P2", "*", "-"),
        (NoteType.Eight3, "P1", "*", "R N R"),
        (NoteType.Eight3, "P1 P1+T23", "*", "R N R"),
        (NoteType.Eight3, "P1 P1+T23-1", "*", "-"),
        (NoteType.Eight3, "P1-T13-1 P1", "*", "R N R"),
        (NoteType.Eight3, "P1-T13+1 P1", "*", "-"),
        (NoteType.Eight3, "P0 P2", "*", "N R N"),
        (NoteType.Eight3, "P0-T13 P0 P2 P0+T", "*", "N R N"),
        (NoteType.Eight3, "P0 P2 P0+T-1", "P2", "-"),
        (NoteType.Eight3, "P0 P0+1 P2", "*", "-"),
        (NoteType.Eight3, "P2", "*", "R R N"),
        (NoteType.Eight3, "P2 P2+T13", "*", "R R N"),
        (NoteType.Eight3, "P2 P2+T13-1", "*", "-"),
        (NoteType.Eight3, "P2-T23-1 P2", "*", "R R N"),
        (NoteType.Eight3, "P2-T23+1 P2", "*", "-"),
        (NoteType.Eight3, "P0", "*", "-"),

        (NoteType.Sixteen3, "P0 P1 P2", "*", "N N N"),
        (NoteType.Sixteen3, "P0 P1 P1+1 P2", "*", "-"),
        (NoteType.Sixteen3, "P0 P0+1 P1 P2", "*", "-"),
        (NoteType.Sixteen3, "P0 P1", "*", "N N R"),
        (NoteType.Sixteen3, "P0 P1 P1+T13", "*", "N N R"),
        (NoteType.Sixteen3, "P0 P1 P1+T13-1", "*", "-"),
        (NoteType.Sixteen3, "P0 P0+1 P1", "*", "-"),
        (NoteType.Sixteen3, "P1 P2", "*", "R N N"),
        (NoteType.Sixteen3, "P1-T16-1 P1 P2", "*", "R N N"),
        (NoteType.Sixteen3, "P1-T16+1 P1 P2", "*", "-"),
        (NoteType.Sixteen3, "P1 P1+1 P2", "*", "-"),
        (NoteType.Sixteen3, "P1", "*", "R N R"),
        (NoteType.Sixteen3, "P1 P1+T13", "*", "R N R"),
        (NoteType.Sixteen3, "P1 P1+T13-1", "*", "-"),
        (NoteType.Sixteen3, "P1-T16-1 P1", "*", "R N R"),
        (NoteType.Sixteen3, "P1-T16+1 P1", "*", "-"),
        (NoteType.Sixteen3, "P0 P2", "*", "N R N"),
        (NoteType.Sixteen3, "P0 P2 P2+1", "*", "N R N"),
        (NoteType.Sixteen3, "P0 P0+1 P2", "*", "-"),
        (NoteType.Sixteen3, "P2", "*", "R R N"),
        (NoteType.Sixteen3, "P2 P2+T16", "*", "R R N"),
        (NoteType.Sixteen3, "P2 P2+T16-1", "*", "-"),
        (NoteType.Sixteen3, "P2-T13-1 P2", "*", "R R N"),
        (NoteType.Sixteen3, "P2-T13+1 P2", "*", "-"),
        (NoteType.Sixteen3, "P0", "*", "-"),

        (NoteType.Thirtytwo3, "P1", "*", "R N R"),
        (NoteType.Thirtytwo3, "P0 P1", "*", "N N R"),
        (NoteType.Thirtytwo3, "P1 P2", "*", "R N N"),
        (NoteType.Thirtytwo3, "P0 P1 P2", "*", "N N N"),
        (NoteType.Thirtytwo3, "P1-1 P1 P1+1", "*", "R N R"),
        (NoteType.Thirtytwo3, "P0 P2", "*", "N R N"),
        (NoteType.Thirtytwo3, "P0 P0+1 P2", "*", "-"),
        (NoteType.Thirtytwo3, "P2", "*", "R R N"),
        (NoteType.Thirtytwo3, "P2 P2+T112", "*", "R R N"),
        (NoteType.Thirtytwo3, "P2 P2+T112-1", "*", "-"),
        (NoteType.Thirtytwo3, "P2-T16-1 P2", "*", "R R N"),
        (NoteType.Thirtytwo3, "P2-T16+1 P2", "*", "-"),
        (NoteType.Thirtytwo3, "P0", "*", "-"),
    };

    /// <summary>
    /// Crosses the settings with the cases. The values are added in the order of the test method's
    /// parameters, so the two must change together. In the cases a lone P0 makes no group for any
    /// kind, and P0 P1 makes one for the three shorter kinds but not for Quarter3.
    /// </summary>
    public static TheoryData<int, string, NoteType, string, string, string> CaseTable()
    {
        var data = new TheoryData<int, string, NoteType, string, string, string>();
        foreach (var (ticks, metre) in Contexts)
        {
            foreach (var (kind, notes, trigger, expected) in Cases)
            {
                data.Add(ticks, metre, kind, notes, trigger, expected);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CaseTable))]
    public void Triplet_cases_decide_the_group_and_fill_its_gaps_with_rests(
        int ticks, string metre, NoteType kind, string notes, string trigger, string expected)
    {
        var song = TupletFixture.Song(ticks, metre);
        // Index 1 counts from 0 and picks the second group place of this kind in bar 2, so there
        // is room in the bar before P0 for the neighbours that the cases put there.
        var pattern = song.UsePatternsOf(2, kind, 1);
        song.AddAt(pattern, 2, notes);

        // For "*" the pattern's offsets are turned into absolute ticks, and those without a chord
        // are dropped, since a missing member cannot trigger. A named trigger, such as P2, limits
        // the row's answer to that one note.
        var triggers = trigger == "*"
            ? pattern.times.Select(offset => song.Bar(2).StartTime + offset).Where(song.Chords.ContainsKey).ToList()
            : new List<int> { song.At(pattern, 2, trigger) };
        // Without this check a row that found no trigger would skip the loop and pass untested.
        Assert.NotEmpty(triggers);
        foreach (var onset in triggers)
        {
            // A new list for each trigger keeps the count at 0 or 1. The song is not rebuilt
            // between triggers, so a run must not alter what the next one finds.
            var groups = new List<List<Note>>();

            var made = song.Correct(pattern, song.NoteAt(onset), groups);

            Assert.Equal(expected != "-", made);
            Assert.Equal(made ? 1 : 0, groups.Count);
            if (made)
            {
                AssertGroup(song, pattern, expected, groups[0]);
            }
        }
    }

    /// <summary>
    /// Compares the group with the expected letters place by place: letter k belongs to
    /// pattern.times[k], counted from the start of bar 2. It assumes one drum at each place,
    /// because a chord would add members and shift the indexes.
    /// </summary>
    private static void AssertGroup(TupletFixture song, LY_Ticks pattern, string expected, List<Note> group)
    {
        var start = song.Bar(2).StartTime;
        var shape = expected.Split(' ');
        Assert.Equal(shape.Length, group.Count);
        for (var k = 0; k < shape.Length; k++)
        {
            var member = group[k];
            Assert.Equal(start + pattern.times[k], member.Starttime);
            if (shape[k] == "N")
            {
                Assert.Equal((TupletFixture.Snare, pattern.notetype), (member.Noteid, member.Type));
            }
            else
            {
                // A rest is marked by the note number -2 and has the rest type derived from the
                // pattern's kind, for example NullEightNote for Eight3.
                Assert.Equal((-2, Anasyssheet.Get_Legtao_NullType(pattern.notetype)), (member.Noteid, member.Type));
            }
        }
    }

    // The worked 480-tick 4/4 examples, in absolute ticks of bar 2 (S = 1920).
    [Theory]
    [InlineData(NoteType.Eight3, "0 160 320 480", 0, "N:0 N:160 N:320")]
    [InlineData(NoteType.Eight3, "0 160 320 400", 0, "")]
    [InlineData(NoteType.Eight3, "-240 0 320 480", 0, "N:0 R:160 N:320")]
    [InlineData(NoteType.Quarter3, "0 320 961", 0, "")]
    [InlineData(NoteType.Quarter3, "0 640 960", 0, "N:0 R:320 N:640")]
    [InlineData(NoteType.Quarter3, "0 640", 0, "N:0 R:320 N:640")]
    [InlineData(NoteType.Quarter3, "0 640 900", 0, "")]
    [InlineData(NoteType.Thirtytwo3, "0 40 120", 0, "N:0 N:40 R:80")]
    [InlineData(NoteType.Thirtytwo3, "-60 40 200", 40, "R:0 N:40 R:80")]
    public void Groups_of_the_first_beat_at_480_ticks(NoteType kind, string onsets, int trigger, string expected)
    {
        var song = TupletFixture.Song(480, "4/4");
        var start = song.Bar(2).StartTime;
        var pattern = song.UsePatternsOf(2, kind, 0);
        // Onsets are relative to bar 2, so -240 is a note in the bar before. For Quarter3 the
        // places are 0, 320 and 640: with 0 and 640 filled, a next note at 960 leaves the group
        // whole, while one at 900 is too close.
        foreach (var onset in onsets.Split(' '))
        {
            song.Add(start + int.Parse(onset));
        }

        song.Correct(pattern, song.NoteAt(start + trigger));

        // Groups are flattened to a letter and an offset per member, so R:160 is a rest 160 ticks
        // into the bar. The boolean result is not needed, because a refused group leaves nothing
        // to describe.
        var described = song.Groups.SelectMany(group => group)
            .Select(member => $"{(member.Noteid == -2 ? "R" : "N")}:{member.Starttime - start}");
        Assert.Equal(expected, string.Join(' ', described));
    }

    [Fact]
    public void A_chord_at_a_member_position_gives_one_member_per_drum_in_chord_order()
    {
        var song = TupletFixture.Song(480, "4/4");
        var pattern = song.UsePatternsOf(2, NoteType.Eight3, 0);
        var s = song.Bar(2).StartTime;
        song.Add(s);
        // The chord gets 42 before 38, and the group must keep that order instead of sorting by
        // number. The three places therefore give four members. The hit at 480 is the next beat
        // and does not disturb the group.
        song.Add(s + 160, 42);
        song.Add(s + 160, 38);
        song.Add(s + 320);
        song.Add(s + 480);

        Assert.True(song.Correct(pattern, song.NoteAt(s)));

        Assert.Equal(new[] { (38, s), (42, s + 160), (38, s + 160), (38, s + 320) },
            song.Groups.Single().Select(member => (member.Noteid, member.Starttime)));
    }

    [Fact]
    public void Members_carry_the_score_values_of_their_notes_and_rests_those_of_the_triggering_note()
    {
        var song = TupletFixture.Song(480, "3/4", "4/4", "4/4");
        // Index 1 is the eighth triplet on beat 2 with places 480, 640 and 800. The notes fill the
        // first and last, so the rest must appear at 640.
        var pattern = song.UsePatternsOf(2, NoteType.Eight3, 1);
        var s = song.Bar(2).StartTime;
        var first = song.Add(s + 480);
        // These values are set before Correct runs, since the group members take over what the
        // note holds at that moment.
        first.Leftorright = 1;
        first.Velocity = 77;
        song.Add(s + 800);

        Assert.True(song.Correct(pattern, first));

        var group = song.Groups.Single();
        var note = group[0];
        // Q_id is the bar's own numerator times the bars before it, plus the beat, minus one: 4 *
        // 1 + 2 - 1 = 5. The shorter 3/4 bar before it does not enter into the count.
        Assert.Equal(
            (38, DrumType.Snare, NoteType.Eight3, s + 480, 4 * 1 + 2 - 1, 2, 4, 480, first.Absolutetime, 1, 77, 4),
            (note.Noteid, note.Drumtype, note.Type, note.Starttime, note.Q_id, note.Bar_id, note.Numerator, note.Quarternote,
                note.Absolutetime, note.LR, note.Velocity, note.Denominator));
        var rest = group[1];
        // The rest takes bar, metre and beat length from the triggering note, but its Q_id, time,
        // sticking and velocity are 0. Code that sorts or times members must use Starttime for
        // rests.
        Assert.Equal(
            (-2, DrumType.NullDrum, NoteType.NullEightNote, s + 640, 0, 2, 4, 480, 0.0, 0, 0, 4),
            (rest.Noteid, rest.Drumtype, rest.Type, rest.Starttime, rest.Q_id, rest.Bar_id, rest.Numerator, rest.Quarternote,
                rest.Absolutetime, rest.LR, rest.Velocity, rest.Denominator));
    }

    [Fact]
    public void A_note_in_the_first_beat_of_the_bar_before_shares_the_beat_index_and_prevents_an_outer_eighth_pair()
    {
        var song = TupletFixture.Song(480, "4/4");
        var pattern = song.UsePatternsOf(2, NoteType.Eight3, 0);
        var s = song.Bar(2).StartTime;
        // Beat indexes restart in each bar, so this note, 100 ticks into bar 1, has index 1 just
        // like the note at s. The outer pair 0 and 320 then makes no group, whereas a note 240
        // ticks before the bar, in beat 4, leaves such a pair its group.
        song.Add(song.Bar(1).StartTime + 100);
        song.Add(s);
        song.Add(s + 320);

        Assert.False(song.Correct(pattern, song.NoteAt(s)));
        Assert.Empty(song.Groups);
    }

    // A lone member must sit where that member of a group starting on a beat lies. The beat
    // is found from the note's own bar, so bars of another metre before it do not shift it.
    [Theory]
    [InlineData(480, new[] { "4/4", "4/4" }, 0, 480)]
    [InlineData(480, new[] { "4/4", "4/4" }, 479, 1)]
    [InlineData(480, new[] { "4/4", "4/4" }, 480, 480)]
    [InlineData(480, new[] { "3/4", "4/4" }, 160, 320)]
    [InlineData(480, new[] { "6/8", "6/8" }, 160, 320)]
    [InlineData(480, new[] { "6/8", "6/8" }, 1200, 240)]
    [InlineData(384, new[] { "3/8", "4/4" }, 128, 256)]
    [InlineData(384, new[] { "5/8", "6/8" }, 0, 384)]
    public void Distance_to_the_end_of_the_beat_counts_from_the_notes_own_bar(int ticks, string[] metres, int offsetInBar2, int expected)
    {
        // The distance is the resolution minus the remainder of the offset in the bar. Offset 1200
        // in 6/8 leaves 240, so beats are quarters here even in 6/8. After a 5/8 bar of 960 ticks
        // at 384, counting from the song start would give 192 for offset 0 in place of 384.
        var song = TupletFixture.Song(ticks, metres);
        var note = song.Add(song.Bar(2).StartTime + offsetInBar2);

        Assert.Equal(expected, song.Sheet.TicksToBeatEnd(note, ticks));
    }

    [Theory]
    [InlineData(NoteType.Quarter3, "P1")]
    [InlineData(NoteType.Quarter3, "P2")]
    [InlineData(NoteType.Eight3, "P1")]
    public void A_lone_member_after_a_change_of_metre_still_makes_its_group(NoteType kind, string position)
    {
        // With no other note in the song, no neighbour can refuse the group, so the result rests
        // on the member's place in its beat. For the first quarter triplet P1 lies 320 ticks into
        // the bar, 160 before the beat ends.
        var song = TupletFixture.Song(480, "3/4", "4/4", "4/4");
        var pattern = song.UsePatternsOf(2, kind, 0);
        var onset = song.At(pattern, 2, position);
        song.Add(onset);

        Assert.True(song.Correct(pattern, song.NoteAt(onset)));
    }

    // A lone member must end its beat as far from the beat end as a group from the beat
    // would, measured in truncated thirds. At a resolution that three does not divide, the
    // places (whole multiples of a truncated third) miss that distance by a tick or two, so
    // there a lone member makes no group.
    [Theory]
    [InlineData(480, NoteType.Quarter3, "P1", true)]
    [InlineData(1000, NoteType.Quarter3, "P1", false)]
    [InlineData(480, NoteType.Quarter3, "P2", true)]
    [InlineData(1000, NoteType.Quarter3, "P2", false)]
    [InlineData(480, NoteType.Eight3, "P1", true)]
    [InlineData(1000, NoteType.Eight3, "P1", false)]
    [InlineData(1000, NoteType.Eight3, "P2", true)]
    public void A_lone_member_must_lie_where_the_truncated_thirds_put_it(int ticks, NoteType kind, string position, bool made)
    {
        // A third of 480 is exactly 160, but a third of 1000 truncates to 333, and three of those
        // make 999 and not a full beat. The last row shows that the final member of an eighth
        // triplet is still accepted at 1000.
        var song = TupletFixture.Song(ticks, "4/4");
        var pattern = song.UsePatternsOf(2, kind, 1);
        var onset = song.At(pattern, 2, position);
        song.Add(onset);

        Assert.Equal(made, song.Correct(pattern, song.NoteAt(onset)));
    }

    [Fact]
    public void A_pattern_the_model_does_not_hold_makes_no_group()
    {
        var song = TupletFixture.Song(480, "3/4", "4/4");
        var s = song.Bar(2).StartTime;
        // ElementAt counts from 0, so 3 is the fourth eighth-triplet place of the 4/4 bar. The
        // pattern is taken straight from initLY_Ticks because the sheet must end up holding a
        // different list.
        var fourthEighthTriplet = song.Sheet.initLY_Ticks(song.BarLength(2), 480).Where(p => p.notetype == NoteType.Eight3).ElementAt(3);
        song.AddAt(fourthEighthTriplet, 2, "P0 P1 P2");
        // The foot pass leaves the hand pass's list in place: here that of the 3/4 bar, which
        // has no fourth eighth-triplet place.
        song.Sheet.lt = song.Sheet.initLY_Ticks(song.BarLength(1), 480);

        // All three members are present, so the notes alone would make a group. It is refused
        // because the pattern has no match in the list the sheet holds.
        Assert.False(song.Correct(fourthEighthTriplet, song.NoteAt(s + fourthEighthTriplet.times[0])));
        Assert.Empty(song.Groups);
    }

    [Fact]
    public void A_triplet_missing_one_member_and_a_sextuplet_missing_two_become_groups_with_rests()
    {
        var song = TupletFixture.Song(480, "4/4");
        var s = song.Bar(2).StartTime;
        // Beat 1: eighth triplet without its last note. Beat 2: six sixteenth-sextuplet
        // places, the third and fifth left out; the patterns know a sextuplet as two
        // sixteenth triplets.
        foreach (var onset in new[] { 0, 160, 480, 560, 720, 880, 960 })
        {
            song.Add(s + onset);
        }

        // Each beat has one eighth-triplet place but two sixteenth-triplet places, so beat 2 uses
        // indexes 2 and 3, starting at 480 and 720. The missing onsets 640 and 800 are the last
        // place of one and the middle of the other. Groups are listed in the order of these calls.
        song.Correct(song.UsePatternsOf(2, NoteType.Eight3, 0), song.NoteAt(s));
        song.Correct(song.UsePatternsOf(2, NoteType.Sixteen3, 2), song.NoteAt(s + 480));
        song.Correct(song.UsePatternsOf(2, NoteType.Sixteen3, 3), song.NoteAt(s + 720));

        var described = song.Groups.Select(group => string.Join(' ', group.Select(m => $"{m.Type}@{m.Starttime - s}/{m.Noteid}")));
        Assert.Equal(new[]
        {
            "Eight3@0/38 Eight3@160/38 NullEightNote@320/-2",
            "Sixteen3@480/38 Sixteen3@560/38 NullSixteenNote@640/-2",
            "Sixteen3@720/38 NullSixteenNote@800/-2 Sixteen3@880/38",
        }, described);
    }

    [Fact]
    public void Neighbour_chords_are_found_by_onset_and_drum()
    {
        var song = TupletFixture.Song(480, "4/4");
        var a = song.Add(100);
        var b = song.Add(200, 42);
        song.Add(200, 38);
        var c = song.Add(300);
        // The chord at 200 holds 42 and then 38, in the order added. A step to a neighbouring
        // onset returns the first note of that chord, so from 100 the next is the 42.
        var chords = song.Chords;

        Assert.Null(Anasyssheet.Get_Pre_MidiNote_From_Dic(chords, a));
        Assert.Same(b, Anasyssheet.Get_Next_MidiNote_From_Dic(chords, a));
        // Starting from the second drum of a chord gives the chords on either side, never the
        // other drum at the same onset.
        Assert.Same(a, Anasyssheet.Get_Pre_MidiNote_From_Dic(chords, chords[200][1]));
        Assert.Same(c, Anasyssheet.Get_Next_MidiNote_From_Dic(chords, chords[200][1]));
        Assert.Null(Anasyssheet.Get_Next_MidiNote_From_Dic(chords, c));
        // The note passed in must itself be found in the chords: number 46 is not at onset 200 and
        // nothing lies at 150, so both give null and not the nearest neighbour. A null note also
        // gives null, as do the two ends of the song.
        Assert.Null(Anasyssheet.Get_Next_MidiNote_From_Dic(chords, new MidiNote { StartTime = 200, Number = 46 }));
        Assert.Null(Anasyssheet.Get_Next_MidiNote_From_Dic(chords, new MidiNote { StartTime = 150, Number = 38 }));
        Assert.Null(Anasyssheet.Get_Pre_MidiNote_From_Dic(chords, null));
    }

    [Theory]
    [InlineData(NoteType.Quarter3, NoteType.NullQuarterNote)]
    [InlineData(NoteType.Eight3, NoteType.NullEightNote)]
    [InlineData(NoteType.Eight9, NoteType.NullEightNote)]
    [InlineData(NoteType.Eight11, NoteType.NullEightNote)]
    [InlineData(NoteType.Sixteen5, NoteType.NullSixteenNote)]
    [InlineData(NoteType.Sixteen11, NoteType.NullSixteenNote)]
    [InlineData(NoteType.Thirtytwo7, NoteType.NullThirtytwoNote)]
    [InlineData(NoteType.Thirtytwo11, NoteType.NullThirtytwoNote)]
    [InlineData(NoteType.Eight6, NoteType.NullNote)]
    [InlineData(NoteType.Thirtytwo10, NoteType.NullNote)]
    [InlineData(NoteType.EightNote, NoteType.NullNote)]
    [InlineData(NoteType.NullNote, NoteType.NullNote)]
    public void Empty_member_positions_get_the_rest_of_the_member_value(NoteType kind, NoteType rest)
    {
        // Kinds without a rest of their own give NullNote and do not throw. That covers plain
        // values such as EightNote and also the tuplets Eight6 and Thirtytwo10, so a caller must
        // be ready for NullNote even when it passes a tuplet kind.
        Assert.Equal(rest, Anasyssheet.Get_Legtao_NullType(kind));
    }
}
