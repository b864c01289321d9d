using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using DrumPractice.AnasysSheet;
using DrumPractice.App.Framework;
using DrumPractice.App.Score;
using DrumPractice.Engine;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.Engine.Rendering;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Score;

/// <summary>
/// The app's stand-in score screen under a display, started with "--score" and a script:
/// every head and beam laid out headless is found inked on the screenshot at its screen
/// place; with "--play" the marker stands where the logged clock puts it, the ball lands on
/// beats and the score turns a line.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed partial class ScoreWindowTests : IDisposable
{
    public static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "score-shots");
    readonly string home = Directory.CreateTempSubdirectory("drumpractice-score-").FullName;

    public ScoreWindowTests() => Directory.CreateDirectory(ShotFolder);

    public void Dispose() => Directory.Delete(home, true);

    sealed record Run(int ExitCode, string Output);

    Run RunScore(string file, string script, int width, int height, params string[] extra)
    {
        Assert.True(DisplayCheck.HasDisplay(), "window tests need a display (run them under xvfb-run -a)");
        var scriptFile = Path.Combine(home, "script.txt");
        File.WriteAllText(scriptFile, script);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "DrumPractice.dll"), "--score", file, "--script", scriptFile,
                     "--shots", ShotFolder, "--size", $"{width}x{height}", "--no-sound" }.Concat(extra))
            start.ArgumentList.Add(arg);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        using var process = Process.Start(start)!;
        var err = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(90_000))
        {
            process.Kill(true);
            Assert.Fail("the app did not end within 90 s");
        }
        return new Run(process.ExitCode, output.Result + err.Result);
    }

    static Texture Shot(string file) => new RaylibImageDecoder().Decode(file, File.ReadAllBytes(Path.Combine(ShotFolder, file)));

    /// <summary>Where a point of the score parent's space lands on a 16:9 screen, with the parent at local height <paramref name="parentY"/>.</summary>
    static Vector2 ToScreen(Vector2 inParent, float parentY, int width, int? height = null)
    {
        // The canvas is 1080 high; a window wider than 16:9 widens it.
        float s = (height ?? width * 9 / 16) / 1080f, half = width / s / 2;
        // The parent's anchor: the left edge of the window under the banner, at its middle.
        var anchor = new Vector2(-half, (-540 + (540 - ScoreGeometry.BannerHeight)) / 2);
        var canvas = anchor + new Vector2(ScoreGeometry.ParentLeft, parentY) + inParent;
        return new Vector2((half + canvas.X) * s, (540 - canvas.Y) * s);
    }

    static bool Inked(Texture shot, Vector2 at, int radius)
    {
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
            {
                int x = (int)MathF.Round(at.X) + dx, y = (int)MathF.Round(at.Y) + dy;
                if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
                var c = shot.GetPixel(x, y);
                if (c.R + c.G + c.B < 1.2f) return true;
            }
        return false;
    }

    /// <summary>The heads and beams of bars <paramref name="first"/> to <paramref name="first"/> + 5, as centres in the parent's space, laid out headless.</summary>
    static List<(string what, Vector2 centre)> Expected(Anasyssheet model, int first)
    {
        using var f = new ScoreFixture();
        f.Layout(model);
        var marks = new List<(string, Vector2)>();
        for (int bar = first; bar < first + 6 && MusicSheetPool.Sheets.TryGetValue(bar, out var obj); bar++)
        {
            var origin = obj.Transform.LocalPosition;
            foreach (var t in obj.Transform.Children)
            {
                var o = t.SceneObject;
                var p = o.Transform.LocalPosition;
                if (o.GetComponent<NoteObjData>() != null)
                {
                    // Open heads are hollow in the middle: look at their rim.
                    var label = o.GetComponent<Engine.UI.Label>()!;
                    var at = label.Text == NotationGlyphs.OpenHead ? new Vector2(p.X - 10, p.Y) : p;
                    marks.Add(($"bar {bar} {o.Name} at {p.X:0.#}", origin + at));
                }
                else if (o.Name.EndsWith("_Head_Line"))
                    marks.Add(($"bar {bar} {o.Name} at {p.X:0.#}", origin + new Vector2(p.X + o.Transform.SizeDelta.X / 2, p.Y)));
            }
        }
        return marks;
    }

    static string Song(string name, AuthoredSong? song = null)
    {
        string path = Path.Combine(Path.GetTempPath(), name);
        File.Copy((song ?? AuthoredSongs.EverySymbol()).Write(), path, true);
        return path;
    }

    public static TheoryData<int, int> ThreeSizes => new() { { 1280, 720 }, { 1920, 1080 }, { 2520, 1080 } };

    [Theory]
    [MemberData(nameof(ThreeSizes))]
    public void The_chord_song_is_inked_where_the_layout_puts_each_head_of_a_chord(int width, int height)
    {
        var file = Song($"chords-{Environment.ProcessId}.mid", AuthoredSongs.Chords());
        var model = ScoreViewer.Load(file);
        string shot = $"chords-{width}x{height}.png";
        var run = RunScore(file, $"5 shot {shot}\n6 quit\n", width, height);
        Assert.True(run.ExitCode == 0, run.Output);
        float parentY = ParentY(run.Output);
        var image = Shot(shot);
        var missing = Expected(model, 1).Where(m => !Inked(image, ToScreen(m.centre, parentY, width, height), height >= 1080 ? 2 : 1)).ToList();
        Assert.True(missing.Count == 0, $"{shot}: no ink for " + string.Join("; ", missing.Select(m => m.what)));
    }

    public static TheoryData<int, int> Sizes => new() { { 1920, 1080 }, { 1280, 720 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_bar_of_the_authored_song_is_inked_where_the_layout_puts_it(int width, int height)
    {
        var file = Song($"authored-{Environment.ProcessId}.mid");
        var model = ScoreViewer.Load(file);
        foreach (int first in new[] { 1, 7 })
        {
            string shot = $"authored-bar{first}-{width}.png";
            var run = RunScore(file, $"5 shot {shot}\n6 quit\n", width, height, "--bar", first.ToString(CultureInfo.InvariantCulture));
            Assert.True(run.ExitCode == 0, run.Output);
            float parentY = ParentY(run.Output);
            var image = Shot(shot);
            var missing = Expected(model, first).Where(m => !Inked(image, ToScreen(m.centre, parentY, width), width >= 1920 ? 2 : 1)).ToList();
            Assert.True(missing.Count == 0, $"{shot}: no ink for " + string.Join("; ", missing.Select(m => m.what)));
        }
    }

    public static TheoryData<string> Grooves => new()
    {
        "drummer1/eval_session/10_soul-groove10_102_beat_4-4.mid",
        "drummer5/session2/16_latin-ando_125_beat_3-4.mid",
        "drummer5/session1/8_latin-venezuelan-merengue_162_beat_5-8.mid",
    };

    [TestDataTheory]
    [MemberData(nameof(Grooves))]
    public void The_first_lines_of_a_groove_are_inked_where_the_layout_puts_them(string groove)
    {
        var file = TestData.PathOf("midi", "groove", groove);
        var model = ScoreViewer.Load(file);
        foreach (var (width, height) in new[] { (1920, 1080), (1280, 720) })
        {
            string shot = $"{Path.GetFileNameWithoutExtension(groove)}-{width}.png";
            var run = RunScore(file, $"5 shot {shot}\n6 quit\n", width, height);
            Assert.True(run.ExitCode == 0, run.Output);
            var image = Shot(shot);
            var missing = Expected(model, 1).Where(m => !Inked(image, ToScreen(m.centre, ParentY(run.Output), width), width >= 1920 ? 2 : 1)).ToList();
            Assert.True(missing.Count == 0, $"{shot}: no ink for " + string.Join("; ", missing.Select(m => m.what)));
        }
    }

    [Fact]
    public void A_file_the_reader_refuses_exits_1_with_its_message()
    {
        var bad = Path.Combine(home, "bad.mid");
        File.WriteAllText(bad, "not a midi file");

        var run = RunScore(bad, "1 quit\n", 640, 360);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("bad.mid: Bad MThd header at offset 0", run.Output);
    }

    [GeneratedRegex(@"clock (-?[\d.]+) ms, state (\w+), marker \((-?[\d.]+), (-?[\d.]+)\), ball (-?[\d.]+), bar (\d+), parent y (-?[\d.]+)")]
    private static partial Regex ShotLog();

    static float ParentY(string output) => float.Parse(ShotLog().Match(output).Groups[7].Value, CultureInfo.InvariantCulture);

    sealed record Moment(string Shot, float Clock, string State, float MarkerX, float MarkerY, float Ball, int Bar, float ParentY);

    static List<Moment> Moments(string output) => output.Split('\n')
        .Select(l => (line: l, m: ShotLog().Match(l)))
        .Where(x => x.m.Success)
        .Select(x =>
        {
            var g = x.m.Groups;
            float F(int i) => float.Parse(g[i].Value, CultureInfo.InvariantCulture);
            var shot = Regex.Match(x.line, @"score at (\S+):").Groups[1].Value;
            return new Moment(shot, F(1), g[2].Value, F(3), F(4), F(5), int.Parse(g[6].Value, CultureInfo.InvariantCulture), F(7));
        }).ToList();

    /// <summary>Where the marker should stand for a clock value: between the beats it lies between, as the beat positions say.</summary>
    static float ExpectedX(List<SheetNotePos> beats, float clock)
    {
        for (int i = 0; i + 1 < beats.Count; i++)
            if (clock >= beats[i].absolutetime && clock < beats[i + 1].absolutetime)
            {
                var target = beats[i].changeline ? beats[i].diffpos.X : beats[i + 1].pos.X;
                float t = (clock - beats[i].absolutetime) / (beats[i + 1].absolutetime - beats[i].absolutetime);
                return beats[i].pos.X + t * (target - beats[i].pos.X);
            }
        return beats[0].pos.X;
    }

    /// <summary>The accent-coloured marker line's centre on a screen row.</summary>
    static float MarkerOnRow(Texture shot, int row)
    {
        var accent = Theme.Accent;
        var xs = new List<int>();
        for (int x = 0; x < shot.Width; x++)
        {
            var c = shot.GetPixel(x, row);
            if (MathF.Abs(c.R - 1f) < 0.1f && c.G > 0.55f && c.G < 0.85f && c.B < 0.7f && c.B > 0.3f) xs.Add(x);
        }
        Assert.True(xs.Count > 0, "no marker on row " + row);
        return (xs.Min() + xs.Max()) / 2f;
    }

    [Fact]
    public void The_marker_keeps_time_with_the_clock_hops_on_the_beats_and_turns_a_line()
    {
        var file = Song($"authored-play-{Environment.ProcessId}.mid");
        var model = ScoreViewer.Load(file);
        using (new ScoreFixture()) { }
        // 120 bpm, frames of 1/60 s: four count-in beats (2 s), the run from -110 ms; beat k of the
        // song at frame (2000 + 110 + 500 k) × 60 / 1000. Shots on beats, half-way, and after the turn into bar 3.
        // The count-in waits for steady frames and a sound device that takes blocks (a few frames more).
        int Frame(float songMs) => (int)MathF.Round((2000 + 110 + songMs) * 60 / 1000) + 1 + ScoreViewer.SteadyFrames + 2;
        var frames = new[] { Frame(500), Frame(750), Frame(1000), Frame(2250), Frame(2500), Frame(4250), Frame(6400) };
        var script = string.Join("\n", frames.Select((f, i) => $"{f} shot play-{i}.png")) + $"\n{frames[^1] + 2} quit\n";

        var run = RunScore(file, script, 1280, 720, "--play");

        Assert.True(run.ExitCode == 0, run.Output);
        var moments = Moments(run.Output);
        Assert.Equal(frames.Length, moments.Count);
        using var f = new ScoreFixture();
        f.Layout(model);
        var beats = MusicSheetPool.BallPosInSheet!;
        foreach (var m in moments)
        {
            Assert.Equal("Playing", m.State);
            float expected = ExpectedX(beats, m.Clock);
            float px = 1280 / 1920f;
            float phase = (m.Clock % 500 + 500) % 500;
            bool onBeat = phase < 25 || phase > 475;
            // On a beat within 2 px; between beats the step runs from where the beat was noticed,
            // at most one fixed step (20 ms of a 500 ms beat) behind.
            float allowed = onBeat ? 2 : 2 + 20f / 500 * 217.5f * px;
            Assert.True(MathF.Abs(expected - m.MarkerX) * px <= allowed, $"{m.Shot}: the marker is at {m.MarkerX}, the clock {m.Clock} puts it at {expected}");
            // On the screen too: the marker's line just under the ball.
            var image = Shot(m.Shot);
            var onScreen = ToScreen(new Vector2(m.MarkerX, m.MarkerY - 40), m.ParentY, 1280);
            float found = MarkerOnRow(image, (int)onScreen.Y);
            Assert.True(MathF.Abs(found - onScreen.X) <= 2, $"{m.Shot}: marker drawn at {found} px, expected {onScreen.X}");
            // Down on the beat (within a step), up towards mid-beat.
            if (onBeat) Assert.True(m.Ball < 12, $"{m.Shot}: ball at {m.Ball} on a beat");
            if (phase is > 225 and < 275) Assert.True(m.Ball > 45, $"{m.Shot}: ball at {m.Ball} mid-beat");
        }
        // Entering bar 3 at 4000 ms turned the score one line up; the last shot is well after the turn's second.
        Assert.Equal(MathF.Round(moments[0].ParentY) + 320, MathF.Round(moments[^1].ParentY));
        Assert.Equal(4, moments[^1].Bar);
    }
}
