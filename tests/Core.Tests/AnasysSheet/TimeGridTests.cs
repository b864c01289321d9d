/*
 * Checks the time grid that Anasyssheet builds from a MIDI file: bars, beats, tempo entries and
 * the time in milliseconds of each note. Tests write a small song through Songs or SmfBuilder,
 * load it with an optional tempo scale, then compare the model's lists with hand-computed values.
 * Times follow ticks / division * tempo / 1000, summed over the stretches between tempo changes,
 * with tempo in microseconds per quarter. The last tests retime a loaded model and look up bars
 * and notes by bar number.
 */
using DrumPractice.AnasysSheet;
using DrumPractice.MusicSheet;
using DrumPractice.TestSupport;

namespace DrumPractice.Core.Tests.AnasysSheet;

public class TimeGridTests
{
    /// <summary>
    /// The scale multiplies the tempo value, which is a duration per quarter, so 0.5 plays twice as
    /// fast and 1 leaves the song as written.
    /// </summary>
    private static Anasyssheet Load(string path, float scale = 1)
    {
        var model = new Anasyssheet();
        model.LoadMidi(path, scale);
        return model;
    }

    /// <summary>
    /// Returns the first note at exactly this tick and throws if there is none, so a wrong tick
    /// fails the test at the lookup.
    /// </summary>
    private static MidiNote NoteAt(Anasyssheet model, int tick) => model.Midinotes.First(note => note.StartTime == tick);

    [Theory]
    [InlineData(1f, 960, 1000.0, 500000f)]
    [InlineData(1f, 2400, 2500.0, 500000f)]
    [InlineData(0.5f, 960, 500.0, 250000f)]
    [InlineData(0.5f, 2400, 1250.0, 250000f)]
    [InlineData(2f, 960, 2000.0, 1000000f)]
    public void Notes_are_timed_on_the_scaled_tempo(float scale, int tick, double milliseconds, float tempo)
    {
        // At 480 ticks per quarter, tick 960 is two quarters: 2 * 500 ms = 1000 ms at scale 1, and
        // 2 * 250 ms = 500 ms at scale 0.5. The scaled tempo must appear alike on notes, tempo
        // entries and bars.
        var model = Load(Songs.CommonTime((0, 36), (960, 38), (1920, 36), (2400, 42)), scale);

        Assert.Equal(milliseconds, NoteAt(model, tick).Absolutetime, 6);
        Assert.Equal(tempo, NoteAt(model, tick).Tempo);
        Assert.Equal(tempo, model.Tempolist[0].Tempo);
        Assert.Equal(tempo, model.Bars_List[1].Tempo);
    }

    [Fact]
    public void Bars_and_beats_of_a_common_time_song()
    {
        var model = Load(Songs.CommonTime((0, 36), (960, 38), (1920, 36), (2400, 42)));

        Assert.Equal(new[] { 1, 2 }, model.Bars_List.Select(bar => bar.Bar_id));
        var second = model.Bars_List[1];
        Assert.Equal((4, 4, 1920, 480, 2000f, false), (second.Numerator, second.Denominator, second.StartTime, second.Quarternote, second.Absolutetime, second.Changetimesigl));
        Assert.True(model.Bars_List[0].Changetimesigl);
        // Bquartid counts beats from 0 within the bar, while Quartid counts from 1 through the
        // song. Beat 2 of bar 2 is therefore tick 1920 + 2 * 480 = 2880 and song beat 4 + 3 = 7.
        var beat = model.TimesignalList.Single(b => b.Bar_id == 2 && b.Bquartid == 2);
        Assert.Equal((2880, 3000.0, 7, 4), (beat.StartTime, beat.Absolutetime, beat.Quartid, beat.Numerator));
        Assert.Equal(8, model.TimesignalList.Count);
        // Quarterid counts from 1 and restarts in each bar: tick 2400 lies 480 ticks into bar 2,
        // so it is 2. Qnum runs on across the bar line.
        Assert.Equal(new[] { 1, 3, 1, 2 }, model.Midinotes.Select(note => note.Quarterid));
        Assert.Equal(new[] { 1, 2, 3, 4 }, model.Midinotes.Select(note => note.Qnum));
    }

    [Theory]
    [InlineData(2400, 3000.0, 1000000f)]
    [InlineData(1920, 2000.0, 1000000f)]
    [InlineData(1440, 1500.0, 500000f)]
    [InlineData(3360, 5000.0, 1000000f)]
    public void A_second_tempo_change_times_everything_from_its_tick(int tick, double milliseconds, float tempo)
    {
        // The first bar takes 4 * 500 = 2000 ms, and from tick 1920 a quarter lasts 1000 ms. Tick
        // 3360 is three quarters later, so 2000 + 3000 = 5000 ms. A note on tick 1920 itself
        // already carries the new tempo.
        var model = Load(Songs.Build(track =>
        {
            track.Tempo(0, 500000).TimeSignature(0, 4, 4).At(1920).Tempo(0, 1000000);
            foreach (var hit in new[] { 0, 1440, 1920, 2400, 3360 })
            {
                track.Hit(hit, 38);
            }
        }));

        Assert.Equal(milliseconds, NoteAt(model, tick).Absolutetime, 6);
        Assert.Equal(tempo, NoteAt(model, tick).Tempo);
        Assert.Equal(0.0, model.Tempolist[0].Absolutetime);
        Assert.Equal(2000.0, model.Tempolist[1].Absolutetime, 6);
        Assert.Equal((1000000f, 2000f), (model.Bars_List[1].Tempo, model.Bars_List[1].Absolutetime));
        Assert.Equal(4000.0, model.TimesignalList.Single(beat => beat.StartTime == 2880).Absolutetime, 6);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void A_first_tempo_after_tick_0_is_the_song_tempo_and_the_ticks_before_it_run_at_the_standard_tempo(float scale)
    {
        // 150 beats per minute from tick 480; the quarter before it at 120.
        var path = Songs.Build(track => track.TimeSignature(0, 4, 4).At(480).Tempo(0, 400000).Hit(0, 36).Hit(240, 38).Hit(960, 38));
        var model = Load(path, scale);

        var first = Assert.Single(model.Tempolist);
        // The standard-tempo stretch gets no entry of its own in Tempolist; notes inside it still
        // report 500000 times the scale.
        Assert.Equal((480, 400000f * scale), (first.Starttime, first.Tempo));
        Assert.Equal(500.0 * scale, first.Absolutetime, 6);
        Assert.Equal(500000f * scale, NoteAt(model, 240).Tempo);
        Assert.Equal(250.0 * scale, NoteAt(model, 240).Absolutetime, 6);
        Assert.Equal(400000f * scale, NoteAt(model, 960).Tempo);
        // The first quarter takes 500 ms and the second 400 ms, giving 900 ms at tick 960 and 1300
        // ms at the fourth beat, all times the scale.
        Assert.Equal(900.0 * scale, NoteAt(model, 960).Absolutetime, 6);
        Assert.Equal(1300.0 * scale, model.TimesignalList[3].Absolutetime, 6);
        // The parsed file keeps the unscaled value, so the scale is applied by the model and not
        // by MidiFile.
        Assert.Equal(400000f, new MidiFile(path).Tempolist[0].Tempo);
    }

    [Fact]
    public void Without_any_tempo_event_the_song_runs_at_the_standard_tempo()
    {
        var model = Load(Songs.Build(track => track.TimeSignature(0, 4, 4).Hit(0, 36).Hit(960, 38)));

        // The model supplies one entry at tick 0, so code that reads Tempolist[0] works for a song
        // with no tempo event.
        Assert.Equal((0, 500000f, 0.0), (Assert.Single(model.Tempolist).Starttime, model.Tempolist[0].Tempo, model.Tempolist[0].Absolutetime));
        Assert.Equal(1000.0, NoteAt(model, 960).Absolutetime, 6);
    }

    [Theory]
    [InlineData(480, 240, 1440)]
    [InlineData(384, 192, 1152)]
    [InlineData(96, 48, 288)]
    public void Six_eight_bars_have_six_eighth_beats(int division, int beatTicks, int secondBar)
    {
        // A beat is the note value of the denominator: division * 4 / 8 ticks, so 240 at 480. The
        // last hit is five beats into bar 2 and must be beat 6.
        var model = Load(Songs.Build(track =>
        {
            track.Tempo(0, 500000).TimeSignature(0, 6, 8);
            track.Hit(0, 36).Hit(secondBar + 5 * beatTicks, 38);
        }, division));

        Assert.All(model.Bars_List, bar => Assert.Equal((6, 8, beatTicks), (bar.Numerator, bar.Denominator, bar.Quarternote)));
        Assert.Equal(secondBar, model.Bars_List[1].StartTime);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i * beatTicks), model.TimesignalList.Select(beat => beat.StartTime));
        Assert.Equal(Enumerable.Range(1, 12), model.TimesignalList.Select(beat => beat.Quartid));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 0, 1, 2, 3, 4, 5 }, model.TimesignalList.Select(beat => beat.Bquartid));
        // Tempo stays per quarter although the beats are eighths: 1440 * 500 / 480 = 1500 ms for a
        // whole 6/8 bar.
        Assert.Equal(secondBar * 500.0 / division, model.TimesignalList[6].Absolutetime, 6);
        Assert.Equal(6, model.Midinotes[1].Quarterid);
    }

    [Fact]
    public void Bars_before_the_first_note_are_laid_out_like_the_first_bar_with_notes()
    {
        // The one hit lies in bar 3 on beat 2, with two empty bars of 1440 ticks before it. They
        // still get bar entries and three beats each.
        var model = Load(Songs.Build(track => track.Tempo(0, 600000).TimeSignature(0, 3, 4).Hit(2 * 1440 + 480, 38)));

        Assert.Equal(new[] { 1, 2, 3 }, model.Bars_List.Select(bar => bar.Bar_id));
        Assert.Equal(new[] { 0, 1440, 2880 }, model.Bars_List.Select(bar => bar.StartTime));
        Assert.Equal(new[] { true, false, false }, model.Bars_List.Select(bar => bar.Changetimesigl));
        Assert.All(model.Bars_List, bar => Assert.Equal((3, 4, 480, 600000f), (bar.Numerator, bar.Denominator, bar.Quarternote, bar.Tempo)));
        Assert.Equal(9, model.TimesignalList.Count);
        Assert.Equal(2, model.Midinotes[0].Quarterid);
    }

    [Fact]
    public void Of_two_time_signatures_at_one_tick_the_later_one_lays_the_bars()
    {
        // Tick 1440 tells the metres apart: it would open bar 2 in 3/4 but is beat 4 of bar 1 in
        // 4/4. The later signature comes from the second track.
        var path = new SmfBuilder(format: 1, division: 480)
            .Track(track => track.Tempo(0, 500000).TimeSignature(0, 3, 4).EndOfTrack())
            .Track(track => track.TimeSignature(0, 4, 4).Hit(0, 36).Hit(1440, 38).Hit(1920, 36).EndOfTrack())
            .WriteTemp();

        var model = Load(path);

        Assert.All(model.Bars_List, bar => Assert.Equal(4, bar.Numerator));
        Assert.Equal(new[] { 1, 1, 2 }, model.Midinotes.Select(note => note.Barid));
        Assert.Equal(new[] { 1, 4, 1 }, model.Midinotes.Select(note => note.Quarterid));
        Assert.Equal(1920, model.Bars_List[1].StartTime);
    }

    [Fact]
    public void An_empty_bar_takes_the_metre_that_starts_with_it()
    {
        // 4/4 bar, then 6/8 from a bar that has no notes: later bars must not shift.
        var model = Load(Songs.Build(track =>
        {
            track.Tempo(0, 500000).TimeSignature(0, 4, 4).At(1920).TimeSignature(0, 6, 8);
            track.Hit(0, 36).Hit(1920 + 1440, 38).Hit(1920 + 1440 + 720, 42);
        }));

        Assert.Equal(new[] { 0, 1920, 3360 }, model.Bars_List.Select(bar => bar.StartTime));
        Assert.Equal(new[] { (4, 4, 480), (6, 8, 240), (6, 8, 240) }, model.Bars_List.Select(bar => (bar.Numerator, bar.Denominator, bar.Quarternote)));
        Assert.Equal(new[] { true, true, false }, model.Bars_List.Select(bar => bar.Changetimesigl));
        Assert.Equal(new[] { 1, 3, 3 }, model.Midinotes.Select(note => note.Barid));
        Assert.Equal(new[] { 1, 1, 4 }, model.Midinotes.Select(note => note.Quarterid));
        // The empty bar contributes its six beats too, so beat numbering does not skip it.
        Assert.Equal(4 + 6 + 6, model.TimesignalList.Count);
    }

    [Fact]
    public void Bar_lengths_follow_the_note_value_of_the_beat()
    {
        var model = Load(Songs.Build(track =>
        {
            track.Tempo(0, 500000).TimeSignature(0, 2, 2).At(1920).TimeSignature(0, 3, 16);
            // A half-note beat is 960 ticks, making the 2/2 bar 1920 long. A sixteenth beat is
            // 120, so the 3/16 bar is 360 long and bar 3 starts at 2280.
            track.Hit(0, 36).Hit(1920, 38).Hit(1920 + 360, 38);
        }));

        Assert.Equal(new[] { (0, 960), (1920, 120), (2280, 120) }, model.Bars_List.Select(bar => (bar.StartTime, bar.Quarternote)));
        Assert.Equal(new[] { 1, 2, 3 }, model.Midinotes.Select(note => note.Barid));
    }

    [Theory]
    [InlineData(1000, 960, 0, 1)]
    [InlineData(1919, 960, 480, 2)]
    [InlineData(960, 960, 480, 1)]
    [InlineData(1439, 960, 480, 1)]
    [InlineData(1440, 960, 480, 2)]
    [InlineData(959, 960, 480, 1)]
    [InlineData(1440, 0, 240, 7)]
    public void Beat_index_counts_whole_beats_from_the_bar_start(int time, int barStart, int beatTicks, int expected)
    {
        // The result is the whole number of beats since the bar start, plus one: (1919 - 960) /
        // 480 gives 1, so beat 2. A beat length of 0 gives 1, and so does a time one tick before
        // the bar.
        Assert.Equal(expected, new Anasyssheet().Get_quarterid(time, barStart, beatTicks));
    }

    [Fact]
    public void Song_length_is_the_last_note_time_truncated()
    {
        // 11852 ticks at 500000 per quarter and 480 per quarter: 12345.83 ms.
        var model = Load(Songs.CommonTime((0, 36), (11852, 38)));

        Assert.Equal(12345, model.Time_Length);
        Assert.Equal(0, model.Out_tempo);
        Assert.Equal(480, model.Out_Ticks);
    }

    [Fact]
    public void Changing_the_tempo_retimes_notes_bars_and_beats_but_not_the_length()
    {
        var model = Load(Songs.CommonTime((0, 36), (960, 38), (1920, 36), (2400, 42)));
        var notes = model.Midinotes;
        var beats = model.TimesignalList;
        var firstCopy = notes[1];

        model.ChangeTempo(0.5f);

        // ChangeTempo keeps the list objects but puts new notes into them. A holder of the list
        // sees the new times; a holder of a single note keeps the old copy.
        Assert.Same(notes, model.Midinotes);
        Assert.Same(beats, model.TimesignalList);
        Assert.NotSame(firstCopy, model.Midinotes[1]);
        Assert.Equal(500.0, model.Midinotes[1].Absolutetime, 6);
        Assert.Equal(1000f, model.Bars_List[1].Absolutetime);
        Assert.Equal(1500.0, model.TimesignalList[6].Absolutetime, 6);
        // Time_Length stays at the 2500 ms found on loading, although the last note now sounds at
        // 1250 ms.
        Assert.Equal(2500, model.Time_Length);

        model.ChangeTempo(1);

        // The scale counts from the file's tempo and not from the previous scale, so 1 after 0.5
        // gives the same model as a fresh load.
        Assert.Equal(ModelText.Of(Load(Songs.CommonTime((0, 36), (960, 38), (1920, 36), (2400, 42)))), ModelText.Of(model));
    }

    [Fact]
    public void Bars_are_found_by_number()
    {
        // Tick 5000 falls in bar 3, which starts at 3840. Bar 2 exists without notes, so Get_Bar
        // finds it while the note lookup returns null; numbers 0 and 4 lie outside the song.
        var model = Load(Songs.CommonTime((0, 36), (5000, 38)));

        Assert.Equal(2, model.Get_Bar(2)!.Bar_id);
        Assert.Null(model.Get_Bar(0));
        Assert.Null(model.Get_Bar(4));
        Assert.Same(model.Midinotes[1], model.GetMidiNoteInBar(model.Midinotes, 3));
        Assert.Null(model.GetMidiNoteInBar(model.Midinotes, 2));
    }
}
