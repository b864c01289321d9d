using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Library;
using DrumPractice.App.Practice;
using DrumPractice.Engine;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.Engine.UI;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Practice;

/// <summary>
/// Whole fun-mode runs in a real window (xvfb-run gives one): an eight-bar song at 120 beats per
/// minute played by the scripted kit and the on-screen pads, from the mode choice and through
/// "--practice --fun", its counters checked against what the stamps the hits actually got give.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class FunModeWindowTests
{
    /// <summary>Eight bars of 4/4 at 120: hi-hats on every beat, kicks on 1 and 3, snares on 2 and 4 (64 notes).</summary>
    public static List<(double ms, int note)> EightBars()
    {
        var notes = new List<(double, int)>();
        for (int beat = 0; beat < 32; beat++)
        {
            notes.Add((beat * 500.0, 42));
            notes.Add((beat * 500.0, beat % 2 == 0 ? 36 : 38));
        }
        return notes;
    }

    /// <summary>
    /// The player: hi-hats perfect, 190 ms early, perfect, left out; kicks perfect, 210 ms late,
    /// 310 ms late, on the wrong drum; snares perfect, perfect, 190 ms early, and the last of four
    /// left to the pads (or out). A strike goes out in the first frame whose clock has reached its
    /// time, so its stamp is up to a frame later: the grades hold for frames under 90 ms. Same-drum notes are at least 500 ms apart, so no hit can reach a neighbour.
    /// </summary>
    public static List<(double ms, int note)> Player()
    {
        var hits = new List<(double, int)>();
        int hat = 0, kick = 0, snare = 0;
        foreach (var (ms, note) in EightBars())
        {
            switch (note)
            {
                case 42:
                    var h = hat++ % 4;
                    if (h == 0 || h == 2) hits.Add((ms, 42));
                    else if (h == 1) hits.Add((ms - 190, 42));
                    break;
                case 36:
                    var k = kick++ % 4;
                    hits.Add(k switch { 0 => (ms, 36), 1 => (ms + 210, 36), 2 => (ms + 310, 36), _ => (ms, 45) });
                    break;
                default:
                    var s = snare++ % 4;
                    if (s < 2) hits.Add((ms, 38));
                    else if (s == 2) hits.Add((ms - 190, 38));
                    break;
            }
        }
        return hits;
    }

    /// <summary>What a set of stamped hits scores on the song: each hit takes the one note of its drum within 300 ms, if any.</summary>
    static (int perfect, int great, int good, int miss, int score) Expected(IEnumerable<(float stamp, int note)> hits)
    {
        var notes = EightBars().Select(n => (time: (float)n.ms, n.note, hit: false)).ToArray();
        int p = 0, g = 0, d = 0;
        foreach (var (stamp, note) in hits)
        {
            for (int i = 0; i < notes.Length; i++)
            {
                if (notes[i].hit || !FunModeGame.SameDrum(note, notes[i].note)) continue;
                var grade = FunModeGame.Grade(Math.Abs(stamp - notes[i].time));
                if (grade == null) continue;
                notes[i].hit = true;
                if (grade == HitFontType.perfect) p++; else if (grade == HitFontType.great) g++; else d++;
                break;
            }
        }
        return (p, g, d, notes.Length - p - g - d, 15 * p + 10 * g + 5 * d);
    }

    /// <summary>Drives the run from inside the app: opens the song from the mode choice, presses pads, pauses, takes the pictures.</summary>
    sealed class Director : Component
    {
        public WindowHost Host = null!;
        public string Tag = "";
        public ScriptedKit? Kit;
        public readonly List<(float stamp, int note)> PadHits = new();
        public readonly List<(float stamp, int note)> KitHits = new();
        public bool Done;
        /// <summary>The result page's score and its perfect and miss shares, as shown when its picture was taken.</summary>
        public (string score, string perfect, string miss) Shown;
        readonly Queue<Transform> clicks = new();
        Vector2? pressAt;
        int phase, resultFrames, pauseFrames;
        bool pressedPad;
        readonly HashSet<double> padDue = new();

        public void Click(SceneObject? control)
        {
            if (control != null) clicks.Enqueue(control.Transform);
        }

        public void Inject(Engine.Input input)
        {
            if (pressAt is { } at)
            {
                input.SetPointer(at);
                input.SetButton(PointerButton.Left, false);
                pressAt = null;
                return;
            }
            if (clicks.Count == 0) return;
            var target = clicks.Dequeue();
            Assert.True(EventSystem.For(Scene).TryToScreen(target, out var toScreen));
            var centre = Vector2.Transform(target.Rect.Center, toScreen);
            input.SetPointer(centre);
            input.SetButton(PointerButton.Left, true);
            pressAt = centre;
        }

        SceneObject? Fun(string path) => QaUIPage.allPages?.GetValueOrDefault(nameof(FunModeGame_UI))?.gameObject?.Find(path);

        protected override void Update()
        {
            var clock = GrobalVariable.Play_Time;
            var screen = Scene.FindComponent<FunModeGame>();
            switch (phase)
            {
                case 0 when Time.FrameCount >= 3:
                    QaUIPage.ClosePage<Protocol_UI>();
                    StoredSong.Store("Eight Bars", FunModeRig.Song(EightBars()));
                    Kit = SceneObject.AddComponent(new ScriptedKit(Player().Select(h => new ScriptedHit((float)h.ms, h.note, 100)), KitRoad.Usb));
                    Kit.Connect(null);
                    QaUIPage.ShowPage<ModeChoose_UI>();
                    phase = 1;
                    break;
                case 1 when Time.FrameCount >= 8:
                    Click(QaUIPage.allPages![nameof(ModeChoose_UI)].gameObject!.Find("Window2/FunModeBtn"));
                    phase = 2;
                    break;
                case 2 when screen != null && GrobalVariable.Play_State == PlayType.Ready && screen.StartPlayTime > 1.3f:
                    Host.Shoot($"fun-countdown-{Tag}.png");
                    // The kit's hits as the screen stamped them (by their arrival on the play clock).
                    var receiver = MidiManager.Instance.onUsbDeviceReceiverData!;
                    MidiManager.Instance.onUsbDeviceReceiverData = hit =>
                    {
                        receiver(hit);
                        if (hit.notestatus == MidiData.NoteOn) KitHits.Add((hit.time, hit.note));
                    };
                    foreach (var (ms, note) in EightBars().Where(n => n.note == 38).Where((_, j) => j % 4 == 3)) padDue.Add(ms);
                    phase = 3;
                    break;
                case 3 when clock >= 4000 && screen!.HitedBoomFxObjs.Any(b => b!.ActiveSelf) && screen.HitedFontObjs.Any(w => w!.ActiveSelf):
                    Host.Shoot($"fun-notes-{Tag}.png");
                    phase = 4;
                    break;
                case 4 when clock >= 8300:
                    Click(Fun("TopBannel/PlayBtn"));
                    phase = 5;
                    break;
                case 5 when GrobalVariable.Play_State == PlayType.Pause && ++pauseFrames == 20:
                    Host.Shoot($"fun-pause-{Tag}.png");
                    Click(Fun("TopBannel/PlayBtn"));
                    phase = 6;
                    break;
                case 6 when QaUIPage.allPages?.GetValueOrDefault(nameof(GameOver_UI))?.isActive() == true:
                    if (++resultFrames == 150)
                    {
                        Host.Shoot($"fun-result-{Tag}.png");
                        var page = QaUIPage.allPages![nameof(GameOver_UI)].gameObject!;
                        string Text(string path) => page.Find(path)!.GetComponent<Label>()!.Text;
                        Shown = (Text("Score"), Text("UserDataWindow/PerfectFill/Text"), Text("UserDataWindow/MissFill/Text"));
                        phase = 7;
                    }
                    break;
                case 7:
                    Done = true;
                    Scene.Platform.Quit();
                    break;
            }
            // The pads take the snares the kit leaves out, 60 ms after each.
            if (phase is >= 3 and <= 6 && GrobalVariable.Play_State == PlayType.Playing)
                foreach (var due in padDue)
                    if (clock >= due + 60)
                    {
                        padDue.Remove(due);
                        Click(Fun("BottomBannel/SnareBtn"));
                        pressedPad = true;
                        break;
                    }
        }

        protected override void LateUpdate()
        {
            // A snare press queues 38 and 40 with one stamp; the first is judged in its frame, the second waits.
            if (!pressedPad || GrobalVariable._MidiMsgList.Count == 0 || GrobalVariable._MidiMsgList[^1].note != 40) return;
            PadHits.Add((GrobalVariable._MidiMsgList[^1].time, 38));
            pressedPad = false;
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2520, 1080)]
    public void A_song_opened_from_the_mode_choice_and_played_by_the_kit_and_the_pads_scores_what_its_stamps_give(int width, int height)
    {
        Assert.True(DisplayCheck.HasDisplay(), "window tests need a display (run them under xvfb-run -a)");
        var folder = AppWindowTests.ShotFolder;
        Directory.CreateDirectory(folder);
        var tag = $"{width}x{height}";
        var home = Directory.CreateTempSubdirectory("drumpractice-fun-window-").FullName;
        try
        {
            QaUIPage.Reset();
            QaUIRoot.Reset();
            MidiManager.Reset();
            var scene = new Scene();
            var settings = new MemorySettingsStore();
            settings.SetString(AppConfig.SongFileKey, PracticeApp.Key);
            scene.Settings = settings;
            scene.Platform = new Platform(name => name switch { "XDG_DATA_HOME" => home, "HOME" => home, _ => null },
                _ => { }, System.Globalization.CultureInfo.GetCultureInfo("en-GB"));
            var host = new WindowHost(scene, new WindowOptions { Width = width, Height = height, Sound = false, ShotFolder = folder });
            var director = new Director { Host = host, Tag = tag };
            host.ExtraInput += director.Inject;
            host.Ready += window =>
            {
                AppResources.AddLoaders(scene, new RaylibImageDecoder(), window.Audio);
                AppBoot.Start(scene, null);
                scene.MainCamera!.AddComponent(director);
            };
            using var log = Log.Capture();
            Assert.Equal(0, host.Run());
            Assert.True(director.Done, "the run did not reach its result page");

            var kit = director.Kit!;
            Assert.True(kit.Done, kit.Describe());
            Assert.Equal(Player().Count, kit.Struck.Count);
            Assert.Equal(4, director.PadHits.Count);
            Assert.Equal(kit.Struck.Count, director.KitHits.Count);
            var hits = director.KitHits.Concat(director.PadHits).OrderBy(h => h.stamp).ToList();
            var expected = Expected(hits);
            var s = GrobalVariable._userScoreDates;
            Assert.Equal(expected, (s.Perfect, s.Great, s.Good, s.Miss, s.Score));
            Assert.Equal(64, s.TotleNoteCount);
            Assert.True(log.Contains(s.ResultLine()));
            // The result page shows the same: its score and shares.
            Assert.Equal((expected.score.ToString(), $"{(int)(expected.perfect * 100f / 64)}%", $"{(int)(expected.miss * 100f / 64)}%"), director.Shown);
            foreach (var shot in new[] { "countdown", "notes", "pause", "result" })
                Assert.True(File.Exists(Path.Combine(folder, $"fun-{shot}-{tag}.png")), shot);
        }
        finally
        {
            QaUIPage.Reset();
            QaUIRoot.Reset();
            MidiManager.Reset();
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }

    sealed record Run(int ExitCode, string Output);

    static Run RunPractice(string home, params string[] args)
    {
        Assert.True(DisplayCheck.HasDisplay(), "window tests need a display (run them under xvfb-run -a)");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "DrumPractice.dll") }.Concat(args).Concat(["--size", "1280x720", "--no-sound"]))
            start.ArgumentList.Add(arg);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        using var process = Process.Start(start)!;
        var err = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(240_000))
        {
            process.Kill(true);
            Assert.Fail("the app did not end within 240 s");
        }
        return new Run(process.ExitCode, output.Result + err.Result);
    }

    static (int perfect, int great, int good, int miss, int notes, int score) ResultOf(string output)
    {
        var m = Regex.Match(output, @"result: perfect (\d+), great (\d+), good (\d+), miss (\d+), notes (\d+), score (\d+)");
        Assert.True(m.Success, "no result line in:\n" + output);
        int At(int i) => int.Parse(m.Groups[i].Value);
        return (At(1), At(2), At(3), At(4), At(5), At(6));
    }

    [Theory]
    [InlineData("usb")]
    [InlineData("ble")]
    public void Practice_fun_on_a_local_file_with_a_scripted_kit_logs_the_counters_its_hits_give(string road)
    {
        var home = Directory.CreateTempSubdirectory("drumpractice-fun-practice-").FullName;
        try
        {
            var song = Path.Combine(home, "eight.mid");
            var hits = Path.Combine(home, "player.mid");
            File.WriteAllBytes(song, FunModeRig.Song(EightBars()));
            File.WriteAllBytes(hits, FunModeRig.Song(Player()));
            var run = RunPractice(home, "--practice", song, "--fun", "--kit-script", hits, "--kit", road);

            Assert.True(run.ExitCode == 0, run.Output);
            // The stamps a few ms after each strike's time give these; the window test above checks exact stamps.
            var (p, g, d, miss, score) = Expected(Player().Select(h => ((float)h.ms + 10, h.note)));
            Assert.Equal((28, 12, 4, 20, 560), (p, g, d, miss, score));
            var result = ResultOf(run.Output);
            Assert.Equal(64, result.notes);
            Assert.Equal(64, result.perfect + result.great + result.good + result.miss);
            Assert.Equal(15 * result.perfect + 10 * result.great + 5 * result.good, result.score);
            if (road == "usb")
            {
                // A wired hit is stamped when it arrived: as its strike's clock, within the frame.
                var struck = Regex.Matches(run.Output, @"kit: note (\d+) of [-\d.]+ ms struck at clock ([-\d.]+)")
                    .Select(m => (float.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[1].Value)))
                    .ToList();
                Assert.Equal(Player().Count, struck.Count);
                var fromStrikes = Expected(struck);
                Assert.Equal((fromStrikes.perfect, fromStrikes.great, fromStrikes.good, fromStrikes.miss, 64, fromStrikes.score), result);
            }
            else
            {
                // A Bluetooth hit is stamped from its packet's own time, which a loaded machine can
                // put a frame or more away from the strike: the designed misses stay missed.
                Assert.InRange(result.miss, miss, miss + 4);
                Assert.InRange(result.perfect, p - 4, p + 4);
            }
        }
        finally
        {
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }

    [TestDataFact]
    public void Three_groove_files_played_by_themselves_miss_no_falling_note()
    {
        var folder = TestData.PathOf("midi", "groove");
        var files = Directory.GetFiles(folder, "*.mid", SearchOption.AllDirectories)
            .OrderBy(f => new FileInfo(f).Length).ThenBy(f => f, StringComparer.Ordinal).Take(3).ToList();
        var home = Directory.CreateTempSubdirectory("drumpractice-fun-groove-").FullName;
        try
        {
            foreach (var file in files)
            {
                var run = RunPractice(home, "--practice", file, "--fun", "--kit-script", file);
                Assert.True(run.ExitCode == 0, run.Output);
                var result = ResultOf(run.Output);
                Assert.True(result.miss == 0, $"{Path.GetFileName(file)}: {result}");
                Assert.True(result.perfect > 0);
            }
        }
        finally
        {
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }
}
