using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using DrumPractice.App.Score;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Practice;

/// <summary>
/// "--practice" in a real window (xvfb-run gives one): the app opens the score mode on a local
/// file, a scripted player plays it through to the result page and the app quits by itself;
/// the result line it logs is checked against the strikes it logs, read by the match rule.
/// Its timings are real time, so it keeps to the one-at-a-time collection rather than share the
/// machine with the window tests there.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed partial class PracticeCommandLineTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("drumpractice-practice-cli-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>Hi-hat eighths over kick and snare, from 1 s in, so that early players have room.</summary>
    static readonly (int ms, int note)[] Song =
    [
        .. Enumerable.Range(0, 16).Select(i => (1000 + i * 250, 42)),
        (1000, 36), (2000, 38), (2500, 36), (3000, 36), (4000, 38), (4750, 40), (5000, 49), (5500, 38),
    ];

    string Write(string name, IEnumerable<(int ms, int note)> hits)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, ScoreModeApp.Song(hits));
        return path;
    }

    sealed record Run(int ExitCode, string Log);

    static Process Start(string home, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DrumPractice.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        Directory.CreateDirectory(home);
        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        return Process.Start(start)!;
    }

    /// <summary>Runs several apps, two side by side at most (each window takes its share of memory), and waits for each to end.</summary>
    List<Run> RunAll(params string[][] runs)
    {
        Assert.True(DisplayCheck.HasDisplay(), "window tests need a display (run them under xvfb-run -a)");
        var results = new Run[runs.Length];
        Parallel.For(0, runs.Length, new ParallelOptions { MaxDegreeOfParallelism = 2 }, i =>
        {
            using var p = Start(Path.Combine(folder, "home" + i), [.. runs[i], "--no-sound", "--size", "1280x720"]);
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(180_000))
            {
                p.Kill(true);
                results[i] = new Run(-1, "the app did not end within 180 s");
                return;
            }
            results[i] = new Run(p.ExitCode, output.Result + err.Result);
        });
        return [.. results];
    }

    [GeneratedRegex(@"kit: note (\d+) of [-\d.]+ ms struck at clock [-\d.]+, arriving at ([-\d.]+)")]
    private static partial Regex Strike();

    [GeneratedRegex(@"result: perfect (\d+), great (\d+), good (\d+), miss (\d+), notes (\d+), score (\d+)")]
    private static partial Regex Result();

    /// <summary>The counts that the strikes give by the match rule, as the result line writes them.</summary>
    static string Expected(IEnumerable<(int note, float stamp)> strikes)
    {
        var notes = Song.ToList();
        var matched = new bool[notes.Count];
        int perfect = 0, great = 0, good = 0;
        foreach (var (note, stamp) in strikes)
        {
            int best = -1;
            float bestD = float.MaxValue;
            for (int i = 0; i < notes.Count; i++)
            {
                var (ms, written) = notes[i];
                if (matched[i] || !(written == note || Bar_Box_func.DrawnDrum(written) == Bar_Box_func.DrawnDrum(note))) continue;
                float d = stamp - ms;
                if (d > 400 || d < -50) continue;
                if (MathF.Abs(d) < bestD || (MathF.Abs(d) == bestD && ms < notes[best].ms)) (best, bestD) = (i, MathF.Abs(d));
            }
            if (best < 0) continue;
            matched[best] = true;
            if (bestD <= 100) perfect++;
            else if (bestD <= 200) great++;
            else good++;
        }
        int miss = notes.Count - matched.Count(m => m);
        return $"result: perfect {perfect}, great {great}, good {good}, miss {miss}, notes {notes.Count}, score {perfect * 15 + great * 10 + good * 5}";
    }

    [Fact]
    public void Scripted_players_play_a_local_song_to_the_result_page_and_the_result_line_is_what_their_strikes_give()
    {
        var song = Write("song.mid", Song);
        var ordered = Song.OrderBy(n => n.ms).ToList();
        var players = new Dictionary<string, IEnumerable<(int, int)>>
        {
            ["perfect"] = Song,
            ["early"] = ordered.Select((n, i) => (n.ms - (i % 2 == 0 ? 30 : 90), n.note)),
            ["late"] = ordered.Select((n, i) => (n.ms + (i % 2 == 0 ? 250 : 460), n.note)),
            ["skipping"] = ordered.Where((_, i) => i % 3 != 2),
        };
        var runs = RunAll([.. players.Select(p => new[] { "--practice", song, "--kit-script", Write(p.Key + ".mid", p.Value) }),
            ["--practice", song, "--kit-script", Write("ble.mid", players["early"]), "--kit", "ble"]]);
        foreach (var (run, name) in runs.Zip([.. players.Keys, "early over Bluetooth"]))
        {
            Assert.True(run.ExitCode == 0, $"{name}: exit {run.ExitCode}\n{run.Log}");
            var strikes = Strike().Matches(run.Log)
                .Select(m => (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))
                .ToList();
            Assert.Equal(name == "skipping" ? Song.Length - Song.Length / 3 : Song.Length, strikes.Count);
            var result = Result().Match(run.Log);
            Assert.True(result.Success, $"{name}: no result line\n{run.Log}");
            Assert.Equal(Expected(strikes), result.Value);
            // On time as the frames allow: a slow frame strikes late, never by a whole window.
            if (name == "perfect") Assert.Contains($"miss 0, notes {Song.Length}", result.Value);
        }
    }

    /// <summary>Three groove files of under a minute or so: the largest below 6 kB.</summary>
    static List<string> GrooveFiles() =>
        Directory.GetFiles(TestData.PathOf("midi", "groove"), "*.mid", SearchOption.AllDirectories)
            .Where(f => new FileInfo(f).Length < 6000).OrderByDescending(f => new FileInfo(f).Length).Take(3).ToList();

    [TestDataFact]
    public void Three_groove_files_played_by_themselves_miss_nothing()
    {
        var files = GrooveFiles();
        Assert.Equal(3, files.Count);
        var runs = RunAll([.. files.Select(f => new[] { "--practice", f, "--kit-script", f })]);
        foreach (var (run, file) in runs.Zip(files))
        {
            Assert.True(run.ExitCode == 0, $"{file}: exit {run.ExitCode}\n{run.Log}");
            var result = Result().Match(run.Log);
            Assert.True(result.Success, $"{file}: no result line\n{run.Log}");
            Assert.Equal("0", result.Groups[4].Value);
            Assert.NotEqual("0", result.Groups[5].Value);
        }
    }

    [Fact]
    public void A_follow_run_waits_at_each_note_for_the_held_hit_and_goes_on_to_the_end()
    {
        var song = Write("follow.mid", [(500, 36), (1000, 38), (1000, 42), (1500, 38), (2000, 36)]);
        var run = RunAll(["--practice", song, "--follow", "--kit-script", song])[0];
        Assert.True(run.ExitCode == 0, run.Log);
        var strikes = Strike().Matches(run.Log).Select(m => float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)).ToList();
        // Each strike arrived at the clock standing at its note's time: the clock stops in the frame
        // that reaches the note, so a long frame may carry it a few steps past, never a note further.
        Assert.Equal(5, strikes.Count);
        Assert.All(strikes.Zip([500f, 1000f, 1000f, 1500f, 2000f]), p => Assert.InRange(p.First, p.Second, p.Second + 200));
        Assert.Contains("follow run over: scripted kit over Usb: 5 of 5 hits struck", run.Log);
        Assert.DoesNotContain("result:", run.Log);
    }

    [Fact]
    public void A_song_that_will_not_load_ends_the_run_with_exit_code_1()
    {
        var damaged = Path.Combine(folder, "damaged.mid");
        File.WriteAllBytes(damaged, [0x4D, 0x54, 0x68, 0x64, 0, 0, 0, 6, 0]);
        var run = RunAll(["--practice", damaged])[0];
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("could not be loaded", run.Log);
    }
}
