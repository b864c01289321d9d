/*
 * Reads small MusicXML scores and checks how direction elements are stored and what they do to the
 * notes around them. Words and dynamics wait for the next note, a wedge takes its x position from
 * a following note, and an octave shift changes the octave of the notes up to its stop. These
 * effects end with the measure, so several tests use a second measure to show that nothing is
 * carried over. Scores are built as XML text and parsed by Read, and the results are looked up
 * through Measures and FirstNote.
 */
using DrumPractice.MusicXml;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.Core.Tests.MusicXml;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(MusicXmlCollection.Name)]
public class DirectionReadingTests : MusicXmlTest
{
    private static readonly object?[][] DirectionTypes =
    [
        // content, type name, type, size, default-x, default-y, number, beat unit, per minute, value
        ["<metronome default-y=\"40\" number=\"2\"><beat-unit>quarter</beat-unit><per-minute>92.5</per-minute></metronome>", "metronome", null, null, Marks.Unset, 40f, 2, "quarter", 92.5f, null],
        ["<wedge type=\"crescendo\" default-x=\"-4.5\" default-y=\"-70\" number=\"1\"/>", "wedge", "crescendo", null, -4.5f, -70f, 1, null, 0f, null],
        ["<words default-x=\"3\">Swing feel</words>", "words", null, null, 3f, Marks.Unset, 0, null, 0f, "Swing feel"],
        ["<octave-shift type=\"down\" size=\"15\"/>", "octave-shift", "down", "15", Marks.Unset, Marks.Unset, 0, null, 0f, null],
        ["<dynamics default-y=\"-80\"><mf/></dynamics>", "dynamics", null, null, Marks.Unset, -80f, 0, null, 0f, "mf"],
        ["<dynamics/>", "dynamics", null, null, Marks.Unset, Marks.Unset, 0, null, 0f, null],
        ["<rehearsal>A</rehearsal>", "rehearsal", null, null, Marks.Unset, Marks.Unset, 0, null, 0f, null],
        // Later children overwrite what they give and keep the rest; the last name stays.
        ["<words default-y=\"12\">fast</words><dynamics><ff/></dynamics>", "dynamics", null, null, Marks.Unset, 12f, 0, null, 0f, "ff"],
    ];

    /// <summary>
    /// Pairs each of the 8 rows with 3 cultures, 24 cases in all. German writes a decimal comma and
    /// Swedish may use another minus sign, so 92.5 or -4.5 would be misread if the parser followed
    /// the current culture.
    /// </summary>
    public static IEnumerable<object?[]> DirectionTypesUnderCultures() =>
        from culture in new[] { "", "de-DE", "sv-SE" }
        from row in DirectionTypes
        select row.Append(culture).ToArray();

    [Theory]
    [MemberData(nameof(DirectionTypesUnderCultures))]
    public void A_direction_is_filled_from_the_children_of_its_first_direction_type(
        string content, string name, string? type, string? size, float x, float y, int number, string? beatUnit, float perMinute, string? value, string culture)
    {
        Score score = null!;
        // The second direction-type must be ignored, while voice and staff are read from the
        // direction itself. The assignment inside the lambda brings the score out of the culture
        // block.
        UnderCulture(culture, () => score = Read(OneMeasure(m => m
            .Direction(content, "<voice>2</voice><staff>1</staff>")
            .Raw("<direction><direction-type><words>ignored second</words></direction-type></direction>"))));
        var d = Measures(score)[0].directions[0];
        Assert.Equal((name, type, size, x, y, number), (d.direction_type, d.type, d.size, d.default_x, d.default_y, d.number));
        Assert.Equal((beatUnit, perMinute, value, 2, 1), (d.beat_unit, d.per_minute, d.value, d.voice, d.staff));
        // The raw direction adds one more entry, so a direction that is otherwise ignored in this
        // test is still stored.
        Assert.Equal(2, Measures(score)[0].directions.Count);
    }

    [Fact]
    public void A_direction_without_a_direction_type_has_no_type()
    {
        // The staff is read even though there is no direction-type to fill the other values.
        var score = Read(OneMeasure(m => m.Raw("<direction><staff>2</staff><sound tempo=\"90\"/></direction>")));
        var d = Measures(score)[0].directions[0];
        Assert.Equal((null, 2, Marks.Unset), (d.direction_type, d.staff, d.default_x));
    }

    [Fact]
    public void A_direction_voice_that_is_no_whole_number_reads_as_zero_with_a_warning()
    {
        // A voice such as V1 does not stop the reading: it is stored as 0 and the text appears in
        // a warning.
        var score = Read(OneMeasure(m => m.Direction("<words>w</words>", "<voice>V1</voice>")));
        Assert.Equal(0, Measures(score)[0].directions[0].voice);
        Assert.Contains(Warnings, w => w.Contains("V1"));
    }

    [Fact]
    public void Words_and_dynamics_go_to_the_next_note_of_their_measure_only()
    {
        // The first note uses up both marks, so the second gets none. The last words find no note
        // in their measure and are dropped at its end instead of moving to the next one.
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Attributes(divisions: 1)
                .Words("dolce").Dynamics("p").Note().Note()
                .Words("left over"))
            .Measure(m => m.Note()));
        var notes = Measures(score)[0].notes;
        Assert.Equal(("p", "dolce"), (notes[0].dynamics, notes[0].words));
        Assert.Equal((null, null), (notes[1].dynamics, notes[1].words));
        var next = Measures(score)[1].notes[0];
        Assert.Equal((null, null), (next.dynamics, next.words));
    }

    [Fact]
    public void A_words_then_dynamics_direction_passes_both_on()
    {
        // The direction keeps only the last value, sfz, but the note receives the words as well,
        // so they must be passed on before the dynamics overwrite them.
        var score = Read(OneMeasure(m => m.Direction("<words>cresc.</words><dynamics><sfz/></dynamics>").Note()));
        var note = FirstNote(score);
        Assert.Equal(("sfz", "cresc."), (note.dynamics, note.words));
        Assert.Equal("sfz", Measures(score)[0].directions[0].value);
    }

    [Fact]
    public void Wedges_take_the_x_of_the_next_note_and_always_the_first_wedge_of_their_kind()
    {
        // Crescendo and diminuendo count as one kind and stop as another. The first wedge is set
        // to 10, then to 20, and finally back to unset by the last note, which has no default-x.
        var score = Read(OneMeasure(m => m
            .Wedge("crescendo").Note(attributes: "default-x=\"10\"")
            .Wedge("crescendo").Note(attributes: "default-x=\"20\"")
            .Wedge("stop").Note(attributes: "default-x=\"30\"")
            .Wedge("diminuendo").Note()));
        var d = Measures(score)[0].directions;
        // The second note writes into the first wedge again; the second wedge stays unset.
        Assert.Equal(Marks.Unset, d[0].default_x);
        Assert.Equal(Marks.Unset, d[1].default_x);
        // The stop wedge is the first of its kind and keeps the 30 of the note after it; the
        // diminuendo that follows does not touch it.
        Assert.Equal(30f, d[2].default_x);
        Assert.Equal(Marks.Unset, d[3].default_x);

        // Without the last two steps the 20 of the second note remains visible in the first wedge,
        // which shows where that value went.
        score = Read(OneMeasure(m => m
            .Wedge("crescendo").Note(attributes: "default-x=\"10\"")
            .Wedge("crescendo").Note(attributes: "default-x=\"20\"")));
        d = Measures(score)[0].directions;
        Assert.Equal((20f, Marks.Unset), (d[0].default_x, d[1].default_x));
    }

    [Fact]
    public void A_wedge_after_the_last_note_of_a_measure_is_forgotten()
    {
        // The wedge is still waiting when its measure ends. If it were carried over, the 15 of the
        // next note would land in it; instead it stays unset, and the second measure starts afresh
        // with its own stop.
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Attributes(divisions: 1).Note().Wedge("crescendo"))
            .Measure(m => m.Note(attributes: "default-x=\"15\"").Wedge("stop").Note(attributes: "default-x=\"45\"")));
        Assert.Equal(Marks.Unset, Measures(score)[0].directions[0].default_x);
        Assert.Equal(45f, Measures(score)[1].directions[0].default_x);
    }

    [Fact]
    public void An_octave_shift_raises_the_notes_of_its_measure_and_links_its_first_and_last_note()
    {
        // Up adds one octave to each note until the stop, so D4 and E4 become 5 and F4 stays at 4.
        // Down takes one away, and only from the notes after it: the leading D4 keeps its octave.
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Attributes(divisions: 1)
                .OctaveShift("up").Note("D", 4).Note("E", 4).OctaveShift("stop").Note("F", 4))
            .Measure(m => m.Note("D", 4).OctaveShift("down").Drum("E", 4).Note("G", 4)));
        var first = Measures(score)[0];
        Assert.Equal(new[] { 5, 5, 4 }, first.notes.Select(n => n.pitch!.octave));
        // The starting shift points to the first note after it and the stop to the last note
        // before it. These are the same objects as in the note list, not copies.
        Assert.Same(first.notes[0], first.directions[0].relation_note);
        Assert.Same(first.notes[1], first.directions[1].relation_note);
        var second = Measures(score)[1];
        Assert.Equal(new[] { 4, 3, 3 }, second.notes.Select(n => n.pitch!.octave));
        // The shift was never stopped and begins after the first note, so it links to the second
        // one. That is a drum note, which is shifted and linked like a pitched one.
        Assert.Same(second.notes[1], second.directions[0].relation_note);
    }

    [Fact]
    public void An_octave_shift_stop_before_any_note_links_nothing_and_other_types_change_nothing()
    {
        // With no note before the stop there is nothing to link, and continue neither starts a
        // shift nor moves the note after it.
        var score = Read(OneMeasure(m => m.OctaveShift("stop").OctaveShift("continue").Note("C", 4)));
        var measure = Measures(score)[0];
        Assert.Null(measure.directions[0].relation_note);
        Assert.Null(measure.directions[1].relation_note);
        Assert.Equal(4, measure.notes[0].pitch!.octave);
    }

    [Fact]
    public void An_octave_shift_does_not_cross_into_the_next_measure()
    {
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Attributes(divisions: 1).OctaveShift("up"))
            .Measure(m => m.Note("D", 4)));
        // The shift ends with its measure even without a stop, so the next note keeps octave 4 and
        // the shift, having met no note, has no link.
        Assert.Equal(4, Measures(score)[1].notes[0].pitch!.octave);
        Assert.Null(Measures(score)[0].directions[0].relation_note);
    }
}
