using DrumPractice.Engine.Audio;
using DrumPractice.Engine.RaylibBackend;

namespace DrumPractice.App.Tests.MetronomePage;

/// <summary>
/// A sound device that pulls exactly what each frame lasted from the mixer (a stalled frame
/// pulls its whole length at once) and keeps the left channel, with the output frame of every
/// sound that starts after 50 ms of quiet.
/// </summary>
public sealed class FramePullBackend : IAudioBackend
{
    readonly List<IPcmSource> sources = new();
    float[] block = new float[4096];
    double owed;
    long pulled, quietFrames = long.MaxValue / 2;

    public readonly List<float> Left = new();
    public readonly List<long> Onsets = new();
    public const float OnsetLevel = 0.02f;

    public string Name => "frame pull";
    public bool HasDevice => true;
    public IAudioDecoder Decoder { get; } = new RaylibAudioDecoder();
    public long Pulled => pulled;

    public void Connect(IPcmSource source) => sources.Add(source);

    public IMusicStream OpenMusic(string path) => throw new NotSupportedException("the metronome plays clips");

    public void Update(float deltaTime)
    {
        owed += deltaTime * AudioFormat.SampleRate;
        int frames = (int)owed;
        owed -= frames;
        if (frames == 0) return;
        if (block.Length < frames * 2) block = new float[frames * 2];
        var span = block.AsSpan(0, frames * 2);
        span.Clear();
        foreach (var s in sources) s.MixInto(span);
        for (int i = 0; i < frames; i++)
        {
            var x = span[2 * i];
            Left.Add(x);
            if (Math.Abs(x) < OnsetLevel / 2) quietFrames++;
            else if (Math.Abs(x) >= OnsetLevel)
            {
                if (quietFrames > AudioFormat.SampleRate / 20) Onsets.Add(pulled + i);
                quietFrames = 0;
            }
        }
        pulled += frames;
    }

    /// <summary>Whether the sound starting at an output frame is the accent (the louder first sample).</summary>
    public bool IsAccent(long onset) => Math.Abs(Left[(int)onset]) > 0.75f;

    public void Dispose() { }
}
