namespace DrumPractice.Engine.Audio;

/// <summary>
/// A bus that sources play into: its volume, and a pitch shifter that changes
/// pitch without changing speed (a source sped up by its pitch can be shifted
/// back down here, so a recording plays faster at its own pitch).
/// </summary>
public sealed class AudioMixerGroup
{
    readonly PitchShifter _shifter = new();
    float _volume = 1f;
    internal float[] Bus = [];

    internal AudioMixerGroup(string name) => Name = name;

    public string Name { get; }
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>1 leaves the pitch alone, 2 an octave up, 0.5 an octave down.</summary>
    public float PitchShift
    {
        get => _shifter.Ratio;
        set => _shifter.Ratio = Math.Clamp(value, 0.25f, 4f);
    }

    internal void Process(Span<float> stereo)
    {
        _shifter.Process(stereo);
        if (_volume < 1f)
            for (int i = 0; i < stereo.Length; i++) stereo[i] *= _volume;
    }
}

/// <summary>
/// Pitch shifting with two taps sweeping a short delay line half a window apart,
/// cross-faded by a sine window: the classic delay-line shifter, cheap and
/// steady enough for a backing recording.
/// </summary>
internal sealed class PitchShifter
{
    const int Window = 2048; // about 46 ms at 44.1 kHz
    readonly float[] _left = new float[Window], _right = new float[Window];
    int _write;
    double _delay = Window / 2.0;

    public float Ratio { get; set; } = 1f;

    public void Process(Span<float> stereo)
    {
        float ratio = Ratio;
        int frames = stereo.Length / 2;
        double step = 1.0 - ratio;
        for (int i = 0; i < frames; i++)
        {
            _left[_write] = stereo[2 * i];
            _right[_write] = stereo[2 * i + 1];
            if (ratio == 1f)
            {
                // Plain pass-through: two fixed taps would comb-filter the sound.
                _write = (_write + 1) % Window;
                continue;
            }
            double d1 = _delay, d2 = (_delay + Window / 2.0) % Window;
            float w1 = (float)Math.Sin(Math.PI * d1 / Window), w2 = (float)Math.Sin(Math.PI * d2 / Window);
            stereo[2 * i] = Tap(_left, d1) * w1 + Tap(_left, d2) * w2;
            stereo[2 * i + 1] = Tap(_right, d1) * w1 + Tap(_right, d2) * w2;
            _delay += step;
            if (_delay >= Window) _delay -= Window;
            else if (_delay < 0) _delay += Window;
            _write = (_write + 1) % Window;
        }
    }

    float Tap(float[] line, double delay)
    {
        double pos = _write - delay;
        if (pos < 0) pos += Window;
        int a = (int)pos;
        float t = (float)(pos - a);
        int b = (a + 1) % Window;
        return line[a % Window] + (line[b] - line[a % Window]) * t;
    }
}
