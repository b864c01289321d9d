/*
 * Turns elapsed time into pulled audio frames: Update adds the time to a frame debt, has every
 * connected source mix that many frames into a scratch buffer nobody hears, then moves the music
 * clocks on. Sources stay connected until Dispose, while a music stream leaves the list at the
 * first Update after its own disposal. All the work happens inside the caller's Update.
 */
namespace DrumPractice.Engine.Audio;

/// <summary>
/// Plays nothing but pulls every source at the real rate, so positions, clip
/// ends and MIDI events advance as they would with a sound card.
/// </summary>
public sealed class NullAudioBackend(IAudioDecoder decoder) : IAudioBackend
{
    const int Chunk = 1024;
    readonly List<IPcmSource> _sources = new();
    readonly List<NullMusicStream> _music = new();
    readonly float[] _scratch = new float[Chunk * AudioFormat.Channels];
    /// <summary>
    /// Frames due but not yet pulled. The fraction stays for the next call: 1500.5 owed gives
    /// chunks of 1024 and 476 and leaves 0.5.
    /// </summary>
    double _owedFrames;

    public string Name => "none";
    public bool HasDevice => false;
    public IAudioDecoder Decoder => decoder;

    public void Connect(IPcmSource source)
    {
        // A source listed twice would be pulled twice per chunk and run at double speed.
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public IMusicStream OpenMusic(string path)
    {
        if (!File.Exists(path)) throw new AudioException($"music file {path} is missing");
        var stream = new NullMusicStream(Path.GetFileName(path));
        _music.Add(stream);
        return stream;
    }

    public void Update(float deltaTime)
    {
        _owedFrames += Math.Max(0, deltaTime) * AudioFormat.SampleRate;
        while (_owedFrames >= 1)
        {
            int frames = (int)Math.Min(Chunk, _owedFrames);
            var buffer = _scratch.AsSpan(0, frames * AudioFormat.Channels);
            foreach (var source in _sources)
            {
                // MixInto adds to what the buffer holds, so each source starts from silence.
                buffer.Clear();
                source.MixInto(buffer);
            }
            _owedFrames -= frames;
        }
        foreach (var m in _music) m.Advance(deltaTime);
        _music.RemoveAll(m => m.Disposed);
    }

    public void Dispose()
    {
        _sources.Clear();
        _music.Clear();
    }

    sealed class NullMusicStream(string name) : IMusicStream
    {
        public string Name => name;
        // The length is unknown without decoding the file; the clock runs until stopped.
        public float Length => 0;
        public float Time { get; set; }
        public float Volume { get; set; } = 1;
        public float Pitch { get; set; } = 1;
        public bool Loop { get; set; }
        public bool IsPlaying { get; private set; }
        public bool Disposed { get; private set; }
        bool _paused;

        public void Play() { Time = 0; IsPlaying = true; _paused = false; }
        /// <summary>
        /// Only a playing stream becomes paused, so Resume cannot start one that was stopped.
        /// </summary>
        public void Pause() { if (IsPlaying) { IsPlaying = false; _paused = true; } }
        public void Resume() { if (_paused) { IsPlaying = true; _paused = false; } }
        public void Stop() { IsPlaying = false; _paused = false; Time = 0; }
        public void Advance(float dt) { if (IsPlaying) Time += dt * Pitch; }
        public void Dispose() { Stop(); Disposed = true; }
    }
}
