/*
 * Exercises the tuplet correctors, which decide whether the notes around one pattern form a group
 * and, if so, add it to a list. The tests share one path: TupletFixture lays out bars, a pattern
 * is picked from the list built for bar 2, notes are placed relative to that bar's start, and
 * Correct is called with one of them as trigger. Both results are checked in most tests, the
 * returned bool and the groups collected. The fixture builds its chord dictionary on first use and
 * drops it on each Add, so notes must be complete before the first NoteAt or Correct.
 */
using DrumPractice.AnasysSheet;
using DrumPractice.MusicSheet;

namespace DrumPractice.Core.Tests.AnasysSheet;

public class TupletCorrectionTests
{
    /// <summary>
    /// The 6/8 bars let a long pattern run past its own bar: at 480 ticks such a bar has 1440
    /// ticks, while the last place of the Eight9 pattern is at 1707 and so belongs to bar 3.
    /// </summary>
    private static readonly (int ticks, string metre)[] Contexts = { (480, "4/4"), (480, "6/8"), (384, "4/4"), (384, "6/8") };

    // Kind and the group of it (in bar 2) each case is tried on.
    private static readonly (NoteType kind, int group)[] Kinds =
    {
        (NoteType.Eight5, 1), (NoteType.Sixteen5, 1), (NoteType.Thirtytwo5, 1),
        (NoteType.Eight7, 1), (NoteType.Sixteen7, 1), (NoteType.Thirtytwo7, 1),
        (NoteType.Eight9, 0), (NoteType.Sixteen9, 1), (NoteType.Thirtytwo9, 1),
    };

    // Only the first two present members after the group's first are tested: they must be
    // neighbouring chords, at the spacing of the pattern. Every other present position is
    // a note of the group and every empty one a rest.
    public static readonly (string notes, bool made)[] Cases =
    {
        ("P0", false),
        ("P1", false),
        ("P0 P1", false),
        ("P0 P3", false),
        ("P1 P2", true),
        ("P0 P1 P2", true),
        ("P1 P1+1 P2", false),
        ("P1 P2-1 P2", false),
        ("P1-1 P1 P2", true),
        ("P1 P2 P2+1", true),
        ("P1 P3", true),
        ("P1 P2+1 P3", false),
        ("P2 P4", true),
        ("P1 P2 P3+1 P4", true),
        ("P1 Plast", true),
        ("P0 P1 P2 P3 P4", true),
    };

    /// <summary>
    /// Crosses 4 contexts, 9 kinds and 16 cases, less the 2 contexts skipped for Thirtytwo5, which
    /// gives 544 rows. A new case is therefore run against each kind in both metres.
    /// </summary>
    public static TheoryData<int, string, NoteType, int, string, bool> CaseTable()
    {
        var data = new TheoryData<int, string, NoteType, int, string, bool>();
        foreach (var (ticks, metre) in Contexts)
        {
            foreach (var (kind, group) in Kinds)
            {
                // At 384 ticks the truncated thirty-second quintuplet places are not all a
                // whole step apart; that resolution has its own cases below.
                if (kind == NoteType.Thirtytwo5 && ticks == 384)
                {
                    continue;
                }
                foreach (var (notes, made) in Cases)
                {
                    data.Add(ticks, metre, kind, group, notes, made);
                }
            }
        }
        return data;
    }

    /// <summary>
    /// Runs the corrector once for each note of the case that lies on the pattern and in bar 2,
    /// because the verdict and the group must not depend on which member triggered the question.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseTable))]
    public void The_first_two_members_after_the_first_decide_the_group(int ticks, string metre, NoteType kind, int group, string notes, bool made)
    {
        var song = TupletFixture.Song(ticks, metre);
        var pattern = song.UsePatternsOf(2, kind, group);
        song.AddAt(pattern, 2, notes);
        // Positions such as P1+1 are near misses. They are placed as notes, but are left out here
        // so that they neither trigger the corrector nor count as expected members.
        var members = notes.Split(' ').Where(p => !p.Contains('+') && !p.Contains('-'))
            .Select(p => song.At(pattern, 2, p)).ToHashSet();
        // One entry per pattern place, in order: "P1 P3" on a quintuplet gives R N R N R.
        var expected = pattern.times.Select(offset => song.Bar(2).StartTime + offset)
            .Select(onset => members.Contains(onset) ? $"N@{onset}" : $"R@{onset}");

        // The pass only asks about a note on the pattern of its own bar.
        foreach (var onset in members.Where(onset => song.NoteAt(onset).Barid == 2))
        {
            // A fresh list per trigger keeps the count at 0 or 1; a shared list would collect the
            // same group again from the next member.
            var groups = new List<List<Note>>();

            Assert.Equal(made, song.Correct(pattern, song.NoteAt(onset), groups));

            Assert.Equal(made ? 1 : 0, groups.Count);
            if (made)
            {
                Assert.Equal(expected, groups[0].Select(m => $"{(m.Noteid == -2 ? "R" : "N")}@{m.Starttime}"));
                // Rests do not carry the tuplet kind itself but the null type that
                // Get_Legtao_NullType derives from it.
                Assert.All(groups[0], m => Assert.Equal(m.Noteid == -2 ? Anasyssheet.Get_Legtao_NullType(kind) : kind, m.Type));
            }
        }
    }

    // Septuplet and nonuplet places are rounded to the nearest tick, so places far apart in
    // the group are not a whole number of truncated steps apart; the pattern itself is the
    // measure.
    [Theory]
    [InlineData(NoteType.Eight9, 0, 213, 853)]
    [InlineData(NoteType.Eight9, 0, 213, 1067)]
    [InlineData(NoteType.Sixteen7, 0, 69, 137)]
    [InlineData(NoteType.Sixteen7, 0, 69, 343)]
    [InlineData(NoteType.Sixteen9, 0, 107, 853)]
    [InlineData(NoteType.Thirtytwo7, 1, 274, 446)]
    [InlineData(NoteType.Eight7, 0, 137, 823)]
    public void Members_far_apart_on_a_rounded_pattern_still_make_the_group(NoteType kind, int group, int first, int second)
    {
        var song = TupletFixture.Song(480, "4/4");
        var pattern = song.UsePatternsOf(2, kind, group);
        var s = song.Bar(2).StartTime;
        song.Add(s + first);
        song.Add(s + second);

        // In the first row 213 and 853 are 640 ticks apart, three places of the pattern, yet 3 ×
        // 213 is only 639. A test for whole multiples of the truncated step would refuse the
        // group.
        Assert.True(song.Correct(pattern, song.NoteAt(s + first)));

        var sounding = song.Groups.Single().Where(m => m.Noteid != -2).Select(m => m.Starttime - s);
        Assert.Equal(new[] { first, second }, sounding);
    }

    /// <summary>
    /// The step here is 38 ticks. 38 to 76 and 115 to 153 are each one step, so the group is made;
    /// 76 to 115 is 39 ticks and 38 to 115 is 77, neither a multiple of 38, so it is refused
    /// although both notes stand on pattern places.
    /// </summary>
    [Theory]
    [InlineData(38, 76, true)]
    [InlineData(76, 115, false)]
    [InlineData(38, 115, false)]
    [InlineData(115, 153, true)]
    public void Thirty_second_quintuplets_at_384_ticks_need_a_whole_number_of_steps(int first, int second, bool made)
    {
        var song = TupletFixture.Song(384, "4/4");
        var pattern = song.UsePatternsOf(2, NoteType.Thirtytwo5, 0);
        var s = song.Bar(2).StartTime;
        // Pins the uneven places the rows rely on: multiples of 38.4 truncated, so that 115.2
        // becomes 115 and leaves a gap of 39 after 76.
        Assert.Equal(new[] { 0, 38, 76, 115, 153 }, pattern.times);
        song.Add(s + first);
        song.Add(s + second);

        Assert.Equal(made, song.Correct(pattern, song.NoteAt(s + first)));
    }

    /// <summary>
    /// A plain note at 300 opens a chord between 192 and 384, so the two members are no longer
    /// neighbours and no group is made. Marked -2 it is a grace note, and alone on its tick it gets
    /// no entry in the chord dictionary.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-2, true)]
    public void A_grace_note_between_two_members_opens_no_chord_and_stays_outside_the_group(int notetype, bool made)
    {
        var song = TupletFixture.Song(480, "4/4");
        var pattern = song.UsePatternsOf(2, NoteType.Eight5, 0);
        var s = song.Bar(2).StartTime;
        song.Add(s);
        song.Add(s + 192);
        // The mark has to be set before the chord dictionary is built, since that is when grace
        // notes are sorted out.
        song.Add(s + 300).Notetype = notetype;
        song.Add(s + 384);

        Assert.Equal(made, song.Correct(pattern, song.NoteAt(s)));

        // The made group lists all five places, with 576 and 768 as rests; 300 must not appear. A
        // refusal must leave Groups empty.
        Assert.Equal(made ? new[] { 0, 192, 384, 576, 768 } : [],
            song.Groups.SelectMany(group => group).Select(m => m.Starttime - s));
    }

    /// <summary>
    /// Both drums at 192 become members, in the order they were added, so a quintuplet can hold six
    /// entries. The trigger is the later note at 384, yet the group still starts at place 0.
    /// </summary>
    [Fact]
    public void A_chord_at_a_member_position_adds_one_member_per_drum()
    {
        var song = TupletFixture.Song(480, "4/4");
        var pattern = song.UsePatternsOf(2, NoteType.Eight5, 0);
        var s = song.Bar(2).StartTime;
        song.Add(s);
        song.Add(s + 192, 46);
        song.Add(s + 192, 38);
        song.Add(s + 384);

        Assert.True(song.Correct(pattern, song.NoteAt(s + 384)));

        Assert.Equal(new[] { "38@0", "46@192", "38@192", "38@384", "-2@576", "-2@768" },
            song.Groups.Single().Select(m => $"{m.Noteid}@{m.Starttime - s}"));
    }

    /// <summary>
    /// Only 192 and 384 are tested, so the stray note at 500 does not stop the group. It is not
    /// moved to the empty place at 576, which becomes a rest, and 768 still joins.
    /// </summary>
    [Fact]
    public void A_note_off_the_pattern_after_the_tested_members_stays_outside_the_group()
    {
        var song = TupletFixture.Song(480, "4/4");
        var pattern = song.UsePatternsOf(2, NoteType.Eight5, 0);
        var s = song.Bar(2).StartTime;
        foreach (var onset in new[] { 192, 384, 500, 768 })
        {
            song.Add(s + onset);
        }

        Assert.True(song.Correct(pattern, song.NoteAt(s + 192)));

        Assert.Equal(new[] { "-2@0", "38@192", "38@384", "-2@576", "38@768" },
            song.Groups.Single().Select(m => $"{m.Noteid}@{m.Starttime - s}"));
    }

    /// <summary>
    /// A 2/4 bar has 960 ticks, so the pattern starting at 480 has its last two places, 1056 and
    /// 1248, beyond the bar line.
    /// </summary>
    [Fact]
    public void A_group_reaching_past_the_bar_line_keeps_each_note_in_its_own_bar()
    {
        var song = TupletFixture.Song(480, "2/4");
        var pattern = song.UsePatternsOf(2, NoteType.Eight5, 1);
        var s = song.Bar(2).StartTime;
        Assert.Equal(new[] { 480, 672, 864, 1056, 1248 }, pattern.times);
        foreach (var onset in new[] { 480, 672, 864, 1248 })
        {
            song.Add(s + onset);
        }

        Assert.True(song.Correct(pattern, song.NoteAt(s + 672)));

        // The number after the slash is the bar. The played note at 1248 keeps bar 3, whereas the
        // rest at 1056 is given bar 2 although it lies past the line as well.
        Assert.Equal(new[] { "38@480/2", "38@672/2", "38@864/2", "-2@1056/2", "38@1248/3" },
            song.Groups.Single().Select(m => $"{m.Noteid}@{m.Starttime - s}/{m.Bar_id}"));
    }

    /// <summary>
    /// The note at 1120 is a place of both patterns. Once the triplet has claimed it, the nonuplet
    /// must be refused.
    /// </summary>
    [Fact]
    public void A_note_already_in_a_group_keeps_an_overlapping_pattern_from_taking_it_again()
    {
        var song = TupletFixture.Song(480, "4/4");
        var s = song.Bar(2).StartTime;
        var triplet = song.UsePatternsOf(2, NoteType.Thirtytwo3, 9);
        // Taken from the list already built rather than through a second UsePatternsOf call, which
        // would replace that list.
        var nonuplet = song.Sheet.lt.Where(p => p.notetype == NoteType.Thirtytwo9).ElementAt(2);
        Assert.Equal(new[] { 1080, 1120, 1160 }, triplet.times);
        Assert.Equal(new[] { 960, 1013, 1067, 1120, 1173, 1227, 1280, 1333, 1387 }, nonuplet.times);
        var shared = song.Add(s + 1120);
        var later = song.Add(s + 1173);
        // Control run into a throwaway list: while 1120 is unmarked the nonuplet is made from 1120
        // and 1173, so the later refusal can only come from the mark.
        Assert.True(song.Correct(nonuplet, later, new List<List<Note>>()));

        Assert.True(song.Correct(triplet, shared));
        // The tuplet pass marks the notes of a group it has made with the group's kind.
        shared.Notetype = (int)NoteType.Thirtytwo3;

        Assert.False(song.Correct(nonuplet, later));
        Assert.Single(song.Groups);
    }

    [Fact]
    public void A_resolution_too_coarse_for_the_kind_admits_no_quintuplet()
    {
        var song = TupletFixture.Song(8, "4/4");
        // Called only to fill the pattern list of bar 2; the returned pattern is not used.
        song.UsePatternsOf(2, NoteType.Quarter3, 0);
        Assert.DoesNotContain(song.Sheet.lt, p => p.notetype == NoteType.Thirtytwo5);
        // Even when handed the places the arithmetic gives at this resolution, the corrector
        // finds a member step of 0 and makes no group.
        var pattern = new LY_Ticks { notetype = NoteType.Thirtytwo5, times = { 0, 0, 1, 2, 3 } };
        song.Sheet.lt.Add(pattern);
        var s = song.Bar(2).StartTime;
        // The places 0 and 0 share a tick, so Distinct places one note there instead of two.
        foreach (var offset in pattern.times.Distinct())
        {
            song.Add(s + offset);
        }

        Assert.False(song.Correct(pattern, song.NoteAt(s)));
        Assert.Empty(song.Groups);
    }
}
