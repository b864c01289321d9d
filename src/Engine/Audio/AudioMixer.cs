namespace DrumPractice.Engine.Audio;

/// <summary>
/// Sums every source's voice and every connected stream into the one output.
/// Sources may play into a group first; a group's pitch and volume can be set by
/// name through an exposed parameter (<see cref="Expose"/>, <see cref="SetFloat"/>).
/// </summary>
public sealed class AudioMixer : IPcmSource
{
    readonly List<AudioSource> _sources = new();
    readonly List<IPcmSource> _streams = new();
    readonly List<AudioMixerGroup> _groups = new();
    readonly Dictionary<string, (Func<float> get, Action<float> set)> _exposed = new(StringComparer.Ordinal);
    float _masterVolume = 1f;

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>
    /// The audio clock: output frames mixed so far. A voice started with
    /// <see cref="AudioSource.PlayScheduled"/> at a later frame begins exactly there.
    /// </summary>
    public long FramesMixed { get; private set; }

    /// <summary>The group of that name, made on first use; <paramref name="simpleShifter"/> makes its pitch stage the delay line.</summary>
    public AudioMixerGroup Group(string name, bool simpleShifter = false)
    {
        foreach (var g in _groups)
            if (g.Name == name) return g;
        var group = new AudioMixerGroup(name, simpleShifter);
        _groups.Add(group);
        return group;
    }

    /// <summary>Names a group's pitch shift, volume or playback rate so screens can set it by that name.</summary>
    public void Expose(string parameter, AudioMixerGroup group, MixerParameter what)
    {
        _exposed[parameter] = what switch
        {
            MixerParameter.PitchShift => (() => group.PitchShift, v => group.PitchShift = v),
            MixerParameter.PlaybackRate => (() => group.PlaybackRate, v => group.PlaybackRate = v),
            _ => (() => group.Volume, v => group.Volume = v),
        };
    }

    /// <summary>Sets an exposed parameter; false when no parameter has that name.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!_exposed.TryGetValue(parameter, out var p)) return false;
        p.set(value);
        return true;
    }

    public bool GetFloat(string parameter, out float value)
    {
        value = 0;
        if (!_exposed.TryGetValue(parameter, out var p)) return false;
        value = p.get();
        return true;
    }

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

    /// <summary>
    /// Frames the output lost to silence: the clock counts them and what was sounding moves on by
    /// as much, as if heard; a voice scheduled among them starts with the next block.
    /// </summary>
    public void SkipFrames(long frames)
    {
        if (frames <= 0) return;
        for (int i = 0; i < _sources.Count; i++) _sources[i].Skip(frames);
        for (int i = 0; i < _streams.Count; i++) _streams[i].SkipFrames(frames);
        FramesMixed += frames;
    }

    public void MixInto(Span<float> stereo)
    {
        for (int g = 0; g < _groups.Count; g++)
        {
            var group = _groups[g];
            if (group.Bus.Length < stereo.Length) group.Bus = new float[stereo.Length];
            var bus = group.Bus.AsSpan(0, stereo.Length);
            bus.Clear();
            for (int i = 0; i < _sources.Count; i++)
                if (_sources[i].OutputGroup == group) _sources[i].MixInto(bus, FramesMixed);
            group.Process(bus);
            for (int i = 0; i < stereo.Length; i++) stereo[i] += bus[i];
        }
        for (int i = 0; i < _sources.Count; i++)
            if (_sources[i].OutputGroup == null) _sources[i].MixInto(stereo, FramesMixed);
        for (int i = 0; i < _streams.Count; i++) _streams[i].MixInto(stereo);
        if (_masterVolume < 1f)
            for (int i = 0; i < stereo.Length; i++) stereo[i] *= _masterVolume;
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
        FramesMixed += stereo.Length / AudioFormat.Channels;
    }
}

public enum MixerParameter { PitchShift, Volume, PlaybackRate }
