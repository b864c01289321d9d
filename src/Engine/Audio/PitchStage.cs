using System.Runtime.InteropServices;

namespace DrumPractice.Engine.Audio;

/// <summary>
/// A mixer group's pitch shifter: changes the pitch of what plays through it by a ratio without
/// changing its speed, streaming block by block, and says how far its output lags its input.
/// </summary>
internal interface IPitchStage : IDisposable
{
    float Ratio { get; set; }
    void Process(Span<float> stereo);
    /// <summary>Frames between a frame going in and its coming out, at the current ratio.</summary>
    int LatencyFrames { get; }
}

internal static class PitchStages
{
    static bool? soundTouchLoads;

    /// <summary>Makes the SoundTouch stage; tests put a failing one here to see the fallback.</summary>
    internal static Func<IPitchStage> MakeSoundTouch = () => new SoundTouchStage();

    /// <summary>Forgets whether the library loaded, so the next group tries again.</summary>
    internal static void Retry() => soundTouchLoads = null;

    /// <summary>SoundTouch when its library loads; else the delay-line shifter, after one warning naming the package.</summary>
    public static IPitchStage Create()
    {
        if (soundTouchLoads != false)
        {
            try
            {
                var stage = MakeSoundTouch();
                soundTouchLoads = true;
                return stage;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                soundTouchLoads = false;
                Log.Warning($"The pitch stage library {SoundTouchStage.Library} does not load (Debian package libsoundtouch1): " +
                            "recordings at another tempo use a simpler pitch shifter whose drum onsets wander.");
            }
        }
        return new DelayLinePitchShifter();
    }
}

/// <summary>
/// SoundTouch (libsoundtouch1, LGPL-2.1+) through its C interface: the recording sped up by its
/// source's rate is shifted back to its own pitch with time-domain stretching, which keeps drum
/// onsets where they were. The stage holds back what SoundTouch has not yet given out, starting
/// with silence, so every block comes out whole; at ratio 1 it steps aside.
/// </summary>
internal sealed unsafe class SoundTouchStage : IPitchStage
{
    public const string Library = "libSoundTouchDll.so.1";

    [DllImport(Library)] static extern IntPtr soundtouch_createInstance();
    [DllImport(Library)] static extern void soundtouch_destroyInstance(IntPtr h);
    [DllImport(Library)] static extern void soundtouch_setPitch(IntPtr h, float newPitch);
    [DllImport(Library)] static extern void soundtouch_setChannels(IntPtr h, uint numChannels);
    [DllImport(Library)] static extern void soundtouch_setSampleRate(IntPtr h, uint srate);
    [DllImport(Library)] static extern int soundtouch_putSamples(IntPtr h, float* samples, uint numSamples);
    [DllImport(Library)] static extern uint soundtouch_receiveSamples(IntPtr h, float* outBuffer, uint maxSamples);
    [DllImport(Library)] static extern void soundtouch_clear(IntPtr h);
    [DllImport(Library)] static extern int soundtouch_setSetting(IntPtr h, int settingId, int value);
    [DllImport(Library)] static extern int soundtouch_getSetting(IntPtr h, int settingId);
    [DllImport(Library)] static extern uint soundtouch_numSamples(IntPtr h);
    [DllImport(Library)] static extern uint soundtouch_numUnprocessedSamples(IntPtr h);

    const int SettingUseQuickSeek = 2;
    const int SettingSequenceMs = 3;
    const int SettingSeekWindowMs = 4;
    const int SettingOverlapMs = 5;
    const int SettingInitialLatency = 8;

    IntPtr handle;
    float ratio = 1f;
    bool active;
    float[] held = new float[8192 * 2];
    int heldFrames;
    long framesIn, framesOut;

    public SoundTouchStage()
    {
        handle = soundtouch_createInstance();
        if (handle == IntPtr.Zero) throw new DllNotFoundException("SoundTouch made no instance");
        Configure(handle);
    }

    public float Ratio
    {
        get => ratio;
        set
        {
            if (value == ratio) return;
            ratio = value;
            if (ratio == 1f) active = false;
            else if (!active) Activate();
            else
            {
                Sequences(handle, ratio);
                soundtouch_setPitch(handle, ratio);
                initialLatency = soundtouch_getSetting(handle, SettingInitialLatency);
            }
        }
    }

    /// <summary>
    /// How far a sound's onset comes out behind its going in: the silence the stage put ahead of
    /// SoundTouch's first output, plus SoundTouch's own delay at this ratio as measured (see
    /// <see cref="Measured"/>). Until the first output, the silence the same measurement saw a
    /// fresh instance need stands in for the silence still to come.
    /// </summary>
    public int LatencyFrames => !active ? 0
        : Math.Max(0, (framesOut == 0 ? Math.Max(Measured(ratio).padding, (int)framesIn) : (int)(framesIn - framesOut)) + Measured(ratio).delay);



    int initialLatency;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<float, (int delay, int padding)> delays = new();

    /// <summary>
    /// SoundTouch's delay from input to output at a pitch ratio, measured once per ratio: clicks
    /// at many phases of its sequences go through a fresh instance with this stage's settings, and
    /// the delay is the mean of (output onset − input onset) in frames. Its sequences copy the input
    /// in overlapping pieces found by a search, so no formula gives this; it differs from what the
    /// instance holds back by tens of milliseconds away from ratio 1. With it, the silence this
    /// stage puts ahead of a fresh instance's first output, fed in blocks of a usual size.
    /// </summary>
    internal static (int delay, int padding) Measured(float ratio) => delays.GetOrAdd(ratio, Measure);

    const int ProbeClicks = 24, ProbeSpacing = 8820 + 97, ProbeBlock = 1024;
    const float ProbeLevel = 0.02f;

    static (int delay, int padding) Measure(float ratio)
    {
        IntPtr h = soundtouch_createInstance();
        if (h == IntPtr.Zero) return (0, 0);
        try
        {
            Configure(h, ratio);
            soundtouch_setPitch(h, ratio);
            int frames = ProbeClicks * ProbeSpacing + AudioFormat.SampleRate / 2;
            var input = new float[frames * 2];
            // What the stage meets: a recording's click played faster by the inverse ratio.
            double hz = 2000 / ratio, decay = 0.005 * ratio;
            int length = (int)(0.03 * ratio * AudioFormat.SampleRate);
            for (int k = 0; k < ProbeClicks; k++)
                for (int i = 0; i < length; i++)
                {
                    double t = i / (double)AudioFormat.SampleRate;
                    input[2 * (k * ProbeSpacing + i)] = input[2 * (k * ProbeSpacing + i) + 1] = (float)(0.8 * Math.Exp(-t / decay) * Math.Sin(2 * Math.PI * hz * t));
                }
            var output = new List<float>(frames);
            var buffer = new float[8192 * 2];
            long held = 0;
            int padding = 0;
            for (int at = 0; at < frames; at += ProbeBlock)
            {
                int n = Math.Min(ProbeBlock, frames - at);
                fixed (float* p = &input[2 * at]) soundtouch_putSamples(h, p, (uint)n);
                uint got;
                do
                {
                    fixed (float* o = buffer) got = soundtouch_receiveSamples(h, o, (uint)(buffer.Length / 2));
                    for (int i = 0; i < got; i++) output.Add(buffer[2 * i]);
                    held += got;
                }
                while (got > 0);
                // As the stage gives out whole blocks: silence for what is still missing.
                int silent = (int)Math.Max(0, n - held);
                padding += silent;
                held -= n - silent;
            }
            var onsets = new List<int>();
            long quiet = long.MaxValue / 2;
            for (int i = 0; i < output.Count; i++)
            {
                float x = Math.Abs(output[i]);
                if (x < ProbeLevel / 2) quiet++;
                else if (x >= ProbeLevel)
                {
                    if (quiet > AudioFormat.SampleRate / 20) onsets.Add(i);
                    quiet = 0;
                }
            }
            // Each click against the first onset from a little before it (SoundTouch may come out a
            // shade early): a slowed stretch repeats pieces, so echoes follow the first.
            double sum = 0;
            int count = 0, next = 0;
            for (int k = 0; k < ProbeClicks; k++)
            {
                int at = k * ProbeSpacing, from = at - ProbeSpacing / 4;
                while (next < onsets.Count && onsets[next] < from) next++;
                if (next == onsets.Count || onsets[next] >= from + ProbeSpacing) continue;
                sum += onsets[next] - at;
                count++;
            }
            return (count == 0 ? 0 : (int)Math.Round(sum / count), padding);
        }
        finally
        {
            soundtouch_destroyInstance(h);
        }
    }

    static void Configure(IntPtr h, float ratio = 1f)
    {
        soundtouch_setChannels(h, AudioFormat.Channels);
        soundtouch_setSampleRate(h, AudioFormat.SampleRate);
        soundtouch_setSetting(h, SettingUseQuickSeek, 1);
        Sequences(h, ratio);
    }

    /// <summary>
    /// Short sequences keep drum hits crisp. Shifting down a recording played fast skips more of it
    /// between sequences the faster it plays, so a hit lands up to a sequence late: the sequences
    /// shorten as the ratio falls, trading some smoothness of held notes for hits on time.
    /// </summary>
    static void Sequences(IntPtr h, float ratio)
    {
        var (sequence, seek, overlap) = ratio >= 1 / 1.6f ? (30, 12, 8) : ratio >= 1 / 2.3f ? (16, 6, 5) : ratio >= 1 / 2.6f ? (10, 3, 3) : (8, 2, 2);
        soundtouch_setSetting(h, SettingSequenceMs, sequence);
        soundtouch_setSetting(h, SettingSeekWindowMs, seek);
        soundtouch_setSetting(h, SettingOverlapMs, overlap);
    }

    public void Process(Span<float> stereo)
    {
        if (!active)
        {
            if (ratio == 1f) return;
            Activate();
        }
        int frames = stereo.Length / 2;
        fixed (float* input = stereo) soundtouch_putSamples(handle, input, (uint)frames);
        framesIn += frames;
        while (true)
        {
            if (held.Length - heldFrames * 2 < 4096 * 2) Array.Resize(ref held, held.Length * 2);
            uint got;
            fixed (float* output = &held[heldFrames * 2])
                got = soundtouch_receiveSamples(handle, output, (uint)((held.Length / 2) - heldFrames));
            if (got == 0) break;
            heldFrames += (int)got;
        }
        // Short of a whole block (at the start), the missing part is silence ahead of what came out.
        int silent = Math.Max(0, frames - heldFrames), taken = frames - silent;
        stereo[..(silent * 2)].Clear();
        held.AsSpan(0, taken * 2).CopyTo(stereo[(silent * 2)..]);
        held.AsSpan(taken * 2, (heldFrames - taken) * 2).CopyTo(held);
        heldFrames -= taken;
        framesOut += taken;
    }

    /// <summary>Starts shifting from an empty pipeline, so its latency is known from the first block.</summary>
    void Activate()
    {
        soundtouch_clear(handle);
        Sequences(handle, ratio);
        soundtouch_setPitch(handle, ratio);
        initialLatency = soundtouch_getSetting(handle, SettingInitialLatency);
        heldFrames = 0;
        framesIn = framesOut = 0;
        active = true;
    }

    public void Dispose()
    {
        if (handle == IntPtr.Zero) return;
        soundtouch_destroyInstance(handle);
        handle = IntPtr.Zero;
    }

    ~SoundTouchStage() => Dispose();
}

/// <summary>
/// The fallback shifter: two taps sweeping a short delay line half a window apart, cross-faded by
/// a sine window. Cheap, but drum onsets wander by up to half the window.
/// </summary>
internal sealed class DelayLinePitchShifter : IPitchStage
{
    const int Window = 2048; // about 46 ms at 44.1 kHz
    readonly float[] _left = new float[Window], _right = new float[Window];
    int _write;
    double _delay = Window / 2.0;

    public float Ratio { get; set; } = 1f;

    /// <summary>The taps sit half a window back on average.</summary>
    public int LatencyFrames => Ratio == 1f ? 0 : Window / 2;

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

    public void Dispose() { }
}
