namespace DrumPractice.Engine.Audio;

public sealed class AudioException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Something that produces interleaved stereo float samples at <see cref="AudioFormat.SampleRate"/>.</summary>
public interface IPcmSource
{
    /// <summary>Adds (mixes) its next frames into the buffer; the buffer holds 2 floats per frame.</summary>
    void MixInto(Span<float> stereo);

    /// <summary>
    /// The output played this many frames of silence of its own because nothing was mixed in time
    /// (the device ran dry): whatever counts output frames counts these too, so what is scheduled
    /// on that count stays on real time. Nothing else moves.
    /// </summary>
    void SkipFrames(long frames) { }
}

public static class AudioFormat
{
    public const int SampleRate = 44100;
    public const int Channels = 2;
}

/// <summary>Decodes WAV, OGG and MP3 bytes to stereo float samples at <see cref="AudioFormat.SampleRate"/>.</summary>
public interface IAudioDecoder
{
    AudioClip Decode(string name, byte[] data, string extension);
}

/// <summary>A long recording played from its file as it goes, not decoded whole.</summary>
public interface IMusicStream : IDisposable
{
    string Name { get; }
    float Length { get; }
    float Time { get; set; }
    float Volume { get; set; }
    float Pitch { get; set; }
    bool Loop { get; set; }
    bool IsPlaying { get; }
    void Play();
    void Pause();
    void Resume();
    void Stop();
}

/// <summary>
/// The sound device, or its stand-in. The real one is chosen at start-up when a
/// device opens; otherwise the null one keeps every clock running in silence.
/// </summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }
    bool HasDevice { get; }
    IAudioDecoder Decoder { get; }
    /// <summary>Connects a source to the output; it is pulled from <see cref="Update"/> on the main thread.</summary>
    void Connect(IPcmSource source);
    IMusicStream OpenMusic(string path);
    /// <summary>Called once per frame: refills the output and advances music streams.</summary>
    void Update(float deltaTime);
    /// <summary>
    /// Seconds between the last frame pulled from the sources and its being heard: what the
    /// output holds queued. Whatever plays against a clock is heard this much after it was mixed.
    /// </summary>
    double OutputLatency => 0;
    /// <summary>Frames the output pulls at a time (0 when it pulls exactly what each frame owes).</summary>
    int BlockFrames => 0;
}
