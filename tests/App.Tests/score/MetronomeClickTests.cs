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
}
