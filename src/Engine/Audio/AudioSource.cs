namespace DrumPractice.Engine.Audio;

/// <summary>
/// One voice playing one clip at a time, with volume, pitch, loop and a
/// position that can be read and set. Playing again restarts the voice.
/// </summary>
public sealed class AudioSource
{
    double _cursor; // in frames of the clip
    long _startFrame = -1; // output frame a scheduled start waits for; -1 when none
    float _volume = 1f, _pitch = 1f, _rateTrim = 1f;
    public const float MinPitch = 1f / 64, MaxPitch = 64f;

    public AudioClip? Clip { get; set; }
    /// <summary>The mixer group this voice plays into; straight to the output when null.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback rate; 2 plays an octave up and twice as fast.</summary>
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, MinPitch, MaxPitch); }
    /// <summary>A small factor on the rate, apart from <see cref="Pitch"/>, by which a follower keeps the voice on a clock.</summary>
    public float RateTrim { get => _rateTrim; set => _rateTrim = Math.Clamp(value, 0.9f, 1.1f); }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    public float Time
    {
        get => (float)(_cursor / AudioFormat.SampleRate);
        set => _cursor = Math.Clamp(value, 0, Clip?.Length ?? 0) * AudioFormat.SampleRate;
    }

    public void Play()
    {
        if (Clip == null) return;
        _cursor = 0;
        _startFrame = -1;
        IsPlaying = true;
        IsPaused = false;
    }

    /// <summary>
    /// Starts the clip from its beginning on output frame <paramref name="frame"/> of the mixer's
    /// audio clock (<see cref="AudioMixer.FramesMixed"/>); a frame already mixed starts it with
    /// the next block. The voice counts as playing from now; <see cref="Stop"/> cancels it.
    /// </summary>
    public void PlayScheduled(long frame)
    {
        if (Clip == null) return;
        _cursor = 0;
        _startFrame = Math.Max(0, frame);
        IsPlaying = true;
        IsPaused = false;
    }

    /// <summary>The output frame a scheduled start waits for, or -1.</summary>
    public long ScheduledFrame => _startFrame;

    public void Play(AudioClip clip)
    {
        Clip = clip;
        Play();
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        _cursor = 0;
        _startFrame = -1;
    }

    /// <summary>Moves a sounding voice on by frames the output lost; a voice waiting for its frame keeps waiting.</summary>
    internal void Skip(long frames)
    {
        var clip = Clip;
        if (!IsPlaying || clip == null || clip.Frames == 0 || _startFrame >= 0 || frames <= 0) return;
        double cursor = _cursor + frames * (double)_pitch * _rateTrim * (OutputGroup?.PlaybackRate ?? 1f);
        if (cursor >= clip.Frames)
        {
            if (Loop) cursor %= clip.Frames;
            else
            {
                IsPlaying = false;
                cursor = 0;
            }
        }
        _cursor = cursor;
    }

    internal void MixInto(Span<float> stereo) => MixInto(stereo, -1);

    /// <summary>Mixes the next block, which begins at output frame <paramref name="firstFrame"/> (-1: unknown, no schedule waits).</summary>
    internal void MixInto(Span<float> stereo, long firstFrame)
    {
        var clip = Clip;
        if (!IsPlaying || clip == null || clip.Frames == 0) return;
        if (_startFrame >= 0 && firstFrame >= 0)
        {
            long wait = _startFrame - firstFrame;
            if (wait >= stereo.Length / 2) return;
            _startFrame = -1;
            if (wait > 0) stereo = stereo[(int)(wait * 2)..];
        }
        var samples = clip.Samples;
        int frames = clip.Frames;
        float gain = Mute ? 0f : _volume;
        double step = (double)_pitch * _rateTrim * (OutputGroup?.PlaybackRate ?? 1f);
        double cursor = _cursor;
        int outFrames = stereo.Length / 2;
        for (int i = 0; i < outFrames; i++)
        {
            if (cursor >= frames)
            {
                if (!Loop) { IsPlaying = false; cursor = 0; break; }
                cursor -= frames;
            }
            int a = (int)cursor;
            int b = a + 1 < frames ? a + 1 : (Loop ? 0 : a);
            float t = (float)(cursor - a);
            stereo[2 * i] += gain * (samples[2 * a] + (samples[2 * b] - samples[2 * a]) * t);
            stereo[2 * i + 1] += gain * (samples[2 * a + 1] + (samples[2 * b + 1] - samples[2 * a + 1]) * t);
            cursor += step;
        }
        _cursor = cursor;
    }
}
