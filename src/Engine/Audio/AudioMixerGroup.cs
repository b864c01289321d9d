namespace DrumPractice.Engine.Audio;

/// <summary>
/// A bus that sources play into: its volume, and a pitch shifter that changes
/// pitch without changing speed (a source sped up by its pitch can be shifted
/// back down here, so a recording plays faster at its own pitch).
/// </summary>
public sealed class AudioMixerGroup
{
    readonly IPitchStage _shifter;
    float _volume = 1f, _playbackRate = 1f;
    internal float[] Bus = [];

    internal AudioMixerGroup(string name, bool simpleShifter = false)
    {
        Name = name;
        _shifter = simpleShifter ? new DelayLinePitchShifter() : PitchStages.Create();
    }

    public string Name { get; }
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>1 leaves the pitch alone, 2 an octave up, 0.5 an octave down; covers the inverse of every source pitch.</summary>
    public float PitchShift
    {
        get => _shifter.Ratio;
        set => _shifter.Ratio = Math.Clamp(value, AudioSource.MinPitch, AudioSource.MaxPitch);
    }

    /// <summary>
    /// A factor on the rate of every source playing into this group: each steps through its clip
    /// at its own pitch times this, so the group's speed and pitch change together.
    /// </summary>
    public float PlaybackRate
    {
        get => _playbackRate;
        set => _playbackRate = Math.Clamp(value, AudioSource.MinPitch, AudioSource.MaxPitch);
    }

    /// <summary>Seconds by which the pitch stage delays what plays through this group.</summary>
    public double Latency => _shifter.LatencyFrames / (double)AudioFormat.SampleRate;

    /// <summary>The pitch stage in use: "SoundTouch", or "delay line" when that library did not load.</summary>
    public string PitchStageName => _shifter is SoundTouchStage ? "SoundTouch" : "delay line";

    internal void Process(Span<float> stereo)
    {
        _shifter.Process(stereo);
        if (_volume < 1f)
            for (int i = 0; i < stereo.Length; i++) stereo[i] *= _volume;
    }
}
