using DrumPractice.App.Framework;
using DrumPractice.App.Practice;
using DrumPractice.Engine.Audio;
using DrumPractice.Engine.RaylibBackend;

namespace DrumPractice.App.Tests.MetronomePage;

/// <summary>
/// The metronome's clicks as the device plays them, offline: the real mixer pulled by each
/// frame's length, frames of uneven length (30 to 144 a second, seeded) and one stall of a
/// quarter second. Every click lies on the grid of its tempo counted from the first, within
/// a sample, with the accent on every bar's first beat.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class MetronomeClickGridTests : IDisposable
{
    readonly MetronomeApp f = new();

    public void Dispose() => f.Dispose();

    MetronomeUI M => f.Metronome;

    /// <summary>Uneven frames for that long, with a 0.25 s stall after <paramref name="stallAfter"/> seconds.</summary>
    void RunUneven(double seconds, int seed, double stallAfter = 5)
    {
        var random = new Random(seed);
        bool stalled = false;
        for (double t = 0; t < seconds;)
        {
            float dt = 1f / random.Next(30, 145);
            if (!stalled && t >= stallAfter) { dt = 0.25f; stalled = true; }
            f.Step(dt);
            t += dt;
        }
    }

    void SetTempo(int tempo)
    {
        while (M.currentTempo != tempo) M.OnAddBtnClickOn();
    }

    /// <summary>Asserts the onsets from <paramref name="from"/> on lie at onset[from] + round(k × beat) within a sample.</summary>
    void AssertOnGrid(int from, int to, int tempo)
    {
        var onsets = f.Device.Onsets;
        double beat = 60.0 / tempo * AudioFormat.SampleRate;
        for (int k = 0; from + k < to; k++)
        {
            long expected = onsets[from] + (long)Math.Round(k * beat);
            Assert.True(Math.Abs(onsets[from + k] - expected) <= 1, $"click {from + k} at {onsets[from + k]}, its beat at {expected} ({tempo} bpm)");
        }
    }

    void AssertAccents(int from, int to, int beats, int firstBeat = 1)
    {
        for (int i = from; i < to; i++)
        {
            bool accent = (firstBeat - 1 + i - from) % beats == 0;
            Assert.True(accent == f.Device.IsAccent(f.Device.Onsets[i]), $"click {i}: accent {!accent}, expected {accent}");
        }
    }

    [Theory]
    [InlineData(140, 4, 1)]
    [InlineData(30, 3, 2)]
    [InlineData(330, 7, 3)]
    public void Three_minutes_of_clicks_lie_on_the_grid_within_a_sample(int tempo, int beats, int seed)
    {
        SetTempo(tempo);
        f.Send(UIEventNie.ChangeBeats_2 + (beats - 2));
        f.Click("PlayBtn");
        RunUneven(180, seed);

        int due = (int)(180 * tempo / 60.0);
        Assert.InRange(f.Device.Onsets.Count, due - 1, due + 1);
        AssertOnGrid(0, f.Device.Onsets.Count, tempo);
        AssertAccents(0, f.Device.Onsets.Count, beats);
    }

    [Fact]
    public void A_tempo_change_takes_effect_from_the_next_beat()
    {
        SetTempo(120);
        f.Click("PlayBtn");
        RunUneven(10.2, 4);
        int changed = f.Device.Onsets.Count;
        long last = f.Device.Onsets[^1];
        for (int i = 0; i < 60; i++) M.OnAddBtnClickOn();
        RunUneven(20, 5, stallAfter: 7);

        AssertOnGrid(0, changed, 120);
        // The first click after the change is one new beat after the last old one.
        Assert.InRange(f.Device.Onsets[changed] - last, 14700 - 1, 14700 + 1);
        AssertOnGrid(changed - 1, f.Device.Onsets.Count, 180);
    }

    [Fact]
    public void A_change_of_metre_moves_the_accent_from_the_next_beat()
    {
        SetTempo(200);
        f.Click("PlayBtn");
        RunUneven(6.1, 6, stallAfter: 2);
        int changed = f.Device.Onsets.Count;
        int beat = M.currentBeatNum;
        f.Send(UIEventNie.ChangeBeats_3);
        RunUneven(8, 7);

        AssertOnGrid(0, f.Device.Onsets.Count, 200);
        AssertAccents(0, changed, 4);
        // The beat after the change counts on from where it was, wrapping into the new bar.
        int next = beat + 1 > 3 ? 1 : beat + 1;
        AssertAccents(changed, f.Device.Onsets.Count, 3, next);
    }

    /// <summary>The real device, with what it is fed listened to on its way: onsets and their loudness.</summary>
    sealed class Tap(IAudioBackend device) : IAudioBackend, IPcmSource
    {
        IPcmSource? mixer;
        long frames, quiet = long.MaxValue / 2;
        public readonly List<(long frame, bool accent)> Onsets = new();

        public string Name => device.Name;
        public bool HasDevice => device.HasDevice;
        public IAudioDecoder Decoder => device.Decoder;
        public void Connect(IPcmSource source) { mixer = source; device.Connect(this); }
        public IMusicStream OpenMusic(string path) => device.OpenMusic(path);
        public void Update(float deltaTime) => device.Update(deltaTime);
        public void Dispose() => device.Dispose();

        public void MixInto(Span<float> stereo)
        {
            mixer?.MixInto(stereo);
            for (int i = 0; i < stereo.Length / 2; i++, frames++)
            {
                var x = Math.Abs(stereo[2 * i]);
                if (x < FramePullBackend.OnsetLevel / 2) quiet++;
                else if (x >= FramePullBackend.OnsetLevel)
                {
                    if (quiet > AudioFormat.SampleRate / 20) Onsets.Add((frames, x > 0.75f));
                    quiet = 0;
                }
            }
        }
    }

    [Fact]
    public void The_real_device_on_the_null_sink_plays_every_click()
    {
        var nullSink = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")?.Contains("asound-null") == true;
        var warnings = new List<string>();
        var device = RaylibAudio.Open(warnings.Add);
        if (!device.HasDevice)
        {
            device.Dispose();
            Assert.False(nullSink, "ALSA's null sink is configured, yet no device opened");
            return;
        }
        // The device is one per process: this test runs the app on it instead of the fixture's.
        f.Dispose();
        var tap = new Tap(device);
        using var audio = new AudioSystem(tap);
        using var app = new AppHarness();
        app.Start(audio);
        AppResources.AddLoaders(app.Scene, new Engine.RaylibBackend.RaylibImageDecoder(), audio);
        QaUIPage.ClosePage<App.Library.Protocol_UI>();
        QaUIPage.ShowPage<Metronome_UI>();
        app.Host.Step(1);
        var metronome = app.Page<Metronome_UI>()!.GetComponent<MetronomeUI>()!;
        while (metronome.currentTempo != 240) metronome.OnAddBtnClickOn();
        metronome.OnPlayBtnClickOn();
        // The null sink is not paced in real time; each frame refills what it took.
        for (int i = 0; i < 120; i++)
        {
            app.Host.Step(1, 1 / 60f);
            audio.Update(1 / 60f);
            Thread.Sleep(2);
        }
        metronome.OnPlayBtnClickOn();
        for (int i = 0; i < 30; i++) { audio.Update(1 / 60f); Thread.Sleep(2); }

        // Two seconds at 240: the first click and eight more, a bar of four each.
        Assert.InRange(tap.Onsets.Count, 8, 9);
        Assert.All(tap.Onsets.Select((o, i) => (o.accent, i)), o => Assert.Equal(o.i % 4 == 0, o.accent));
        AudioManager.Output = null;
    }
}
