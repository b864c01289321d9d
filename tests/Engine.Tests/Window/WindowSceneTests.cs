/*
 * These tests open a real window, run a scripted scene to its quit frame and judge the screenshots
 * it saved. RunAndShoot draws the TestScene canvas and returns the decoded picture, which is then
 * checked by single pixels for shapes and by Crop, Ink and Difference for text. ScriptedRunTests
 * builds small scenes of its own to check click timing and frame pacing. Both classes belong to
 * the window collection, so they do not run in parallel, and both put Fonts.Default back because
 * it is static and outlives a run.
 */
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;

namespace DrumPractice.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public class WindowSceneTests
{
    static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "window-shots");

    /// <summary>
    /// The before text holds extra script lines that go ahead of the shot and the quit; left empty,
    /// it gives a blank line, which the parser skips. Script lines need not be in frame order, as a
    /// shot on frame 40 may come before the one on frame 8.
    /// </summary>
    static Texture RunAndShoot(string file, string before = "")
    {
        Assert.True(DisplayCheck.HasDisplay(), "window tests need a display (run them under xvfb-run -a)");
        var path = Path.Combine(ShotFolder, file);
        Directory.CreateDirectory(ShotFolder);
        // Removing an earlier run's picture means that the existence check below proves this run
        // wrote one.
        File.Delete(path);
        // Read before the fonts are loaded and the host runs, so the finally block restores what
        // was there even if either throws.
        var previousFont = Fonts.Default;
        try
        {
            var scene = new Scene();
            var font = SystemFonts.LoadMicroHei();
            TestScene.Build(scene, font);
            var host = new WindowHost(scene, new WindowOptions
            {
                ClearColor = TestScene.Background,
                Sound = false,
                ShotFolder = ShotFolder,
                Script = InputScript.Parse($"{before}\n8 shot {file}\n45 quit"),
            });
            Assert.Equal(0, host.Run());
        }
        finally
        {
            Fonts.Default = previousFont;
        }
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return new RaylibImageDecoder().Decode(file, File.ReadAllBytes(path));
    }

    [Fact]
    public void The_test_scene_draws_every_widget_text_in_three_scripts_and_clips_the_scroll_view()
    {
        // Focus the input field at its end and type: the caret shows after the new text.
        var shot = RunAndShoot("scene.png", "2 click 430 325\n4 text 鼓\n40 shot caret-off.png");
        Assert.Equal(1280, shot.Width);
        Assert.Equal(720, shot.Height);

        // The red square covers 700 to 800 by 30 to 130, so this is its middle.
        Near(TestScene.Red, shot.GetPixel(750, 80));
        // Sliced: white border 8 px wide, blue centre stretched.
        Near(Color.White, shot.GetPixel(843, 80));
        Near(Color.Blue, shot.GetPixel(990, 80));
        // Rounded mesh: gold centre, background in the cut corner.
        Near(TestScene.Gold, shot.GetPixel(800, 220));
        // This point is 3 px in from both edges. The corner's arc is centred at (740, 200), about
        // 52 px away, which is beyond the 40 px radius.
        Near(TestScene.Background, shot.GetPixel(703, 163));
        // Radial fill, three quarters from the top clockwise: the top-left quarter stays empty.
        Near(TestScene.Red, shot.GetPixel(1030, 250));
        // The radial image is centred at (1000, 220), so this point lies in the upper left quarter
        // and the red one above in the lower right.
        Near(TestScene.Background, shot.GetPixel(960, 180));
        // Toggle on shows its check; slider fill reaches 60 %.
        Near(TestScene.Green, shot.GetPixel(355, 235));
        Near(TestScene.Green, shot.GetPixel(570, 235));
        // The fill ends at x = 600, so 570 is inside it and 620 shows the grey track.
        Near(Color.Gray, shot.GetPixel(620, 235));
        // Scroll view: rows inside, nothing below the mask.
        Assert.True(IsNear(TestScene.Green, shot.GetPixel(240, 500)) || IsNear(TestScene.Red, shot.GetPixel(240, 500)));
        // The mask ends at y = 580, while the 1000 px content goes on well below it.
        Near(TestScene.Background, shot.GetPixel(240, 590));

        // The caret blinks: 36 frames after typing it is off, and the only change in the field is its column.
        var off = new RaylibImageDecoder().Decode("caret-off.png", File.ReadAllBytes(Path.Combine(ShotFolder, "caret-off.png")));
        // Collects columns rather than pixels, so a caret of any height counts only by its width.
        var changed = new HashSet<int>();
        for (int y = 300; y < 350; y++)
            for (int x = 40; x < 440; x++)
                if (!IsNear(shot.GetPixel(x, y), off.GetPixel(x, y))) changed.Add(x);
        // This must come before the Min below, which throws on an empty set; an empty set would
        // mean that the caret looked the same in both shots.
        Assert.InRange(changed.Count, 1, 3);
        Assert.InRange(changed.Min(), 150, 260);

        var chinese = Crop(shot, 40, 80, 500, 40);
        var questions = Crop(shot, 40, 600, 500, 40);
        var noGlyphs = Crop(shot, 40, 650, 500, 40);
        // Characters the font lacks still show (as '?'), never as nothing at all.
        Assert.True(Ink(noGlyphs) > 100, "characters missing from the font left no mark");
        foreach (var (name, y) in new[] { ("English", 30), ("Chinese", 80), ("Korean", 130) })
        {
            var line = Crop(shot, 40, y, 500, 40);
            Assert.True(Ink(line) > 300, $"{name} line has no ink");
            // Comparing with the reference rows catches a font that draws marks but the wrong
            // ones, which the ink count alone would pass.
            Assert.True(Difference(line, questions) > 0.25, $"{name} line looks like question marks");
            Assert.True(Difference(line, noGlyphs) > 0.25, $"{name} line looks like missing-glyph boxes");
        }
        Assert.True(Difference(chinese, Crop(shot, 40, 130, 500, 40)) > 0.25, "Chinese and Korean lines look alike");
    }

    static void Near(Color expected, Color actual) =>
        Assert.True(IsNear(expected, actual), $"expected about {expected}, found {actual}");

    /// <summary>
    /// The tolerance is about 20 of 255 levels per channel, which absorbs rounding and slight
    /// blending. Alpha is not compared.
    /// </summary>
    static bool IsNear(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.08f && MathF.Abs(a.G - b.G) < 0.08f && MathF.Abs(a.B - b.B) < 0.08f;

    /// <summary>Brightness per pixel (0..1) of a screen area.</summary>
    static float[] Crop(Texture t, int x0, int y0, int w, int h)
    {
        // Stored row by row, so the pixel at (x, y) of the area is at y * w + x. Areas must have
        // the same size to be compared by Difference.
        var values = new float[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = t.GetPixel(x0 + x, y0 + y);
                values[y * w + x] = (c.R + c.G + c.B) / 3;
            }
        return values;
    }

    /// <summary>
    /// Counts pixels brighter than half, which suits light text on the dark background.
    /// </summary>
    static int Ink(float[] area) => area.Count(v => v > 0.5f);

    /// <summary>Share of inked pixels that are not inked in the other area too.</summary>
    static double Difference(float[] a, float[] b)
    {
        // With 10 inked pixels in one area, 8 in the other and 6 shared, either is 12 and differ
        // is 6, giving 0.5. Identical areas give 0 and areas with no shared ink give 1.
        int either = 0, differ = 0;
        for (int i = 0; i < a.Length; i++)
        {
            bool ia = a[i] > 0.5f, ib = b[i] > 0.5f;
            if (ia || ib) either++;
            if (ia != ib) differ++;
        }
        // Two blank areas count as alike, so they fail a test that asks for a difference instead
        // of dividing by zero.
        return either == 0 ? 0 : differ / (double)either;
    }
}

[Collection(WindowCollection.Name)]
public class ScriptedRunTests
{
    [Fact]
    public void A_scripted_click_presses_and_releases_on_separate_frames_and_the_shot_shows_its_effect()
    {
        Assert.True(DisplayCheck.HasDisplay(), "window tests need a display (run them under xvfb-run -a)");
        var folder = Path.Combine(AppContext.BaseDirectory, "window-shots");
        Directory.CreateDirectory(folder);
        var scene = new Scene();
        var button = new Button();
        var background = new Image { Color = Color.Blue };
        var frames = new List<int>();
        // The handler leaves two traces: a colour for the screenshot and an entry that shows how
        // many times the click fired.
        button.OnClick.AddListener(() => { background.Color = Color.Green; frames.Add(scene.Time.FrameCount); });
        var pressedOn = new List<int>();
        scene.Instantiate(new Template("t", () => new Node("Canvas")
        {
            Components = { new Canvas(), new CanvasScaler { ReferenceResolution = new(1280, 720) } },
            Children = { TestScene.At("Btn", 100, 100, 200, 100, background, button, new PressProbe(pressedOn)) },
        }));
        var previousFont = Fonts.Default;
        // Capture starts before the host is made, so the message about the screenshot is caught.
        using var log = Log.Capture();
        var host = new WindowHost(scene, new WindowOptions
        {
            Sound = false,
            ShotFolder = folder,
            Script = InputScript.Parse("# press on 3, release on 4\n3 click 200 150\n6 shot clicked.png\n7 quit"),
        });
        try { Assert.Equal(0, host.Run()); }
        finally { Fonts.Default = previousFont; }

        Assert.Single(frames);
        // The probe sees the press on frame 3, the frame the script names; the release follows on
        // frame 4, so the shot on frame 6 comes after the click.
        Assert.Equal([3], pressedOn);
        Assert.Equal(7, host.FrameCount);
        Assert.True(log.Contains("clicked.png at frame 6"));
        var shot = new RaylibImageDecoder().Decode("clicked.png", File.ReadAllBytes(Path.Combine(folder, "clicked.png")));
        var c = shot.GetPixel(200, 150);
        // The button began blue, so strong green with almost no blue shows that the handler's
        // change reached the screen.
        Assert.True(c.G > 0.9f && c.B < 0.1f, $"button colour after the click: {c}");
    }

    [Fact]
    public void A_target_frame_rate_set_while_running_paces_the_window()
    {
        Assert.True(DisplayCheck.HasDisplay(), "window tests need a display (run them under xvfb-run -a)");
        var scene = new Scene();
        var previousFont = Fonts.Default;
        var host = new WindowHost(scene, new WindowOptions { Sound = false, Script = InputScript.Parse("31 quit") });
        var clock = new System.Diagnostics.Stopwatch();
        // Setting the rate in Ready tests a change made after the host was built, and starting the
        // clock there keeps the window's opening time out of the measurement.
        host.Ready += _ => { scene.Time.TargetFrameRate = 20; clock.Start(); };
        try { Assert.Equal(0, host.Run()); }
        finally { Fonts.Default = previousFont; }
        // 30 frames at 20 per second take 1.5 s; at the starting 60 they would take 0.5 s.
        Assert.True(clock.Elapsed.TotalSeconds > 1.2, $"30 frames took {clock.Elapsed.TotalSeconds:0.00} s");
    }

    /// <summary>
    /// Shares the list it is given with the test, which reads the frame numbers after the run.
    /// </summary>
    sealed class PressProbe(List<int> frames) : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => frames.Add(Time.FrameCount);
    }
}
