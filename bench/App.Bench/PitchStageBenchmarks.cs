using BenchmarkDotNet.Attributes;
using DrumPractice.App.Practice;
using DrumPractice.Engine.Audio;

namespace DrumPractice.App.Bench;

/// <summary>
/// The accompaniment's pitch stage over the tempo window's whole range of ratios: one second of
/// a drum-like recording played at the ratio and shifted back, mixed in the output's 1024-frame
/// blocks. The goal is at least 50 times real time on one core, so each operation (one second of
/// sound) should take under 20 ms. Ratio 1 is the stage stepping aside.
/// </summary>
public class PitchStageBenchmarks
{
    [Params(0.09f, 0.5f, 1f, 2f, 11f)]
    public float Ratio;

    [Params(false, true)]
    public bool DelayLine;

    const int Block = 1024;
    readonly float[] block = new float[Block * 2];
    AudioMixer mixer = null!;
    AudioSource source = null!;

    [GlobalSetup]
    public void Setup()
    {
        mixer = new AudioMixer();
        var group = mixer.Group(PracticeAudio.AccompanimentGroup, simpleShifter: DelayLine);
        source = mixer.CreateSource();
        source.OutputGroup = group;
        source.Loop = true;
        source.Pitch = Ratio;
        group.PitchShift = 1 / Ratio;
        source.Play(Song(30));
    }

    /// <summary>Kick, snare and hi-hat strokes on a low hum, as a backing track's drums sound.</summary>
    static AudioClip Song(int seconds)
    {
        int rate = AudioFormat.SampleRate, frames = seconds * rate;
        var samples = new float[frames * 2];
        var noise = new Random(5);
        for (int i = 0; i < frames; i++)
        {
            double t = i / (double)rate, beat = t * 2 % 1;
            double kick = Math.Exp(-beat * 30) * Math.Sin(2 * Math.PI * 55 * beat);
            double hat = Math.Exp(-(t * 4 % 1) * 80) * (noise.NextDouble() - 0.5);
            double hum = 0.1 * Math.Sin(2 * Math.PI * 110 * t);
            samples[2 * i] = samples[2 * i + 1] = (float)(0.5 * kick + 0.3 * hat + hum);
        }
        return new AudioClip("drums", samples);
    }

    [Benchmark(Description = "one second of sound")]
    public void OneSecond()
    {
        for (int done = 0; done < AudioFormat.SampleRate; done += Block)
        {
            Array.Clear(block);
            mixer.MixInto(block);
        }
    }
}
