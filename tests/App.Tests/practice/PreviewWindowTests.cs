/*
 * Drives the app through the mode choice, the metronome and the first score screen in a real
 * window and checks the screenshots. Director changes the screen at fixed frames and the input
 * script shoots between the changes, so the two sets of frame numbers must be moved together. The
 * host runs until the script quits, and only then are the pictures decoded and their colours
 * counted. The static pages are reset on both sides of the run.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.App.Practice;
using DrumPractice.Engine;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Tests.Practice;

/// <summary>The mode choice previewing, the metronome and its signature panel, and the first score screen, drawn in a real window (xvfb-run gives one).</summary>
[Collection(GlobalStateCollection.Name)]
public class PreviewWindowTests
{
    /// <summary>Opens each screen in turn: the mode choice playing its preview, the metronome at 4 beats, its panel, at 7 beats, the first score screen.</summary>
    sealed class Director : Component
    {
        protected override void Update()
        {
            // Each case matches a single frame number and so acts once; the frames between leave
            // the screen time to draw before its shot.
            switch (Time.FrameCount)
            {
                case 3:
                    QaUIPage.ClosePage<Protocol_UI>();
                    // 480 × 4 × 30 ticks are 30 bars, or 60 s at this tempo, so the song is far
                    // from over when the preview is shot. The file must exist before the mode
                    // choice opens.
                    File.WriteAllBytes(GrobalVariable.MidiFolderPath + "/window.mid", DesFile.Encrypt(PracticeApp.Song(500_000, 480 * 4 * 30), PracticeApp.Key));
                    GrobalVariable.Now_Select_Song = new DownLoadData
                    {
                        F_Id = "1001", F_Name = "Window Groove", F_MidiPath = "window.mid", F_AudioExample = "none.mp3", F_Level = 2, F_Tex = "/none.png",
                    };
                    QaUIPage.ShowPage<ModeChoose_UI>();
                    break;
                case 10:
                    // Starts the preview a few frames after its page opened; the shot at 240 falls
                    // during play, ten frames before the page closes.
                    QaUIPage.allPages!["ModeChoose_UI"].gameObject!.GetComponent<ModeChoose>()!.OnPlayBtn();
                    break;
                case 250:
                    QaUIPage.ClosePage<ModeChoose_UI>();
                    QaUIPage.ShowPage<Metronome_UI>();
                    break;
                case 255:
                    Metronome.OnPlayBtnClickOn();
                    break;
                case 300:
                    // Opens the signature panel for the shot at 310; it must come after the 4-beat
                    // shot at 290, which shows the metronome without it.
                    Metronome.OnBeatBtnClickOn();
                    break;
                case 320:
                    // Confirms the panel, then changes the beats by message as the interface
                    // would, 30 frames ahead of the shot at 350.
                    Metronome.OnSureBtnClickOn();
                    UIManager.Instance!.SendMsg(new MsgBase(UIEventNie.ChangeBeats_7));
                    break;
                case 360:
                    // The score screen gets 240 frames before its shot at 600, the longest wait of
                    // the script.
                    QaUIPage.ClosePage<Metronome_UI>();
                    QaUIPage.ShowPage<MusicSheets_UI>();
                    break;
            }
        }

        /// <summary>
        /// Looked up afresh at each use, and valid only once ShowPage has made the metronome page;
        /// before that the lookup would throw.
        /// </summary>
        static MetronomeUI Metronome => QaUIPage.allPages!["Metronome_UI"].gameObject!.GetComponent<MetronomeUI>()!;
    }

    /// <summary>
    /// Samples one pixel in four, so the thresholds below are counts of samples: 2,000 of them
    /// cover about 8,000 pixels. At 1280x720 there are 640 × 360 = 230,400 samples in all.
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
    [InlineData(1920, 1080)]
    [InlineData(2520, 1080)]
    public void The_preview_the_metronome_and_the_first_score_screen_fit_the_window(int width, int height)
    {
        Assert.True(DisplayCheck.HasDisplay(), "window tests need a display (run them under xvfb-run -a)");
        var folder = AppWindowTests.ShotFolder;
        Directory.CreateDirectory(folder);
        var tag = $"{width}x{height}";
        string[] names = [$"mode-choice-preview-{tag}.png", $"metronome-4-{tag}.png", $"metronome-signature-{tag}.png", $"metronome-7-{tag}.png", $"first-score-{tag}.png"];
        // Removing old pictures first means that each file read later was taken by this run.
        foreach (var n in names) File.Delete(Path.Combine(folder, n));
        var home = Directory.CreateTempSubdirectory("drumpractice-preview-window-").FullName;
        try
        {
            QaUIPage.Reset();
            QaUIRoot.Reset();
            var scene = new Scene();
            var settings = new MemorySettingsStore();
            // The same key enciphers the song in Director; with another the app could not read the
            // file.
            settings.SetString(AppConfig.SongFileKey, PracticeApp.Key);
            settings.SetString("_OnceLogin", "1");
            scene.Settings = settings;
            // Only the two home variables are answered, both with the temporary folder, so the
            // song and the app's data stay out of the user's own folders.
            scene.Platform = new Platform(name => name switch { "XDG_DATA_HOME" => home, "HOME" => home, _ => null },
                _ => { }, System.Globalization.CultureInfo.GetCultureInfo("en-GB"));
            var host = new WindowHost(scene, new WindowOptions
            {
                Width = width,
                Height = height,
                Sound = false,
                ShotFolder = folder,
                Script = InputScript.Parse($"240 shot {names[0]}\n290 shot {names[1]}\n310 shot {names[2]}\n350 shot {names[3]}\n600 shot {names[4]}\n602 quit"),
            });
            // Order matters: the loaders need the open window's audio, the app starts with them in
            // place, and Director is added to the camera only after start-up.
            host.Ready += window =>
            {
                AppResources.AddLoaders(scene, new RaylibImageDecoder(), window.Audio);
                AppBoot.Start(scene, null);
                scene.MainCamera!.AddComponent<Director>();
            };
            // Returns when the script quits at 602, two frames after the last shot.
            Assert.Equal(0, host.Run());

            var decoder = new RaylibImageDecoder();
            // All five files are read and decoded, so a missing shot fails here, including the two
            // metronome pictures whose colours are not counted.
            var shots = names.Select(n => decoder.Decode(n, File.ReadAllBytes(Path.Combine(folder, n)))).ToArray();
            // The thresholds are fixed numbers of samples, the same for all three window sizes, so
            // the smallest window must reach them too.
            Assert.True(CountNear(shots[0], Theme.Paper) > 2000, "the preview's score");
            Assert.True(CountNear(shots[1], Theme.Accent) > 200, "the knob, the play button and the lit ball");
            Assert.True(CountNear(shots[4], Theme.Paper) > 5000, "the first score screen's line");
        }
        finally
        {
            // Runs even when a check fails, so the closed window's pages do not reach the next
            // test in the collection.
            QaUIPage.Reset();
            QaUIRoot.Reset();
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }
}
