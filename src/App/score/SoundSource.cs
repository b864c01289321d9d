using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;

namespace DrumPractice.App.Score;

/// <summary>A sound source on a template: a voice of the app's sound output holding one clip from the resources.</summary>
public sealed class SoundSource : Component
{
    public string ClipPath = "";
    AudioSource? _source;

    /// <summary>The voice; made on first use, silent (unmixed) when the app has no sound output.</summary>
    public AudioSource Source
    {
        get
        {
            if (_source != null) return _source;
            _source = AudioManager.Output?.CreateSource() ?? new AudioSource();
            if (ClipPath.Length > 0 && SceneObject.Scene is { } scene) _source.Clip = scene.Resources.Load<AudioClip>(ClipPath);
            return _source;
        }
    }

    protected override void Awake() => _ = Source;

    protected override void OnDestroy()
    {
        if (_source == null) return;
        BeatClicks.Release(_source);
        AudioManager.Output?.Mixer.Remove(_source);
    }
}
