using System.Collections;
using System.Globalization;
using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.App.Score;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;
using Paths = DrumPractice.App.Practice.MetronomeTemplates.Controls;

namespace DrumPractice.App.Practice;

/// <summary>The stand-alone metronome page, opened from the banner bar.</summary>
public class Metronome_UI : QaUIPage
{
    public Metronome_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh()
    {
        GrobalVariable.SetNormalMatchMode(ScreenMatchMode.Expand);
        GrobalVariable.CurrentPlaneName = PlaneName.Metro_UI;
        if (gameObject?.Find(MetronomeTemplates.Controls.Title)?.GetComponent<Label>() is { } title)
            title.Text = Language.Pick("节拍器", "Metronome", "메트로놈");
    }
}

/// <summary>
/// The metronome: a tempo from 30 to 330 set by a knob on a dial or by plus and minus, 2 to 12
/// beats a bar with the first accented, one ball lit per beat and a mark flashing on each click.
/// The beat clock runs on the fixed step and lights the balls; the clicks themselves go on the
/// audio clock, each planned a beat ahead on the output frame its beat falls on, so frames of
/// any length and a stalled frame leave them exactly on the beat.
/// </summary>
public class MetronomeUI : UIBase
{
    public SceneObject? targetObject;
    public SceneObject? rotationCenter;
    public float radius = 250;
    public float minAngle = -120;
    public float middleAngle = -90;
    public float maxAngle = -60;
    public Label? _TempoText;
    public float currentAngle = -150;
    public int currentTempo = 60;
    public AudioSource?[] metronmeArry = new AudioSource?[3];
    public bool metronmeAudioChange;
    public float playTime;
    public float currentTime;
    public bool IsPlay;
    public float yourCustomWidthmin = 10;
    public float yourCustomWidthMax = 70;
    public int currentBeatNum = 1;
    public int beatNum = 4;
    public SceneObject? currentBallTra;
    public SceneObject? currentBall;
    public SceneObject? _mark;
    public Label? beatsObj;
    public Label? noteObj;

    public const int MinTempo = 30;
    public const int MaxTempo = 330;
    public const string StartPicture = "Images/Metronome/StartBtn";
    public const string PausePicture = "Images/Metronome/PauseBtn";
    public const string BallOff = "Images/Metronome/Ball1";
    public const string BallOn = "Images/Metronome/Ball2";
    public const float MarkSeconds = 0.1f;

    static readonly (string control, string registry)[] Controls =
    [
        ("BeatBtn", "Metron_BeatBtn"), ("PlayBtn", "Metron_PlayBtn"), ("AddBtn", "Metron_AddBtn"), ("ReduceBtn", "Metron_ReduceBtn"),
    ];

    static readonly ushort[] Messages =
    [
        .. Enumerable.Range((int)UIEventNie.ChangeBeats_2, 11).Select(id => (ushort)id),
        (ushort)UIEventNie.ChangeNotes_4, (ushort)UIEventNie.ChangeNotes_8, (ushort)UIEventNie.MainUI,
    ];

    // The audio clock of the clicks: the output frame the running metronome counts from, the
    // beat lengths summed since then (seconds, in double so hours of clicking keep the grid),
    // and the one click planned ahead.
    long anchorFrame;
    // The signature panel, looked at on every frame the pointer is held.
    SceneObject? signature;
    double beatsSum;
    AudioSource? pendingClick;
    int pendingBeat;

    protected override void Awake()
    {
        msgIds = Messages;
        RegistSelf(this, msgIds);
        foreach (var (control, registry) in Controls)
            if (Control(control) is { } obj) UIManager.Instance?.RegistGameObject(registry, obj);

        targetObject ??= Control(Paths.Knob);
        rotationCenter ??= Control(Paths.Centre);
        _TempoText ??= Paths.Contract.Find<Label>(SceneObject, Paths.Tempo);
        signature = Control(Paths.Signature);
        if (Control(Paths.Clicks) != null) BeatClicks.FindSources(SceneObject, metronmeArry);

        OnLocationKnob(currentAngle);
        playTime = GetPlayTime(currentTempo);
        ShowTempo();
        currentBallTra = Control(Paths.Balls(4));
        currentBall = Ball(currentBeatNum - 1);
        _mark = Control(Paths.Mark);
        beatsObj = Paths.Contract.Find<Label>(SceneObject, Paths.Beats);
        noteObj = Paths.Contract.Find<Label>(SceneObject, Paths.Note);
    }

    SceneObject? Control(string path) => Paths.Contract.Find(SceneObject, path);

    protected override void Start()
    {
        Listen("Metron_BeatBtn", OnBeatBtnClickOn);
        Listen("Metron_PlayBtn", OnPlayBtnClickOn);
        Listen("Metron_AddBtn", OnAddBtnClickOn);
        Listen("Metron_ReduceBtn", OnReduceBtnClickOn);
        SceneObject.Find(Paths.SureBtn)?.GetComponent<UiBehaviour>()?.AddButtonListener(OnSureBtnClickOn);
    }

    void Listen(string registry, Action handler) =>
        UIManager.Instance?.GetGameObject(registry)?.GetComponent<UiBehaviour>()?.AddButtonListener(handler);

    // ---- formulas ----

    /// <summary>The knob's angle for a tempo: rising clockwise from the left end of the bottom gap (30) to its right end (330).</summary>
    public static float GetKnobAngle(int tempo) => (tempo < 90 ? -90 : 270) - tempo;

    public static float GetPlayTime(int tempo) => 60f / tempo;

    /// <summary>The tempo an angle of the dial stands for.</summary>
    public static int TempoOfAngle(float angle) => (int)(angle >= -180 && angle <= -90 ? MathF.Abs(angle + 90) : 270 - angle);

    /// <summary>Places the knob on the dial's circle at <paramref name="angle"/> degrees (knob and centre share the dial's space).</summary>
    public void OnLocationKnob(float angle)
    {
        if (targetObject == null || rotationCenter == null) return;
        float a = angle * 0.017453292f;
        targetObject.Transform.LocalPosition = rotationCenter.Transform.LocalPosition + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }

    // ---- the knob ----

    protected override void Update()
    {
        // The signature panel lies over the dial: a drag on its pickers must not turn the knob.
        if (Input.GetButton(PointerButton.Left) && signature is not { ActiveSelf: true }) DragKnob(Input.PointerPosition);
    }

    /// <summary>
    /// One frame of a held pointer at a screen point: inside the band around the dial's circle
    /// the knob follows it, snapped out of the bottom gap, and the tempo follows the knob.
    /// </summary>
    public void DragKnob(Vector2 screenPoint)
    {
        if (targetObject == null || rotationCenter?.Transform.Parent is not { } dial) return;
        if (!EventSystem.For(Scene).ScreenToLocal(dial, screenPoint, out var point)) return;
        var offset = point - rotationCenter.Transform.LocalPosition;
        float length = offset.Length();
        var direction = length > 0.00001f ? offset / length : Vector2.Zero;
        float d = MathF.Abs(length - radius);
        if (d < yourCustomWidthmin || d > yourCustomWidthMax) return;
        float angle = MathF.Atan2(direction.Y, direction.X) * 180 / MathF.PI;
        if (angle >= minAngle && angle < middleAngle) angle = minAngle;
        else if (angle >= middleAngle && angle <= maxAngle) angle = maxAngle;
        float a = angle * 0.017453292f;
        targetObject.Transform.LocalPosition = rotationCenter.Transform.LocalPosition + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        // The knob faces the pointer: its up axis points from the centre towards it.
        targetObject.Transform.LocalRotation = angle - 90;
        SetTempo(TempoOfAngle(angle));
    }

    // ---- the buttons ----

    public void OnBeatBtnClickOn()
    {
        if (signature is { ActiveSelf: false }) signature.SetActive(true);
    }

    public void OnSureBtnClickOn() => signature?.SetActive(false);

    public void OnAddBtnClickOn() => StepTempo(currentTempo >= MaxTempo ? MinTempo : currentTempo + 1);

    public void OnReduceBtnClickOn() => StepTempo(currentTempo - 1 < MinTempo ? MaxTempo : currentTempo - 1);

    void StepTempo(int tempo)
    {
        currentAngle = GetKnobAngle(tempo);
        OnLocationKnob(currentAngle);
        SetTempo(tempo);
    }

    void SetTempo(int tempo)
    {
        currentTempo = tempo;
        playTime = GetPlayTime(tempo);
        ShowTempo();
        if (IsPlay) PlanNextClick();
    }

    void ShowTempo()
    {
        if (_TempoText != null) _TempoText.Text = currentTempo.ToString(CultureInfo.InvariantCulture);
    }

    public void OnPlayBtnClickOn()
    {
        IsPlay = !IsPlay;
        if (IsPlay)
        {
            SetPlayPicture(PausePicture);
            anchorFrame = AudioManager.Output?.Mixer.FramesMixed ?? 0;
            beatsSum = 0;
            if (currentBeatNum == 1)
            {
                Sound(metronmeArry[0], anchorFrame);
                FlashMark();
            }
            PlanNextClick();
        }
        else
        {
            SetPlayPicture(StartPicture);
            currentTime = 0;
            CancelPendingClick();
        }
    }

    void SetPlayPicture(string picture)
    {
        var button = SceneObject.Find(Paths.PlayBtn);
        if ((button?.Find("Icon") ?? button)?.GetComponent<Image>() is { } image)
            image.Sprite = Scene.Resources.Load<Sprite>(picture) ?? image.Sprite;
    }

    // ---- messages ----

    public override void ProcessEvent(MsgBase tmpMsg)
    {
        var id = tmpMsg.msgId;
        if (id >= (ushort)UIEventNie.ChangeBeats_2 && id <= (ushort)UIEventNie.ChangeBeats_12)
        {
            int n = id - (ushort)UIEventNie.ChangeBeats_2 + 2;
            if (beatsObj != null) beatsObj.Text = n.ToString(CultureInfo.InvariantCulture);
            currentBallTra?.SetActive(false);
            beatNum = n;
            currentBallTra = SceneObject.Find(Paths.Balls(n));
            currentBallTra?.SetActive(true);
            // A group shown again starts dark: the ball it lit last time may not be the beat now.
            if (currentBallTra != null)
                foreach (var ball in currentBallTra.Transform.Children)
                    if (ball.SceneObject.GetComponent<Image>() is { } image) image.Sprite = Scene.Resources.Load<Sprite>(BallOff) ?? image.Sprite;
            if (IsPlay) PlanNextClick();
        }
        else if (id == (ushort)UIEventNie.ChangeNotes_4) { if (noteObj != null) noteObj.Text = "4"; }
        else if (id == (ushort)UIEventNie.ChangeNotes_8) { if (noteObj != null) noteObj.Text = "8"; }
        else if (id == (ushort)UIEventNie.MainUI) QaUIPage.ClosePage<Metronome_UI>();
    }

    // ---- the beat clock ----

    protected override void FixedUpdate()
    {
        if (!IsPlay) return;
        currentTime += Time.FixedDeltaTime;
        if (currentTime < playTime) return;
        currentTime -= playTime;
        beatsSum += playTime;
        currentBeatNum = NextBeat();
        // The click of this beat was planned a beat ago on its output frame; without one (no
        // sound output, or a plan cancelled) it sounds now.
        if (pendingClick == null) Sound(ClickSource(currentBeatNum), -1);
        pendingClick = null;
        PlanNextClick();
        if (currentBall?.GetComponent<Image>() is { } previous) previous.Sprite = Scene.Resources.Load<Sprite>(BallOff) ?? previous.Sprite;
        currentBall = Ball(currentBeatNum - 1);
        if (currentBall?.GetComponent<Image>() is { } lit) lit.Sprite = Scene.Resources.Load<Sprite>(BallOn) ?? lit.Sprite;
        FlashMark();
    }

    int NextBeat() => currentBeatNum + 1 > beatNum ? 1 : currentBeatNum + 1;

    SceneObject? Ball(int index) =>
        currentBallTra != null && index >= 0 && index < currentBallTra.Transform.ChildCount ? currentBallTra.Transform.GetChild(index).SceneObject : null;

    void FlashMark()
    {
        if (_mark?.GetComponent<Image>() is not { } mark) return;
        StartRoutine(Flash(mark));
    }

    static IEnumerator Flash(Image mark)
    {
        mark.Color = Color.White with { A = 1 };
        yield return new WaitForSeconds(MarkSeconds);
        mark.Color = Color.White with { A = 0 };
    }

    // ---- the clicks on the audio clock ----

    /// <summary>The accent for beat 1, else a normal click on whichever of the two is free.</summary>
    AudioSource? ClickSource(int beat)
    {
        if (beat == 1) return metronmeArry[0];
        return metronmeArry[1] is { IsPlaying: true } ? metronmeArry[2] : metronmeArry[1];
    }

    /// <summary>
    /// Plans the next beat's click on its output frame: the anchor plus the beats summed so far
    /// and one beat at today's tempo. A tempo or metre change plans it again, on its new frame
    /// and with the source its beat number now asks for.
    /// </summary>
    void PlanNextClick()
    {
        CancelPendingClick();
        if (AudioManager.Output?.Mixer == null) return;
        pendingBeat = NextBeat();
        var source = ClickSource(pendingBeat);
        if (source?.Clip == null) return;
        long frame = anchorFrame + (long)Math.Round((beatsSum + playTime) * AudioFormat.SampleRate);
        source.PlayScheduled(frame);
        pendingClick = source;
    }

    /// <summary>Takes back the planned click while it still waits for its frame.</summary>
    void CancelPendingClick()
    {
        if (pendingClick is { ScheduledFrame: >= 0 }) pendingClick.Stop();
        pendingClick = null;
    }

    /// <summary>Sounds a click on an output frame (one already mixed plays with the next block), or at once with -1.</summary>
    static void Sound(AudioSource? source, long frame)
    {
        if (source == null) return;
        if (frame >= 0 && AudioManager.Output?.Mixer != null) source.PlayScheduled(frame);
        else source.Play();
    }

    /// <summary>Hidden, the page's fixed step stops, and so does the click it had planned.</summary>
    protected override void OnDisable() => CancelPendingClick();

    /// <summary>Shown again while running: the next click one beat less the carried remainder from now.</summary>
    protected override void OnEnable()
    {
        if (!IsPlay) return;
        anchorFrame = (AudioManager.Output?.Mixer.FramesMixed ?? 0) - (long)Math.Round(currentTime * AudioFormat.SampleRate);
        beatsSum = 0;
        PlanNextClick();
    }

    /// <summary>The frame the planned click waits for, or -1 (for tests and the walk's log).</summary>
    public long PendingClickFrame => pendingClick?.ScheduledFrame ?? -1;
}
