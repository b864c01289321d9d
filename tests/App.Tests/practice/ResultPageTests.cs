/*
 * Checks the result page shown after a run: the percentages worked out from the counters, the
 * count-up of its texts, the grade picture and the two buttons that lead on. Most tests write the
 * shared counters in GrobalVariable, open the page through QaUIPage, step the host frame by frame
 * and read the labels back by path. The counters must be set before the page is shown, because the
 * percentages are already fixed when ShowPage returns. The grade bands and the counter reset are
 * tested on plain objects, with no app running.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Practice;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Tests.Practice;

/// <summary>
/// The tests write static state such as GrobalVariable and the log level, and xUnit does not run
/// the classes of one collection in parallel, so they can't overwrite each other's values.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class ResultPageTests
{
    /// <summary>
    /// Resets first so that a counter not named here, such as Combo, keeps nothing from an earlier
    /// test; the tuple then sets the rest in one go.
    /// </summary>
    static void SetCounters(int n, int perfect, int great, int good, int miss, int score = 0)
    {
        var s = GrobalVariable._userScoreDates;
        s.OnReset();
        (s.TotleNoteCount, s.Perfect, s.Great, s.Good, s.Miss, s.Score) = (n, perfect, great, good, miss, score);
    }

    static string Text(AppHarness app, string path) => app.Page<GameOver_UI>()!.Find(path)!.GetComponent<Label>()!.Text;
    static float Fill(AppHarness app, string bar) => app.Page<GameOver_UI>()!.Find("UserDataWindow/" + bar + "/FillMark")!.GetComponent<Image>()!.FillAmount;

    /// <summary>
    /// Shares are cut down, not rounded: 2 misses of 3 are 66.67 and show as 66. The hit share
    /// counts perfect, great and good together, so 150 + 20 + 10 of 200 gives 90. A total of zero
    /// or below gives 0 for each share and grade D, whatever the other counters hold.
    /// </summary>
    [Theory]
    [InlineData(200, 150, 20, 10, 20, 75, 10, 5, 10, 90, "SSS")]
    [InlineData(3, 1, 0, 0, 2, 33, 0, 0, 66, 33, "C")]
    [InlineData(0, 5, 5, 5, 5, 0, 0, 0, 0, 0, "D")]
    [InlineData(-4, 5, 5, 5, 5, 0, 0, 0, 0, 0, "D")]
    [InlineData(7, 7, 0, 0, 0, 100, 0, 0, 0, 100, "SSS")]
    public void The_page_counts_up_to_the_truncated_shares_and_shows_the_grade(int n, int perfect, int great, int good, int miss,
        int pPerfect, int pGreat, int pGood, int pMiss, int pHit, string grade)
    {
        using var app = new AppHarness().Start();
        SetCounters(n, perfect, great, good, miss, score: 1234);
        QaUIPage.ShowPage<GameOver_UI>();
        var page = app.Page<GameOver_UI>()!.GetComponent<GameOver>()!;
        // No frame has run yet, so the fields hold the final shares while the labels still have to
        // count up to them.
        Assert.Equal((pPerfect, pGreat, pGood, pMiss, pHit),
            (page._perfectPercent, page._greatPercent, page._goodPercent, page._missPercent, page.comboPercent));

        app.Host.Step(30);   // half way: counting, not there yet
        // The text must have left 0 and not yet arrived: a target of 33 allows 1 to 32. A target
        // of 0 has nothing to count, so both bounds become 0.
        Assert.InRange(int.Parse(Text(app, "UserDataWindow/PerfectFill/Text").TrimEnd('%')), pPerfect == 0 ? 0 : 1, Math.Max(0, pPerfect - 1));
        app.Host.Step(40);
        Assert.Equal($"{pPerfect}%", Text(app, "UserDataWindow/PerfectFill/Text"));
        Assert.Equal($"{pGreat}%", Text(app, "UserDataWindow/GreatFill/Text"));
        Assert.Equal($"{pGood}%", Text(app, "UserDataWindow/GoodFill/Text"));
        Assert.Equal($"{pMiss}%", Text(app, "UserDataWindow/MissFill/Text"));
        Assert.Equal($"{pHit}%", Text(app, "UserDataWindow/ComboFill/Text"));
        Assert.Equal(pHit / 100f, Fill(app, "ComboFill"), 4);
        // The score follows the same rule as the shares: with no positive note total it shows 0,
        // although 1234 was set.
        Assert.Equal(n > 0 ? "1234" : "0", Text(app, "Score"));
        Assert.Equal("Images/GameOver/" + grade, GameOver.GradePicture(page.comboPercent));
    }

    [Theory]
    [InlineData(19, "D")]
    [InlineData(20, "C")]
    [InlineData(39, "C")]
    [InlineData(40, "B")]
    [InlineData(59, "B")]
    [InlineData(60, "A")]
    [InlineData(69, "A")]
    [InlineData(70, "S")]
    [InlineData(79, "S")]
    [InlineData(80, "SS")]
    [InlineData(89, "SS")]
    [InlineData(90, "SSS")]
    [InlineData(0, "D")]
    public void Grade_bands_turn_at_20_40_60_70_80_and_90(int hitPercent, string grade)
    {
        // Out of 100 notes the perfect count is itself the percentage, so each row puts the hit
        // share exactly on one side of a band's edge.
        var page = new GameOver();
        page.ComputePercents(new UserScore { TotleNoteCount = 100, Perfect = hitPercent });
        Assert.Equal(hitPercent, page.comboPercent);
        Assert.Equal("Images/GameOver/" + grade, GameOver.GradePicture(page.comboPercent));
    }

    [Fact]
    public void Each_show_plays_the_sound_once_and_shows_that_runs_numbers_with_the_players_name()
    {
        using var log = Log.Capture();
        Log.MinimumLevel = LogLevel.Debug;
        try
        {
            using var app = new AppHarness().Start();
            GrobalVariable._User.UserName = "drummer7";
            SetCounters(10, 10, 0, 0, 0);
            QaUIPage.ShowPage<GameOver_UI>();
            app.Host.Step(80);
            Assert.Equal("100%", Text(app, "UserDataWindow/PerfectFill/Text"));
            Assert.Equal("drummer7", Text(app, "UseName"));
            var bgm = AudioManager.Instance!.bgMgr!;
            Assert.Equal("AndioClips/Duan", bgm.Clip!.Name);

            // The second run has different numbers, so a text left over from the first would be
            // noticed. One frame after the show the label must have dropped its old 100%, and it
            // then ends at 2 of 10, with 2 + 3 of 10 as hits.
            QaUIPage.ClosePage<GameOver_UI>();
            SetCounters(10, 2, 3, 0, 5);
            QaUIPage.ShowPage<GameOver_UI>();
            app.Host.Step(1);
            Assert.NotEqual("100%", Text(app, "UserDataWindow/PerfectFill/Text"));
            app.Host.Step(80);
            Assert.Equal("20%", Text(app, "UserDataWindow/PerfectFill/Text"));
            Assert.Equal("50%", Text(app, "UserDataWindow/ComboFill/Text"));
        }
        finally
        {
            // The log level and the user name are static and outlive the app, so they are put back
            // even when an assertion fails.
            Log.MinimumLevel = LogLevel.Info;
            GrobalVariable._User.UserName = "";
        }
    }

    /// <summary>
    /// A null name stands for a plane that has no mode to reopen: Repeat then leaves the result
    /// page on screen.
    /// </summary>
    [Theory]
    [InlineData(PlaneName.MusicSheetGame_UI, "MusicSheetsV2_UI")]
    [InlineData(PlaneName.EnjoyGame_UI, "FunModeGame_UI")]
    [InlineData(PlaneName.Main_UI, null)]
    public void Repeat_reopens_the_mode_that_was_played_and_return_goes_to_the_mode_choice(PlaneName plane, string? reopened)
    {
        using var p = new PracticeApp();
        p.Select("Song", PracticeApp.Song());
        GrobalVariable.CurrentPlaneName = plane;
        p.Show<GameOver_UI>();
        p.App.Click<GameOver_UI>("RepeatBtn");
        p.App.Host.Step(1);
        Assert.Equal(reopened == null, p.App.IsShown<GameOver_UI>());
        if (reopened != null) Assert.True(QaUIPage.allPages![reopened].isActive());
        // The reopened mode is closed before the result page is shown again, so the Return half
        // starts without it.
        if (reopened != null) QaUIPage.ClosePage(reopened);

        p.Show<GameOver_UI>();
        p.App.Click<GameOver_UI>("ReturnBtn");
        p.App.Host.Step(1);
        Assert.False(p.App.IsShown<GameOver_UI>());
        Assert.True(p.App.IsShown<ModeChoose_UI>());
    }

    [Fact]
    public void The_counters_reset_to_zero()
    {
        // Each counter starts at a different nonzero value, so one that the reset skipped would
        // show up in the tuple.
        var s = new UserScore { Score = 1, Perfect = 2, Great = 3, Good = 4, Miss = 5, Combo = 6, TotleNoteCount = 7 };
        s.OnReset();
        Assert.Equal((0, 0, 0, 0, 0, 0, 0), (s.Score, s.Perfect, s.Great, s.Good, s.Miss, s.Combo, s.TotleNoteCount));
    }
}
