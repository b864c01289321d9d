using MeltySynth;

namespace DrumPractice.Engine.Audio;

public enum MidiLoadStatus { None, Loaded, Failed }

/// <summary>
/// Plays a MIDI file through a SoundFont synthesiser. It is a PCM source for the
/// mixer (pulled on the main thread, so its events arrive there too) and also
/// renders offline into a buffer.
/// </summary>
public sealed class MidiPlayer : IPcmSource
{
    public const string DefaultSoundFontPath = "/usr/share/sounds/sf2/TimGM6mb.sf2";
    const int Block = 512;

    readonly Synthesizer _synth;
    readonly MidiFileSequencer _sequencer;
    readonly float[] _left = new float[Block], _right = new float[Block];
    MidiFile? _file;
    bool _playing, _paused, _endRaised;
    int _framesAfterEnd;
    float _speed = 1f, _volume = 1f;

    public MidiPlayer(SoundFont soundFont, int sampleRate = AudioFormat.SampleRate)
    {
        _synth = new Synthesizer(soundFont, new SynthesizerSettings(sampleRate) { EnableReverbAndChorus = false });
        _sequencer = new MidiFileSequencer(_synth);
    }

    /// <summary>Loads a SoundFont file; a missing or broken one throws an <see cref="AudioException"/> naming it.</summary>
    public static SoundFont LoadSoundFont(string path = DefaultSoundFontPath)
    {
        if (!File.Exists(path)) throw new AudioException($"SoundFont {path} is missing (Debian package timgm6mb-soundfont)");
        try
        {
            using var stream = File.OpenRead(path);
            return new SoundFont(stream);
        }
        catch (Exception e) when (e is not AudioException)
        {
            throw new AudioException($"SoundFont {path} could not be read: {e.Message}", e);
        }
    }

    public MidiLoadStatus LoadStatus { get; private set; }
    public string? LoadError { get; private set; }
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    /// <summary>Position in the file's own time (at speed 0.5 it advances half as fast as the clock).</summary>
    public TimeSpan Position => _file == null ? TimeSpan.Zero : _sequencer.Position;
    public TimeSpan Length => _file?.Length ?? TimeSpan.Zero;
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    public float Speed
    {
        get => _speed;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "speed must be above 0");
            _speed = value;
            _sequencer.Speed = value;
        }
    }

    public event Action? Started;
    public event Action? Ended;

    /// <summary>Reads a Standard MIDI File; a bad one leaves the player empty, with <see cref="LoadError"/> saying why.</summary>
    public bool Load(byte[] midi)
    {
        Stop();
        try
        {
            using var stream = new MemoryStream(midi, writable: false);
            _file = new MidiFile(stream);
            LoadStatus = MidiLoadStatus.Loaded;
            LoadError = null;
            return true;
        }
        catch (Exception e)
        {
            _file = null;
            LoadStatus = MidiLoadStatus.Failed;
            LoadError = $"the MIDI file could not be read: {e.Message}";
            return false;
        }
    }

    public void Play()
    {
        if (_file == null) return;
        _sequencer.Play(_file, loop: false);
        _sequencer.Speed = _speed;
        _playing = true;
        _paused = false;
        _endRaised = false;
        _framesAfterEnd = 0;
        Started?.Invoke();
    }

    public void Pause()
    {
        if (IsPlaying) _paused = true;
    }

    public void Resume() => _paused = false;

    public void Stop()
    {
        StartDelayFrames = 0;
        _sequencer.Stop();
        _synth.NoteOffAll(immediate: true);
        _playing = false;
        _paused = false;
    }

    /// <summary>Jumps to a position by running the file silently up to it (controllers and programs still apply).</summary>
    public void Seek(TimeSpan position)
    {
        if (_file == null) return;
        bool wasPaused = _paused;
        _sequencer.Play(_file, loop: false);
        _sequencer.OnSendMessage = SkipNotes;
        // Far from the target the file runs 64 times fast; the last stretch goes a synth block at a time.
        int block = _synth.BlockSize;
        while (_sequencer.Position < position && !_sequencer.EndOfSequence)
        {
            _sequencer.Speed = (position - _sequencer.Position).TotalSeconds > 2 ? 64 : 1;
            _sequencer.Render(_left.AsSpan(0, block), _right.AsSpan(0, block));
        }
        _sequencer.OnSendMessage = null;
        _sequencer.Speed = _speed;
        _synth.NoteOffAll(immediate: true);
        _playing = true;
        _paused = wasPaused;
        _endRaised = false;
        _framesAfterEnd = 0;
    }

    static void SkipNotes(Synthesizer synth, int channel, int command, int data1, int data2)
    {
        if (command == 0x90 && data2 > 0) return;
        synth.ProcessMidiMessage(channel, command, data1, data2);
    }

    /// <summary>
    /// Output frames of silence before the file goes on: a start placed exactly on a later frame
    /// of the output. The file's position stands still meanwhile.
    /// </summary>
    public long StartDelayFrames { get; set; }

    public void MixInto(Span<float> stereo)
    {
        if (!IsPlaying) return;
        if (StartDelayFrames > 0)
        {
            long wait = StartDelayFrames;
            if (wait >= stereo.Length / 2)
            {
                StartDelayFrames -= stereo.Length / 2;
                return;
            }
            StartDelayFrames = 0;
            stereo = stereo[(int)(wait * 2)..];
        }
        int frames = stereo.Length / 2;
        for (int start = 0; start < frames; start += Block)
        {
            int n = Math.Min(Block, frames - start);
            _sequencer.Render(_left.AsSpan(0, n), _right.AsSpan(0, n));
            var outSpan = stereo.Slice(start * 2, n * 2);
            for (int i = 0; i < n; i++)
            {
                outSpan[2 * i] += _left[i] * _volume;
                outSpan[2 * i + 1] += _right[i] * _volume;
            }
        }
        if (_sequencer.EndOfSequence) _framesAfterEnd += frames;
        // The end is when the last notes have died away, or two seconds on for notes left ringing.
        if (_sequencer.EndOfSequence && !_endRaised && (_synth.ActiveVoiceCount == 0 || _framesAfterEnd > 2 * _synth.SampleRate))
        {
            _synth.NoteOffAll(immediate: false);
            _endRaised = true;
            _playing = false;
            Ended?.Invoke();
        }
    }

    /// <summary>Renders the loaded file from the start at the current speed into interleaved stereo.</summary>
    public float[] RenderOffline(TimeSpan duration)
    {
        if (_file == null) throw new AudioException("no MIDI file is loaded");
        int frames = (int)(duration.TotalSeconds * _synth.SampleRate);
        var output = new float[frames * 2];
        Play();
        MixInto(output);
        Stop();
        return output;
    }
}
