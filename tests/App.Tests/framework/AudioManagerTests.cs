/*
 * Drives the audio manager through a started app harness and checks what its one background source
 * does on play, replay, pause and resume. The constructor registers a clip loader before the app
 * starts, and that loader records each requested path in `loads`, so tests can count lookups.
 * xUnit builds a new instance per test, which gives each one its own harness and an empty list.
 */
using DrumPractice.App.Framework;
using DrumPractice.Engine.Audio;

namespace DrumPractice.App.Tests.Framework;

[Collection(GlobalStateCollection.Name)]
public sealed class AudioManagerTests : IDisposable
{
    readonly AppHarness app = new AppHarness();
    readonly List<string> loads = new();

    public AudioManagerTests()
    {
        // The path is recorded before the result is decided, so failed lookups count too. Names
        // ending in "missing" yield null, others an all-zero clip.
        app.Scene.Resources.AddLoader<AudioClip>(path =>
        {
            loads.Add(path);
            return path.EndsWith("missing") ? null : new AudioClip(path, new float[2 * 44100]);
        });
        app.Start();
    }

    public void Dispose() => app.Dispose();

    AudioSource Source => AudioManager.Instance!.bgMgr!;

    [Fact]
    public void A_second_click_restarts_the_sound_from_the_beginning()
    {
        AudioManager.Instance!.Playbgm("_click", false, 1);
        Source.Time = 0.3f;

        AudioManager.Instance.Playbgm("_click", false, 1);

        Assert.True(Source.IsPlaying);
        Assert.Equal(0f, Source.Time);
        // One entry after two plays shows that the second click reused the loaded clip.
        Assert.Equal(["AndioClips/_click"], loads);
    }

    [Fact]
    public void A_new_sound_cuts_the_one_before_on_the_one_source()
    {
        AudioManager.Instance!.Playbgm("link", false, 1);
        Source.Time = 0.2f;

        AudioManager.Instance.Playbgm("Duan", true, 0.5f);

        Assert.Equal("AndioClips/Duan", Source.Clip!.Name);
        Assert.Equal(0f, Source.Time);
        Assert.True(Source.Loop);
        Assert.Equal(0.5f, Source.Volume);
    }

    [Fact]
    public void A_missing_sound_is_looked_for_once_and_stays_silent()
    {
        AudioManager.Instance!.Playbgm("missing", false, 1);
        AudioManager.Instance.Playbgm("missing", false, 1);

        Assert.False(Source.IsPlaying);
        Assert.Equal(["AndioClips/missing"], loads);
        // The name stays as a key after the failed load, and the second call did not reach the
        // loader.
        Assert.True(AudioManager.Instance.aclist.ContainsKey("missing"));
    }

    [Theory]
    [InlineData(true, "", "action")]
    [InlineData(false, "", "nospeak")]
    [InlineData(true, "wait", "")]
    public void A_resumed_sound_with_a_follow_up_ends_in_the_follow_up_of_its_rest(bool withAction, string callback, string expected)
    {
        var calls = new List<string>();
        Action<string>? action = withAction ? _ => calls.Add("action") : null;
        var manager = AudioManager.Instance!;
        // Both delegates are passed in the first row, yet just the action may run. The "wait" row
        // expects neither.
        manager.Play("voice", null, false, callback, action, _ => calls.Add("nospeak"));

        Assert.False(manager.Pause());
        Assert.True(manager.Pause());
        app.Host.Step(90);

        Assert.Equal(expected, string.Join(",", calls));
    }

    [Fact]
    public void Pausing_and_resuming_the_sound()
    {
        AudioManager.Instance!.Playbgm("_click", false, 1);

        // The call toggles: false means now paused, true means playing again.
        Assert.False(AudioManager.Instance.Pausebgm());
        Assert.False(Source.IsPlaying);
        Assert.True(AudioManager.Instance.Pausebgm());
        Assert.True(Source.IsPlaying);
    }
}
