using System.Collections;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;

namespace DrumPractice.App.Framework;

/// <summary>
/// Player of the short interface sounds ("AndioClips/..."). One source: a new
/// sound cuts the one before. Clips load once per name; a missing one is
/// remembered as missing and stays silent.
/// </summary>
public class AudioManager : Component
{
    static AudioManager? instance;
    public static AudioManager? Instance => instance;

    /// <summary>The sound output the sources play into; without one (headless) they play silently.</summary>
    public static AudioSystem? Output;

    internal static void ResetStatics()
    {
        instance = null;
        Output = null;
    }

    public AudioSource? audioMgr;
    public AudioSource? bgMgr;
    public Dictionary<string, AudioClip?> aclist = new();
    public Routine? sampleCoroutine;
    public string callbackfunc = "";
    public Action<string>? _action;
    public Action<string>? _nospeekaction;

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            // Only this duplicate goes: the object it sits on is the boot object.
            Scene.Destroy(this);
            return;
        }
        instance = this;
        bgMgr = NewSource();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        if (bgMgr != null) Output?.Mixer.Remove(bgMgr);
        if (audioMgr != null) Output?.Mixer.Remove(audioMgr);
    }

    AudioClip? Clip(string fileName)
    {
        if (aclist.TryGetValue(fileName, out var cached)) return cached;
        var clip = Scene.Resources.Load<AudioClip>("AndioClips/" + fileName);
        aclist[fileName] = clip;
        return clip;
    }

    public void Playbgm(string fileName, bool loop = false, float volume = 1f)
    {
        if (bgMgr == null) return;
        var hadClip = aclist.TryGetValue(fileName, out var clip);
        bgMgr.Stop();
        if (!hadClip) clip = Clip(fileName);
        bgMgr.Clip = clip;
        bgMgr.Play();
        bgMgr.Volume = volume;
        bgMgr.Loop = loop;
    }

    public void Stopbgm() => bgMgr?.Stop();

    /// <summary>Pauses a playing sound (false) or starts or resumes it (true).</summary>
    public bool Pausebgm()
    {
        if (bgMgr == null) return true;
        if (bgMgr.IsPlaying)
        {
            bgMgr.Pause();
            return false;
        }
        if (bgMgr.IsPaused) bgMgr.Resume();
        else bgMgr.Play();
        return true;
    }

    // ---- the second playback path: a sound with a follow-up ----

    static AudioSource NewSource() => Output?.CreateSource() ?? new AudioSource();

    AudioSource Voice() => audioMgr ??= NewSource();

    public void Volume(float value) => Voice().Volume = value;

    public void Play(string fileName, string? nextfile, bool loop, string callback, Action<string>? action, Action<string>? nospeekaction)
    {
        callbackfunc = callback ?? "";
        _action = action;
        _nospeekaction = nospeekaction;
        var voice = Voice();
        voice.Stop();
        var clip = Clip(fileName);
        voice.Clip = clip;
        voice.Loop = loop;
        voice.Volume = 0.8f;
        voice.Play();
        if (loop) return;
        var length = clip?.Length ?? 0f;
        if (!string.IsNullOrEmpty(nextfile)) sampleCoroutine = StartRoutine(PlayNext(length, nextfile));
        else if (!string.IsNullOrEmpty(callback)) sampleCoroutine = StartRoutine(WaitOnly(length));
        else sampleCoroutine = StartRoutine(ThenAction(length, action, nospeekaction));
    }

    public void Stop()
    {
        audioMgr?.Stop();
        StopFollowUp();
    }

    public bool Pause()
    {
        var voice = Voice();
        if (voice.IsPlaying)
        {
            voice.Pause();
            StopFollowUp();
            return false;
        }
        if (voice.IsPaused) voice.Resume();
        else voice.Play();
        StopFollowUp();
        var rest = (voice.Clip?.Length ?? 0f) - voice.Time;
        // A resumed sound's follow-up calls its action alone, or only the other action when it has none.
        sampleCoroutine = callbackfunc.Length != 0 ? StartRoutine(WaitOnly(rest))
            : _action != null ? StartRoutine(ThenAction(rest, _action, null))
            : StartRoutine(ThenAction(rest, null, _nospeekaction));
        return true;
    }

    public bool Isplaying() => audioMgr?.IsPlaying ?? false;

    void StopFollowUp()
    {
        StopRoutine(sampleCoroutine);
        sampleCoroutine = null;
    }

    IEnumerator PlayNext(float wait, string nextfile)
    {
        yield return new WaitForSeconds(wait);
        Play(nextfile, null, true, "", null, null);
    }

    IEnumerator WaitOnly(float wait)
    {
        yield return new WaitForSeconds(wait);
    }

    static IEnumerator ThenAction(float wait, Action<string>? action, Action<string>? nospeekaction)
    {
        yield return new WaitForSeconds(wait);
        nospeekaction?.Invoke("");
        action?.Invoke("");
    }
}
