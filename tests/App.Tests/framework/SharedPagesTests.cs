/*
 * Exercises the message box and the waiting overlay in a started app whose consent page is still
 * up beneath them. The tests open pages through the static QaUIPage.ShowPage, act by clicks,
 * events or frames, and read labels and visibility back through the harness. Pages, the sound
 * player and the waiting flag are static state, so the class joins the global state collection and
 * each test starts and disposes a harness of its own.
 */
using System.Globalization;
using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Tests.Framework;

[Collection(GlobalStateCollection.Name)]
public sealed class SharedPagesTests : IDisposable
{
    readonly AppHarness app = new AppHarness().Start();

    public void Dispose() => app.Dispose();

    string Label(SceneObject page, string path) => page.Find(path)!.GetComponent<Label>()!.Text;

    [Fact]
    public void The_message_box_shows_its_text_keeps_it_without_new_data_and_closes_on_its_button()
    {
        QaUIPage.ShowPage<Tip_UI>("网络错误");
        var box = app.Page<Tip_UI>()!;
        Assert.Equal("网络错误", Label(box, "Tip"));

        // Without data the box must keep its earlier text; the label is read through the page
        // object fetched at the first show.
        QaUIPage.ShowPage<Tip_UI>();
        Assert.True(app.IsShown<Tip_UI>());
        Assert.Equal("网络错误", Label(box, "Tip"));

        app.Click<Tip_UI>("CloseBtn");
        Assert.False(app.IsShown<Tip_UI>());
        Assert.Equal("AndioClips/_click", AudioManager.Instance!.bgMgr!.Clip!.Name);

        QaUIPage.ShowPage<Tip_UI>("Wrong password");
        Assert.True(app.IsShown<Tip_UI>());
        Assert.Equal("Wrong password", Label(box, "Tip"));
    }

    [Fact]
    public void The_message_box_lies_over_the_page_it_interrupts_and_takes_its_clicks()
    {
        QaUIPage.ShowPage<Tip_UI>("x");

        // A click on the consent page's Agree button now lands on the message box's scrim.
        app.Click(app.Page<Protocol_UI>()!.Find("Window/YesBtn")!);

        // The page still being up and the consent not being stored show together that the Agree
        // button's handler did not run.
        Assert.True(app.IsShown<Protocol_UI>());
        Assert.False(app.Settings.Has("_OnceLogin"));
    }

    [Theory]
    [InlineData("en-GB")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void The_waiting_overlay_shows_the_download_progress_at_the_next_frame_in_any_culture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        // German and French write the number as 12,5, so a label formatted with the current
        // culture would fail the check for 12.5%.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            QaUIPage.ShowPage<Waitting_UI>();
            var overlay = app.Page<Waitting_UI>()!;
            Assert.True(GrobalVariable.isWattting);

            Delegates.OnDownLoadPercentEvent(12.5f, false, "正在下载MIDI文件……");
            app.Host.Step();
            Assert.Equal("12.5%", Label(overlay, "Percent"));
            Assert.Equal("正在下载MIDI文件……", Label(overlay, "DownloadTip"));

            // The finished flag empties both labels, so neither 100% nor the text passed with it
            // may appear.
            Delegates.OnDownLoadPercentEvent(100f, true, "done");
            app.Host.Step();
            Assert.Equal("", Label(overlay, "Percent"));
            Assert.Equal("", Label(overlay, "DownloadTip"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void English_texts_write_an_ellipsis_as_three_full_stops()
    {
        // The one font sets U+2026 at mid-height, as Chinese wants it.
        QaUIPage.ShowPage<Tip_UI>("x");
        // The consent page is up from the start; opening these two as well gives the scan below
        // all three pages.
        QaUIPage.ShowPage<Waitting_UI>();

        foreach (var page in new[] { app.Page<Protocol_UI>()!, app.Page<Tip_UI>()!, app.Page<Waitting_UI>()! })
            foreach (var label in page.GetComponentsInChildren<Label>())
                Assert.DoesNotContain("…", label.Text);
    }

    [Fact]
    public void The_waiting_overlay_stays_until_a_page_closes_it()
    {
        QaUIPage.ShowPage<Waitting_UI>();
        // Thirty frames without any event must not close the overlay; showing the main page does.
        app.Host.Step(30);
        Assert.True(app.IsShown<Waitting_UI>());

        QaUIPage.ShowPage<Main_UI>();
        Assert.False(app.IsShown<Waitting_UI>());
    }
}
