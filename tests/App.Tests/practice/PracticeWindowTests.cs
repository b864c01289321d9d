/*
 * Runs the app in a real window while two timelines work together: Director opens pages at fixed
 * frames, and the input script takes screenshots between those steps and then quits. Once the
 * window host returns, the test decodes the screenshots and counts pixels near known colours.
 * Pages, user name and score counters are static, so the pages are reset before and after the run
 * and the name is cleared at the end.
 */
using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.App.Practice;
using DrumPractice.Engine;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Tests.Practice;

/// <summary>The result page and the tempo window drawn in a real window (xvfb-run gives one), read back from screenshots.</summary>
[Collection(GlobalStateCollection.Name)]
public class PracticeWindowTests
{
    /// <summary>Runs the app in a window: on its second frame the result page of a 200-note run, later the score page with its tempo window.</summary>
    sealed class Director : Component
    {
        public string DataHome = "";
        protected override void Update()
        {
            // Equality with one frame number makes the step run once; the shots at 33 and 85 then
            // catch the counting and the finished page before frame 90 replaces it.
            if (Time.FrameCount == 3)
            {
                QaUIPage.ClosePage<Protocol_UI>();
                GrobalVariable._User.UserName = "drummer7";
                var s = GrobalVariable._userScoreDates;
                // The numbers agree with each other: 150 + 20 + 10 + 20 = 200 notes, and 150 × 15
                // + 20 × 10 + 10 × 5 = 2500 points. They are set before the page opens, as it
                // shows them.
                s.OnReset();
                (s.TotleNoteCount, s.Perfect, s.Great, s.Good, s.Miss, s.Score) = (200, 150, 20, 10, 20, 2500);
                GrobalVariable.CurrentPlaneName = PlaneName.EnjoyGame_UI;
                QaUIPage.ShowPage<GameOver_UI>();
            }
            if (Time.FrameCount == 90)
            {
                QaUIPage.ClosePage<GameOver_UI>();
                // Enciphered with the key the test puts in the settings, and written before the
                // score page opens to load it. F_MidiPath below must name this same file.
                File.WriteAllBytes(GrobalVariable.MidiFolderPath + "/window.mid", DesFile.Encrypt(PracticeApp.Song(500_000, 480 * 30), PracticeApp.Key));
                GrobalVariable.Now_Select_Song = new DownLoadData { F_Name = "Window Groove", F_MidiPath = "window.mid", F_AudioExample = "none.mp3" };
                QaUIPage.ShowPage<MusicSheetsV2_UI>();
                // The page can be looked up only after ShowPage has made it; its tempo window is
                // then switched on directly, and SliderOfTempo turns 90 into the slider's own
                // scale.
                var page = QaUIPage.allPages!["MusicSheetsV2_UI"].gameObject!;
                page.Find(TempoWindow.Path)!.SetActive(true);
                page.Find(TempoWindow.Path + "/TempoSlider")!.GetComponent<Slider>()!.Value = SongScreen.SliderOfTempo(90);
            }
        }
    }

    /// <summary>
    /// Looks at every second pixel in both directions, about a quarter of the picture, so a count
    /// of 500 stands for roughly 2,000 pixels. Channels run from 0 to 1, and all three must lie
    /// within the tolerance, 0.06 being about 15 steps of 255.
    /// </summary>
    static int CountNear(Texture shot, Color colour, float tolerance = 0.06f)
    {
        int count = 0;
        for (int y = 0; y < shot.Height; y += 2)
            for (int x = 0; x < shot.Width; x += 2)
            {
                var c = shot.GetPixel(x, y);
                if (MathF.Abs(c.R - colour.R) < tolerance && MathF.Abs(c.G - colour.G) < tolerance && MathF.Abs(c.B - colour.B) < tolerance) count++;
            }
        return count;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2520, 1080)]
    public void The_result_page_counts_up_to_its_grade_and_the_tempo_window_shows_the_chosen_tempo(int width, int height)
    {
        Assert.True(DisplayCheck.HasDisplay(), "window tests need a display (run them under xvfb-run -a)");
        var folder = AppWindowTests.ShotFolder;
        Directory.CreateDirectory(folder);
        var tag = $"{width}x{height}";
        string[] names = [$"result-mid-{tag}.png", $"result-end-{tag}.png", $"tempo-window-{tag}.png"];
        // Old shots go first, so a run that takes none fails on reading the file instead of
        // passing on an earlier picture.
        foreach (var n in names) File.Delete(Path.Combine(folder, n));
        var home = Directory.CreateTempSubdirectory("drumpractice-practice-window-").FullName;
        try
        {
            // Pages and their root are static and would otherwise carry over from an earlier test
            // into this scene.
            QaUIPage.Reset();
            QaUIRoot.Reset();
            var scene = new Scene();
            var settings = new MemorySettingsStore();
            settings.SetString(AppConfig.SongFileKey, PracticeApp.Key);
            settings.SetString("_OnceLogin", "1");
            scene.Settings = settings;
            // Sends the app's data folder to the temporary home, answers null for other variables,
            // and fixes the culture so the machine's own does not matter.
            scene.Platform = new Platform(name => name switch { "XDG_DATA_HOME" => home, "HOME" => home, _ => null },
                _ => { }, System.Globalization.CultureInfo.GetCultureInfo("en-GB"));
            var host = new WindowHost(scene, new WindowOptions
            {
                Width = width,
                Height = height,
                Sound = false,
                ShotFolder = folder,
                Script = InputScript.Parse($"33 shot {names[0]}\n85 shot {names[1]}\n100 shot {names[2]}\n102 quit"),
            });
            // The loaders need the window's audio, so they wait for Ready. They go in before the
            // app starts, and Director joins last, when there is an app for it to drive.
            host.Ready += window =>
            {
                AppResources.AddLoaders(scene, new RaylibImageDecoder(), window.Audio);
                AppBoot.Start(scene, null);
                scene.MainCamera!.AddComponent<Director>();
            };
            // Blocks until the script's quit; the screenshots may be read only after this.
            Assert.Equal(0, host.Run());

            var decoder = new RaylibImageDecoder();
            var shots = names.Select(n => decoder.Decode(n, File.ReadAllBytes(Path.Combine(folder, n)))).ToArray();
            var magenta = new Color(214 / 255f, 64 / 255f, 150 / 255f);   // the SSS badge
            Assert.True(CountNear(shots[1], magenta) > 500, "the end shows grade SSS");
            // Half way the bars are part filled: fewer accent pixels than at the end.
            Assert.True(CountNear(shots[0], Theme.Accent) < CountNear(shots[1], Theme.Accent), "the shares are still counting up half way");
            Assert.True(CountNear(shots[2], Theme.Accent) > 300, "the tempo window's slider and reset button");
        }
        finally
        {
            QaUIPage.Reset();
            QaUIRoot.Reset();
            // Director set this static name, so it is cleared for the tests that follow.
            GrobalVariable._User.UserName = "";
            // A temporary folder that cannot be removed must not turn a passed test into a
            // failure.
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }
}
