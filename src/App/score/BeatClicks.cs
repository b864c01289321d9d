using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;

namespace DrumPractice.App.Score;

/// <summary>
/// Plays the metronome clicks of a beat stepper on the audio clock. A click's output frame comes
/// from its beat's place on the beat clock: the beat clock is tied to the output frames once, a
/// lead ahead of what is mixed, and every click lies on that grid to the sample however late in
/// its fixed step, frame and audio block the stepper noticed the beat. The tie moves only when
/// the beat clock itself jumps against scene time (a pause, a seek, a tempo change, the
/// count-in's restart): the grid then goes on from the frame that moment has, so the count-in
/// and the run stay one grid. A click whose frame is already mixed plays at once and the next
/// ones keep the grid; when the next is late too the clocks have slipped and are tied afresh.
/// A click never waits for a voice: when the template's voices are taken, a spare one plays it.
/// </summary>
public static class BeatClicks
{
    /// <summary>Lead over what the output holds ahead: room for a fixed step's lag and a frame's.</summary>
    public const double MinLead = 0.06;
    /// <summary>A beat whose scene moment misses the tie by more than this means the beat clock jumped.</summary>
    const double JumpSeconds = 0.002;
    /// <summary>Spare voices per template voice; past this the oldest is taken again.</summary>
    const int MaxSpares = 8;

    static AudioMixer? _mixer;
    static Time? _time;
    static bool _tied, _lastLate;
    static double _tieClockMs, _tieScene;
    static long _tieFrame;
    static float _tieRatio;
    static readonly Dictionary<AudioSource, List<AudioSource>> _spares = new(ReferenceEqualityComparer.Instance);

    /// <summary>How far ahead of the mixed frames a click is placed: the output's blocks in flight and a margin.</summary>
    public static double LeadSeconds(IAudioBackend? backend) =>
        MinLead + 2.0 * Math.Max(backend?.BlockFrames ?? 0, 1024) / AudioFormat.SampleRate;

    /// <summary>Forgets the tie, so the next click ties the clocks afresh (a new run).</summary>
    public static void Untie()
    {
        _tied = false;
        _lastLate = false;
    }

    /// <summary>No output, no tie and no spare voices, as at a fresh start.</summary>
    internal static void ResetStatics()
    {
        Untie();
        _mixer = null;
        _time = null;
        _tieClockMs = _tieScene = 0;
        _tieFrame = 0;
        _tieRatio = 0;
        _spares.Clear();
    }

    /// <summary>
    /// Starts the source on the output frame of the beat passed at <paramref name="clockMs"/> on the
    /// beat clock, <paramref name="songMsAgo"/> ms of song time before the current fixed step.
    /// </summary>
    public static void Play(AudioSource source, double clockMs, float songMsAgo, Time? time)
    {
        var output = AudioManager.Output;
        if (output == null || time == null)
        {
            source.Play();
            return;
        }
        source.PlayScheduled(FrameOf(output.Mixer, output.Backend, time, clockMs, songMsAgo, Song_Info.TempoRatio));
    }

    /// <summary>The output frame of a beat's click; one already mixed gives the next frame to mix.</summary>
    public static long FrameOf(AudioMixer mixer, IAudioBackend? backend, Time time, double clockMs, float songMsAgo, float ratio)
    {
        if (ratio <= 0) ratio = 1;
        long lead = (long)Math.Round(LeadSeconds(backend) * AudioFormat.SampleRate);
        // The scene moment the beat was passed: the step's time less how long ago it lay.
        double scene = time.ScaledTimeAsDouble - Math.Max(0, songMsAgo) / 1000.0 / ratio;
        if (!_tied || !ReferenceEquals(mixer, _mixer) || !ReferenceEquals(time, _time))
            Tie(mixer, time, clockMs, scene, ratio, mixer.FramesMixed + lead);
        else if (ratio != _tieRatio || Math.Abs(_tieScene + (clockMs - _tieClockMs) / 1000.0 / _tieRatio - scene) > JumpSeconds)
        {
            // The beat clock jumped: the grid goes on from the frame of this moment in scene time,
            // unless the output has drifted from scene time past the lead (a stall, a stopped device).
            long carried = _tieFrame + (long)Math.Round((scene - _tieScene) * AudioFormat.SampleRate);
            long ahead = carried - mixer.FramesMixed;
            bool drifted = ahead < 0 || ahead > 2 * lead + (backend?.BlockFrames ?? 0) * 2;
            Tie(mixer, time, clockMs, scene, ratio, drifted ? mixer.FramesMixed + lead : carried);
        }
        long frame = _tieFrame + (long)Math.Round((clockMs - _tieClockMs) / 1000.0 / _tieRatio * AudioFormat.SampleRate);
        if (frame >= mixer.FramesMixed)
        {
            _lastLate = false;
            return frame;
        }
        if (_lastLate)
        {
            // Two late clicks running: the output runs ahead of scene time for good.
            Tie(mixer, time, clockMs, scene, ratio, mixer.FramesMixed + lead);
            return _tieFrame;
        }
        _lastLate = true;
        return mixer.FramesMixed;
    }

    static void Tie(AudioMixer mixer, Time time, double clockMs, double scene, float ratio, long frame)
    {
        _mixer = mixer;
        _time = time;
        _tied = true;
        _lastLate = false;
        _tieClockMs = clockMs;
        _tieScene = scene;
        _tieRatio = ratio;
        _tieFrame = frame;
    }

    /// <summary>The three click voices of a marker's template: the sources of the children of its "Clicks".</summary>
    public static void FindSources(SceneObject owner, AudioSource?[] sources)
    {
        var clicks = owner.Find("Clicks");
        if (clicks == null) return;
        for (int i = 0; i < sources.Length && i < clicks.Transform.ChildCount; i++)
            sources[i] ??= clicks.Transform.GetChild(i).SceneObject.GetComponent<SoundSource>()?.Source;
    }

    /// <summary>Clicks each beat passed in a call (its index, how long ago in song ms, and its place on the beat clock), unless the metronome is off.</summary>
    public static void PlayDue(AudioSource?[] sources, List<(int beat, float ago, double at)> due, List<SheetNotePos> beats, Time? time)
    {
        if (!GrobalVariable.IsOpenMetronome) return;
        foreach (var (beat, ago, at) in due)
            if (beat < beats.Count && Pick(sources, beats[beat].bquartid == 0) is { } source)
                Play(source, at, ago, time);
    }

    /// <summary>
    /// The accent for the first beat of a bar, else a normal click on the second voice, or the
    /// third when the second is still playing or waiting for its frame. A voice that is taken
    /// (sounding, or waiting for an earlier click's frame) hands the click to a spare voice of
    /// the same sound, so no click is cut short or lost.
    /// </summary>
    public static AudioSource? Pick(AudioSource?[] sources, bool firstBeat)
    {
        if (sources.Length < 3) return null;
        if (firstBeat) return Free(sources[0]);
        if (sources[1] is not { IsPlaying: true }) return sources[1];
        return Free(sources[2] ?? sources[1]);
    }

    static AudioSource? Free(AudioSource? voice)
    {
        if (voice is not { IsPlaying: true }) return voice;
        var mixer = AudioManager.Output?.Mixer;
        if (mixer == null) return voice;
        if (!_spares.TryGetValue(voice, out var spares)) _spares[voice] = spares = new List<AudioSource>();
        foreach (var spare in spares)
            if (!spare.IsPlaying) return Like(spare, voice);
        if (spares.Count >= MaxSpares)
        {
            var oldest = spares[0];
            spares.RemoveAt(0);
            spares.Add(oldest);
            return Like(oldest, voice);
        }
        var made = mixer.CreateSource();
        spares.Add(made);
        return Like(made, voice);
    }

    static AudioSource Like(AudioSource spare, AudioSource voice)
    {
        spare.Clip = voice.Clip;
        spare.OutputGroup = voice.OutputGroup;
        spare.Volume = voice.Volume;
        spare.Mute = voice.Mute;
        spare.Pitch = voice.Pitch;
        return spare;
    }

    /// <summary>Takes a voice's spares out of the mixer when the voice goes.</summary>
    public static void Release(AudioSource voice)
    {
        if (!_spares.Remove(voice, out var spares)) return;
        foreach (var spare in spares) AudioManager.Output?.Mixer.Remove(spare);
    }
}
