/*
 * Checks how a song's note records become the hand, foot, rest, tuplet and grace lists of an
 * Anasyssheet. Each test writes records into an AuthoredSong, calls Load and compares the Out_
 * lists, often through the Show, Groups and Filled helpers, which turn notes into short strings.
 * The larger theories take their cases from two static tables. Times rest on 480 ticks and, unless
 * a test sets a tempo, 500 ms to a quarter, so tick 960 is 1000 ms.
 */
using DrumPractice.AnasysSheet;

namespace DrumPractice.Core.Tests.AnasysSheet;

public class AuthoredAnalysisTests
{
    /// <summary>
    /// Leaves out the drum type, bar and time, so tests that care about those check them on the
    /// note itself.
    /// </summary>
    private static string Show(Note note) => $"{note.Noteid} {note.Type} {note.Starttime}";

    private static string Show(List<Note> group) => string.Join(" | ", group.Select(Show));

    private static string[] Groups(List<List<Note>> groups) => groups.Select(Show).ToArray();

    /// <summary>Which of the score's lists hold something, and how many entries each.</summary>
    private static string Filled(Anasyssheet sheet)
    {
        // Lists holding nothing are dropped from the text, so an expected "hands 1" also claims
        // that the other seven lists are empty.
        var lists = new (string Name, int Count)[]
        {
            ("hands", sheet.Out_Normal_Hands.Count),
            ("feet", sheet.Out_Normal_Foots.Count),
            ("hand rests", sheet.Out_Normal_Hands_Restsymbol.Count),
            ("foot rests", sheet.Out_Normal_Foots_Restsymbol.Count),
            ("hand tuplets", sheet.Out_Legato_Hands.Count),
            ("foot tuplets", sheet.Out_Legato_Foots.Count),
            ("hand graces", sheet.Out_YY_Hands.Count),
            ("foot graces", sheet.Out_YY_Foots.Count),
        };
        var filled = lists.Where(l => l.Count > 0).Select(l => $"{l.Name} {l.Count}").ToArray();
        return filled.Length == 0 ? "nothing" : string.Join(", ", filled);
    }

    [Fact]
    public void A_record_gives_a_note_with_every_value_it_states()
    {
        var sheet = new AuthoredSong()
            .Record(960, note: 38, NoteType.QuarterNote, beat: 3, bar: 1, numerator: 4, denominator: 4,
                sticking: 1, velocity: 100, halfBeatTicks: 240)
            .Load();

        var note = Assert.Single(sheet.Out_Normal_Hands);
        Assert.Equal(38, note.Noteid);
        // The record states only the number 38; the drum type is worked out from it.
        Assert.Equal(DrumType.Snare, note.Drumtype);
        Assert.Equal(NoteType.QuarterNote, note.Type);
        Assert.Equal(960, note.Starttime);
        Assert.Equal(3, note.Q_id);
        Assert.Equal(1, note.Bar_id);
        Assert.Equal(4, note.Numerator);
        Assert.Equal(4, note.Denominator);
        Assert.Equal(480, note.Quarternote);
        Assert.Equal(1, note.LR);
        Assert.Equal(100, note.Velocity);
        // 960 ticks are two quarters of 500 ms; comparing to 9 places leaves room for
        // floating-point rounding.
        Assert.Equal(1000, note.Absolutetime, 9);
    }

    /// <summary>
    /// Numbers 36 and 44 go to the feet and the others tried here to the hands, including 0 on a
    /// rest. Grace notes are the exception: 36 stays with the hands. NullNote and the value 200,
    /// which is no note type, add nothing, and neither does a lone triplet member, because a tuplet
    /// group is listed only once it is complete.
    /// </summary>
    [Theory]
    [InlineData(38, NoteType.QuarterNote, "hands 1")]
    [InlineData(51, NoteType.ThirtytwoNote, "hands 1")]
    [InlineData(36, NoteType.WholeNote, "feet 1")]
    [InlineData(44, NoteType.EightNote, "feet 1")]
    [InlineData(38, NoteType.NullQuarterNote, "hand rests 1")]
    [InlineData(0, NoteType.NullEightNote, "hand rests 1")]
    [InlineData(36, NoteType.NullHalfNote, "foot rests 1")]
    [InlineData(44, NoteType.NullQuarterDotDotNote, "foot rests 1")]
    [InlineData(42, NoteType.YiyinNote, "hand graces 1")]
    [InlineData(36, NoteType.YiyinNote, "hand graces 1")]
    [InlineData(38, NoteType.NullNote, "nothing")]
    [InlineData(38, (NoteType)200, "nothing")]
    [InlineData(44, NoteType.Eight3, "nothing")]
    public void A_single_record_lands_in_the_list_of_its_part_and_kind(int noteNumber, NoteType type, string expected)
    {
        var sheet = new AuthoredSong().Record(480, noteNumber, type).Load();

        Assert.Equal(expected, Filled(sheet));
    }

    [Theory]
    [InlineData(38)]
    [InlineData(44)]
    [InlineData(0)]
    public void Rests_carry_no_drum_and_no_time(int noteNumber)
    {
        // The number still chooses the list, 44 the feet and 38 or 0 the hands, but it is not kept
        // in the rest.
        var sheet = new AuthoredSong().Record(960, noteNumber, NoteType.NullQuarterNote, beat: 2).Load();

        // Single over both lists fails if the rest is missing or is put in both.
        var rest = sheet.Out_Normal_Hands_Restsymbol.Concat(sheet.Out_Normal_Foots_Restsymbol).Single();
        Assert.Equal(-1, rest.Noteid);
        Assert.Equal(DrumType.NullDrum, rest.Drumtype);
        Assert.Equal(NoteType.NullQuarterNote, rest.Type);
        Assert.Equal(960, rest.Starttime);
        Assert.Equal(2, rest.Q_id);
        // Tick 960 would be 1000 ms, but a rest keeps 0: Starttime, not Absolutetime, tells where
        // it stands.
        Assert.Equal(0, rest.Absolutetime);
    }

    /// <summary>
    /// Each case holds its name, the records in the order they are written, then the expected hand
    /// groups and foot groups. A record with number 0 is a filler: it takes a member's place and
    /// becomes a rest of the matching note value. It goes to the hands, unless only the feet have
    /// an open group. A group closes when its count reaches the size of the arriving record's kind,
    /// so two Eight5 members followed by a Quarter3 close at three.
    /// </summary>
    public static TheoryData<string, (int Tick, int Note, NoteType Type)[], string[], string[]> TupletCases => new()
    {
        {
            "hand triplet with a filler",
            [(0, 38, NoteType.Eight3), (160, 0, NoteType.Eight3), (320, 42, NoteType.Eight3)],
            ["38 Eight3 0 | -1 NullEightNote 160 | 42 Eight3 320"], []
        },
        {
            "foot triplet with a filler in the middle",
            [(0, 36, NoteType.Quarter3), (320, 0, NoteType.Quarter3), (640, 36, NoteType.Quarter3)],
            [], ["36 Quarter3 0 | -1 NullQuarterNote 320 | 36 Quarter3 640"]
        },
        {
            "foot triplet completed by a filler",
            [(0, 36, NoteType.Eight3), (160, 44, NoteType.Eight3), (320, 0, NoteType.Eight3)],
            [], ["36 Eight3 0 | 44 Eight3 160 | -1 NullEightNote 320"]
        },
        {
            "foot triplet completed by the pedal hi-hat",
            [(0, 36, NoteType.Sixteen3), (80, 36, NoteType.Sixteen3), (160, 44, NoteType.Sixteen3)],
            [], ["36 Sixteen3 0 | 36 Sixteen3 80 | 44 Sixteen3 160"]
        },
        {
            "a filler with no tuplet open starts a hand group",
            [(0, 0, NoteType.Eight3), (160, 38, NoteType.Eight3), (320, 38, NoteType.Eight3)],
            ["-1 NullEightNote 0 | 38 Eight3 160 | 38 Eight3 320"], []
        },
        {
            "a filler while both parts wait goes to the hands",
            [
                (0, 38, NoteType.Eight3), (0, 36, NoteType.Eight3), (160, 0, NoteType.Eight3),
                (160, 36, NoteType.Eight3), (320, 42, NoteType.Eight3), (320, 36, NoteType.Eight3),
            ],
            ["38 Eight3 0 | -1 NullEightNote 160 | 42 Eight3 320"], ["36 Eight3 0 | 36 Eight3 160 | 36 Eight3 320"]
        },
        {
            "fillers of a foot tuplet leave a hand tuplet alone",
            [
                (0, 36, NoteType.Quarter3), (0, 38, NoteType.Eight3), (160, 38, NoteType.Eight3),
                (320, 38, NoteType.Eight3), (320, 0, NoteType.Quarter3), (640, 36, NoteType.Quarter3),
            ],
            ["38 Eight3 0 | 38 Eight3 160 | 38 Eight3 320"], ["36 Quarter3 0 | -1 NullQuarterNote 320 | 36 Quarter3 640"]
        },
        {
            "kinds share one count: two quintuplet members and a triplet member make a group",
            [(0, 38, NoteType.Eight5), (192, 38, NoteType.Eight5), (384, 38, NoteType.Quarter3)],
            ["38 Eight5 0 | 38 Eight5 192 | 38 Quarter3 384"], []
        },
        {
            "a fourth triplet member opens a group that is never completed",
            [(0, 38, NoteType.Eight3), (160, 38, NoteType.Eight3), (320, 38, NoteType.Eight3), (480, 38, NoteType.Eight3)],
            ["38 Eight3 0 | 38 Eight3 160 | 38 Eight3 320"], []
        },
        {
            "records of no note type do not count as members",
            [(0, 38, NoteType.Eight3), (80, 38, NoteType.NullNote), (160, 38, NoteType.Eight3), (240, 38, (NoteType)200), (320, 38, NoteType.Eight3)],
            ["38 Eight3 0 | 38 Eight3 160 | 38 Eight3 320"], []
        },
        {
            "a sextuplet with two fillers",
            [
                (0, 38, NoteType.Sixteen6), (80, 0, NoteType.Sixteen6), (160, 38, NoteType.Sixteen6),
                (240, 38, NoteType.Sixteen6), (320, 0, NoteType.Sixteen6), (400, 38, NoteType.Sixteen6),
            ],
            ["38 Sixteen6 0 | -1 NullSixteenNote 80 | 38 Sixteen6 160 | 38 Sixteen6 240 | -1 NullSixteenNote 320 | 38 Sixteen6 400"], []
        },
    };

    [Theory]
    [MemberData(nameof(TupletCases))]
    public void Tuplet_records_form_groups_in_the_part_of_their_drums(
        string because, (int Tick, int Note, NoteType Type)[] records, string[] handGroups, string[] footGroups)
    {
        var song = new AuthoredSong();
        // Order matters, even at equal ticks: where a foot tuplet runs beside a hand tuplet, the
        // hand group has its third member before the filler at 320 comes, so the filler goes to
        // the feet.
        foreach (var (tick, note, type) in records)
        {
            song.Record(tick, note, type);
        }

        var sheet = song.Load();

        // SequenceEqual inside Assert.True lets the failure message name the case and print the
        // groups found.
        Assert.True(handGroups.SequenceEqual(Groups(sheet.Out_Legato_Hands)), because + ": " + string.Join(" || ", Groups(sheet.Out_Legato_Hands)));
        Assert.True(footGroups.SequenceEqual(Groups(sheet.Out_Legato_Foots)), because + ": " + string.Join(" || ", Groups(sheet.Out_Legato_Foots)));
        Assert.Empty(sheet.Out_Normal_Hands);
        Assert.Empty(sheet.Out_Normal_Foots);
    }

    /// <summary>
    /// The filler's rest follows the note value in the kind's name, not the member count: Eight3
    /// and Eight11 both give NullEightNote.
    /// </summary>
    [Theory]
    [InlineData(NoteType.Quarter3, 3, NoteType.NullQuarterNote)]
    [InlineData(NoteType.Eight3, 3, NoteType.NullEightNote)]
    [InlineData(NoteType.Sixteen3, 3, NoteType.NullSixteenNote)]
    [InlineData(NoteType.Thirtytwo3, 3, NoteType.NullThirtytwoNote)]
    [InlineData(NoteType.Eight5, 5, NoteType.NullEightNote)]
    [InlineData(NoteType.Sixteen5, 5, NoteType.NullSixteenNote)]
    [InlineData(NoteType.Thirtytwo5, 5, NoteType.NullThirtytwoNote)]
    [InlineData(NoteType.Eight6, 6, NoteType.NullEightNote)]
    [InlineData(NoteType.Sixteen6, 6, NoteType.NullSixteenNote)]
    [InlineData(NoteType.Thirtytwo6, 6, NoteType.NullThirtytwoNote)]
    [InlineData(NoteType.Eight7, 7, NoteType.NullEightNote)]
    [InlineData(NoteType.Sixteen7, 7, NoteType.NullSixteenNote)]
    [InlineData(NoteType.Thirtytwo7, 7, NoteType.NullThirtytwoNote)]
    [InlineData(NoteType.Eight9, 9, NoteType.NullEightNote)]
    [InlineData(NoteType.Sixteen9, 9, NoteType.NullSixteenNote)]
    [InlineData(NoteType.Thirtytwo9, 9, NoteType.NullThirtytwoNote)]
    [InlineData(NoteType.Eight10, 10, NoteType.NullEightNote)]
    [InlineData(NoteType.Sixteen10, 10, NoteType.NullSixteenNote)]
    [InlineData(NoteType.Thirtytwo10, 10, NoteType.NullThirtytwoNote)]
    [InlineData(NoteType.Eight11, 11, NoteType.NullEightNote)]
    [InlineData(NoteType.Sixteen11, 11, NoteType.NullSixteenNote)]
    [InlineData(NoteType.Thirtytwo11, 11, NoteType.NullThirtytwoNote)]
    public void Every_tuplet_kind_closes_at_its_member_count_and_rests_its_fillers(
        NoteType kind, int members, NoteType fillerType)
    {
        var song = new AuthoredSong();
        // Writes all members but one, with a filler second. The 38 before it opens a hand group,
        // so the filler lands there too. The step of 40 ticks is the same for each kind, as
        // members are counted and their length does not matter.
        for (int i = 0; i < members - 1; i++)
        {
            song.Record(i * 40, i == 1 ? 0 : 38, kind);
        }
        var open = song.Load();
        // A group one member short is left out altogether, not listed in part.
        Assert.Empty(open.Out_Legato_Hands);

        // The song keeps its earlier records, so one more and a second Load give the full group;
        // for a triplet the ticks are 0, 40 and 80.
        var sheet = song.Record((members - 1) * 40, 42, kind).Load();

        var group = Assert.Single(sheet.Out_Legato_Hands);
        Assert.Equal(members, group.Count);
        Assert.Equal(fillerType, group[1].Type);
        Assert.Equal(-1, group[1].Noteid);
        Assert.Equal(DrumType.NullDrum, group[1].Drumtype);
        Assert.Equal(0, group[1].Absolutetime);
        Assert.All(group.Where((_, i) => i != 1), m => Assert.Equal(kind, m.Type));
        // The closing record is the only one with 42, so this shows that it joined the group it
        // completed.
        Assert.Equal(42, group[^1].Noteid);
    }

    [Fact]
    public void Tuplet_members_with_a_drum_carry_their_time()
    {
        var sheet = new AuthoredSong()
            .Record(480, 38, NoteType.Eight3)
            .Record(640, 0, NoteType.Eight3)
            .Record(800, 42, NoteType.Eight3)
            .Load();

        var group = Assert.Single(sheet.Out_Legato_Hands);
        Assert.Equal(500, group[0].Absolutetime, 9);
        Assert.Equal(0, group[1].Absolutetime);
        // 800 ticks × 500 / 480 = 833.33 ms, while the filler at tick 640 stays at 0.
        Assert.Equal(2500.0 / 3, group[2].Absolutetime, 9);
    }

    /// <summary>
    /// Ticks are not part of a case; the test spaces the records 10 apart. YiyinNote2, 3 and 4
    /// close a group when the count reaches that number, again judged by the arriving record: a
    /// YiyinNote3 and then a YiyinNote2 close at two. A plain YiyinNote makes a group by itself,
    /// but joins a group already open without closing it, so that pair ends up with three members.
    /// </summary>
    public static TheoryData<string, (int Note, NoteType Type)[], string[]> GraceCases => new()
    {
        { "a pair", [(38, NoteType.YiyinNote2), (38, NoteType.YiyinNote2)], ["38 YiyinNote2 0 | 38 YiyinNote2 10"] },
        { "a pair on the bass drum stays with the hands' graces", [(36, NoteType.YiyinNote2), (36, NoteType.YiyinNote2)], ["36 YiyinNote2 0 | 36 YiyinNote2 10"] },
        { "a single grace note", [(38, NoteType.YiyinNote)], ["38 YiyinNote 0"] },
        { "two single grace notes", [(38, NoteType.YiyinNote), (42, NoteType.YiyinNote)], ["38 YiyinNote 0", "42 YiyinNote 10"] },
        {
            "a single grace note joining an open pair is listed once, with the pair",
            [(38, NoteType.YiyinNote2), (38, NoteType.YiyinNote), (38, NoteType.YiyinNote2)],
            ["38 YiyinNote2 0 | 38 YiyinNote 10 | 38 YiyinNote2 20"]
        },
        { "a group of four", [(38, NoteType.YiyinNote4), (38, NoteType.YiyinNote4), (38, NoteType.YiyinNote4), (38, NoteType.YiyinNote4)], ["38 YiyinNote4 0 | 38 YiyinNote4 10 | 38 YiyinNote4 20 | 38 YiyinNote4 30"] },
        { "an unfinished group of three is left out", [(38, NoteType.YiyinNote3), (38, NoteType.YiyinNote3)], [] },
        {
            "kinds share one count",
            [(38, NoteType.YiyinNote3), (38, NoteType.YiyinNote2)],
            ["38 YiyinNote3 0 | 38 YiyinNote2 10"]
        },
    };

    [Theory]
    [MemberData(nameof(GraceCases))]
    public void Grace_records_form_groups_listed_once_each(string because, (int Note, NoteType Type)[] records, string[] expected)
    {
        var song = new AuthoredSong();
        for (int i = 0; i < records.Length; i++)
        {
            song.Record(i * 10, records[i].Note, records[i].Type);
        }

        var sheet = song.Load();

        Assert.True(expected.SequenceEqual(Groups(sheet.Out_YY_Hands)), because + ": " + string.Join(" || ", Groups(sheet.Out_YY_Hands)));
        // Graces on the bass drum are in the hands' list too, so the foot list stays empty in each
        // case.
        Assert.Empty(sheet.Out_YY_Foots);
        // Unlike rests and fillers, a grace note carries its time: tick 10 gives 10.42 ms. Where
        // no group is expected, as in the unfinished case, this check has nothing to look at and
        // passes.
        Assert.All(sheet.Out_YY_Hands.SelectMany(g => g), n => Assert.Equal(n.Starttime * 500.0 / 480, n.Absolutetime, 9));
    }

    [Fact]
    public void Records_only_for_some_bars_still_give_the_written_score()
    {
        // A plain groove over two bars whose editor wrote records for bar 1 only.
        var song = new AuthoredSong();
        for (int tick = 0; tick < 3840; tick += 240)
        {
            song.Hit(tick, 42);
        }
        song.Hit(0, 36).Hit(1920, 36);
        for (int tick = 0; tick < 1920; tick += 240)
        {
            // Integer division gives two eighths to a beat: ticks 0 and 240 are beat 0, 480 and
            // 720 are beat 1.
            song.Record(tick, 42, NoteType.EightNote, beat: tick / 480);
        }
        song.Record(0, 36, NoteType.WholeNote);

        var sheet = song.Load();

        Assert.Equal(2, sheet.Bars_List.Count);
        // Eight, not sixteen: the hits of bar 2 have no records and add no notes or rests, though
        // the bar itself still counts in Bars_List.
        Assert.Equal(8, sheet.Out_Normal_Hands.Count);
        Assert.All(sheet.Out_Normal_Hands, n => Assert.Equal((1, NoteType.EightNote), (n.Bar_id, n.Type)));
        Assert.Equal("36 WholeNote 0", Show(Assert.Single(sheet.Out_Normal_Foots)));
        Assert.Empty(sheet.Out_Normal_Hands_Restsymbol);
        Assert.Empty(sheet.Out_Normal_Foots_Restsymbol);
    }

    [Fact]
    public void A_note_on_a_tempo_change_takes_the_later_tempo()
    {
        var sheet = new AuthoredSong()
            .Tempo(1920, 1_000_000)
            .Record(1920, 38, NoteType.QuarterNote, bar: 2)
            .Record(2400, 38, NoteType.QuarterNote, bar: 2)
            .Record(2400, 0, NoteType.NullQuarterNote, bar: 2)
            .Load();

        // Four quarters at 500 ms bring tick 1920 to 2000 ms; the next quarter takes 1,000,000 µs,
        // so tick 2400 is at 3000 ms.
        Assert.Equal(2000, sheet.Out_Normal_Hands[0].Absolutetime, 9);
        Assert.Equal(3000, sheet.Out_Normal_Hands[1].Absolutetime, 9);
        Assert.Equal(0, Assert.Single(sheet.Out_Normal_Hands_Restsymbol).Absolutetime);
    }

    [Fact]
    public void An_empty_record_table_adds_nothing()
    {
        var sheet = new AuthoredSong().Record(0, 38, NoteType.QuarterNote).Load();
        // A copy is needed because the call below is handed the list itself; comparing that list
        // with itself would prove nothing.
        var hands = sheet.Out_Normal_Hands.ToList();

        // The hands' list passed in already holds a note, so this also checks that an empty table
        // does not clear it.
        sheet.SplitHandFootV2(new OrderedDictionary<int, List<List<int>>>(), sheet.Out_Normal_Hands, sheet.Out_Legato_Hands,
            sheet.Out_YY_Hands, sheet.Out_Normal_Foots, sheet.Out_Legato_Foots, sheet.Out_YY_Foots);

        Assert.Equal(hands, sheet.Out_Normal_Hands);
        Assert.Equal("hands 1", Filled(sheet));
    }
}
