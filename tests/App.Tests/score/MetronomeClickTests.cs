using DrumPractice.AnasysSheet;
using DrumPractice.App.Framework;
using DrumPractice.App.Practice;
using DrumPractice.App.Score;
using DrumPractice.App.Tests.Practice;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;

namespace DrumPractice.App.Tests.Score;

/// <summary>
/// The metronome clicks as heard: the app's real click files, the real mixer pulled by a
/// capture device that mixes blocks ahead, frames of uneven length with one stall, and the
/// clock run by fixed steps. Each click starts on the output frame of its beat.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class MetronomeClickTests : IDisposable
{
    readonly ScoreFixture f = new();
    readonly CaptureBackend device = new() { Recording = true };
    readonly AudioSystem audio;

    public MetronomeClickTests()
    {
        audio = new AudioSystem(device);
        AudioManager.Output = audio;
        f.Scene.Resources.AddLoader<AudioClip>(path =>
        {
            var file = Path.Combine(AppResources.Folder, path + ".wav");
            return File.Exists(file) ? audio.LoadClip(file) : null;
        });
    }

    public void Dispose()
    {
        AudioManager.Output = null;
        f.Dispose();
    }

    static readonly float[] Frames = [1 / 60f, 1 / 45f, 1 / 90f, 1 / 60f, 1 / 30f];

    /// <summary>Runs frames of uneven length, with one stall of a quarter second, for <paramref name="seconds"/>.</summary>
    void Play(double seconds, int stallAt = 50)
    {
        double t = 0;
        for (int i = 0; t < seconds; i++)
        {
            float dt = i == stallAt ? 0.25f : Frames[i % Frames.Length];
            f.Host.Step(1, dt);
            audio.Update(dt);
            t += dt;
        }
    }

    /// <summary>The onsets heard, in ms after the first, and whether each was the accent (louder first sample).</summary>
    List<(double ms, bool accent)> Heard()
    {
        var first = device.Onsets[0];
        return device.Onsets.Select(o => ((o - first) * 1000.0 / AudioFormat.SampleRate, device.Left[(int)o] > 0.8f)).ToList();
    }

    static Anasyssheet Song(int bars, int n) => ScoreFixture.Model(Enumerable.Repeat((n, 4), bars).ToArray());

    void ShowAndPlay(Anasyssheet model, double seconds, float ratio = 1)
    {
        Song_Info.Original_Tempo = 120;
        Song_Info.Changed_Tempo = (int)(120 * ratio);
        ScoreViewer.Show(f.Scene, model, new ScoreViewOptions("song.mid", 1, Play: true));
        Song_Info.Original_Tempo = 120;
        Song_Info.Changed_Tempo = (int)(120 * ratio);
        Play(seconds);
    }

    static void AssertOnsets((double ms, bool accent)[] expected, List<(double ms, bool accent)> heard)
    {
        Assert.True(heard.Count >= expected.Length, $"heard {heard.Count} clicks: {string.Join(", ", heard.Select(h => $"{h.ms:0.##}"))}");
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(Math.Abs(expected[i].ms - heard[i].ms) <= 1000.0 / AudioFormat.SampleRate,
                $"click {i} at {heard[i].ms:0.###} ms, its beat at {expected[i].ms} ms");
            Assert.Equal((i, expected[i].accent), (i, heard[i].accent));
        }
    }

    [Fact]
    public void Four_four_at_120_clicks_on_every_beat_of_the_count_in_and_the_run()
    {
        ShowAndPlay(Song(3, 4), 5.5);

        AssertOnsets([(0, true), (500, false), (1000, false), (1500, false), (2000, true), (2610, false), (3110, false), (3610, false), (4110, true), (4610, false)], Heard());
    }

    [Fact]
    public void Three_four_counts_three_and_accents_each_bar()
    {
        ShowAndPlay(Song(3, 3), 4.5);

        AssertOnsets([(0, true), (500, false), (1000, false), (1500, true), (2110, false), (2610, false), (3110, true)], Heard());
    }

    [Fact]
    public void At_half_tempo_the_clicks_come_half_as_often()
    {
        ShowAndPlay(Song(2, 4), 10, ratio: 0.5f);

        AssertOnsets([(0, true), (1000, false), (2000, false), (3000, false), (4000, true), (5220, false), (6220, false), (7220, false), (8220, true)], Heard());
    }

    [Fact]
    public void Without_the_metronome_nothing_clicks()
    {
        GrobalVariable.IsOpenMetronome = false;
        ShowAndPlay(Song(2, 4), 4);

        Assert.Empty(device.Onsets);
    }

    sealed class FunRun : Component
    {
        public MetronomeAudioPlay? Follower;
        readonly PlayClock clock = new();

        protected override void FixedUpdate()
        {
            clock.Advance(Time);
            Follower?.Updatepos(GrobalVariable.Play_Time);
        }
    }

    [Fact]
    public void The_fun_modes_follower_first_clicks_on_the_second_beat()
    {
        var model = Song(3, 4);
        f.Layout(model);
        Song_Info.Original_Tempo = Song_Info.Changed_Tempo = 120;
        GrobalVariable.Play_State = PlayType.Playing;
        var metronome = ScoreTemplates.FunModeMetronome().Build();
        metronome.Transform.SetParent(f.Parent.Transform);
        metronome.AddComponent(new FunRun { Follower = metronome.GetComponent<MetronomeAudioPlay>() });

        Play(3);

        // Beats 1, 2, 3 of bar 1 click, the first beat of bar 2 is the first accent: beat 0 was silent.
        AssertOnsets([(0, false), (500, false), (1000, false), (1500, true), (2000, false)], Heard());
    }

    /// <summary>
    /// Runs frames in real time with two stalls of the main thread (frames and audio pulls both
    /// wait) while the device goes on and runs dry, or with the pulls alone held back.
    /// </summary>
    void PlayWithStalls(CaptureBackend dev, double seconds, bool pullsOnly)
    {
        double real = 0;
        dev.Now = () => real;
        int i = 0;
        while (real < seconds)
        {
            float dt = Frames[i % Frames.Length];
            double stall = i == 260 ? 0.15 : i == 420 ? 0.4 : 0;
            i++;
            if (stall > 0 && pullsOnly)
            {
                // The frames go on while nothing is pulled.
                for (double held = 0; held < stall; held += 1 / 60.0)
                {
                    real += 1 / 60.0;
                    f.Host.Step(1, 1 / 60f);
                }
                continue;
            }
            if (stall > 0) dt = (float)stall;
            real += dt;
            f.Host.Step(1, dt);
            dev.Update(dt);
        }
    }

    public static TheoryData<int, bool> StallCases()
    {
        var cases = new TheoryData<int, bool>();
        foreach (var bpm in new[] { 60, 90, 120, 135, 180, 240 })
        {
            cases.Add(bpm, false);
            cases.Add(bpm, true);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(StallCases))]
    public void Through_stalls_every_click_sounds_and_the_late_one_alone_leaves_the_grid(int bpm, bool pullsOnly)
    {
        var dev = new CaptureBackend { Underruns = true };
        var sound = new AudioSystem(dev);
        AudioManager.Output = sound;
        f.Scene.Resources.AddLoader<AudioClip>(path =>
        {
            var file = Path.Combine(AppResources.Folder, path + ".wav");
            return File.Exists(file) ? sound.LoadClip(file) : null;
        });
        float ratio = bpm / 120f;
        const int bars = 6;
        Song_Info.Original_Tempo = 120;
        ScoreViewer.Show(f.Scene, Song(bars, 4), new ScoreViewOptions("song.mid", 1, Play: true));
        Song_Info.Original_Tempo = 120;
        Song_Info.Changed_Tempo = bpm;
        double songSeconds = (2000 + 110 + 500.0 * (bars * 4 - 1)) / 1000 / ratio;
        PlayWithStalls(dev, songSeconds + 1.5, pullsOnly);

        // Count-in beats and the run's accent at its end; the run's clock starts again at −110 ms
        // on the fixed step that passed the end of the count-in.
        var grid = new List<double>();
        for (int j = 0; j <= 4; j++) grid.Add(j * 500 / ratio);
        double restart = 20 * Math.Ceiling(2000 / (20 * ratio) - 1e-9);
        for (int k = 1; k < bars * 4; k++) grid.Add(restart + (110 + 500.0 * k) / ratio);
        var onsets = dev.Onsets;
        Assert.True(onsets.Count == grid.Count, $"{onsets.Count} clicks heard where {grid.Count} beats were due: " +
            string.Join(", ", onsets.Select(o => $"{(o - onsets[0]) * 1000.0 / AudioFormat.SampleRate:0.#}")));
        long first = onsets[0];
        int late = 0;
        bool lastLate = false;
        for (int k = 0; k < grid.Count; k++)
        {
            double want = grid[k] * AudioFormat.SampleRate / 1000.0, got = onsets[k] - first;
            if (Math.Abs(got - want) <= 1)
            {
                lastLate = false;
                continue;
            }
            // Off the grid only as a click whose frame had gone by: it sounds at once, and not twice running.
            Assert.True(got > want && got - want < 0.5 * AudioFormat.SampleRate && !lastLate,
                $"click {k} at frame {got}, its beat at {want:0.#}");
            late++;
            lastLate = true;
        }
        Assert.True(late <= 2, $"{late} clicks left the grid");
    }

    [Fact]
    public void A_click_due_while_its_voices_wait_for_their_frames_takes_a_spare_voice_and_every_one_sounds()
    {
        var clip = CaptureBackend.Clicks(1, 0.06f);
        var voices = new AudioSource?[] { audio.CreateSource(), audio.CreateSource(), audio.CreateSource() };
        foreach (var v in voices) v!.Clip = clip;
        var picked = new List<AudioSource>();
        for (int i = 0; i < 4; i++)
        {
            var normal = BeatClicks.Pick(voices, false)!;
            normal.PlayScheduled(10_000 + i * 10_000);
            picked.Add(normal);
        }
        var accent = BeatClicks.Pick(voices, true)!;
        accent.PlayScheduled(60_000);
        var nextAccent = BeatClicks.Pick(voices, true)!;
        nextAccent.PlayScheduled(70_000);

        Assert.Equal([voices[1], voices[2]], picked.Take(2));
        Assert.Equal(4, picked.Distinct().Count());
        Assert.Same(voices[0], accent);
        Assert.NotSame(accent, nextAccent);
        audio.Update(2f);
        // The burst starts on a zero crossing: it is heard from the frame after.
        Assert.Equal([10_001L, 20_001, 30_001, 40_001, 60_001, 70_001], device.Onsets);
    }
}
