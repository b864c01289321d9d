/*
 * Drives the tempo window of the score page by its slider and buttons and checks the tempo that
 * results, its text, and the playback rate and pitch correction that follow from it. ScoreScreen
 * loads a song at a given tempo; a change then passes through Song_Info to the accompaniment's
 * source, whose pitch is the ratio of changed to original tempo, and to the mixer, whose pitch is
 * the inverse. Their product stays 1, so the recording changes speed but keeps its height.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Practice;
using DrumPractice.Engine.Audio;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Tests.Practice;

[Collection(GlobalStateCollection.Name)]
public class TempoTests
{
    /// <summary>
    /// Integer division, as in the load: 3,000,000 microseconds a quarter give 20 beats per minute,
    /// 150,000 give 400.
    /// </summary>
    static int Bpm(int tempo) => 60_000_000 / tempo;

    /// <summary>
    /// The caller owns the returned app and must dispose it; the tests do so with a using block
    /// after taking the pair apart.
    /// </summary>
    static (PracticeApp p, MusicSheetEntryV2 screen) ScoreScreen(int microsecondsPerQuarter = 500_000)
    {
        var p = new PracticeApp();
        p.Select("Song", PracticeApp.Song(microsecondsPerQuarter));
        p.Show<MusicSheetsV2_UI>();
        return (p, p.Screen<MusicSheetEntryV2>());
    }

    static Slider SliderOf(PracticeApp p) => p.App.Page<MusicSheetsV2_UI>()!.Find("ChangeTempoWindow/TempoSlider")!.GetComponent<Slider>()!;
    static string TempoText(PracticeApp p) => p.App.Page<MusicSheetsV2_UI>()!.Find("ChangeTempoWindow/window/Tempo")!.GetComponent<Label>()!.Text;

    static float MixerPitch(PracticeApp p)
    {
        // Asserting the result of GetFloat makes an unreadable parameter fail here, not show up
        // later as a wrong pitch.
        Assert.True(p.App.Scene.Resources.Load<AudioMixer>("AudioMixer")!.GetFloat("Pitch", out var value));
        return value;
    }

    /// <summary>
    /// The slider is linear, 30 + 300 × value: 0.3 gives 120 and 0.5 gives 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 30)]
    [InlineData(0.3f, 120)]
    [InlineData(1f, 330)]
    [InlineData(0.5f, 180)]
    public void The_slider_covers_30_to_330_beats_per_minute(float value, int tempo)
    {
        var (p, _) = ScoreScreen();
        using (p)
        {
            SliderOf(p).Value = value;
            Assert.Equal(tempo, Song_Info.Changed_Tempo);
            Assert.Equal(tempo.ToString(), TempoText(p));
        }
    }

    /// <summary>
    /// The slider holds a float, and a fraction can land a hair below a whole tempo, so a way back
    /// that merely truncated could lose one beat. Trying each tempo catches the values where that
    /// happens.
    /// </summary>
    [Fact]
    public void Every_tempo_of_the_window_survives_the_sliders_round_trip()
    {
        for (int tempo = SongScreen.MinTempo; tempo <= SongScreen.MaxTempo; tempo++)
            Assert.Equal(tempo, SongScreen.TempoOfSlider(SongScreen.SliderOfTempo(tempo)));
    }

    /// <summary>
    /// 181,818 microseconds make 330.0003 beats per minute, cut to 330. The rows include both ends
    /// of the window, where a reset has no room on one side.
    /// </summary>
    [Theory]
    [InlineData(468_750, 128)]
    [InlineData(1_000_000, 60)]
    [InlineData(2_000_000, 30)]
    [InlineData(181_818, 330)]
    public void A_song_shows_its_own_tempo_at_ratio_1_after_the_load_and_after_the_reset(int microseconds, int tempo)
    {
        var (p, _) = ScoreScreen(microseconds);
        using (p)
        {
            Assert.Equal(tempo, Song_Info.Changed_Tempo);
            Assert.Equal(tempo.ToString(), TempoText(p));
            // Moves the tempo by button and by slider first, so that the reset has a real change
            // to undo.
            p.App.Click<MusicSheetsV2_UI>("Bannel/AdjustSpeedBtn");
            p.App.Click<MusicSheetsV2_UI>("ChangeTempoWindow/window/AddBtn");
            SliderOf(p).Value = 0.9f;
            p.App.Click<MusicSheetsV2_UI>("ChangeTempoWindow/RepeatBtn");
            Assert.Equal(tempo, Song_Info.Changed_Tempo);
            Assert.Equal(1f, Song_Info.TempoRatio);
            Assert.Equal(1f, p.Screen<MusicSheetEntryV2>().GetComponentInChildren<AccompanimentSource>(true)!.Source.Pitch);
            Assert.Equal(1f, MixerPitch(p));
        }
    }

    [Fact]
    public void Ninety_on_a_120_song_plays_the_recording_at_three_quarters_and_shifts_it_back()
    {
        var (p, _) = ScoreScreen(500_000);
        using (p)
        {
            p.App.Click<MusicSheetsV2_UI>("Bannel/AdjustSpeedBtn");
            // Tempo 90 is slider value (90 − 30) / 300 = 0.2. The ratio is 90 / 120 = 0.75 and the
            // mixer's correction 1 / 0.75 = 1.333.
            SliderOf(p).Value = SongScreen.SliderOfTempo(90);
            Assert.Equal(90, Song_Info.Changed_Tempo);
            Assert.Equal(0.75f, Song_Info.TempoRatio);
            Assert.Equal(0.75f, p.Screen<MusicSheetEntryV2>().GetComponentInChildren<AccompanimentSource>(true)!.Source.Pitch);
            Assert.Equal(1.333f, MixerPitch(p), 3);
        }
    }

    /// <summary>
    /// The first two rows start at an end of the window, 30 and 330, and must stay there; from 120,
    /// three presses up give 126 and two down give 116.
    /// </summary>
    [Theory]
    [InlineData(2_000_000, "ReduceBtn", 5, 30)]
    [InlineData(181_818, "AddBtn", 5, 330)]
    [InlineData(500_000, "AddBtn", 3, 126)]
    [InlineData(500_000, "ReduceBtn", 2, 116)]
    public void The_plus_and_minus_buttons_move_by_2_and_stay_inside_the_window(int microseconds, string button, int presses, int tempo)
    {
        var (p, _) = ScoreScreen(microseconds);
        using (p)
        {
            p.App.Click<MusicSheetsV2_UI>("Bannel/AdjustSpeedBtn");
            for (int i = 0; i < presses; i++) p.App.Click<MusicSheetsV2_UI>("ChangeTempoWindow/window/" + button);
            Assert.Equal(tempo, Song_Info.Changed_Tempo);
            Assert.Equal(SongScreen.SliderOfTempo(tempo), SliderOf(p).Value, 5);
        }
    }

    /// <summary>
    /// A slider already at the end to which the new song is clamped need not report a change, so
    /// the load cannot rely on that to set the tempo. Each song is therefore tried from both ends.
    /// </summary>
    [Theory]
    [InlineData(3_000_000, 0f, 30)]     // 20 beats per minute, slider left at its low end
    [InlineData(3_000_000, 1f, 30)]
    [InlineData(150_000, 1f, 330)]      // 400 beats per minute, slider left at its high end
    [InlineData(150_000, 0f, 330)]
    public void A_song_tempo_outside_the_window_always_starts_clamped(int microseconds, float previousSlider, int tempo)
    {
        using var p = new PracticeApp();
        p.Select("Before", PracticeApp.Song());
        p.Show<MusicSheetsV2_UI>();
        SliderOf(p).Value = previousSlider;

        p.Select("Odd tempo", PracticeApp.Song(microseconds));
        p.Show<MusicSheetsV2_UI>();
        Assert.Equal(Bpm(microseconds), Song_Info.Original_Tempo);
        Assert.Equal(tempo, Song_Info.Changed_Tempo);
        // The ratio uses the song's real tempo, not the clamped one: 30 / 20 = 1.5 and 330 / 400 =
        // 0.825.
        Assert.Equal((float)tempo / Bpm(microseconds), p.Screen<MusicSheetEntryV2>().GetComponentInChildren<AccompanimentSource>(true)!.Source.Pitch, 4);
        Assert.Equal(1f, p.Screen<MusicSheetEntryV2>().GetComponentInChildren<AccompanimentSource>(true)!.Source.Pitch * MixerPitch(p), 4);
    }

    /// <summary>
    /// The window's extremes are 330 / 30 = 11 and 30 / 330, about 0.09. A limit inside the source
    /// or the mixer group that cut off either value would move the product away from 1.
    /// </summary>
    [Theory]
    [InlineData(30, 330)]
    [InlineData(330, 30)]
    [InlineData(30, 30)]
    public void The_engine_covers_every_ratio_the_window_gives(int original, int changed)
    {
        var mixer = new AudioMixer();
        var group = mixer.Group("Accompaniment");
        var source = mixer.CreateSource();
        var r = (float)changed / original;
        source.Pitch = r;
        group.PitchShift = 1 / r;
        Assert.Equal(1f, source.Pitch * group.PitchShift, 5);
    }
}
