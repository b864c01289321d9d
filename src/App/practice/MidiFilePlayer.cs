using System.Diagnostics;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;
using MeltySynth;

namespace DrumPractice.App.Practice;

/// <summary>Why the MIDI player stopped playing a file.</summary>
public enum MidiEndReason
{
    /// <summary>The file played to its end.</summary>
    EndOfFile,
    /// <summary>A stop or a new play cut it short.</summary>
    Stopped,
    /// <summary>The MIDI data could not be loaded (or no sound bank is there to play it).</summary>
    MidiLoadFailed,
}

/// <summary>How long the sound bank took to load and what it holds.</summary>
public sealed record SoundBankStatistics(double SoundFontSeconds, double SamplesSeconds, int Presets, int Samples);

/// <summary>
/// The app's MIDI file player on the boot object: the engine's SoundFont player with the General
/// MIDI bank of the system, fed into the app's mixer. The bank loads on a worker thread at start;
/// a play asked for before it is ready starts when it is. Without the bank every play ends at
/// once with <see cref="MidiEndReason.MidiLoadFailed"/>, after one warning at start-up.
/// </summary>
public sealed class MidiFilePlayer : Component
{
    public static string SoundFontPath = MidiPlayer.DefaultSoundFontPath;

    internal static void ResetStatics() => SoundFontPath = MidiPlayer.DefaultSoundFontPath;

    MidiPlayer? player;
    Task<(SoundFont bank, SoundBankStatistics statistics)>? loading;
    bool bankMissing;
    (byte[] data, string name)? pending;
    /// <summary>A pause asked for while the play still waits for the bank: the play starts paused.</summary>
    bool pendingPaused;
    float speed = 1f, rateTrim = 1f;

    /// <summary>The sound bank is loaded and ready to play.</summary>
    public event Action? SoundBankLoaded;
    /// <summary>A file began to play; with the name it was asked to play by.</summary>
    public event Action<string>? Started;
    public event Action<string, MidiEndReason>? Ended;

    public bool IsSoundBankReady => player != null;
    public SoundBankStatistics? Statistics { get; private set; }
    /// <summary>Status of the last file asked to play.</summary>
    public MidiLoadStatus LastLoadStatus { get; private set; }
    /// <summary>The name of the file last asked to play.</summary>
    public string MidiName { get; private set; } = "";
    public bool IsPlaying => player?.IsPlaying ?? false;
    public bool IsPaused => player?.IsPaused ?? false;
    /// <summary>Playing, but still held before its start (see <see cref="DelayStart"/>).</summary>
    public bool IsDelayed => player is { StartDelayFrames: > 0 };
    /// <summary>Seconds into the file, in the file's own time.</summary>
    public double Position => player?.Position.TotalSeconds ?? 0;

    public float Speed
    {
        get => speed;
        set
        {
            speed = Math.Clamp(value, 0.01f, 100f);
            if (player != null) player.Speed = speed * rateTrim;
        }
    }

    /// <summary>A small factor on the speed that keeps the heard MIDI on the play clock.</summary>
    public float RateTrim
    {
        get => rateTrim;
        set
        {
            rateTrim = value;
            if (player != null) player.Speed = speed * rateTrim;
        }
    }

    protected override void Awake()
    {
        var path = SoundFontPath;
        if (!File.Exists(path))
        {
            bankMissing = true;
            Log.Warning($"The MIDI sound bank {path} is missing (Debian package timgm6mb-soundfont); songs without a recording play in silence.");
            return;
        }
        lock (Banks)
        {
            if (!Banks.TryGetValue(path, out loading))
                Banks[path] = loading = Task.Run(() => LoadBank(path));
        }
    }

    /// <summary>A bank is read once per run of the app, whichever player asks first.</summary>
    static readonly Dictionary<string, Task<(SoundFont, SoundBankStatistics)>> Banks = new();

    static (SoundFont, SoundBankStatistics) LoadBank(string path)
    {
        var watch = Stopwatch.StartNew();
        var bank = MidiPlayer.LoadSoundFont(path);
        var total = watch.Elapsed.TotalSeconds;
        // The reader takes the whole file, samples included, in one pass; its share of the time is
        // the sample data's share of the file.
        var sampleShare = bank.WaveData.Length * 2.0 / Math.Max(1, new FileInfo(path).Length);
        return (bank, new SoundBankStatistics(total * (1 - sampleShare), total * sampleShare, bank.Presets.Count, bank.SampleHeaders.Count));
    }

    protected override void Update()
    {
        if (loading is not { IsCompleted: true } done) return;
        loading = null;
        if (done.IsFaulted)
        {
            bankMissing = true;
            Log.Warning($"The MIDI sound bank could not be loaded: {done.Exception?.InnerException?.Message}");
            return;
        }
        var (bank, statistics) = done.Result;
        player = new MidiPlayer(bank) { Speed = speed * rateTrim };
        player.Ended += () => Ended?.Invoke(MidiName, MidiEndReason.EndOfFile);
        AudioManager.Output?.Mixer.Add(player);
        Statistics = statistics;
        SoundBankLoaded?.Invoke();
        if (pending is { } waiting)
        {
            var paused = pendingPaused;
            pending = null;
            Play(waiting.data, waiting.name);
            if (paused) player.Pause();
        }
    }

    /// <summary>Plays a Standard MIDI File from memory, from its start, at the player's speed.</summary>
    public void Play(byte[] data, string name)
    {
        Stop();
        MidiName = name;
        if (bankMissing)
        {
            LastLoadStatus = MidiLoadStatus.Failed;
            Ended?.Invoke(name, MidiEndReason.MidiLoadFailed);
            return;
        }
        if (player == null)
        {
            pending = (data, name);
            return;
        }
        if (!player.Load(data))
        {
            LastLoadStatus = MidiLoadStatus.Failed;
            Log.Warning($"MIDI {name}: {player.LoadError}");
            Ended?.Invoke(name, MidiEndReason.MidiLoadFailed);
            return;
        }
        LastLoadStatus = MidiLoadStatus.Loaded;
        player.Speed = speed * rateTrim;
        player.Play();
        Started?.Invoke(name);
    }

    /// <summary>A file that could not be opened or read: its end is reported as a load failure.</summary>
    public void LoadFailed(string name, string reason)
    {
        Stop();
        MidiName = name;
        LastLoadStatus = MidiLoadStatus.Failed;
        Log.Warning($"MIDI {name}: {reason}");
        Ended?.Invoke(name, MidiEndReason.MidiLoadFailed);
    }

    /// <summary>Pauses until resumed; there is no time limit.</summary>
    public void Pause()
    {
        if (player != null) player.Pause();
        else if (pending != null) pendingPaused = true;
    }

    public void Resume()
    {
        pendingPaused = false;
        player?.Resume();
    }

    /// <summary>Stops at once, silencing every voice.</summary>
    public void Stop()
    {
        pending = null;
        pendingPaused = false;
        if (player == null) return;
        var wasPlaying = player.IsPlaying || player.IsPaused;
        player.Stop();
        if (wasPlaying) Ended?.Invoke(MidiName, MidiEndReason.Stopped);
    }

    public void Seek(double seconds)
    {
        if (player == null) return;
        player.StartDelayFrames = 0;
        player.Seek(TimeSpan.FromSeconds(Math.Max(0, seconds)));
    }

    /// <summary>Holds the file at its start for that many output frames, so it begins exactly on a later frame.</summary>
    public void DelayStart(long frames)
    {
        if (player != null) player.StartDelayFrames = Math.Max(0, frames);
    }

    protected override void OnDestroy()
    {
        if (player != null) AudioManager.Output?.Mixer.Remove(player);
    }
}
