using DrumPractice.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DrumPractice.Engine.RaylibBackend;

public static class RaylibAudio
{
    /// <summary>
    /// Opens the sound device; when none opens the app goes on in silence with
    /// the null backend, after one warning.
    /// </summary>
    public static IAudioBackend Open(Action<string> warn)
    {
        RaylibLog.Quiet();
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady()) return new RaylibAudioBackend();
        warn("no sound device could be opened; the app runs without sound");
        return new NullAudioBackend(new RaylibAudioDecoder());
    }
}

/// <summary>Decodes with Raylib's miniaudio, dr_wav, stb_vorbis and dr_mp3 on the CPU; no device needed.</summary>
public sealed unsafe class RaylibAudioDecoder : IAudioDecoder
{
    static readonly string[] Known = [".wav", ".ogg", ".mp3"];

    public AudioClip Decode(string name, byte[] data, string extension)
    {
        var ext = extension.StartsWith('.') ? extension.ToLowerInvariant() : "." + extension.ToLowerInvariant();
        if (Array.IndexOf(Known, ext) < 0)
            throw new AudioException($"sound {name}: the format '{extension}' is not WAV, OGG or MP3");
        if (data.Length == 0) throw new AudioException($"sound {name} is empty");
        RaylibLog.Quiet();
        var wave = RL.LoadWaveFromMemory(ext, data);
        if (!RL.IsWaveValid(wave) || wave.SampleCount == 0)
        {
            RL.UnloadWave(wave);
            throw new AudioException($"sound {name} could not be decoded as {ext[1..].ToUpperInvariant()}");
        }
        try
        {
            RL.WaveFormat(&wave, AudioFormat.SampleRate, 32, AudioFormat.Channels);
            float* samples = RL.LoadWaveSamples(wave);
            var copy = new float[(int)wave.SampleCount * AudioFormat.Channels];
            new ReadOnlySpan<float>(samples, copy.Length).CopyTo(copy);
            RL.UnloadWaveSamples(samples);
            return new AudioClip(name, copy);
        }
        finally
        {
            RL.UnloadWave(wave);
        }
    }
}

/// <summary>
/// One float stereo stream fed from the main thread's frame update, and Raylib
/// music streams for long recordings.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    // About 46 ms per half: long enough to outlast a slow frame, short enough for taps.
    const int BufferFrames = 2048;
    readonly List<IPcmSource> _sources = new();
    readonly List<RaylibMusicStream> _music = new();
    readonly float[] _buffer = new float[BufferFrames * AudioFormat.Channels];
    readonly AudioStream _stream;
    readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    // When the device will have played all that was handed to the stream, in seconds of _watch; -1 before the first block.
    double _queuedUntil = -1;
    bool _disposed;

    internal RaylibAudioBackend()
    {
        RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = RL.LoadAudioStream(AudioFormat.SampleRate, 32, AudioFormat.Channels);
        RL.PlayAudioStream(_stream);
    }

    public string Name => "raylib";
    public bool HasDevice => true;
    public IAudioDecoder Decoder { get; } = new RaylibAudioDecoder();
    // One half is refilled while the other plays: on average a half and a half's half is queued,
    // plus the device's own period.
    public double OutputLatency => 1.5 * BufferFrames / AudioFormat.SampleRate + 0.01;
    public int BlockFrames => BufferFrames;
    /// <summary>Past the predicted end of the queue by this much, the device is taken to have run dry.</summary>
    const double StarveSlack = 0.005;

    public void Connect(IPcmSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public IMusicStream OpenMusic(string path)
    {
        if (!File.Exists(path)) throw new AudioException($"music file {path} is missing");
        var music = RL.LoadMusicStream(path);
        if (!RL.IsMusicValid(music)) throw new AudioException($"music file {path} could not be opened as WAV, OGG or MP3");
        var stream = new RaylibMusicStream(Path.GetFileName(path), music);
        _music.Add(stream);
        return stream;
    }

    public void Update(float deltaTime)
    {
        if (_disposed) return;
        double now = _watch.Elapsed.TotalSeconds;
        double block = (double)BufferFrames / AudioFormat.SampleRate;
        bool free = RL.IsAudioStreamProcessed(_stream);
        // Both halves still hold what the device has not played (it starts late, or plays slow):
        // at least one whole block is left, so it has not run dry.
        if (!free && _queuedUntil >= 0) _queuedUntil = Math.Max(_queuedUntil, now + block);
        if (free && _queuedUntil >= 0 && now > _queuedUntil + StarveSlack)
        {
            // The device ran dry and has been playing silence since: the frame count moves on by
            // as much, so what is scheduled on it keeps to real time.
            long lost = (long)Math.Round((now - _queuedUntil) * AudioFormat.SampleRate);
            foreach (var source in _sources) source.SkipFrames(lost);
            _queuedUntil = now;
        }
        for (int refill = 0; refill < 2 && RL.IsAudioStreamProcessed(_stream); refill++)
        {
            // A half is refilled after the device has left it, so what is queued lasts at least one more block from now.
            _queuedUntil = Math.Max(_queuedUntil, now) + block;
            Array.Clear(_buffer);
            foreach (var source in _sources) source.MixInto(_buffer);
            fixed (float* p = _buffer) RL.UpdateAudioStream(_stream, p, BufferFrames);
        }
        _music.RemoveAll(m => m.Disposed);
        foreach (var m in _music) m.Update();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var m in _music.ToArray()) m.Dispose();
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
    }
}

sealed class RaylibMusicStream(string name, Music music) : IMusicStream
{
    Music _music = music;
    float _volume = 1, _pitch = 1;
    bool _paused;

    public string Name => name;
    public bool Disposed { get; private set; }
    public float Length => RL.GetMusicTimeLength(_music);
    public float Time { get => RL.GetMusicTimePlayed(_music); set => RL.SeekMusicStream(_music, Math.Clamp(value, 0, Length)); }
    public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0, 1); RL.SetMusicVolume(_music, _volume); } }
    public float Pitch { get => _pitch; set { _pitch = Math.Clamp(value, 0.05f, 8f); RL.SetMusicPitch(_music, _pitch); } }
    public bool Loop { get => _music.Looping; set => _music.Looping = value; }
    public bool IsPlaying => !Disposed && RL.IsMusicStreamPlaying(_music);

    public void Play() { RL.PlayMusicStream(_music); _paused = false; }
    public void Pause() { if (IsPlaying) { RL.PauseMusicStream(_music); _paused = true; } }
    public void Resume() { if (_paused) { RL.ResumeMusicStream(_music); _paused = false; } }
    public void Stop() { RL.StopMusicStream(_music); _paused = false; }
    internal void Update() { if (!Disposed) RL.UpdateMusicStream(_music); }

    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        RL.StopMusicStream(_music);
        RL.UnloadMusicStream(_music);
    }
}

static class RaylibLog
{
    static bool _set;

    /// <summary>Raylib prints every load at INFO; the app's log is enough.</summary>
    public static void Quiet()
    {
        if (_set) return;
        _set = true;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
