/*
 * Drives the app with scripted clicks and judges the screenshots it leaves, by probing single
 * pixels or comparing regions of two shots. The tests turn layout points into pixels with
 * OnScreen, write them into a script, run the app through RunApp, then load the shots with Shot
 * and check them with At, Near and Difference. Runs inside one test share one temporary home, so
 * the second sees the settings the first stored. The waiting overlay test hosts the window in the
 * test process instead, because it has to add a component to the scene.
 */
using System.Diagnostics;
using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Tests;

/// <summary>
/// The real app in its window under a display (xvfb-run gives one): started
/// as a child process with a script of clicks and screenshots, its own data
/// and config folders, and the language of the desktop it runs on.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class AppWindowTests : IDisposable
{
    /// <summary>
    /// Lies under the test binaries, outside the temporary home, so the shots outlive Dispose and
    /// can be looked at after a failure. The folder is shared by the tests here, so each shot needs
    /// a file name of its own.
    /// </summary>
    public static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "app-shots");

    /// <summary>
    /// xUnit makes a new instance for each test case, so each case begins with an empty home and no
    /// stored consent.
    /// </summary>
    readonly string home = Directory.CreateTempSubdirectory("drumpractice-window-").FullName;
    string DataHome => Path.Combine(home, "data");
    /// <summary>
    /// Must match the XDG_CONFIG_HOME that RunApp hands to the child, or the checks on stored
    /// consent would look in the wrong place.
    /// </summary>
    string SettingsFile => Path.Combine(home, "config", "DrumPractice", "settings.json");

    public AppWindowTests() => Directory.CreateDirectory(ShotFolder);

    public void Dispose() => Directory.Delete(home, true);

    static readonly Color Accent = Theme.Accent;

    /// <summary>Where a point of the centred layout, in reference units from the centre, lands on a screen matched on its width.</summary>
    static (int x, int y) OnScreen(Vector2 units, int width, int height)
    {
        // Only the width sets the scale, and y is flipped because layout units grow upwards while
        // pixels grow downwards. At 1280x720 the scale is 2/3, so YesButton (200, -250) lands on
        // pixel (773, 526). At 2520x1080 it is 1.3125, which leaves about 411 units above and
        // below the centre, still enough for the buttons.
        var scale = width / 1920f;
        return ((int)(width / 2f + units.X * scale), (int)(height / 2f - units.Y * scale));
    }

    /// <summary>
    /// Button centres in the layout's reference units. They repeat positions set by the app's
    /// pages, so moving a button there means changing it here too.
    /// </summary>
    static readonly Vector2 YesButton = new(200, -250);
    static readonly Vector2 NoButton = new(-200, -250);
    static readonly Vector2 CloseButton = new(0, -180);

    /// <summary>A point of a button's face away from its label.</summary>
    static Vector2 Face(Vector2 button) => button + new Vector2(-130, -30);

    sealed record Run(int ExitCode, string Output, TimeSpan Took);

    /// <summary>
    /// Runs the app to its end in a child process and returns its exit code with both output
    /// streams joined. The script file is overwritten on each call, while the data and config
    /// folders are kept between calls of one test.
    /// </summary>
    Run RunApp(string script, string language = "en_GB.UTF-8", int width = 1280, int height = 720)
    {
        Assert.True(DisplayCheck.HasDisplay(), "window tests need a display (run them under xvfb-run -a)");
        var scriptFile = Path.Combine(home, "script.txt");
        File.WriteAllText(scriptFile, script);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "DrumPractice.dll"), "--script", scriptFile,
                     "--shots", ShotFolder, "--size", $"{width}x{height}", "--no-sound" })
            start.ArgumentList.Add(arg);
        // Points the child at folders inside the temporary home, so a run neither reads nor
        // changes the settings of the person running the tests.
        start.Environment["XDG_DATA_HOME"] = DataHome;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["LANG"] = language;
        // LC_ALL takes precedence over LANG, so a value inherited from the test machine would
        // otherwise decide the language.
        start.Environment["LC_ALL"] = language;
        // In invariant mode .NET does not take its culture from the environment, and the language
        // cases would come out alike.
        start.Environment.Remove("DOTNET_SYSTEM_GLOBALIZATION_INVARIANT");

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // Both streams are read while the app runs. If one were left until after the exit, a full
        // pipe could block the child and the wait would time out.
        var output = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(90_000))
        {
            // Takes the child's own processes down too, so that nothing keeps the window or the
            // temporary folder in use.
            process.Kill(true);
            Assert.Fail("the app did not end within 90 s");
        }
        return new Run(process.ExitCode, stdout.Result + output.Result, clock.Elapsed);
    }

    static Texture Shot(string file)
    {
        var path = Path.Combine(ShotFolder, file);
        Assert.True(File.Exists(path), "no screenshot " + path);
        return new RaylibImageDecoder().Decode(file, File.ReadAllBytes(path));
    }

    /// <summary>
    /// Compares each colour channel on its own, strictly below the tolerance, and leaves alpha out.
    /// </summary>
    static bool Near(Color expected, Color actual, float tolerance = 0.08f) =>
        MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance && MathF.Abs(expected.B - actual.B) < tolerance;

    static Color At(Texture shot, (int x, int y) p) => shot.GetPixel(p.x, p.y);

    /// <summary>The share of pixels of a region that differ between two shots.</summary>
    static double Difference(Texture a, Texture b, int x, int y, int w, int h)
    {
        // Counts pixels that are not Near at 0.1 and divides by the area. A limit of 0.05 on a
        // 1280x720 shot therefore means more than 46,080 changed pixels. The region must lie
        // inside both shots and must not be empty.
        var differ = 0;
        for (var j = y; j < y + h; j++)
            for (var i = x; i < x + w; i++)
                if (!Near(a.GetPixel(i, j), b.GetPixel(i, j), 0.1f)) differ++;
        return differ / (double)(w * h);
    }

    [Fact]
    public void The_first_run_waits_for_consent_and_agreeing_shows_the_login_page()
    {
        var yes = OnScreen(YesButton, 1280, 720);
        var run = RunApp($"""
            20 shot first-consent.png
            30 click {yes.x} {yes.y}
            50 shot first-login.png
            55 quit
            """);

        Assert.True(run.ExitCode == 0, run.Output);
        var consent = Shot("first-consent.png");
        var login = Shot("first-login.png");
        // The probe sits beside the label, at layout point (70, -280), which is pixel (686, 546)
        // here. At the button's centre it could hit the text instead of the face colour.
        var face = OnScreen(Face(YesButton), 1280, 720);
        Assert.True(Near(Accent, At(consent, face)), "the Agree button is not where the consent page puts it");
        Assert.False(Near(Accent, At(login, face)), "the consent page is still up after Agree");
        Assert.True(Difference(consent, login, 0, 0, 1280, 720) > 0.05);
        Assert.Contains("\"_OnceLogin\"", File.ReadAllText(SettingsFile));
    }

    [Fact]
    public void A_second_run_passes_the_consent_page_over()
    {
        var yes = OnScreen(YesButton, 1280, 720);
        Assert.Equal(0, RunApp($"20 click {yes.x} {yes.y}\n40 shot agreed-login.png\n45 quit").ExitCode);

        // This script has no click, so its shot shows what the app opens on by itself.
        var run = RunApp("5 shot second-run.png\n10 quit");

        Assert.True(run.ExitCode == 0, run.Output);
        var second = Shot("second-run.png");
        Assert.False(Near(Accent, At(second, OnScreen(Face(YesButton), 1280, 720))), "the consent page came back");
        Assert.True(Difference(second, Shot("agreed-login.png"), 0, 0, 1280, 720) < 0.01, "the second run does not open on the login page");
    }

    [Fact]
    public void Refusing_quits_at_once_with_exit_code_0_and_stores_no_consent()
    {
        var no = OnScreen(NoButton, 1280, 720);
        // The shot folder survives earlier test runs, and a leftover never.png would fail the test
        // below.
        File.Delete(Path.Combine(ShotFolder, "never.png"));

        // An app that ignored the refusal would also end with code 0, through the quit at 601. The
        // missing shot from 600 is what proves that it stopped earlier.
        var run = RunApp($"20 click {no.x} {no.y}\n600 shot never.png\n601 quit");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.False(File.Exists(Path.Combine(ShotFolder, "never.png")), "the app ran on after refusing");
        // Passes when there is no settings file as well as when the file lacks the consent key.
        Assert.False(File.Exists(SettingsFile) && File.ReadAllText(SettingsFile).Contains("_OnceLogin"));
    }

    [Theory]
    [InlineData("zh_CN.UTF-8", "zh", 1280, 720)]
    [InlineData("en_US.UTF-8", "en", 1280, 720)]
    [InlineData("ko_KR.UTF-8", "ko", 1280, 720)]
    [InlineData("zh_CN.UTF-8", "zh", 2520, 1080)]
    [InlineData("en_US.UTF-8", "en", 2520, 1080)]
    public void The_consent_page_and_the_message_box_speak_the_desktops_language(string language, string tag, int width, int height)
    {
        // A file where the app's data folder belongs: start-up says so in the message box.
        Directory.CreateDirectory(DataHome);
        File.WriteAllText(Path.Combine(DataHome, "DrumPractice"), "not a folder");
        var consentShot = $"consent-{tag}-{width}x{height}.png";
        var boxShot = $"message-box-{tag}-{width}x{height}.png";
        // A raw string drops the line break before its closing quotes, so the "\n" between the two
        // parts is needed to keep the second command on its own line.
        var run = RunApp($"""
            20 shot {boxShot}
            """ + "\n" + $"""
            25 click {OnScreen(CloseButton, width, height).x} {OnScreen(CloseButton, width, height).y}
            40 shot {consentShot}
            45 quit
            """, language, width, height);

        Assert.True(run.ExitCode == 0, run.Output);
        var box = Shot(boxShot);
        var consent = Shot(consentShot);
        // OnScreen computes with the requested size, so the pixel probes below only mean something
        // if the shot has that size.
        Assert.Equal(width, box.Width);
        Assert.Equal(height, box.Height);
        Assert.True(Near(Accent, At(box, OnScreen(Face(CloseButton), width, height))), "no OK button on the message box");
        Assert.True(Near(Accent, At(consent, OnScreen(Face(YesButton), width, height))), "the message box did not close onto the consent page");
    }

    [Fact]
    public void The_three_languages_read_differently()
    {
        Directory.CreateDirectory(DataHome);
        File.WriteAllText(Path.Combine(DataHome, "DrumPractice"), "not a folder");
        var shots = new List<Texture>();
        foreach (var (language, tag) in new[] { ("zh_CN.UTF-8", "zh"), ("en_US.UTF-8", "en"), ("ko_KR.UTF-8", "ko") })
        {
            Assert.Equal(0, RunApp($"20 shot tip-{tag}.png\n21 quit", language).ExitCode);
            shots.Add(Shot($"tip-{tag}.png"));
        }
        // The message text region, between the title and the button.
        var (x, y) = OnScreen(new Vector2(-430, 150), 1280, 720);
        // The modulo closes the circle, giving the pairs 0-1, 1-2 and 2-0, so each language is
        // compared with both others. The region starts at pixel (353, 260), and its 570x160 size
        // is in pixels, not layout units.
        for (var i = 0; i < 3; i++)
            Assert.True(Difference(shots[i], shots[(i + 1) % 3], x, y, 570, 160) > 0.02, "two languages show the same message");
    }

    /// <summary>Shows the busy overlay with a download under way once the app has started.</summary>
    sealed class ShowWaiting : Component
    {
        protected override void Start()
        {
            QaUIPage.ShowPage<Waitting_UI>();
            Delegates.OnDownLoadPercentEvent(42.5f, false, "正在下载MIDI文件……");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2520, 1080)]
    public void The_waiting_overlay_covers_the_page_with_its_spinner_and_progress(int width, int height)
    {
        Assert.True(DisplayCheck.HasDisplay(), "window tests need a display (run them under xvfb-run -a)");
        var file = $"waiting-{width}x{height}.png";
        // The app runs in this process here, so the harness resets its statics and supplies empty
        // settings. That leaves the consent page up beneath the overlay. The harness's own Start
        // is not called, as the window host runs the scene.
        using (var app = new AppHarness())
        {
            var host = new WindowHost(app.Scene, new WindowOptions
            {
                Width = width,
                Height = height,
                Sound = false,
                ShotFolder = ShotFolder,
                Script = InputScript.Parse($"20 shot {file}\n21 quit"),
            });
            // The loaders go in before the app boots, and the component is added last, so it shows
            // the overlay on an app that has already started.
            host.Ready += _ =>
            {
                AppResources.AddLoaders(app.Scene, new RaylibImageDecoder(), null);
                app.Boot = AppBoot.Start(app.Scene);
                app.Scene.Create("show waiting").AddComponent<ShowWaiting>();
            };
            Assert.Equal(0, host.Run());
        }
        var shot = Shot(file);
        Assert.True(Near(Theme.Surface, At(shot, OnScreen(new Vector2(-180, -160), width, height))), "no overlay box in the middle");
        // The Agree button's face lies outside the overlay box. Its plain accent colour there
        // would mean that the overlay does not dim the page behind it.
        Assert.False(Near(Accent, At(shot, OnScreen(Face(YesButton), width, height))), "the consent page shows through the overlay undimmed");
    }
}
