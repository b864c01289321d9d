using DrumPractice.Engine.Audio;
using DrumPractice.Engine.RaylibBackend;

namespace DrumPractice.App.Tests.Practice;

/// <summary>
/// A sound device in a test: it plays at its own rate (a little fast, if asked), keeps a few
/// blocks queued ahead of its play head as a real output does, and records what it plays: the
/// left channel while <see cref="Recording"/> is set, and the onsets of clicks all along.
/// Frame i of the output is heard at i / (rate × speed) seconds of real time.
/// </summary>
public sealed class CaptureBackend(double deviceSpeed = 1.0, int blockFrames = 1024, int queuedBlocks = 2) : IAudioBackend
{
    readonly List<IPcmSource> sources = new();
    readonly float[] block = new float[blockFrames * 2];
    double realTime;
    long pulled, quietFrames = long.MaxValue / 2;

    /// <summary>The real time of the frame being run; without it the device counts the frames' lengths itself.</summary>
    public Func<double>? Now;
    public bool Recording;
    public readonly List<float> Left = new();
    /// <summary>Output frames at which a sound starts after at least 50 ms of silence.</summary>
    public readonly List<long> Onsets = new();
    public float OnsetLevel = 0.02f;
    /// <summary>
    /// A real device runs dry when it is not fed in time: it plays silence for the frames it
    /// missed and tells the sources so. Without it the device waits for late blocks.
    /// </summary>
    public bool Underruns;

    public string Name => "capture";
    public bool HasDevice => true;
    public IAudioDecoder Decoder { get; set; } = new RaylibAudioDecoder();
    public double FrameRate => AudioFormat.SampleRate * deviceSpeed;
    public double OutputLatency => (pulled - (Now?.Invoke() ?? realTime) * FrameRate) / FrameRate;
    public int BlockFrames => blockFrames;
    public long Pulled => pulled;

    public void Connect(IPcmSource source) => sources.Add(source);

    public IMusicStream OpenMusic(string path) => throw new NotSupportedException("the practice screens play clips");

    public double HeardAt(long frame) => frame / FrameRate;

    public void Update(float deltaTime)
    {
        realTime = Now?.Invoke() ?? realTime + deltaTime;
        long due = (long)(realTime * FrameRate);
        if (Underruns && pulled < due)
        {
            long lost = due - pulled;
            foreach (var s in sources) s.SkipFrames(lost);
            if (Recording) Left.AddRange(new float[lost]);
            quietFrames += lost;
            pulled = due;
        }
        while (pulled < realTime * FrameRate + blockFrames * queuedBlocks)
        {
            Array.Clear(block);
            foreach (var s in sources) s.MixInto(block);
            for (int i = 0; i < blockFrames; i++)
            {
                var x = block[2 * i];
                if (Recording) Left.Add(x);
                if (Math.Abs(x) < OnsetLevel / 2) quietFrames++;
                else if (Math.Abs(x) >= OnsetLevel)
                {
                    if (quietFrames > AudioFormat.SampleRate / 20) Onsets.Add(pulled + i);
                    quietFrames = 0;
                }
            }
            pulled += blockFrames;
        }
    }

    public void Dispose() { }

    // ---- test sounds ----

    public static AudioClip Sine(float hz, float seconds)
    {
        int frames = (int)(seconds * AudioFormat.SampleRate);
        var samples = new float[frames * 2];
        for (int i = 0; i < frames; i++) samples[2 * i] = samples[2 * i + 1] = 0.5f * MathF.Sin(2 * MathF.PI * hz * i / AudioFormat.SampleRate);
        return new AudioClip("sine", samples);
    }

    /// <summary>Clicks every <paramref name="interval"/> seconds from 0: a 2 kHz burst dying away within 30 ms.</summary>
    public static AudioClip Clicks(float interval, float seconds)
    {
        int frames = (int)(seconds * AudioFormat.SampleRate), each = (int)(interval * AudioFormat.SampleRate);
        var samples = new float[frames * 2];
        int decay = (int)(0.03 * AudioFormat.SampleRate);
        for (int start = 0; start < frames; start += each)
            for (int i = 0; i < decay && start + i < frames; i++)
            {
                var t = i / (float)AudioFormat.SampleRate;
                samples[2 * (start + i)] = samples[2 * (start + i) + 1] = 0.8f * MathF.Exp(-t / 0.005f) * MathF.Sin(2 * MathF.PI * 2000 * t);
            }
        return new AudioClip("clicks", samples);
    }

    /// <summary>16-bit PCM WAV bytes of a clip, as a recording file is stored.</summary>
    public static byte[] Wav(AudioClip clip)
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        int bytes = clip.Samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(AudioFormat.SampleRate);
        w.Write(AudioFormat.SampleRate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in clip.Samples) w.Write((short)Math.Clamp(s * 32767, -32768, 32767));
        w.Flush();
        return m.ToArray();
    }

    /// <summary>Frequency from upward zero crossings, skipping the first tenth of a second.</summary>
    public static double Frequency(IReadOnlyList<float> mono)
    {
        int start = AudioFormat.SampleRate / 10, crossings = 0;
        for (int i = start + 1; i < mono.Count; i++)
            if (mono[i - 1] < 0 && mono[i] >= 0) crossings++;
        return crossings / ((mono.Count - start) / (double)AudioFormat.SampleRate);
    }
}
