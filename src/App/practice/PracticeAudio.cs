using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;

namespace DrumPractice.App.Practice;

/// <summary>
/// The mixer asset "AudioMixer" of the practice screens: the app's one mixer, with the group
/// "Accompaniment" that a page's "Audio Source" plays into and that group's pitch stage exposed
/// as "Pitch", and the fun mode's group "Master" with its rate and shift. Without a sound
/// output (headless) it is a mixer of its own that nothing hears.
/// </summary>
public static class PracticeAudio
{
    public const string MixerPath = "AudioMixer";
    public const string AccompanimentGroup = "Accompaniment";
    public const string PitchParameter = "Pitch";

    public static void Register(Scene scene)
    {
        AudioMixer? detached = null;
        scene.Resources.AddLoader<AudioMixer>(path =>
        {
            if (path != MixerPath) return null;
            var mixer = AudioManager.Output?.Mixer ?? (detached ??= new AudioMixer());
            mixer.Expose(PitchParameter, mixer.Group(AccompanimentGroup), MixerParameter.PitchShift);
            // The fun mode's own group: its rate speeds the recording up, its shifter takes the pitch back.
            var master = mixer.Group(FunModeGame.MasterGroup);
            mixer.Expose(FunModeGame.MasterPitchParameter, master, MixerParameter.PlaybackRate);
            mixer.Expose(FunModeGame.PitchShifterParameter, master, MixerParameter.PitchShift);
            return mixer;
        });
    }
}

/// <summary>
/// The "Audio Source" of a practice page: one voice of the app's mixer, playing into the
/// accompaniment group. Hiding the page stops it, so no recording plays on under the next page.
/// </summary>
public sealed class AccompanimentSource : Component
{
    AudioSource? source;

    public AudioSource Source => source ??= Make();

    /// <summary>The clip it plays: the loaded recording, or none.</summary>
    public AudioClip? clip
    {
        get => Source.Clip;
        set
        {
            if (value != Source.Clip) Source.Stop();
            Source.Clip = value;
        }
    }

    AudioSource Make()
    {
        var made = AudioManager.Output?.CreateSource() ?? new AudioSource();
        made.OutputGroup = Scene.Resources.Load<AudioMixer>(PracticeAudio.MixerPath)?.Group(PracticeAudio.AccompanimentGroup);
        return made;
    }

    protected override void Awake() => _ = Source;

    protected override void OnDisable() => source?.Stop();

    protected override void OnDestroy()
    {
        if (source != null) AudioManager.Output?.Mixer.Remove(source);
    }
}
