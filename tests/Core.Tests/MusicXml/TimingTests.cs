using DrumPractice.MusicXml;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.Core.Tests.MusicXml;

[Collection(MusicXmlCollection.Name)]
public class TimingTests : MusicXmlTest
{
    [Fact]
    public void Four_four_at_120_gives_half_second_beats()
    {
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
        Assert.Equal(0.6667f, MusicXmlParser.First_measure_per_beat_time, 4);
    }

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

    [Fact]
    public void A_metronome_counts_quarters_whatever_its_beat_unit()
    {
        var score = Read(new MusicXmlBuilder().Measure(m => m.Time(4, 4, divisions: 1).Metronome(120, "eighth")));
        Assert.Equal(2f, Measures(score)[0].end_time);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-30)]
    public void A_metronome_of_no_tempo_is_ignored_with_a_warning(double perMinute)
    {
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Time(4, 4, divisions: 1).Metronome(120))
            .Measure(m => m.Metronome(perMinute)));
        var m = Measures(score)[1];
        Assert.Equal((2f, 4f), (m.time, m.end_time));
        Assert.Contains(Warnings, w => w.Contains("metronome") && w.Contains("measure 1"));
    }

    [Fact]
    public void Only_the_first_metronome_of_a_measure_counts_and_a_direction_of_another_type_never_does()
    {
        var score = Read(new MusicXmlBuilder().Measure(m => m
            .Time(4, 4, divisions: 1)
            .Raw("<direction><sound tempo=\"30\"/></direction>")
            .Direction("<metronome><beat-unit>quarter</beat-unit><per-minute>240</per-minute></metronome><words>fast</words>")
            .Metronome(120)
            .Metronome(30)));
        Assert.Equal(2f, Measures(score)[0].end_time);
    }

    [Fact]
    public void Without_divisions_a_quarter_is_one_division_with_a_warning()
    {
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Time(4, 4).Note(duration: 1).Note(duration: 3))
            .Measure(m => m.Attributes(divisions: 2).Note(duration: 8)));
        var measures = Measures(score);
        Assert.Equal(new[] { 0f, 1f }, measures[0].notes.Select(n => n.time));
        Assert.Equal((1, 4f), (measures[0].Quarternote, measures[0].end_time));
        Assert.Equal((2, 8f), (measures[1].Quarternote, measures[1].end_time));
        Assert.Single(Warnings, w => w.Contains("divisions"));
        Assert.All(measures.SelectMany(m => m.notes), n => Assert.True(float.IsFinite(n.time)));
    }

    [Fact]
    public void Negative_divisions_count_as_one_and_keep_the_times_finite()
    {
        var score = Read(new MusicXmlBuilder().Measure(m => m.Attributes(divisions: -4, beats: "2", beatType: 4).Note(duration: 2)));
        var m = Measures(score)[0];
        Assert.Equal((1, 2f), (m.Quarternote, m.end_time));
        Assert.Contains(Warnings, w => w.Contains("-4"));
    }

    [Fact]
    public void A_measure_without_a_time_signature_lasts_as_long_as_its_longest_first_staff_voice()
    {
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
        Assert.Empty(score.Tempobeats);
        Assert.True(score.Single_Quarter_BeatType);
    }

    [Fact]
    public void A_later_attributes_element_of_a_measure_keeps_the_metre_and_divisions_an_earlier_one_set()
    {
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Time(3, 4, divisions: 2).Note(duration: 2)
                .Raw("<attributes><clef><sign>F</sign><line>4</line></clef></attributes>").Note(duration: 4))
            .Measure(m => m.Note(duration: 2).Note(duration: 2)));
        var measures = Measures(score);
        // As read, the clef change is the first measure's attributes.
        Assert.Equal((null, 0), (measures[0].attributes!.time, measures[0].attributes!.divisions));
        Assert.Equal(new[] { 0f, 1f, 2f }, measures[0].tempo_time_array);
        Assert.Equal((3f, 3f, 6f), (measures[0].end_time, measures[1].time, measures[1].end_time));
        Assert.Equal(new[] { 0f, 1f, 3f, 4f }, measures.SelectMany(m => m.notes).Select(n => n.time));
        Assert.Equal((2, 2), (measures[0].Quarternote, measures[1].Quarternote));
        Assert.Equal(6, score.Tempobeats.Count);
        Assert.DoesNotContain(Warnings, w => w.Contains("divisions"));
    }

    [Fact]
    public void Notes_are_timed_and_numbered_voice_by_voice_with_chords_copying_the_note_before()
    {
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
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Time(4, 4, divisions: 1).Note(duration: 4))
            .Measure(m => m.Note(duration: 1, chord: true).Note(duration: 1).Note(duration: 1, staff: 3)));
        var notes = Measures(score)[1].notes;
        Assert.Equal(new[] { 0f, 4f, 0f }, notes.Select(n => n.time));
        Assert.Equal(new[] { 1, 2, 3 }, notes.Select(n => n.number));
    }

    [Fact]
    public void Beats_are_listed_over_the_whole_score_with_their_place_in_the_measure()
    {
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Time(4, 4, divisions: 1), number: "1")
            .Measure(m => m.Time(6, 8), number: "2")
            .Measure(m => m.Time(2, 4), number: "7"));
        var beats = score.Tempobeats;
        Assert.Equal(Enumerable.Range(0, 12), beats.Select(b => b.index));
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1, 2, 3, 3, 3, 0, 1 }, beats.Select(b => b.id));
        Assert.Equal(new[] { 1, 1, 1, 1, 2, 2, 2, 2, 2, 2, 7, 7 }, beats.Select(b => b.measure_id));
        Assert.Equal(new[] { 0, 4, 10 }, beats.Select((b, i) => (b, i)).Where(x => x.b.Beatstype == BeatsType.Head).Select(x => x.i));
        Assert.Equal(new[] { 0f, 1f, 2f, 3f, 4f, 4.5f, 5f, 5.5f, 6f, 6.5f, 7f, 8f }, beats.Select(b => b.time));
        Assert.Equal(1f, Tempo_Beats.zoom);
    }

    [Fact]
    public void Timing_again_replaces_the_beat_times_instead_of_adding_to_them()
    {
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
        var e = ReadFails(new MusicXmlBuilder()
            .Measure(m => m.Time(4, 4, divisions: 1).Note(duration: 4))
            .Measure(m => m.Direction($"<metronome><beat-unit>quarter</beat-unit><per-minute>{perMinute}</per-minute></metronome>").Note(duration: 2000000000)));
        Assert.Equal(1, e.MeasureIndex);
        Assert.Equal("kept", MusicXmlParser.score.Title);
    }
}
