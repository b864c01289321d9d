/*
 * Checks the times the reader gives to measures, notes and beats. Most tests build a short score
 * with MusicXmlBuilder, read it and compare the results with values worked out by hand. Seconds
 * come from the tempo in quarters a minute, 60 where none is set, and from the divisions of a
 * quarter. Metre, divisions and tempo carry over from one measure to the next until changed.
 * Further tests cover pickups, forwards, odd tempo texts, warnings and reads that must fail.
 * Results are read from the score and from static members of MusicXmlParser.
 */
using DrumPractice.MusicXml;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.Core.Tests.MusicXml;

/// <summary>
/// Scores, warnings and the first beat's length are reached through shared state, so these tests
/// must not run beside others that read scores; xUnit runs a collection's tests one after another.
/// </summary>
[Collection(MusicXmlCollection.Name)]
public class TimingTests : MusicXmlTest
{
    [Fact]
    public void Four_four_at_120_gives_half_second_beats()
    {
        // 1920 divisions at 480 to the quarter are 4 quarters, and at 120 a minute each lasts 0.5
        // seconds, so a measure takes 2 seconds.
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Time(4, 4, divisions: 480).Metronome(120).Note(duration: 1920, type: "whole"))
            .Measure(m => m.Note(duration: 1920, type: "whole")));
        var (first, second) = (Measures(score)[0], Measures(score)[1]);
        // Seconds per division are 1/960, so the last beat is 1.5 to single precision.
        Assert.Equal(new[] { 0f, 0.5f, 1.0f, 1.5f }, first.tempo_time_array, (a, b) => Math.Abs(a - b) < 1e-6);
        Assert.Equal((0f, 2.0f, 480), (first.time, first.end_time, first.Quarternote));
        Assert.Equal((2.0f, 4.0f), (second.time, second.end_time));
        Assert.Equal(0.5f, MusicXmlParser.First_measure_per_beat_time);
        Assert.True(score.Single_Quarter_BeatType);
    }

    [Fact]
    public void Six_eight_counts_eighth_beats_and_clears_the_quarter_flag()
    {
        // An eighth is half a quarter, so at 60 a minute each beat lasts 0.5 seconds and six of
        // them make 3. There are no notes, so the length comes from the metre alone.
        var score = Read(new MusicXmlBuilder().Measure(m => m.Time(6, 8, divisions: 2).Metronome(60)));
        var m = Measures(score)[0];
        Assert.Equal(new[] { 0f, 0.5f, 1.0f, 1.5f, 2.0f, 2.5f }, m.tempo_time_array);
        Assert.Equal(3.0f, m.end_time);
        Assert.False(score.Single_Quarter_BeatType);
        Assert.Equal(0.5f, MusicXmlParser.First_measure_per_beat_time);
    }

    [Fact]
    public void Three_four_at_90_gives_the_first_measures_beat_length()
    {
        Read(new MusicXmlBuilder().Measure(m => m.Time(3, 4, divisions: 1).Metronome(90)));
        // 60 / 90 = 0.6667 seconds, compared to four decimals.
        Assert.Equal(0.6667f, MusicXmlParser.First_measure_per_beat_time, 4);
    }

    /// <summary>
    /// At 60 a minute a beat lasts 4 / beat type seconds: 3/16 gives beats of 0.25 seconds and a
    /// measure of 0.75.
    /// </summary>
    public static TheoryData<int, int, float[], float> OtherMetres => new()
    {
        // beats, beat type, beat times at divisions 4 and 60 per minute, measure length
        { 2, 2, new[] { 0f, 2f }, 4f },
        { 3, 16, new[] { 0f, 0.25f, 0.5f }, 0.75f },
        { 5, 8, new[] { 0f, 0.5f, 1f, 1.5f, 2f }, 2.5f },
        { 3, 2, new[] { 0f, 2f, 4f }, 6f },
        { 1, 1, new[] { 0f }, 4f },
    };

    [Theory]
    [MemberData(nameof(OtherMetres))]
    public void Any_beat_type_times_beats_of_four_quarters_divided_by_it(int beats, int beatType, float[] times, float length)
    {
        // The second measure has no time signature, so it shows the metre carried over; that is
        // why the score's beat list is twice as long as the first measure's.
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Time(beats, beatType, divisions: 4))
            .Measure(m => m.Note()));
        var (first, second) = (Measures(score)[0], Measures(score)[1]);
        Assert.Equal(times, first.tempo_time_array);
        Assert.Equal(length, first.end_time);
        Assert.Equal(length, second.time);
        Assert.False(score.Single_Quarter_BeatType);
        Assert.Equal(times.Length * 2, score.Tempobeats.Count);
    }

    [Fact]
    public void Without_a_metronome_the_tempo_is_60_and_a_later_mark_times_its_own_measure_on()
    {
        // The mark in the third measure stands after its first note but applies from the start of
        // that measure. That note's 2 quarters take 1 second, so the next one starts at 9 and the
        // measure ends at 10.
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Time(4, 4, divisions: 1).Note(duration: 4))
            .Measure(m => m.Note(duration: 4))
            .Measure(m => m.Note(duration: 2).Metronome(120).Note(duration: 2))
            .Measure(m => m.Note(duration: 4)));
        var measures = Measures(score);
        Assert.Equal(new[] { 0f, 4f, 8f, 10f }, measures.Select(m => m.time));
        Assert.Equal(new[] { 8f, 9f }, measures[2].notes.Select(n => n.time));
        Assert.Equal(12f, measures[3].end_time);
    }

    /// <summary>
    /// Four quarters last 240 / (quarters a minute) seconds. A dotted quarter is 1.5 quarters, so
    /// 40 of them make 60 quarters a minute and 4 seconds. With two dots it is 1.75 quarters, so 80
    /// make 140 and 240 / 140 = 1.714286 seconds. Without a beat unit the number counts quarters.
    /// </summary>
    public static TheoryData<string, float> BeatUnits => new()
    {
        // metronome content, seconds of a 4/4 measure
        { "<beat-unit>quarter</beat-unit><per-minute>120</per-minute>", 2f },
        { "<beat-unit>half</beat-unit><per-minute>30</per-minute>", 4f },
        { "<beat-unit>eighth</beat-unit><per-minute>120</per-minute>", 4f },
        { "<beat-unit>whole</beat-unit><per-minute>15</per-minute>", 4f },
        { "<beat-unit>quarter</beat-unit><beat-unit-dot/><per-minute>40</per-minute>", 4f },
        { "<beat-unit>half</beat-unit><beat-unit-dot/><per-minute>20</per-minute>", 4f },
        { "<beat-unit>quarter</beat-unit><beat-unit-dot/><beat-unit-dot/><per-minute>80</per-minute>", 1.714286f },
        { "<per-minute>120</per-minute>", 2f },
        // An equation of two values sets no tempo.
        { "<beat-unit>quarter</beat-unit><beat-unit-dot/><beat-unit>half</beat-unit><per-minute>120</per-minute>", 4f },
    };

    [Theory]
    [MemberData(nameof(BeatUnits))]
    public void A_metronome_counts_in_its_beat_unit_dots_included(string content, float seconds)
    {
        var score = Read(new MusicXmlBuilder().Measure(m => m.Time(4, 4, divisions: 1).Direction($"<metronome>{content}</metronome>")));
        Assert.Equal(seconds, Measures(score)[0].end_time, 5);
    }

    public static TheoryData<string, float?> PerMinuteTexts => new()
    {
        // per-minute text, the number taken (none: ignored with a warning)
        { "60", 60f },
        { " 60 ", 60f },
        { "c. 60", 60f },
        { "60-66", 60f },
        { "ca.60 bpm", 60f },
        { "= 80.5", 80.5f },
        { "fast", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(PerMinuteTexts))]
    public void A_per_minute_text_gives_its_first_number_or_is_ignored_with_a_warning(string text, float? taken)
    {
        // The first measure sets 120 rather than the default 60, so a text that is ignored shows
        // as the earlier tempo kept (2 seconds) and not as a return to the default (4 seconds).
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Time(4, 4, divisions: 1).Metronome(120))
            .Measure(m => m.Direction($"<metronome><beat-unit>quarter</beat-unit><per-minute>{text}</per-minute></metronome>")));
        var m = Measures(score)[1];
        // Four quarters at the tempo taken, or at the 120 of the measure before.
        Assert.Equal(240 / (taken ?? 120), m.end_time - m.time, 5);
        // The warning must be there when the text is ignored and absent when a number was taken.
        // Measures are counted from 0 in it, so the second one is "measure 1".
        Assert.Equal(taken == null, Warnings.Any(w => w.Contains("<per-minute>") && w.Contains("measure 1")));
        // An ignored text leaves per_minute at 0.
        Assert.Equal(taken ?? 0, m.directions[0].per_minute);
    }

    /// <summary>
    /// A measure lasts 240 / tempo seconds, so 1, 2 and 4 seconds tell which of 240, 120 and the
    /// default 60 was used. Within a direction its metronome goes before its sound, and between
    /// directions the first that sets a tempo wins. Words alone, a tempo that is no number and a
    /// sound without a tempo set nothing.
    /// </summary>
    public static TheoryData<string, float> TempoDirections => new()
    {
        // directions of a 4/4 measure at divisions 1, seconds it lasts
        { "<direction><direction-type><metronome><beat-unit>quarter</beat-unit><per-minute>240</per-minute></metronome><words>fast</words></direction-type></direction>", 1f },
        { "<direction><direction-type><words>Allegro</words></direction-type><direction-type><metronome><beat-unit>quarter</beat-unit><per-minute>240</per-minute></metronome></direction-type></direction>", 1f },
        { "<direction><direction-type><words>Allegro</words></direction-type><sound tempo=\"240\"/></direction>", 1f },
        { "<direction><direction-type><metronome><beat-unit>quarter</beat-unit><per-minute>120</per-minute></metronome></direction-type><sound tempo=\"240\"/></direction>", 2f },
        { "<direction><direction-type><words>a tempo</words></direction-type></direction><direction><direction-type><metronome><beat-unit>half</beat-unit><per-minute>60</per-minute></metronome></direction-type></direction>", 2f },
        { "<direction><direction-type><metronome><beat-unit>quarter</beat-unit><per-minute>120</per-minute></metronome></direction-type></direction><direction><direction-type><metronome><beat-unit>quarter</beat-unit><per-minute>30</per-minute></metronome></direction-type></direction>", 2f },
        { "<direction><sound tempo=\"120\"/></direction><direction><direction-type><metronome><beat-unit>quarter</beat-unit><per-minute>30</per-minute></metronome></direction-type></direction>", 2f },
        { "<sound tempo=\"240\"/>", 1f },
        { "<direction><direction-type><words>x</words></direction-type><sound tempo=\"fast\"/></direction>", 4f },
        { "<direction><direction-type><words>x</words></direction-type><sound dynamics=\"80\"/></direction>", 4f },
    };

    [Theory]
    [MemberData(nameof(TempoDirections))]
    public void The_first_direction_that_sets_a_tempo_counts_from_any_direction_type_or_its_sound(string directions, float seconds)
    {
        var score = Read(new MusicXmlBuilder().Measure(m => m.Time(4, 4, divisions: 1).Raw(directions)));
        Assert.Equal(seconds, Measures(score)[0].end_time);
    }

    [Fact]
    public void A_measures_own_sound_tempo_counts_only_where_no_direction_sets_one()
    {
        // In the first measure the sound comes first in the file, yet the metronome's 120 wins and
        // the measure lasts 2 seconds. The second has no direction, so its sound's 240 makes it
        // last 1 second and end at 3.
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Time(4, 4, divisions: 1).Raw("<sound tempo=\"240\"/>").Metronome(120))
            .Measure(m => m.Raw("<sound tempo=\"240\"/>").Note(duration: 4)));
        Assert.Equal(new[] { 2f, 3f }, Measures(score).Select(m => m.end_time));
    }

    /// <summary>
    /// One division is 0.25 seconds here. In the first row voice 1 runs 4 (forward), 4 (note), 4
    /// (forward), 1 (note), 3 (forward): the notes start at divisions 4 and 12, or 1 and 3 seconds,
    /// and the sum of 16 ends the measure at 4 seconds. An expected end counts the first staff
    /// only, so it is 0 where the notes are all on staff 2.
    /// </summary>
    public static TheoryData<string, float[], float> Forwards => new()
    {
        // measure content at divisions 4 and 60 per minute, note times, end of a measure without a time signature
        // A forward without a voice at the start moves the voice of the note after it, later ones that of the note before.
        { "<forward><duration>4</duration></forward>" + N(4) + "<forward><duration>4</duration></forward>" + N(1) + "<forward><duration>3</duration></forward>", new[] { 1f, 3f }, 4f },
        // A forward of another voice leaves this one where it is.
        { N(4) + "<forward><duration>8</duration><voice>2</voice></forward>" + N(4) + N(4, voice: 2), new[] { 0f, 1f, 2f }, 3f },
        // A backup then a forward within voice 2.
        { N(8) + "<backup><duration>8</duration></backup><forward><duration>4</duration><voice>2</voice></forward>" + N(4, voice: 2), new[] { 0f, 1f }, 2f },
        // On the second staff it moves that staff's sum only.
        { N(2, staff: 2) + "<forward><duration>6</duration><staff>2</staff></forward>" + N(2, staff: 2) + N(2), new[] { 0f, 2f, 0f }, 0.5f },
        // With no staff of its own it takes the staff of its voice's note before it.
        { N(2, staff: 2) + "<forward><duration>6</duration></forward>" + N(2, staff: 2), new[] { 0f, 2f }, 0f },
        // A forward at the end lengthens a measure without a time signature.
        { N(4) + "<forward><duration>12</duration></forward>", new[] { 0f }, 4f },
    };

    /// <summary>
    /// Without a staff argument the staff element is left out, so the reader's own default for it
    /// is tested too.
    /// </summary>
    private static string N(int duration, int voice = 1, int? staff = null) =>
        $"<note><pitch><step>C</step><octave>4</octave></pitch><duration>{duration}</duration><voice>{voice}</voice>"
        + (staff == null ? "" : $"<staff>{staff}</staff>") + "</note>";

    [Theory]
    [MemberData(nameof(Forwards))]
    public void A_forward_moves_its_voice_on_by_its_duration(string content, float[] times, float end)
    {
        // The same content is read twice: first without a metre, where it decides the measure's
        // length, then under 4/4, where the metre does.
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Attributes(divisions: 4).Raw(content))
            .Measure(m => m.Time(4, 4).Raw(content)));
        var (first, second) = (Measures(score)[0], Measures(score)[1]);
        Assert.Equal(times, first.notes.Select(n => n.time));
        Assert.Equal(end, first.end_time);
        // Within the second measure nothing moves; its notes are only shifted by the length of the
        // first.
        Assert.Equal(times.Select(t => t + end), second.notes.Select(n => n.time));
        // Four quarters at 60 a minute, whatever the forwards add up to.
        Assert.Equal(end + 4, second.end_time);
    }

    [Fact]
    public void A_forward_counts_in_the_notes_start_position_in_divisions()
    {
        // StartTime counts divisions and not seconds: the forward of 3 puts the first note at 3,
        // and its length of 1 puts the next at 4.
        var score = Read(new MusicXmlBuilder().Measure(m => m.Time(4, 4, divisions: 2)
            .Raw("<forward><duration>3</duration><voice>1</voice><staff>1</staff></forward>").Note(duration: 1).Note(duration: 2)));
        Assert.Equal(new[] { 3, 4 }, Measures(score)[0].notes.Select(n => n.StartTime));
    }

    /// <summary>
    /// One division is 0.5 seconds here. A beat is listed only if it starts before the pickup ends:
    /// in 6/8, 3 divisions last 1.5 seconds and hold the beats at 0, 0.5 and 1, but not the one at
    /// 1.5. The metre's own count is the upper limit, so 2/4 lists two beats even in a measure of 3
    /// seconds. Voices on the second staff count towards the length here.
    /// </summary>
    public static TheoryData<string, string, float, float[]> Pickups => new()
    {
        // time signature, content at divisions 2, length in seconds at 60 per minute, beat times
        { "4/4", "<note><rest/><duration>1</duration><voice>1</voice></note>" + N(2), 1.5f, new[] { 0f, 1f } },
        { "4/4", N(1), 0.5f, new[] { 0f } },
        { "3/8", N(1), 0.5f, new[] { 0f } },
        { "6/8", N(2) + N(1), 1.5f, new[] { 0f, 0.5f, 1f } },
        { "4/4", N(2) + "<backup><duration>2</duration></backup>" + N(4, voice: 2), 2f, new[] { 0f, 1f } },
        { "4/4", N(1) + N(6, voice: 2, staff: 2), 3f, new[] { 0f, 1f, 2f } },
        // A voice longer than the bar makes the measure as long.
        { "2/4", N(6), 3f, new[] { 0f, 1f } },
        { "4/4", "", 0f, new float[0] },
        { "none", N(3), 1.5f, new float[0] },
    };

    [Theory]
    [MemberData(nameof(Pickups))]
    public void An_implicit_measure_lasts_as_long_as_its_longest_voice(string metre, string content, float length, float[] beats)
    {
        var score = Read(new MusicXmlBuilder()
            .Measure(m =>
            {
                // The metre text is cut by position, the first character for the beats and the
                // rest after the slash for the beat type, so a row needs a one-digit beat count.
                m.Attributes(divisions: 2, beats: metre == "none" ? null : metre[..1], beatType: metre == "none" ? null : int.Parse(metre[2..]));
                m.Raw(content);
            }, number: "0", attributes: "implicit=\"yes\"")
            .Measure(m => m.Note(duration: 2), number: "1"));
        var (pickup, first) = (Measures(score)[0], Measures(score)[1]);
        Assert.Equal(length, pickup.end_time);
        Assert.Equal(beats, pickup.tempo_time_array);
        Assert.Equal(length, first.time);
        Assert.Equal(length, first.notes[0].time);
        // The beats' measure_id holds the measure's written number, so the pickup's "0" separates
        // its beats from those of the measure after it.
        Assert.Equal(beats.Length, score.Tempobeats.Count(b => b.measure_id == 0));
    }

    [Fact]
    public void A_measure_marked_implicit_no_is_a_full_bar()
    {
        // One note does not fill the bar, yet it lasts the 4 seconds of its metre: the attribute's
        // value counts, not its presence.
        var score = Read(new MusicXmlBuilder().Measure(m => m.Time(4, 4, divisions: 1).Note(), attributes: "implicit=\"no\""));
        Assert.Equal(4f, Measures(score)[0].end_time);
    }

    [Fact]
    public void Without_divisions_a_quarter_is_one_division_with_a_warning()
    {
        // With one division to the quarter the notes of 1 and 3 fill 4 seconds. The second measure
        // sets 2, so its 8 divisions last 4 seconds more.
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Time(4, 4).Note(duration: 1).Note(duration: 3))
            .Measure(m => m.Attributes(divisions: 2).Note(duration: 8)));
        var measures = Measures(score);
        Assert.Equal(new[] { 0f, 1f }, measures[0].notes.Select(n => n.time));
        Assert.Equal((1, 4f), (measures[0].Quarternote, measures[0].end_time));
        Assert.Equal((2, 8f), (measures[1].Quarternote, measures[1].end_time));
        // Exactly one warning is expected for the score.
        Assert.Single(Warnings, w => w.Contains("divisions"));
        // Float division by 0 does not throw but gives infinity or NaN, so a bad time has to be
        // looked for.
        Assert.All(measures.SelectMany(m => m.notes), n => Assert.True(float.IsFinite(n.time)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void Divisions_of_0_or_less_count_as_one_with_a_warning_also_after_others(int divisions)
    {
        // The first measure sets 4, so the 1 expected for the second shows that bad divisions are
        // replaced and the earlier value is not kept. Its length is that of the 2/4 metre, 2
        // seconds.
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Attributes(divisions: 4, beats: "2", beatType: 4).Note(duration: 8))
            .Measure(m => m.Attributes(divisions: divisions).Note(duration: 2)));
        var measures = Measures(score);
        Assert.Equal((4, 2f), (measures[0].Quarternote, measures[0].end_time));
        Assert.Equal((1, 4f), (measures[1].Quarternote, measures[1].end_time));
        Assert.Single(Warnings, w => w.Contains($"divisions of {divisions} read as 1") && w.Contains("measure 1"));
    }

    [Fact]
    public void Numbers_in_warnings_and_faults_are_written_the_same_in_every_culture()
    {
        // The scores are written out before the culture changes, so the files themselves hold "-"
        // and "." and only the reader's messages are put to the test.
        string warned = new MusicXmlBuilder().Measure(m => m.Attributes(divisions: -4, beats: "2", beatType: 4).Metronome(-30.5)).ToString();
        string badDuration = new MusicXmlBuilder().Measure(m => m.Note()).Measure(m => m.Note(duration: -2)).ToString();
        string badBeats = new MusicXmlBuilder().Measure(m => m.Time(-5, 4)).ToString();
        UnderCulture("sv-SE", () =>
        {
            // Swedish writes minus as U+2212; the messages keep the file's own "-".
            Assert.NotEqual("-", System.Globalization.CultureInfo.CurrentCulture.NumberFormat.NegativeSign);
            Read(warned);
            Assert.Contains(Warnings, w => w.Contains("divisions of -4"));
            Assert.Contains(Warnings, w => w.Contains("tempo of -30.5 per minute"));
            // The fault is in the second measure, which the message gives both as index 1 and by
            // its written number "2".
            var e = Assert.Throws<MusicXmlException>(() => Read(badDuration));
            Assert.Contains("measure 1 (number \"2\")", e.Message);
            Assert.Contains("a duration of -2 divisions", e.Message);
            e = Assert.Throws<MusicXmlException>(() => Read(badBeats));
            Assert.Contains("-5 beats", e.Message);
        });
    }

    [Fact]
    public void A_measure_without_a_time_signature_lasts_as_long_as_its_longest_first_staff_voice()
    {
        // One division is 0.5 seconds. Voice 1 sums to 4 divisions and voice 2 to 6, which gives 3
        // seconds. The longer notes in voice 3 on staff 2 and in voice 5 do not count.
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Attributes(divisions: 2)
                .Note(duration: 2).Note(duration: 2).Backup(4)
                .Note(duration: 6, voice: 2)
                .Note(duration: 20, voice: 3, staff: 2)
                .Note(duration: 30, voice: 5))
            .Measure(m => m.Note(duration: 1)));
        var measures = Measures(score);
        Assert.Empty(measures[0].tempo_time_array);
        Assert.Equal(3f, measures[0].end_time);
        Assert.Equal(3f, measures[1].time);
        // Beats come from a metre, so without one neither the measure nor the score lists any.
        Assert.Empty(score.Tempobeats);
        // The flag stays true as long as no metre with another beat type has been read.
        Assert.True(score.Single_Quarter_BeatType);
    }

    [Fact]
    public void A_later_attributes_element_of_a_measure_keeps_the_metre_and_divisions_an_earlier_one_set()
    {
        // The second attributes element holds only a clef. If timing looked at that one alone, the
        // measure would lose its metre and its divisions.
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Time(3, 4, divisions: 2).Note(duration: 2)
                .Raw("<attributes><clef><sign>F</sign><line>4</line></clef></attributes>").Note(duration: 4))
            .Measure(m => m.Note(duration: 2).Note(duration: 2)));
        var measures = Measures(score);
        // As read, the clef change is the first measure's attributes.
        Assert.Equal((null, 0), (measures[0].attributes!.time, measures[0].attributes!.divisions));
        // Three quarters at 60 a minute, and the next measure carries the same metre on.
        Assert.Equal(new[] { 0f, 1f, 2f }, measures[0].tempo_time_array);
        Assert.Equal((3f, 3f, 6f), (measures[0].end_time, measures[1].time, measures[1].end_time));
        Assert.Equal(new[] { 0f, 1f, 3f, 4f }, measures.SelectMany(m => m.notes).Select(n => n.time));
        Assert.Equal((2, 2), (measures[0].Quarternote, measures[1].Quarternote));
        Assert.Equal(6, score.Tempobeats.Count);
        // The clef's element reads as divisions 0, which must not be taken for missing divisions.
        Assert.DoesNotContain(Warnings, w => w.Contains("divisions"));
    }

    [Fact]
    public void Notes_are_timed_and_numbered_voice_by_voice_with_chords_copying_the_note_before()
    {
        // Numbers go through voice 1 first, then voice 2, so the first note written gets 5. A
        // chord member takes the start of the note before it and adds no length, so the next note
        // starts at division 2 and not 4. The staff 2 note starts at 0 because each staff has its
        // own sum. Voices 0 and 6 are not timed or numbered and keep 0.
        var score = Read(new MusicXmlBuilder().Measure(m => m
            .Time(4, 4, divisions: 2)
            .Note(duration: 2, voice: 2)
            .Note(duration: 2, voice: 1)
            .Note(duration: 2, voice: 1, chord: true)
            .Note(duration: 1, voice: 1)
            .Note(duration: 4, voice: 1, staff: 2)
            .Note(duration: 1, voice: 2)
            .Note(duration: 1, voice: 0)
            .Note(duration: 1, voice: 6)));
        var notes = Measures(score)[0].notes;
        Assert.Equal(new[] { 5, 1, 2, 3, 4, 6, 0, 0 }, notes.Select(n => n.number));
        Assert.Equal(new[] { 0f, 0f, 0f, 1f, 0f, 1f, 0f, 0f }, notes.Select(n => n.time));
        Assert.Equal(new[] { 0, 0, 0, 2, 0, 2, 0, 0 }, notes.Select(n => n.StartTime));
    }

    [Fact]
    public void A_chord_member_on_another_staff_or_without_a_note_before_it_keeps_no_time()
    {
        // The measure under test is the second, which starts at 4 seconds, so a note left without
        // a time shows as 0 and cannot be mistaken for one at the start of the measure.
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Time(4, 4, divisions: 1).Note(duration: 4))
            .Measure(m => m.Note(duration: 1, chord: true).Note(duration: 1).Note(duration: 1, staff: 3)));
        var notes = Measures(score)[1].notes;
        Assert.Equal(new[] { 0f, 4f, 0f }, notes.Select(n => n.time));
        // Notes without a time are still numbered.
        Assert.Equal(new[] { 1, 2, 3 }, notes.Select(n => n.number));
    }

    [Fact]
    public void Beats_are_listed_over_the_whole_score_with_their_place_in_the_measure()
    {
        // The metres give 4, 6 and 2 beats, 12 in all. The number "7" on the third measure differs
        // from its position, so the test can tell the two apart.
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Time(4, 4, divisions: 1), number: "1")
            .Measure(m => m.Time(6, 8), number: "2")
            .Measure(m => m.Time(2, 4), number: "7"));
        var beats = score.Tempobeats;
        Assert.Equal(Enumerable.Range(0, 12), beats.Select(b => b.index));
        // The place restarts in each measure and stops at 3, so the last two beats of the 6/8
        // measure also have 3.
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1, 2, 3, 3, 3, 0, 1 }, beats.Select(b => b.id));
        Assert.Equal(new[] { 1, 1, 1, 1, 2, 2, 2, 2, 2, 2, 7, 7 }, beats.Select(b => b.measure_id));
        Assert.Equal(new[] { 0, 4, 10 }, beats.Select((b, i) => (b, i)).Where(x => x.b.Beatstype == BeatsType.Head).Select(x => x.i));
        // Quarters are 1 second apart and the eighths of the 6/8 measure 0.5, so the third measure
        // starts at 4 + 3 = 7.
        Assert.Equal(new[] { 0f, 1f, 2f, 3f, 4f, 4.5f, 5f, 5.5f, 6f, 6.5f, 7f, 8f }, beats.Select(b => b.time));
        Assert.Equal(1f, Tempo_Beats.zoom);
    }

    [Fact]
    public void Timing_again_replaces_the_beat_times_instead_of_adding_to_them()
    {
        // The read has already run the timing once. Calling both steps again would give 6 entries
        // in each list if they were added to and not replaced.
        Read(new MusicXmlBuilder().Measure(m => m.Time(3, 4, divisions: 1)));
        MusicXmlParser.Caculate_Time();
        MusicXmlParser.Caculate_Tempo();
        Assert.Equal(3, Measures(MusicXmlParser.score)[0].tempo_time_array.Count);
        Assert.Equal(3, MusicXmlParser.score.Tempobeats.Count);
    }

    [Theory]
    [InlineData("0.000000000000000000000000000000000001")]
    [InlineData("1e-30")]
    public void A_tempo_so_slow_that_times_overflow_fails_the_read(string perMinute)
    {
        var before = Read(new MusicXmlBuilder().Title("kept").Measure(m => m.Time(4, 4, divisions: 1)));
        // At 1e-30 a minute a quarter lasts 6e31 seconds, and 2000000000 of them come to 1.2e41,
        // beyond the float limit of about 3.4e38. The first measure is sound, so the fault has to
        // be reported for index 1.
        var e = ReadFails(new MusicXmlBuilder()
            .Measure(m => m.Time(4, 4, divisions: 1).Note(duration: 4))
            .Measure(m => m.Direction($"<metronome><beat-unit>quarter</beat-unit><per-minute>{perMinute}</per-minute></metronome>").Note(duration: 2000000000)));
        Assert.Equal(1, e.MeasureIndex);
        // A failed read leaves the score of the last good one in place.
        Assert.Equal("kept", MusicXmlParser.score.Title);
    }
}
