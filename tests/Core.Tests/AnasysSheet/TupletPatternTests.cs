/*
 * Pins down the tuplet patterns that initLY_Ticks computes for a bar, and the lookups that depend
 * on them. A pattern is a note kind with the tick offsets of its members from the bar start. The
 * two-argument call returns a list for any bar length, while the one-argument call fills the
 * model's own list for a 4/4 bar. ReturnIsLYNoteType then matches an onset against such a list,
 * where the order of kinds decides between several matches. Further tests cover how tuplet members
 * are recognised and how notes are gathered into chords by onset.
 */
using DrumPractice.AnasysSheet;
using DrumPractice.MusicSheet;

namespace DrumPractice.Core.Tests.AnasysSheet;

public class TupletPatternTests
{
    /// <summary>
    /// The order in which initLY_Ticks lists the kinds, and the order of the thirteen counts in the
    /// rows below. It affects results, because an onset that fits several kinds is named after the
    /// last one.
    /// </summary>
    private static readonly NoteType[] KindOrder =
    {
        NoteType.Quarter3, NoteType.Eight3, NoteType.Sixteen3, NoteType.Thirtytwo3,
        NoteType.Eight5, NoteType.Sixteen5, NoteType.Thirtytwo5,
        NoteType.Eight7, NoteType.Sixteen7, NoteType.Thirtytwo7,
        NoteType.Eight9, NoteType.Sixteen9, NoteType.Thirtytwo9,
    };

    /// <summary>
    /// The counts of a row add up to its total: 31 triplets, 15 quintuplets, 15 septuplets and 8
    /// nonuplets make 69. Some kinds keep a minimum whatever the bar length, so even a bar of 0
    /// ticks offers 7 places. In the row of 12 ticks Thirtytwo7 drops out because its step is 12/14
    /// of a tick: 3 × 0.857 and 4 × 0.857 both round to 3.
    /// </summary>
    [Theory]
    [InlineData(1920, 480, 69, new[] { 3, 4, 8, 16, 3, 4, 8, 3, 4, 8, 1, 3, 4 })]
    [InlineData(1440, 480, 52, new[] { 3, 3, 6, 12, 2, 3, 6, 2, 3, 6, 1, 2, 3 })]
    [InlineData(960, 480, 38, new[] { 3, 2, 4, 8, 2, 2, 4, 2, 2, 4, 1, 2, 2 })]
    [InlineData(1536, 384, 69, new[] { 3, 4, 8, 16, 3, 4, 8, 3, 4, 8, 1, 3, 4 })]
    [InlineData(384, 96, 69, new[] { 3, 4, 8, 16, 3, 4, 8, 3, 4, 8, 1, 3, 4 })]
    [InlineData(0, 480, 7, new[] { 3, 0, 0, 0, 1, 0, 0, 1, 0, 0, 1, 1, 0 })]
    // So few ticks per quarter note that the members of the shorter kinds share ticks: those
    // kinds offer no place.
    [InlineData(16, 4, 14, new[] { 3, 4, 0, 0, 3, 0, 0, 3, 0, 0, 1, 0, 0 })]
    [InlineData(28, 7, 34, new[] { 3, 4, 9, 0, 3, 4, 0, 3, 4, 0, 1, 3, 0 })]
    [InlineData(48, 12, 61, new[] { 3, 4, 8, 16, 3, 4, 8, 3, 4, 0, 1, 3, 4 })]
    [InlineData(52, 13, 70, new[] { 3, 4, 8, 17, 3, 4, 8, 3, 4, 8, 1, 3, 4 })]
    public void A_bar_offers_its_group_places_kind_after_kind(int barTicks, int ticks, int total, int[] groupsPerKind)
    {
        var patterns = new Anasyssheet().initLY_Ticks(barTicks, ticks);

        Assert.Equal(total, patterns.Count);
        // Repeats each kind as often as its count says, so the comparison also proves that the
        // groups of one kind stand together and that a count of 0 leaves the kind out.
        var expected = KindOrder.SelectMany((kind, k) => Enumerable.Repeat(kind, groupsPerKind[k]));
        Assert.Equal(expected, patterns.Select(pattern => pattern.notetype));
    }

    // Offsets of the first and second group of every kind, single-precision arithmetic
    // truncated as song files carry them.
    public static TheoryData<int, NoteType, int[], int[]> FirstTwoGroups => new()
    {
        { 480, NoteType.Quarter3, new[] { 0, 320, 640 }, new[] { 480, 800, 1120 } },
        { 480, NoteType.Eight3, new[] { 0, 160, 320 }, new[] { 480, 640, 800 } },
        { 480, NoteType.Sixteen3, new[] { 0, 80, 160 }, new[] { 240, 320, 400 } },
        { 480, NoteType.Thirtytwo3, new[] { 0, 40, 80 }, new[] { 120, 160, 200 } },
        { 480, NoteType.Eight5, new[] { 0, 192, 384, 576, 768 }, new[] { 480, 672, 864, 1056, 1248 } },
        { 480, NoteType.Sixteen5, new[] { 0, 96, 192, 288, 384 }, new[] { 480, 576, 672, 768, 864 } },
        { 480, NoteType.Thirtytwo5, new[] { 0, 48, 96, 144, 192 }, new[] { 240, 288, 336, 384, 432 } },
        { 480, NoteType.Eight7, new[] { 0, 137, 274, 411, 549, 686, 823 }, new[] { 480, 617, 754, 891, 1029, 1166, 1303 } },
        { 480, NoteType.Sixteen7, new[] { 0, 69, 137, 206, 274, 343, 411 }, new[] { 480, 549, 617, 686, 754, 823, 891 } },
        { 480, NoteType.Thirtytwo7, new[] { 0, 34, 69, 103, 137, 171, 206 }, new[] { 240, 274, 309, 343, 377, 411, 446 } },
        { 480, NoteType.Sixteen9, new[] { 0, 107, 213, 320, 427, 533, 640, 747, 853 }, new[] { 480, 587, 693, 800, 907, 1013, 1120, 1227, 1333 } },
        { 480, NoteType.Thirtytwo9, new[] { 0, 53, 107, 160, 213, 267, 320, 373, 427 }, new[] { 480, 533, 587, 640, 693, 747, 800, 853, 907 } },
        { 384, NoteType.Quarter3, new[] { 0, 256, 512 }, new[] { 384, 640, 896 } },
        { 384, NoteType.Sixteen3, new[] { 0, 64, 128 }, new[] { 192, 256, 320 } },
        { 384, NoteType.Eight5, new[] { 0, 153, 306, 459, 612 }, new[] { 384, 537, 690, 843, 996 } },
        { 384, NoteType.Sixteen5, new[] { 0, 76, 152, 228, 304 }, new[] { 384, 460, 536, 612, 688 } },
        { 384, NoteType.Thirtytwo5, new[] { 0, 38, 76, 115, 153 }, new[] { 192, 230, 268, 307, 345 } },
        { 384, NoteType.Eight7, new[] { 0, 110, 219, 329, 439, 549, 658 }, new[] { 384, 494, 603, 713, 823, 933, 1042 } },
        { 384, NoteType.Thirtytwo7, new[] { 0, 27, 55, 82, 110, 137, 165 }, new[] { 192, 219, 247, 274, 302, 329, 357 } },
        { 384, NoteType.Sixteen9, new[] { 0, 85, 171, 256, 341, 427, 512, 597, 683 }, new[] { 384, 469, 555, 640, 725, 811, 896, 981, 1067 } },
        { 384, NoteType.Thirtytwo9, new[] { 0, 43, 85, 128, 171, 213, 256, 299, 341 }, new[] { 384, 427, 469, 512, 555, 597, 640, 683, 725 } },
        { 96, NoteType.Eight3, new[] { 0, 32, 64 }, new[] { 96, 128, 160 } },
        { 96, NoteType.Thirtytwo3, new[] { 0, 8, 16 }, new[] { 24, 32, 40 } },
        { 96, NoteType.Eight5, new[] { 0, 38, 76, 114, 152 }, new[] { 96, 134, 172, 210, 248 } },
        { 96, NoteType.Thirtytwo5, new[] { 0, 9, 19, 28, 38 }, new[] { 48, 57, 67, 76, 86 } },
        { 96, NoteType.Sixteen7, new[] { 0, 14, 27, 41, 55, 69, 82 }, new[] { 96, 110, 123, 137, 151, 165, 178 } },
        { 96, NoteType.Thirtytwo7, new[] { 0, 7, 14, 21, 27, 34, 41 }, new[] { 48, 55, 62, 69, 75, 82, 89 } },
        { 96, NoteType.Sixteen9, new[] { 0, 21, 43, 64, 85, 107, 128, 149, 171 }, new[] { 96, 117, 139, 160, 181, 203, 224, 245, 267 } },
        { 96, NoteType.Thirtytwo9, new[] { 0, 11, 21, 32, 43, 53, 64, 75, 85 }, new[] { 96, 107, 117, 128, 139, 149, 160, 171, 181 } },
        { 100, NoteType.Sixteen3, new[] { 0, 16, 33 }, new[] { 50, 66, 83 } },
        { 100, NoteType.Sixteen7, new[] { 0, 14, 29, 43, 57, 71, 86 }, new[] { 100, 114, 129, 143, 157, 171, 186 } },
    };

    /// <summary>
    /// Offsets are compared exactly, as one tick of rounding decides whether a note meets its
    /// place. The table has no Eight9 row because a 4/4 bar holds a single group of it, and the
    /// second group read here would not exist.
    /// </summary>
    [Theory]
    [MemberData(nameof(FirstTwoGroups))]
    public void Group_places_of_a_common_time_bar(int ticks, NoteType kind, int[] first, int[] second)
    {
        var groups = new Anasyssheet().initLY_Ticks(4 * ticks, ticks).Where(pattern => pattern.notetype == kind).ToList();

        // The kinds do not round alike. At 384 ticks Eight5 repeats a truncated step of 153,
        // giving 306 and 459, while Thirtytwo5 truncates each multiple of 38.4, giving 76 and 115.
        // Septuplets and nonuplets go to the nearest tick, as with 2 × 34.29 = 69 at 480 ticks.
        Assert.Equal(first, groups[0].times);
        Assert.Equal(second, groups[1].times);
    }

    /// <summary>
    /// Nine members share the four quarters of the bar. At 480 ticks the step is 1920 / 9 = 213.33,
    /// and the last member lies 8 steps in, at 1706.67, rounded to 1707.
    /// </summary>
    [Theory]
    [InlineData(480, 1707)]
    [InlineData(384, 1365)]
    [InlineData(96, 341)]
    public void The_only_nonuplet_of_eighths_spans_the_bar(int ticks, int lastOffset)
    {
        var nonuplets = new Anasyssheet().initLY_Ticks(4 * ticks, ticks).Where(pattern => pattern.notetype == NoteType.Eight9).ToList();

        Assert.Single(nonuplets);
        Assert.Equal(9, nonuplets[0].times.Count);
        Assert.Equal(lastOffset, nonuplets[0].times[^1]);
    }

    /// <summary>
    /// A quarter triplet spans two quarters and a new one starts on each of the first three. In a
    /// bar of 1440 ticks the third starts at 960 and its last member falls at 960 + 640 = 1600, so
    /// users of the list must expect places beyond the bar.
    /// </summary>
    [Fact]
    public void Quarter_triplets_keep_three_groups_in_a_short_bar_and_reach_past_its_line()
    {
        var triplets = new Anasyssheet().initLY_Ticks(1440, 480).Where(pattern => pattern.notetype == NoteType.Quarter3).ToList();

        Assert.Equal(new[] { 0, 480, 960 }, triplets.Select(group => group.times[0]));
        Assert.Equal(1600, triplets[^1].times[^1]);
    }

    /// <summary>
    /// The one-argument overload must fill the existing list object, so that a reference taken
    /// earlier still sees the patterns, and must agree with the general overload called for four
    /// quarters.
    /// </summary>
    [Theory]
    [MemberData(nameof(TicksPerQuarter))]
    public void The_model_pattern_list_is_the_list_of_a_common_time_bar(int ticks)
    {
        var model = new Anasyssheet();
        // Taken before the call, to show afterwards that the list was filled in place and not
        // exchanged.
        var kept = model.lt;

        model.initLY_Ticks(ticks);

        Assert.Same(kept, model.lt);
        var bar = model.initLY_Ticks(4 * ticks, ticks);
        // The counts are compared first because Zip stops at the shorter list and would hide
        // missing patterns.
        Assert.Equal(bar.Count, model.lt.Count);
        Assert.All(bar.Zip(model.lt), pair => Assert.True(pair.First.Compare(pair.Second), $"{pair.First.notetype} at {ticks}"));
    }

    /// <summary>
    /// Mixes coarse resolutions with a sweep from 52 to 997 in steps of 7, which meets many
    /// remainders of the divisions by 3, 5, 7 and 9. The sweep passes over 384, 480 and 960, so
    /// these are added by hand.
    /// </summary>
    public static TheoryData<int> TicksPerQuarter()
    {
        var data = new TheoryData<int> { 4, 8, 12, 24, 48, 96 };
        for (var ticks = 52; ticks <= 1000; ticks += 7)
        {
            data.Add(ticks);
        }
        data.Add(384);
        data.Add(480);
        data.Add(960);
        return data;
    }

    /// <summary>
    /// Without clearing, the second call would leave 138 patterns with those for 480 ticks in
    /// front. The first entry must be the quarter triplet for 96 ticks, whose step is 2 × 96 / 3 =
    /// 64.
    /// </summary>
    [Fact]
    public void Rebuilding_the_model_list_replaces_what_it_held()
    {
        var model = new Anasyssheet();
        model.initLY_Ticks(480);

        model.initLY_Ticks(96);

        Assert.Equal(69, model.lt.Count);
        Assert.Equal(new[] { 0, 64, 128 }, model.lt[0].times);
    }

    /// <summary>
    /// An onset matches within 2 ticks either way: around the place 320, 318 and 322 are accepted,
    /// 317 and 323 are not. Offset 137 is a place of Eight7, Sixteen7 and Thirtytwo7, and the last
    /// of them in list order is returned. NullNote means that no place is near enough.
    /// </summary>
    [Theory]
    [InlineData(322, NoteType.Thirtytwo9)]
    [InlineData(318, NoteType.Thirtytwo9)]
    [InlineData(323, NoteType.NullNote)]
    [InlineData(317, NoteType.NullNote)]
    [InlineData(137, NoteType.Thirtytwo7)]
    [InlineData(139, NoteType.Thirtytwo7)]
    [InlineData(140, NoteType.NullNote)]
    [InlineData(0, NoteType.Thirtytwo9)]
    [InlineData(1707, NoteType.Thirtytwo9)]
    [InlineData(192, NoteType.Thirtytwo5)]
    [InlineData(1710, NoteType.NullNote)]
    public void An_onset_near_a_group_place_names_the_last_kind_that_has_it(int offset, NoteType expected)
    {
        var model = ModelWithBars(480, (1, 0), (2, 1920));
        var patterns = model.initLY_Ticks(1920, 480);

        Assert.Equal(expected, model.ReturnIsLYNoteType(patterns, new MidiNote { Barid = 2, StartTime = 1920 + offset }));
        // The same offset in bar 1 must give the same answer, since the distance is measured from
        // the start of the note's own bar.
        Assert.Equal(expected, model.ReturnIsLYNoteType(patterns, new MidiNote { Barid = 1, StartTime = offset }));
    }

    /// <summary>
    /// Onset 138 is one tick from the place 137, so it finds Thirtytwo7 in the model's list. A note
    /// whose bar number is not in the model yields NullNote instead of an exception.
    /// </summary>
    [Fact]
    public void The_onset_test_without_a_list_uses_the_model_list()
    {
        var model = ModelWithBars(480, (1, 0));
        model.initLY_Ticks(480);

        Assert.Equal(NoteType.Thirtytwo7, model.ReturnIsLYNoteType(new MidiNote { Barid = 1, StartTime = 138 }));
        Assert.Equal(NoteType.NullNote, model.ReturnIsLYNoteType(new MidiNote { Barid = 7, StartTime = 138 }));
    }

    /// <summary>
    /// Note number -2 alone makes a member, even with a rest type, whereas -1 with the same type
    /// does not. Otherwise the kind decides, and the kinds do not form one unbroken range: those
    /// ending in 6 and 10 are refused between accepted ones ending in 5, 7, 9 and 11.
    /// </summary>
    [Theory]
    [InlineData(38, NoteType.Sixteen6, false)]
    [InlineData(-2, NoteType.NullEightNote, true)]
    [InlineData(38, NoteType.EightNote, false)]
    [InlineData(38, NoteType.Quarter3, true)]
    [InlineData(38, NoteType.Thirtytwo5, true)]
    [InlineData(38, NoteType.Eight6, false)]
    [InlineData(38, NoteType.Thirtytwo6, false)]
    [InlineData(38, NoteType.Eight7, true)]
    [InlineData(38, NoteType.Thirtytwo9, true)]
    [InlineData(38, NoteType.Eight10, false)]
    [InlineData(38, NoteType.Thirtytwo10, false)]
    [InlineData(38, NoteType.Eight11, true)]
    [InlineData(38, NoteType.Thirtytwo11, true)]
    [InlineData(-1, NoteType.NullEightNote, false)]
    public void Tuplet_members_are_told_by_kind_or_by_the_gap_number(int noteid, NoteType type, bool member)
    {
        Assert.Equal(member, new Anasyssheet().Is_Legtao_Type(new Note(noteid, type, 0, 1, 1, 4, 480, 0, 0, 0, 4)));
    }

    public static TheoryData<string, string> OnsetLists => new()
    {
        // onset and g for a grace note; result: onset:indexes of the list
        { "100 100g 110g 120 120", "100:0,1 120:3,4" },
        { "100g 100 100g", "100:1,2" },
        { "90g 100 110 110g 120g", "100:1 110:2,3" },
        { "", "" },
    };

    /// <summary>
    /// A grace note joins a chord only if a plain note has already opened that onset. In "100g 100
    /// 100g" the first is therefore dropped and the entry holds indexes 1 and 2; onsets 90 and 120
    /// of the third row have grace notes only and get no entry.
    /// </summary>
    [Theory]
    [MemberData(nameof(OnsetLists))]
    public void Onset_dictionary_holds_each_chord_in_list_order_without_lone_grace_notes(string notes, string expected)
    {
        // The suffix g becomes Notetype -2, the value that marks a grace note. RemoveEmptyEntries
        // turns the empty row into an empty list, which must give an empty dictionary.
        var list = notes.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(text => new MidiNote { StartTime = int.Parse(text.TrimEnd('g')), Notetype = text.EndsWith('g') ? -2 : 0 })
            .ToList();
        var chords = new OrderedDictionary<int, List<MidiNote>>();

        new Anasyssheet().ChangeMidinote2Dic(list, chords);

        // Shows notes by their index in the input, because notes of one chord share their onset
        // and could not be told apart by it. The dictionary keeps insertion order, so the text
        // also checks the order of the onsets.
        var shown = string.Join(" ", chords.Select(chord => $"{chord.Key}:{string.Join(",", chord.Value.Select(note => list.IndexOf(note)))}"));
        Assert.Equal(expected, shown);
    }

    /// <summary>
    /// Builds a model with just enough for a lookup by bar: the resolution and 4/4 bars at the
    /// given starts. The starts are taken as they are, so the caller must keep them in step with
    /// the resolution, such as 1920 for the second bar at 480 ticks.
    /// </summary>
    internal static Anasyssheet ModelWithBars(int ticks, params (int Id, int Start)[] bars)
    {
        var model = new Anasyssheet { out_ticks = ticks };
        foreach (var (id, start) in bars)
        {
            // The beat equals the ticks per quarter only because the denominator is fixed at 4.
            model.Bars.Add(new Bar { Bar_id = id, StartTime = start, Numerator = 4, Denominator = 4, Quarternote = ticks });
        }
        return model;
    }
}
