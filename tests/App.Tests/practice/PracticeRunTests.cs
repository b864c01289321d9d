/*
 * Steps the app frame by frame through whole runs of an eight-note song and checks the shared
 * GrobalVariable and Song_Info state at each stage. PracticeApp starts the app and resets that
 * state, Select stores the song, and Show opens the page and steps one frame, so a song must be
 * selected before its page is shown. The score mode test follows the clock, the fun mode test the
 * counters and the countdown.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Practice;

namespace DrumPractice.App.Tests.Practice;

/// <summary>A run from the page's show to the result page, as far as the stand-in pages go.</summary>
[Collection(GlobalStateCollection.Name)]
public class PracticeRunTests
{
    [Fact]
    public void A_score_mode_run_counts_in_a_bar_leads_in_110_ms_and_ends_on_the_result_page_4_s_after_the_last_note()
    {
        using var p = new PracticeApp();
        p.Select("Short", PracticeApp.Song(500_000, 480 * 7));   // last note at 3,500 ms
        p.Show<MusicSheetsV2_UI>();
        // The length is the last note's 3,500 ms plus 3,000 ms; it is read here because the end of
        // the run sets it back to 0.
        Assert.Equal(6_500, Song_Info.Midi_Time_Length);
        Assert.True(p.App.Host.StepUntil(() => GrobalVariable.Play_State == PlayType.Playing, 600));
        // The state is seen only between frames, so the clock may already stand up to 20 ms past
        // its start at -110.
        Assert.InRange(GrobalVariable.Play_Time, -110f, -110f + 20f);

        Assert.True(p.App.Host.StepUntil(() => p.App.IsShown<GameOver_UI>(), 1200));
        // The first frame whose clock reaches the length plus 1000 ms ends the run; the clock stands there.
        Assert.InRange(GrobalVariable.Play_Time, 7_500f, 7_500f + 20f);
        Assert.False(p.App.IsShown<MusicSheetsV2_UI>());
        Assert.Equal(PlayType.Stop, GrobalVariable.Play_State);
        Assert.Equal(0, Song_Info.Midi_Time_Length);
        Assert.Equal(PlaneName.MusicSheetGame_UI, GrobalVariable.CurrentPlaneName);
    }

    [Fact]
    public void A_fun_mode_load_zeroes_the_counters_counts_the_notes_and_the_countdown_starts_the_run_at_0()
    {
        using var p = new PracticeApp();
        // A leftover count from an earlier run, so that the 0 below can only come from the load.
        GrobalVariable._userScoreDates.Perfect = 9;
        p.Select("Short", PracticeApp.Song(500_000, 480 * 7));
        p.Show<FunModeGame_UI>();
        Assert.Equal(0, GrobalVariable._userScoreDates.Perfect);
        Assert.Equal(p.Screen<FunModeGame>().assy.Midinotes.Count, GrobalVariable._userScoreDates.TotleNoteCount);
        Assert.Equal(PlayType.Ready, GrobalVariable.Play_State);

        // 170 frames at 1/60 s make about 2.83 s, and the clock must not move while the state is
        // still Ready.
        p.App.Host.Step(170, 1f / 60);   // 2.8 s: still counting down
        Assert.Equal(PlayType.Ready, GrobalVariable.Play_State);
        Assert.Equal(0f, GrobalVariable.Play_Time);
        Assert.True(p.App.Host.StepUntil(() => GrobalVariable.Play_State == PlayType.Playing, 60));
        Assert.InRange(GrobalVariable.Play_Time, 0f, 20f);
        Assert.True(p.App.Host.StepUntil(() => p.App.IsShown<GameOver_UI>(), 1200));
        // By the time the result page shows, the run's temporary copies must be deleted.
        Assert.Empty(p.TemporaryFiles);
    }
}
