using System.Globalization;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;
using Shared = DrumPractice.App.Practice.PracticeTemplates.SongControls;

namespace DrumPractice.App.Practice;

/// <summary>
/// The accompaniment of a run and its tempo: the demo recording when one has loaded, else the
/// song's MIDI file through the MIDI player, paused and resumed by the play button; the tempo
/// window sets the chosen tempo between 30 and 330 beats per minute, which sets the clock's
/// ratio, the recording's speed (its pitch held by the mixer) and the MIDI player's speed.
/// </summary>
public abstract partial class SongScreen
{
    public const int MinTempo = 30;
    public const int MaxTempo = 330;
    public const string PlayPicture = "Images/FunModeGame/PlayBtn";
    public const string PausePicture = "Images/FunModeGame/PauseBtn";

    public float MASTER_Pitch_Value = 1.0f;
    public bool Play_Locked;

    protected AudioMixer? _audioMixer;
    protected MidiFilePlayer? midiPlayer;
    /// <summary>The play clock of this screen's runs.</summary>
    protected readonly PlayClock playClock = new();
    protected AccompanimentSync? sync;

    /// <summary>What plays along this run; chosen when the run starts and kept until it ends.</summary>
    public enum RunAccompaniment { None, Recording, Midi }
    public RunAccompaniment Accompaniment { get; private set; }

    /// <summary>The banner holding the play and speed buttons ("Bannel", or "TopBannel" in fun mode).</summary>
    protected virtual string Banner => "Bannel";
    /// <summary>True while the play button must do nothing (follow mode).</summary>
    protected virtual bool IgnoresPlayButton => false;

    void AwakeAccompaniment()
    {
        _audioMixer = Scene.Resources.Load<AudioMixer>(PracticeAudio.MixerPath);
        ChangePitch(MASTER_Pitch_Value);
        if (audioSource != null) sync = new AccompanimentSync(this);
        Wire(Shared.PlayBtn(Banner), Btn_OnClick_Play);
        Wire(Shared.AdjustSpeedBtn(Banner), OnAdjustSpeedBtn);
        Wire(Shared.TempoRepeatBtn, OnTempoReset);
        Wire(Shared.TempoReduceBtn, () => StepTempo(-2));
        Wire(Shared.TempoAddBtn, () => StepTempo(+2));
        Control(Shared.TempoSlider)?.GetComponent<Slider>()?.OnValueChanged.AddListener(OnSliderChange);
    }

    void Wire(string path, Action action) => Control(path)?.GetComponent<Button>()?.OnClick.AddListener(action);

    protected override void Start()
    {
        midiPlayer ??= Scene.FindComponent<MidiFilePlayer>();
        if (midiPlayer == null)
        {
            Log.Warning("No MIDI player in the scene: songs without a recording play in silence.");
            return;
        }
        midiPlayer.SoundBankLoaded += EndLoadingSF;
        midiPlayer.Started += StartPlay;
        midiPlayer.Ended += EndPlay;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (midiPlayer == null) return;
        midiPlayer.SoundBankLoaded -= EndLoadingSF;
        midiPlayer.Started -= StartPlay;
        midiPlayer.Ended -= EndPlay;
    }

    protected override void OnDisable() => StopAccompaniment();

    /// <summary>Keeps the heard accompaniment on the clock; runs after the frame's fixed steps.</summary>
    protected override void Update() => sync?.Follow(Time);

    // ---- playing ----

    /// <summary>Starts the run's accompaniment: the recording when the source holds one, else the MIDI copy.</summary>
    protected void StartAccompaniment()
    {
        StopAccompaniment();
        if (audioSource?.clip != null)
        {
            Accompaniment = RunAccompaniment.Recording;
            sync?.Start();
        }
        else if (!string.IsNullOrEmpty(destemppath))
        {
            Accompaniment = RunAccompaniment.Midi;
            Play(destemppath);
            sync?.Start();
        }
        else
            Accompaniment = RunAccompaniment.None;
    }

    protected void StopAccompaniment()
    {
        sync?.Stop();
        audioSource?.Source.Stop();
        if (Accompaniment == RunAccompaniment.Midi) midiPlayer?.Stop();
        Accompaniment = RunAccompaniment.None;
    }

    /// <summary>Starts the MIDI player on a file path or an address.</summary>
    public void Play(string uri)
    {
        Log.Info("Play from script:" + uri);
        if (midiPlayer == null) return;
        midiPlayer.Stop();
        var lower = uri.ToLowerInvariant();
        if (lower.StartsWith("http://") || lower.StartsWith("https://"))
        {
            midiPlayer.LoadFailed(uri, "playing a MIDI file from an address is not supported");
            return;
        }
        var path = lower.StartsWith("file://") && Uri.TryCreate(uri, UriKind.Absolute, out var address) ? address.LocalPath : uri;
        byte[] data;
        try
        {
            data = DesFile.ReadSource(path);
        }
        catch (SongFileException e)
        {
            midiPlayer.LoadFailed(uri, e.Message);
            return;
        }
        midiPlayer.Speed = Song_Info.TempoRatio;
        midiPlayer.Play(data, uri);
    }

    /// <summary>Pause and resume of the run's accompaniment; nothing during the count-in, after the run, or in follow mode.</summary>
    public void Btn_OnClick_Play()
    {
        if (IgnoresPlayButton || Play_Locked) return;
        Play_Locked = true;
        try
        {
            switch (GrobalVariable.Play_State)
            {
                case PlayType.Playing:
                    GrobalVariable.Play_State = PlayType.Pause;
                    SetPlayButtonPicture(PlayPicture);
                    if (Accompaniment == RunAccompaniment.Recording) audioSource?.Source.Pause();
                    else if (Accompaniment == RunAccompaniment.Midi) midiPlayer?.Pause();
                    break;
                case PlayType.Pause:
                    GrobalVariable.Play_State = PlayType.Playing;
                    if (Accompaniment == RunAccompaniment.Recording) audioSource?.Source.Resume();
                    else if (Accompaniment == RunAccompaniment.Midi) midiPlayer?.Resume();
                    sync?.Realign();
                    SetPlayButtonPicture(PausePicture);
                    break;
            }
        }
        finally
        {
            Play_Locked = false;
        }
    }

    public void Change_palybtn_state() =>
        SetPlayButtonPicture(GrobalVariable.Play_State == PlayType.Playing ? PausePicture : PlayPicture);

    /// <summary>The picture the play button shows.</summary>
    public string PlayButtonPicture { get; private set; } = PlayPicture;

    /// <summary>Shows a picture on the play button (on its icon, where it has one).</summary>
    protected void SetPlayButtonPicture(string picture)
    {
        PlayButtonPicture = picture;
        var button = SceneObject.Find(Shared.PlayBtn(Banner));
        if ((button?.Find("Icon") ?? button)?.GetComponent<Image>() is { } image)
            image.Sprite = Scene.Resources.Load<Sprite>(picture) ?? image.Sprite;
    }

    // ---- tempo ----

    void OnAdjustSpeedBtn()
    {
        var window = SceneObject.Find(TempoWindow.Path);
        window?.SetActive(!window.ActiveSelf);
    }

    void OnTempoReset()
    {
        Song_Info.Changed_Tempo = ClampTempo(Song_Info.Original_Tempo);
        SetTempoObjData();
    }

    void StepTempo(int by)
    {
        Song_Info.Changed_Tempo = ClampTempo(Song_Info.Changed_Tempo + by);
        SetTempoObjData();
    }

    public static int ClampTempo(int tempo) => Math.Clamp(tempo, MinTempo, MaxTempo);

    /// <summary>The slider's value 0..1 as a tempo, rounded so that a value set from a tempo gives it back.</summary>
    public static int TempoOfSlider(float value) => ClampTempo((int)MathF.Round(value * (MaxTempo - MinTempo) + MinTempo));

    public static float SliderOfTempo(int tempo) => (tempo - MinTempo) / (float)(MaxTempo - MinTempo);

    public void OnSliderChange(float value)
    {
        Song_Info.Changed_Tempo = TempoOfSlider(value);
        ShowTempo();
        ChangePitch(Song_Info.TempoRatio);
    }

    public void SetTempoObjData()
    {
        ShowTempo();
        TempoSlider?.SetValueWithoutNotify(SliderOfTempo(Song_Info.Changed_Tempo));
        ChangePitch(Song_Info.TempoRatio);
    }

    /// <summary>A load's tempo controls: the song's tempo, held inside the window's range, on the text and the slider.</summary>
    protected void ShowSongTempo()
    {
        Song_Info.Changed_Tempo = ClampTempo(Song_Info.Original_Tempo);
        SetTempoObjData();
    }

    Slider? TempoSlider => SceneObject.Find(Shared.TempoSlider)?.GetComponent<Slider>();

    void ShowTempo()
    {
        if (SceneObject.Find(Shared.TempoText)?.GetComponent<Label>() is { } text)
            text.Text = Song_Info.Changed_Tempo.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The recording plays at <paramref name="value"/> times its speed and the mixer shifts it back by 1 / value.</summary>
    public virtual void ChangePitch(float value)
    {
        if (!(value > 0)) value = 1;
        if (audioSource != null) audioSource.Source.Pitch = value;
        _audioMixer?.SetFloat(PracticeAudio.PitchParameter, 1 / value);
        if (Accompaniment == RunAccompaniment.Midi && midiPlayer != null) midiPlayer.Speed = value;
        sync?.Realign();
    }

    // ---- the MIDI player's events ----

    /// <summary>The MIDI fallback plays at the chosen tempo from its start.</summary>
    public void StartPlay(string midiname)
    {
        if (midiPlayer != null) midiPlayer.Speed = Song_Info.TempoRatio;
    }

    public void EndPlay(string midiname, MidiEndReason reason) =>
        Log.Info(reason == MidiEndReason.MidiLoadFailed
            ? $"End Play: Error loading midi {midiname} reason:{reason}"
            : $"End playing midi {midiname} reason:{reason}");

    public void EndPlay() => Log.Info("End Midi " + midiPlayer?.MidiName);

    public void EndLoadingSF()
    {
        Log.Info("MIDI sound bank loaded");
        var s = midiPlayer?.Statistics;
        if (s == null) return;
        Log.Info("Load statistique");
        Log.Info("   Time To Load SoundFont: " + Seconds(s.SoundFontSeconds) + " second");
        Log.Info("   Time To Load Samples: " + Seconds(s.SamplesSeconds) + " second");
        Log.Info("   Presets Loaded: " + s.Presets.ToString(CultureInfo.InvariantCulture));
        Log.Info("   Samples Loaded: " + s.Samples.ToString(CultureInfo.InvariantCulture));
    }

    static string Seconds(double seconds) =>
        Math.Round(seconds, 3, MidpointRounding.ToEven).ToString("0.###", CultureInfo.InvariantCulture);

    public void GotoWeb(string uri) => Scene.Platform.OpenUrl(uri);

    // ---- what the sync reads ----

    internal AudioSource? RecordingSource => audioSource?.Source;
    internal MidiFilePlayer? Midi => midiPlayer;
    internal PlayClock Clock => playClock;
}
