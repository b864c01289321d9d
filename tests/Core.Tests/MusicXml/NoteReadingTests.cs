/*
 * Feeds small note fragments through the reader and checks the Note records that come out,
 * covering both accepted words and the fallback for unknown ones. ReadOne wraps a fragment in a
 * one-measure score and returns its first note; tests about neighbouring notes or measures build
 * larger scores and pick from the measure list. The base class supplies the log, the counting id
 * source and ReadFails. Because the reader keeps its score in a static field, the class belongs to
 * the collection that runs without parallel tests.
 */
using DrumPractice.MusicXml;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.Core.Tests.MusicXml;

[Collection(MusicXmlCollection.Name)]
public class NoteReadingTests : MusicXmlTest
{
    /// <summary>
    /// The fragment lands after the attributes that OneMeasure writes (divisions 1, 4/4). A
    /// fragment with several notes still yields just the first.
    /// </summary>
    private Note ReadOne(string noteXml) =>
        FirstNote(Read(OneMeasure(m => m.Raw(noteXml))));

    [Fact]
    public void A_pitched_note_reads_its_values_and_gets_a_fresh_id()
    {
        // The plain note added behind the fragment is there to show that the id moves on from one
        // note to the next.
        var score = Read(OneMeasure(m => m.Raw("""
            <note default-x="83.5" default-y="-12"><pitch><step>F</step><alter>-0.5</alter><octave>5</octave></pitch>
              <duration>3</duration><voice>2</voice><type>eighth</type><dot/><dot/><stem>down</stem><staff>2</staff></note>
            """).Note()));
        var notes = Measures(score)[0].notes;
        var n = notes[0];
        // Values are compared as tuples in groups, so a mismatch reports the whole group at once.
        Assert.Equal((83.5f, -12f, false, 3, 2, Notetype.eighth), (n.default_x, n.default_y, n.rest, n.duration, n.voice, n.type));
        Assert.Equal((StemType.down, 2, true, false), (n.stem, n.staff, n.dot, n.chord));
        Assert.Equal((step_data_type.F, 5, -0.5f), (n.pitch!.step, n.pitch.octave, n.pitch.alter));
        Assert.Null(n.pitch.notehead);
        // The test id source puts its counter into the first eight hex digits of the Guid, so the
        // first two notes read carry 1 and 2 there. The number restarts for each test, as the
        // counter is an instance field of the base class.
        Assert.Equal("00000001000000000000000000000000", n.id);
        Assert.Equal("00000002000000000000000000000000", notes[1].id);
        Assert.Matches("^[0-9a-f]{32}$", n.id);
    }

    [Fact]
    public void Real_ids_are_random_guids_in_32_lowercase_hex_digits()
    {
        // Puts back the id source saved before the base constructor installed the counter, which
        // would produce no random digits. Dispose restores the default afterwards.
        MusicXmlParser.NoteIdSource = DefaultIds;
        var builder = new MusicXmlBuilder();
        // 300 measures with two notes each give 600 ids for the pattern and the uniqueness check.
        for (int i = 0; i < 300; i++)
            builder.Measure(m => m.Note().Note());
        var ids = Measures(Read(builder)).SelectMany(m => m.notes).Select(n => n.id!).ToList();
        // Version 4, variant 10xx, in the thirteenth and seventeenth digits.
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{12}4[0-9a-f]{3}[89ab][0-9a-f]{15}$", id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void A_note_without_values_keeps_the_defaults_and_has_empty_beam_and_lyric_lists()
    {
        var n = ReadOne("<note><rest/></note>");
        Assert.True(n.rest);
        Assert.Null(n.pitch);
        // These are the values of absent elements. A note typed maxima, or one with voice 0,
        // therefore does not show that the document said so.
        Assert.Equal((Marks.Unset, Marks.Unset, 0, 0, Notetype.maxima, StemType.none), (n.default_x, n.default_y, n.duration, n.voice, n.type, n.stem));
        // The reader supplies empty lists where a note made by hand may hold null, so code that
        // handles notes of both origins has to accept either.
        Assert.NotNull(n.beam);
        Assert.Empty(n.beam);
        Assert.NotNull(n.lyric);
        Assert.Empty(n.lyric);
        Assert.Null(n.notation);
        Assert.Null(n.grace);
        Assert.Null(n.accidental);
        Assert.Null(n.time_modification);
        Assert.True(n.SingleNode);
    }

    /// <summary>
    /// The last four rows are words the reader does not know, and they end as maxima. "Quarter"
    /// shows that case matters, and "_16th" that the enum's own name is not accepted in place of
    /// "16th".
    /// </summary>
    public static TheoryData<string, Notetype> NoteTypes()
    {
        var rows = new TheoryData<string, Notetype>
        {
            { "maxima", Notetype.maxima }, { "long", Notetype._long }, { "breve", Notetype.breve }, { "whole", Notetype.whole },
            { "half", Notetype.half }, { "quarter", Notetype.quarter }, { "eighth", Notetype.eighth }, { "16th", Notetype._16th },
            { "32nd", Notetype._32nd }, { "64th", Notetype._64th }, { "128th", Notetype._128th }, { "256th", Notetype._256th },
            { "512th", Notetype._512th }, { "1024th", Notetype._1024th },
            { "Quarter", Notetype.maxima }, { "_16th", Notetype.maxima }, { "sixteenth", Notetype.maxima }, { "", Notetype.maxima },
        };
        return rows;
    }

    [Theory]
    [MemberData(nameof(NoteTypes))]
    public void Note_types_and_the_normal_type_of_a_tuplet_read_the_same_words(string text, Notetype expected)
    {
        // The same word goes into type and normal-type, so one row checks both places and they
        // cannot drift apart unnoticed.
        var n = ReadOne($"<note><pitch><step>C</step><octave>4</octave></pitch><duration>1</duration><type>{text}</type>"
            + $"<time-modification><actual-notes>3</actual-notes><normal-notes>2</normal-notes><normal-type>{text}</normal-type></time-modification></note>");
        Assert.Equal(expected, n.type);
        Assert.Equal((3, 2, expected), (n.time_modification!.actual_notes, n.time_modification.normal_notes, n.time_modification.normal_type));
    }

    /// <summary>
    /// Matching is exact: "Up" and the enum name "_double" both fall back to none, which is also
    /// what the document's own word "none" gives.
    /// </summary>
    [Theory]
    [InlineData("up", StemType.up)]
    [InlineData("down", StemType.down)]
    [InlineData("none", StemType.none)]
    [InlineData("double", StemType._double)]
    [InlineData("Up", StemType.none)]
    [InlineData("_double", StemType.none)]
    public void Stem_words(string text, StemType expected) =>
        Assert.Equal(expected, ReadOne($"<note><rest/><stem>{text}</stem></note>").stem);

    /// <summary>
    /// Lower-case "g" and the unknown "H" both become A, so an A in the result may stem from an
    /// unreadable step.
    /// </summary>
    [Theory]
    [InlineData("A", step_data_type.A)]
    [InlineData("B", step_data_type.B)]
    [InlineData("C", step_data_type.C)]
    [InlineData("D", step_data_type.D)]
    [InlineData("E", step_data_type.E)]
    [InlineData("F", step_data_type.F)]
    [InlineData("G", step_data_type.G)]
    [InlineData("g", step_data_type.A)]
    [InlineData("H", step_data_type.A)]
    public void Steps_of_pitched_and_unpitched_notes(string text, step_data_type expected)
    {
        Assert.Equal(expected, ReadOne($"<note><pitch><step>{text}</step><octave>4</octave></pitch></note>").pitch!.step);
        // An unpitched note uses display-step and display-octave, yet the result is stored in the
        // same pitch property, so later code reads both kinds in one way.
        Assert.Equal(expected, ReadOne($"<note><unpitched><display-step>{text}</display-step><display-octave>5</display-octave></unpitched></note>").pitch!.step);
    }

    [Fact]
    public void An_unpitched_child_replaces_a_pitch_and_keeps_no_alter()
    {
        // The pitch carries an alter of 1, and the expected 0 shows that unpitched builds a new
        // value instead of overwriting step and octave in the old one.
        var n = ReadOne("<note><pitch><step>C</step><alter>1</alter><octave>4</octave></pitch><unpitched><display-step>E</display-step><display-octave>5</display-octave></unpitched></note>");
        Assert.Equal((step_data_type.E, 5, 0f), (n.pitch!.step, n.pitch.octave, n.pitch.alter));
    }

    /// <summary>
    /// An exact "no" is needed to remove the slash. A missing attribute and the misspelt "No" both
    /// leave it at yes.
    /// </summary>
    [Theory]
    [InlineData("<grace/>", Yes_No.yes)]
    [InlineData("<grace slash=\"yes\"/>", Yes_No.yes)]
    [InlineData("<grace slash=\"no\"/>", Yes_No.no)]
    [InlineData("<grace slash=\"No\"/>", Yes_No.yes)]
    public void Grace_notes_are_slashed_unless_told_otherwise(string grace, Yes_No slash)
    {
        var n = ReadOne($"<note>{grace}<pitch><step>C</step><octave>5</octave></pitch><voice>1</voice><type>eighth</type></note>");
        Assert.True(n.Is_grace);
        Assert.Equal(slash, n.grace!.slash);
    }

    public static TheoryData<string, Accidental_data_type?> AccidentalWords()
    {
        var rows = new TheoryData<string, Accidental_data_type?>();
        // Rows are derived from the enum by turning underscores into hyphens, so a new member is
        // tested at once and must be named after its word in the document. The three rows added
        // below cover wrong case, an underscore instead of a hyphen, and empty text; each gives
        // sharp.
        foreach (var value in Enum.GetValues<Accidental_data_type>())
            rows.Add(value.ToString().Replace('_', '-'), value);
        rows.Add("Sharp", Accidental_data_type.sharp);
        rows.Add("double_sharp", Accidental_data_type.sharp);
        rows.Add("", Accidental_data_type.sharp);
        return rows;
    }

    [Theory]
    [MemberData(nameof(AccidentalWords))]
    public void Accidentals_read_all_41_words_and_fall_back_to_sharp(string text, Accidental_data_type? expected) =>
        Assert.Equal(expected, ReadOne($"<note><pitch><step>C</step><octave>4</octave></pitch><accidental>{text}</accidental></note>").accidental!.type);

    public static TheoryData<string, Articulations> ArticulationWords()
    {
        var rows = new TheoryData<string, Articulations>();
        // null_null is left out because it stands for the absence of an articulation and has no
        // element of its own.
        foreach (var value in Enum.GetValues<Articulations>().Where(a => a != Articulations.null_null))
            rows.Add($"<{value.ToString().Replace('_', '-')}/>", value);
        rows.Add("<accent/><staccato/>", Articulations.staccato);
        // Three known marks are followed by fermata, which is not recognised here. The result
        // stays doit, so an unknown element is skipped and does not clear what was found before.
        rows.Add("<staccato/><accent/><doit/><fermata/>", Articulations.doit);
        rows.Add("<strong_accent/>", Articulations.null_null);
        rows.Add("", Articulations.null_null);
        return rows;
    }

    [Theory]
    [MemberData(nameof(ArticulationWords))]
    public void The_last_recognised_articulation_wins(string children, Articulations expected) =>
        Assert.Equal(expected, ReadOne($"<note><rest/><notations><articulations>{children}</articulations></notations></note>").notation!.articulations);

    /// <summary>
    /// The enum uses underscores but the document's words use spaces, so "forward-hook" is unknown
    /// and falls back to backward_hook, as does "Begin" with its capital.
    /// </summary>
    [Theory]
    [InlineData("backward hook", beam_value_data_type.backward_hook)]
    [InlineData("begin", beam_value_data_type.begin)]
    [InlineData("continue", beam_value_data_type._continue)]
    [InlineData("end", beam_value_data_type.end)]
    [InlineData("forward hook", beam_value_data_type.forward_hook)]
    [InlineData("forward-hook", beam_value_data_type.backward_hook)]
    [InlineData("Begin", beam_value_data_type.backward_hook)]
    public void Beam_words_are_written_with_spaces(string text, beam_value_data_type expected)
    {
        // The tested word sits between two fixed beams, which shows that an unknown word neither
        // drops its beam nor disturbs the neighbours. The third beam has no number attribute and
        // gets 0.
        var n = ReadOne($"<note><rest/><beam number=\"1\">begin</beam><beam number=\"2\">{text}</beam><beam>end</beam></note>");
        Assert.Equal(new[] { (1, beam_value_data_type.begin), (2, expected), (0, beam_value_data_type.end) }, n.beam!.Select(b => (b.number, b.type)));
        // Reading leaves notelist null, so code that uses it has to fill it first.
        Assert.All(n.beam!, b => Assert.Null(b.notelist));
        Assert.False(n.SingleNode);
    }

    /// <summary>
    /// The fallback for a missing or unknown type is start. An empty element counts 0 strokes, and
    /// with two tremolos the first is kept: 4 strokes of type start, not 1 of type single.
    /// </summary>
    [Theory]
    [InlineData("<tremolo type=\"single\">3</tremolo>", Tremolo_type_data_type.single, 3)]
    [InlineData("<tremolo type=\"start\">2</tremolo>", Tremolo_type_data_type.start, 2)]
    [InlineData("<tremolo type=\"stop\">2</tremolo>", Tremolo_type_data_type.stop, 2)]
    [InlineData("<tremolo type=\"unmeasured\"></tremolo>", Tremolo_type_data_type.unmeasured, 0)]
    [InlineData("<tremolo type=\"Single\">1</tremolo>", Tremolo_type_data_type.start, 1)]
    [InlineData("<tremolo>4</tremolo><tremolo type=\"single\">1</tremolo>", Tremolo_type_data_type.start, 4)]
    public void Tremolos_read_their_type_and_strokes(string tremolo, Tremolo_type_data_type type, int strokes)
    {
        // The trill mark stands in front so that the tremolo has to be found behind another
        // ornament.
        var n = ReadOne($"<note><rest/><notations><ornaments><trill-mark/>{tremolo}</ornaments></notations></note>");
        Assert.True(n.IS_tremolo);
        // Strokes are compared twice, in the tremolo record and through the tremolo_number
        // shortcut of the note.
        Assert.Equal((type, strokes, strokes), (n.notation!.ornaments!.tremolo!.type, n.notation.ornaments.tremolo.number, n.tremolo_number));
    }

    [Fact]
    public void Ornaments_without_a_tremolo_give_no_tremolo()
    {
        // The ornaments object exists although nothing in it was a tremolo, so its presence alone
        // must not be taken as a sign of one.
        var n = ReadOne("<note><rest/><notations><ornaments><turn/></ornaments></notations></note>");
        Assert.NotNull(n.notation!.ornaments);
        Assert.Equal((false, 0), (n.IS_tremolo, n.tremolo_number));
    }

    /// <summary>
    /// After the type, bracket and number, the columns give y before x. The last row has a wrong
    /// word in each of three attributes and ends with the same values as a bare tuplet element:
    /// start, yes and above.
    /// </summary>
    public static TheoryData<string, Tuplet_Type, Yes_No, int, float, float, placementType> Tuplets => new()
    {
        { "<tuplet type=\"start\" bracket=\"no\" number=\"2\" default-y=\"12.5\" default-x=\"-3\" placement=\"below\"/>", Tuplet_Type.start, Yes_No.no, 2, 12.5f, -3f, placementType.below },
        { "<tuplet type=\"stop\" bracket=\"yes\" placement=\"above\"/>", Tuplet_Type.stop, Yes_No.yes, 0, 0f, 0f, placementType.above },
        { "<tuplet/>", Tuplet_Type.start, Yes_No.yes, 0, 0f, 0f, placementType.above },
        { "<tuplet type=\"Stop\" bracket=\"maybe\" placement=\"left\"/>", Tuplet_Type.start, Yes_No.yes, 0, 0f, 0f, placementType.above },
    };

    [Theory]
    [MemberData(nameof(Tuplets))]
    public void Tuplet_marks(string tuplet, Tuplet_Type type, Yes_No bracket, int number, float y, float x, placementType placement)
    {
        // A second tuplet of type stop follows the tested one. Rows that expect start would fail
        // if the later element replaced the first.
        var t = ReadOne($"<note><rest/><notations>{tuplet}<tuplet type=\"stop\"/></notations></note>").notation!.tuplet!;
        Assert.Equal((type, bracket, number, y, x, placement), (t.type, t.bracket, t.number, t.default_y, t.default_x, t.placement));
    }

    /// <summary>
    /// A missing type gives start, but an unknown word such as "middle" gives stop, so the two
    /// cases must stay apart when this mapping is changed.
    /// </summary>
    [Theory]
    [InlineData("<glissando type=\"start\" line-type=\"wavy\"/>", GlissandoType.start, "wavy")]
    [InlineData("<glissando type=\"stop\"/>", GlissandoType.stop, null)]
    [InlineData("<glissando type=\"middle\"/>", GlissandoType.stop, null)]
    [InlineData("<glissando/>", GlissandoType.start, null)]
    public void Glissandos_start_or_stop(string glissando, GlissandoType type, string? line)
    {
        var g = ReadOne($"<note><rest/><notations>{glissando}</notations></note>").notation!.glissando!;
        Assert.Equal((type, line), (g.type, g.line_style));
    }

    [Fact]
    public void Only_the_first_notations_element_is_read()
    {
        // The tuplet in the second notations element would show up if the two elements were
        // merged.
        var n = ReadOne("<note><rest/><notations><slur type=\"continue\" orientation=\"under\"/></notations><notations><tuplet/></notations></note>");
        Assert.Equal((SlurType._continue, "under"), (n.notation!.slur!.type, n.notation.slur.orientation));
        Assert.Null(n.notation.tuplet);
        // The slur names no position, so its coordinates keep the unset marker instead of 0.
        Assert.Equal((Marks.Unset, Marks.Unset), (n.notation.slur.default_x, n.notation.slur.default_y));
    }

    [Fact]
    public void Lyrics_are_read_in_order()
    {
        // The second lyric has no syllabic, which stays null instead of becoming an empty string
        // or inheriting "begin". Its extend element leaves no trace in the compared values.
        var n = ReadOne("<note><rest/><lyric number=\"1\"><syllabic>begin</syllabic><text>Hal</text></lyric><lyric><text>lo</text><extend/></lyric></note>");
        Assert.Equal(new[] { ("begin", "Hal"), ((string?)null, (string?)"lo") }, n.lyric!.Select(l => (l.syllabic, l.text)));
    }

    [Fact]
    public void Chord_members_take_the_stem_of_the_chord_and_the_voice_of_the_last_voiced_note()
    {
        // The first note sets stem up and voice 3. The members then try a conflicting stem and
        // voice, no voice, and voice 0 on a rest; all of them must end with up and 3.
        var score = Read(OneMeasure(m => m
            .Note("C", 5, voice: 3, stem: "up")
            .Note("E", 5, voice: 1, stem: "down", chord: true)
            .Note("G", 5, voice: null, chord: true)
            .Raw("<note><chord/><rest/><duration>1</duration><voice>0</voice></note>")));
        var notes = Measures(score)[0].notes;
        Assert.Equal(new[] { false, true, true, true }, notes.Select(n => n.chord));
        Assert.Equal(new[] { StemType.up, StemType.up, StemType.up, StemType.up }, notes.Select(n => n.stem));
        Assert.Equal(new[] { 3, 3, 3, 3 }, notes.Select(n => n.voice));
        Assert.False(notes[1].SingleNode);
    }

    /// <summary>
    /// Inheritance does not cross the barline: the first measure ends with stem down and voice 2,
    /// and neither value may reach the chord member that opens the second.
    /// </summary>
    [Fact]
    public void A_chord_member_first_in_its_measure_keeps_its_own_stem_and_voice()
    {
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Attributes(divisions: 1).Note(voice: 2, stem: "down"))
            .Measure(m => m.Note(voice: 4, stem: "up", chord: true)));
        var n = Measures(score)[1].notes[0];
        Assert.Equal((StemType.up, 4), (n.stem, n.voice));
    }

    /// <summary>
    /// Spaces around the number are tolerated, so " 2 " reads as 2, while "1.0" is refused even
    /// though its value is whole.
    /// </summary>
    [Theory]
    [InlineData("V", 0)]
    [InlineData(" 2 ", 2)]
    [InlineData("1.0", 0)]
    public void A_voice_that_is_no_whole_number_reads_as_zero_with_a_warning(string voice, int expected)
    {
        var n = ReadOne($"<note><rest/><duration>1</duration><voice>{voice}</voice></note>");
        Assert.Equal(expected, n.voice);
        // The warning must appear exactly when the voice fell back to 0, and it has to quote the
        // offending text so that a user can find it.
        Assert.Equal(expected == 0, Warnings.Any(w => w.Contains("voice") && w.Contains(voice.Trim())));
    }

    [Theory]
    [InlineData("<note default-x=\"left\"><rest/></note>", "note/@default-x")]
    [InlineData("<note><pitch><step>C</step><octave>four</octave></pitch></note>", "octave")]
    [InlineData("<note><pitch><step>C</step><octave>4</octave><alter>sharp</alter></pitch></note>", "alter")]
    [InlineData("<note><unpitched><display-step>C</display-step><display-octave>x</display-octave></unpitched></note>", "display-octave")]
    [InlineData("<note><rest/><staff>II</staff></note>", "staff")]
    [InlineData("<note><rest/><beam number=\"one\">begin</beam></note>", "beam/@number")]
    [InlineData("<note><rest/><notations><tuplet number=\"x\"/></notations></note>", "tuplet/@number")]
    [InlineData("<note><rest/><notations><ornaments><tremolo>three</tremolo></ornaments></notations></note>", "tremolo")]
    [InlineData("<note><rest/><time-modification><actual-notes>3.5</actual-notes></time-modification></note>", "actual-notes")]
    public void A_note_number_that_is_not_a_number_fails_the_read(string note, string element)
    {
        var e = ReadFails(OneMeasure(m => m.Raw(note)));
        // The index counts measures from 0, while the number is the measure's label, kept as text;
        // both point to the first measure here.
        Assert.Equal((0, "1", element), (e.MeasureIndex, e.MeasureNumber, e.Element));
    }
}
