namespace DrumPractice.Engine.Audio;

/// <summary>Sums every source's voice and every connected stream into the one output.</summary>
public sealed class AudioMixer : IPcmSource
{
    readonly List<AudioSource> _sources = new();
    readonly List<IPcmSource> _streams = new();
    float _masterVolume = 1f;

    public float MasterVolume { get => _masterVolume; set => _masterVolume = Math.Clamp(value, 0f, 1f); }

    public AudioSource CreateSource()
    {
        var source = new AudioSource();
        _sources.Add(source);
        return source;
    }

    public void Remove(AudioSource source) => _sources.Remove(source);

    public void Add(IPcmSource stream)
    {
        if (!_streams.Contains(stream)) _streams.Add(stream);
    }

    public void Remove(IPcmSource stream) => _streams.Remove(stream);

    public void MixInto(Span<float> stereo)
    {
        for (int i = 0; i < _sources.Count; i++) _sources[i].MixInto(stereo);
        for (int i = 0; i < _streams.Count; i++) _streams[i].MixInto(stereo);
        if (_masterVolume < 1f)
            for (int i = 0; i < stereo.Length; i++) stereo[i] *= _masterVolume;
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }
}
