using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;

namespace DrumPractice.App.Practice;

/// <summary>
/// Keeps the heard accompaniment on the play clock, the clock being the master. Each frame it
/// takes where the accompaniment is heard (its position less what the pitch stage and the sound
/// output still hold) and where the clock stands at this frame (the last fixed step moved on by
/// the time the frame loop holds back), and trims the playback rate by at most 0.2 % to close
/// the gap; inside a small dead band it leaves the rate alone. A tempo change or a gap past
/// 100 ms re-seeks instead. Started before the song's time 0 (the lead-in of a run), the
/// accompaniment begins on the very output frame that is heard when the clock reaches 0.
/// </summary>
public sealed class AccompanimentSync(SongScreen screen)
{
    public const double MaxTrim = 0.002;
    public const double ReseekMilliseconds = 100;
    /// <summary>Time constant of the smoothing of the gap: the output's block-wise pulls make it a saw-tooth.</summary>
    const double SmoothingSeconds = 0.25;

    bool following, reseek;
    double smoothedGap;

    /// <summary>The last gap seen, heard position less clock, in ms of song time (for tests and logs).</summary>
    public double LastGap { get; private set; }
    public double Trim { get; private set; }

    public void Start()
    {
        following = true;
        reseek = true;
        smoothedGap = 0;
        SetTrim(0);
    }

    public void Stop()
    {
        following = false;
        SetTrim(0);
    }

    /// <summary>After a tempo change or a resume: the next frame places the accompaniment afresh.</summary>
    public void Realign() => reseek = true;

    public void Follow(Time time)
    {
        if (!following || GrobalVariable.Play_State != PlayType.Playing) return;
        var ratio = Song_Info.TempoRatio;
        var target = screen.Clock.Now(time, ratio) / 1000.0;
        var lead = OutputLatency() * ratio;

        switch (screen.Accompaniment)
        {
            case SongScreen.RunAccompaniment.Recording when screen.RecordingSource is { } source:
                lead += (source.OutputGroup?.Latency ?? 0) * ratio;
                FollowRecording(source, target, lead, time.DeltaTime, ratio);
                break;
            case SongScreen.RunAccompaniment.Midi when screen.Midi is { IsSoundBankReady: true } midi:
                FollowMidi(midi, target, lead, time.DeltaTime, ratio);
                break;
        }
    }

    void FollowRecording(AudioSource source, double target, double lead, float dt, double ratio)
    {
        var wanted = target + lead;
        if (reseek)
        {
            reseek = false;
            smoothedGap = LastGap = 0;
            if (source.Clip == null || wanted >= source.Clip.Length) { following = false; return; }
            if (wanted < 0)
            {
                // The song's time 0 is still ahead: the recording starts on the output frame
                // that is heard when the clock gets there.
                var mixer = AudioManager.Output?.Mixer;
                if (mixer != null) source.PlayScheduled(mixer.FramesMixed + FramesUntil(wanted, ratio));
                else source.Play();
                return;
            }
            if (source.IsPaused) source.Resume();
            else if (!source.IsPlaying || source.ScheduledFrame >= 0) source.Play();
            source.Time = (float)wanted;
            return;
        }
        if (source.ScheduledFrame >= 0) return; // waiting for its first frame
        if (!source.IsPlaying)
        {
            if (!source.IsPaused) following = false; // the recording has ended
            return;
        }
        Correct((source.Time - lead - target) * 1000.0, dt);
    }

    void FollowMidi(MidiFilePlayer midi, double target, double lead, float dt, double ratio)
    {
        var wanted = target + lead;
        if (!midi.IsPlaying && !midi.IsPaused) { following = false; return; }
        if (reseek)
        {
            reseek = false;
            smoothedGap = LastGap = 0;
            if (wanted < 0)
            {
                if (midi.Position > 0) midi.Seek(0);
                midi.DelayStart(FramesUntil(wanted, ratio));
            }
            else
                midi.Seek(wanted);
            return;
        }
        if (midi.IsDelayed) return;
        Correct((midi.Position - lead - target) * 1000.0, dt);
    }

    /// <summary>Output frames until a position <paramref name="wanted"/> seconds before the start comes due.</summary>
    static long FramesUntil(double wanted, double ratio) => (long)Math.Round(-wanted / ratio * AudioFormat.SampleRate);

    void Correct(double gapMs, float dt)
    {
        LastGap = gapMs;
        if (Math.Abs(gapMs) > ReseekMilliseconds)
        {
            reseek = true;
            return;
        }
        smoothedGap += (gapMs - smoothedGap) * Math.Min(1.0, dt / SmoothingSeconds);
        var deadBand = DeadBandMilliseconds();
        if (Math.Abs(smoothedGap) <= deadBand)
        {
            SetTrim(0);
            return;
        }
        // Full trim once the gap is a few dead bands wide: ahead plays slower, behind faster.
        SetTrim(-Math.Clamp(smoothedGap / (4 * deadBand) * MaxTrim, -MaxTrim, MaxTrim));
    }

    /// <summary>
    /// The gap the steps and buffers cannot tell from zero: a twentieth of a clock step at this tempo
    /// plus a twentieth of the output's block, and never under a millisecond.
    /// </summary>
    double DeadBandMilliseconds()
    {
        var step = (QaUIRoot.scene?.Time.FixedDeltaTime ?? 0.02f) * 1000.0 * Song_Info.TempoRatio;
        var block = (AudioManager.Output?.Backend.BlockFrames ?? 0) * 1000.0 / AudioFormat.SampleRate;
        return Math.Max(1.0, 0.05 * step + 0.05 * block);
    }

    static double OutputLatency() => AudioManager.Output?.Backend.OutputLatency ?? 0;

    void SetTrim(double trim)
    {
        Trim = trim;
        if (screen.RecordingSource is { } source) source.RateTrim = (float)(1 + trim);
        if (screen.Midi is { } midi) midi.RateTrim = (float)(1 + trim);
    }
}
