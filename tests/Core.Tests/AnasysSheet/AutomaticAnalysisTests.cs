using DrumPractice.AnasysSheet;
using static DrumPractice.Core.Tests.AnasysSheet.DrumSong;

namespace DrumPractice.Core.Tests.AnasysSheet;

/// <summary>Songs without a written score: hand and foot parts, note classes, tuplets and lengths.</summary>
public class AutomaticAnalysisTests
{
    private const int Plain = 0;
    private const int Grace = -2;

    [Theory]
    [InlineData(480, 36, true)]
    [InlineData(480, 44, true)]
    [InlineData(480, 38, false)]
    [InlineData(480, 42, false)]
    [InlineData(480, 40, false)]
    [InlineData(480, 35, false)]
    [InlineData(384, 36, true)]
    [InlineData(384, 44, true)]
    [InlineData(384, 46, false)]
    [InlineData(384, 81, false)]
    public void Bass_drum_and_pedal_hi_hat_are_played_with_the_feet(int ticks, int drum, bool foot)
    {
        var model = Load(ticks, "4/4", (0, drum));

        var (played, silent) = foot
            ? (model.Out_Normal_Foots, model.Out_Normal_Hands_Restsymbol)
            : (model.Out_Normal_Hands, model.Out_Normal_Foots_Restsymbol);
        var note = Assert.Single(played);
        Assert.Equal((0, drum, NoteType.QuarterNote), Brief(note));
        Assert.Empty(foot ? model.Out_Normal_Hands : model.Out_Normal_Foots);
        // The part that does not play rests for the whole bar.
        Assert.Equal((2 * ticks, NoteType.NullWholeNote), BriefRest(Assert.Single(silent)));
    }

    // The tested snare at "tick", then the next snare at "next" (or none), in a 4/4 bar.
    [Theory]
    [InlineData(480, 240, 0, Plain)]          // on the 32nd grid
    [InlineData(480, 1171, 1200, Grace)]      // off the grid, 29 ticks before the next chord
    [InlineData(480, 322, 351, Grace)]
    [InlineData(480, 322, 352, Plain)]        // 30 ticks is not close enough; 2 ticks from a tuplet place
    [InlineData(480, 965, 0, Grace)]          // off the grid, near nothing, nothing after it
    [InlineData(480, 965, 1200, Grace)]
    [InlineData(384, 192, 0, Plain)]
    [InlineData(384, 937, 960, Grace)]
    [InlineData(384, 258, 281, Grace)]
    [InlineData(384, 258, 282, Plain)]
    [InlineData(384, 771, 0, Grace)]
    [InlineData(384, 771, 960, Grace)]
    public void Off_grid_notes_are_grace_notes_unless_they_lie_at_a_tuplet_place(int ticks, int tick, int next, int mark)
    {
        var hits = next == 0 ? new[] { (tick, Snare) } : new[] { (tick, Snare), (next, Snare) };

        var model = Load(ticks, "4/4", hits);

        Assert.Equal(mark, MidiAt(model, tick).Notetype);
        Assert.Equal(mark == Grace, model.Out_Normal_Hands.All(note => note.Starttime != tick));
    }

    [Theory]
    [InlineData(480, 322)]
    [InlineData(384, 258)]
    public void A_note_just_beside_a_tuplet_place_is_written_but_has_no_value(int ticks, int tick)
    {
        var model = Load(ticks, "4/4", (tick, Snare), (2 * ticks, Snare));

        Assert.Empty(model.Out_Legato_Hands);
        Assert.Equal(NoteType.NullNote, model.Out_Normal_Hands.Single(note => note.Starttime == tick).Type);
    }

    [Theory]
    [InlineData(480)]
    [InlineData(384)]
    public void An_eighth_triplet_becomes_a_tuplet_group_and_leaves_the_plain_notes(int ticks)
    {
        var model = Load(ticks, "4/4", Scaled(ticks, (0, Snare), (160, Snare), (320, Snare), (480, Snare)));

        var group = Assert.Single(model.Out_Legato_Hands);
        Assert.Equal(new[] { 0, ticks / 3, 2 * ticks / 3 }, group.Select(member => member.Starttime));
        Assert.All(group, member => Assert.Equal(NoteType.Eight3, member.Type));
        Assert.All(model.Midinotes.Where(note => note.StartTime < ticks), note => Assert.Equal((int)NoteType.Eight3, note.Notetype));
        Assert.Equal((ticks, Snare, NoteType.QuarterNote), Brief(Assert.Single(model.Out_Normal_Hands)));
    }

    [Theory]
    [InlineData(480)]
    [InlineData(384)]
    public void Foot_tuplets_are_found_at_the_places_of_their_own_bar(int ticks)
    {
        // The last hand onset lies in a 3/4 bar, which has no eighth triplet on a fourth beat.
        var bar2 = 4 * ticks;
        var model = Load(ticks, $"4/4 3/4@{bar2}", Scaled(ticks,
            (0, HiHat), (1440, Bass), (1600, Bass), (1760, Bass), (1920, HiHat), (2400, HiHat)));

        var group = Assert.Single(model.Out_Legato_Foots);
        Assert.Equal(new[] { 3 * ticks, 3 * ticks + ticks / 3, 3 * ticks + 2 * ticks / 3 }, group.Select(member => member.Starttime));
        Assert.All(group, member => Assert.Equal(NoteType.Eight3, member.Type));
        Assert.Empty(model.Out_Normal_Foots);
    }

    // Notes a later tuplet place also covers: a 16th triplet ends at 1600, and the note after it
    // lies on the same nonuplet as that note; a foot chord is tried from each of its drums.
    public static TheoryData<int, string, (int Tick, int Note)[]> OverlappingPlaces => new()
    {
        { 480, "4/4", new[] { (0, Snare), (1600, Snare), (1707, Snare) } },
        { 480, "4/4", new[] { (0, Snare), (1600, Snare), (1707, Snare), (1813, Snare) } },
        { 480, "4/4", new[] { (0, Bass), (1600, Bass), (1600, PedalHiHat), (1707, Bass) } },
        { 480, "4/4", new[] { (0, Snare), (1440, Snare), (1600, Snare), (1707, Snare), (1920, Snare) } },
    };

    [Theory]
    [MemberData(nameof(OverlappingPlaces))]
    public void A_note_is_written_once_even_where_tuplet_places_overlap(int ticks, string metre, (int Tick, int Note)[] hits)
    {
        var model = Load(ticks, metre, hits);

        var written = model.Out_Normal_Hands.Concat(model.Out_Normal_Foots)
            .Concat(model.Out_Legato_Hands.Concat(model.Out_Legato_Foots).SelectMany(group => group.Where(member => member.Noteid >= 0)))
            .Select(note => (note.Starttime, note.Noteid));
        Assert.Equal(hits.Order(), written.Order());
        Assert.NotEmpty(model.Out_Legato_Hands.Concat(model.Out_Legato_Foots));
    }

    [Fact]
    public void A_hand_chord_that_forms_no_group_gives_a_plain_note_per_drum()
    {
        var model = Load(480, "4/4", (0, Snare), (0, HiHat), (240, HiHat));

        Assert.Equal(new[] { (0, Snare, NoteType.EightNote), (0, HiHat, NoteType.EightNote), (240, HiHat, NoteType.EightNote) },
            model.Out_Normal_Hands.Select(Brief));
    }

    public static TheoryData<int, string, (int Tick, int Note, int Length)[], (int Tick, NoteType Type)[]> Lengths => new()
    {
        // Seven 32nds to the next note of the beat are written as an eighth.
        { 480, "4/4", new[] { (0, Snare, 60), (420, Snare, 60) }, new[] { (0, NoteType.EightNote), (420, NoteType.ThirtytwoNote) } },
        { 384, "4/4", new[] { (0, Snare, 60), (336, Snare, 60) }, new[] { (0, NoteType.EightNote), (336, NoteType.ThirtytwoNote) } },
        // The last note of a beat lasts to the end of the beat, whatever was played.
        { 480, "4/4", new[] { (0, Snare, 10), (600, Snare, 900) }, new[] { (0, NoteType.QuarterNote), (600, NoteType.EightDotNote) } },
        { 384, "3/4", new[] { (0, Snare, 10), (480, Snare, 900) }, new[] { (0, NoteType.QuarterNote), (480, NoteType.EightDotNote) } },
        // Five 32nds to the end of the beat are written as a 32nd.
        { 480, "4/4", new[] { (0, Snare, 60), (180, Snare, 60) }, new[] { (0, NoteType.SixteenDotNote), (180, NoteType.ThirtytwoNote) } },
        // Compound time counts in groups of three eighths.
        { 480, "6/8", new[] { (0, Snare, 60) }, new[] { (0, NoteType.QuarterDotNote) } },
        { 384, "6/8", new[] { (0, Snare, 60), (576, Snare, 60) }, new[] { (0, NoteType.QuarterDotNote), (576, NoteType.QuarterDotNote) } },
        { 480, "6/8", new[] { (0, Snare, 60), (240, Snare, 60) }, new[] { (0, NoteType.EightNote), (240, NoteType.QuarterNote) } },
        // A quarter and a 16th to the next note of the group is cut to the end of its eighth.
        { 480, "6/8", new[] { (0, Snare, 60), (600, Snare, 60) }, new[] { (0, NoteType.EightNote), (600, NoteType.SixteenNote) } },
        { 384, "6/8", new[] { (0, Snare, 60), (480, Snare, 60) }, new[] { (0, NoteType.EightNote), (480, NoteType.SixteenNote) } },
        // The odd seventh eighth of 7/8 is a group of its own, which ends with the bar.
        { 480, "7/8", new[] { (0, Snare, 60), (1440, Snare, 60) }, new[] { (0, NoteType.QuarterDotNote), (1440, NoteType.EightNote) } },
        { 384, "7/8", new[] { (0, Snare, 60), (1152, Snare, 60) }, new[] { (0, NoteType.QuarterDotNote), (1152, NoteType.EightNote) } },
        // Other metres keep the played length.
        { 480, "2/2", new[] { (0, Snare, 480), (960, Snare, 100) }, new[] { (0, NoteType.QuarterNote), (960, NoteType.NullNote) } },
        { 384, "2/2", new[] { (0, Snare, 96) }, new[] { (0, NoteType.SixteenNote) } },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Lengths_are_fitted_to_the_beat_or_group_before_they_get_a_value(int ticks, string metre,
        (int Tick, int Note, int Length)[] hits, (int Tick, NoteType Type)[] values)
    {
        var model = Load(ticks, metre, hits);

        Assert.Equal(values, model.Out_Normal_Hands.Select(note => (note.Starttime, note.Type)));
    }

    [Theory]
    [InlineData(480, "4/4", new[] { 0, 480, 960, 1440, 1920, 2160 }, new[] { 0, 1, 2, 3, 4, 4 })]
    [InlineData(384, "3/4", new[] { 0, 384, 768, 1152, 1536 }, new[] { 0, 1, 2, 3, 4 })]
    // In compound time a note's beat group is its group of three eighths in its bar.
    [InlineData(480, "6/8", new[] { 0, 240, 720, 1440, 2400 }, new[] { 1, 1, 2, 1, 2 })]
    [InlineData(480, "7/8", new[] { 0, 720, 1440 }, new[] { 1, 2, 3 })]
    public void Plain_notes_carry_their_beat_group(int ticks, string metre, int[] onsets, int[] groups)
    {
        var model = Load(ticks, metre, onsets.Select(tick => (tick, Snare)).ToArray());

        Assert.Equal(groups, model.Out_Normal_Hands.Select(note => note.Q_id));
    }

    [Fact]
    public void Plain_notes_keep_what_the_song_played()
    {
        var model = Load(384, "6/8", (576, Snare));

        var note = Assert.Single(model.Out_Normal_Hands);
        var played = MidiAt(model, 576);
        Assert.Equal((1, 6, 192, 4, DrumType.Snare), (note.Bar_id, note.Numerator, note.Quarternote, note.Denominator, note.Drumtype));
        Assert.Equal(played.Absolutetime, note.Absolutetime);
        Assert.Equal((played.Velocity, played.Leftorright), (note.Velocity, note.LR));
    }

    private static readonly (int Tick, int Note)[] Groove =
    {
        (0, HiHat), (0, Bass), (240, HiHat), (420, Snare), (480, Snare), (720, HiHat), (965, Snare), (1200, Snare),
        (1440, Snare), (1600, Snare), (1760, Snare), (1920, Bass), (2400, PedalHiHat), (2700, Bass),
    };

    /// <summary>The groove with a triplet on beat 3 of bar 2 whose middle note is off its place by the given 480ths.</summary>
    private static (int Tick, int Note)[] GrooveWithTripletOff(int off) =>
        Groove.Concat(new[] { (2880, Snare), (3040 + off, Snare), (3200, Snare), (3360, Bass) }).ToArray();

    public static TheoryData<string, int[], (int Tick, int Note)[]> Resolutions => new()
    {
        { "a played groove", new[] { 96, 192, 384, 960 }, Groove },
        // 10 ticks off a triplet place at 480 is 2 at 96: nearer than 3 ticks there, yet the same share of a beat.
        { "a triplet note a 48th of a beat off", new[] { 96, 192, 384, 960 }, GrooveWithTripletOff(10) },
        // 2 ticks off at 480 is 4 at 960.
        { "a triplet note 2 ticks off at 480", new[] { 960 }, GrooveWithTripletOff(2) },
        { "a triplet note 2 ticks early at 480", new[] { 960 }, GrooveWithTripletOff(-2) },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void A_song_at_another_resolution_gives_the_same_score(string what, int[] resolutions, (int Tick, int Note)[] hits)
    {
        var reference = Score(Load(480, "4/4", hits), 480);

        foreach (var ticks in resolutions)
        {
            var scaled = Score(Load(ticks, "4/4", Scaled(ticks, hits)), ticks);
            Assert.True(reference == scaled, $"{what} at {ticks} ticks per quarter:\n{scaled}\nat 480:\n{reference}");
        }
    }

    /// <summary>
    /// The written score with every tick counted in 480ths of a quarter. Rests of type
    /// <see cref="NoteType.NullNote"/> are left out: they draw nothing, and those after a tuplet
    /// member stand where its kind's code, not a length, puts them.
    /// </summary>
    private static string Score(Anasyssheet model, int ticks)
    {
        int T(int tick) => (int)Math.Round(tick * 480.0 / ticks);
        string Notes(IEnumerable<Note> notes) => string.Join(" ", notes.Select(n => $"{T(n.Starttime)}:{n.Noteid}:{n.Type}:{n.Q_id}"));
        IEnumerable<Note> Written(List<Note> rests) => rests.Where(rest => rest.Type != NoteType.NullNote);
        string Groups(List<List<Note>> groups) => string.Join(" / ", groups.Select(Notes));
        return string.Join("\n",
            Notes(model.Out_Normal_Hands), Notes(Written(model.Out_Normal_Hands_Restsymbol)), Groups(model.Out_Legato_Hands), Groups(model.Out_YY_Hands),
            Notes(model.Out_Normal_Foots), Notes(Written(model.Out_Normal_Foots_Restsymbol)), Groups(model.Out_Legato_Foots), Groups(model.Out_YY_Foots));
    }
}
