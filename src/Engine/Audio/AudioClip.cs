/*
 * Holds one decoded sound in memory and derives its frame count and duration from the sample
 * array.
 */
namespace DrumPractice.Engine.Audio;

/// <summary>A decoded sound: interleaved stereo floats at <see cref="AudioFormat.SampleRate"/>.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples)
    {
        if (samples.Length % AudioFormat.Channels != 0)
            throw new AudioException($"clip {name}: sample count {samples.Length} is not whole stereo frames");
        Name = name;
        // Kept without copying, so later changes to the caller's array change the clip.
        Samples = samples;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int Frames => Samples.Length / AudioFormat.Channels;
    /// <summary>
    /// In seconds: 88200 samples are 44100 frames, or 1 second.
    /// </summary>
    public float Length => Frames / (float)AudioFormat.SampleRate;
}
