using System.Collections;
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Practice;

/// <summary>The judgement word of a hit, and the picture it shows.</summary>
public enum HitFontType { perfect = 0, great = 1, good = 2, miss = 3 }

/// <summary>
/// The fun mode's judgement: a hit matches a falling note of its drum within 300 ms, graded
/// perfect (100), great (200) or good, scored 15, 10 or 5; queued hits (Bluetooth, pads) are
/// judged one per frame, USB hits at once. A note scores once, and a pad press scores at most
/// one note. Follow mode frees the notes it waits at with a narrower window, scoring nothing.
/// </summary>
public partial class FunModeGame
{
    public const float PerfectWindow = 100, GreatWindow = 200, GoodWindow = 300;
    public const float FlowLateWindow = 400, FlowEarlyWindow = 50;

    static readonly Color Lit = new(1, 1, 1, 1);
    static readonly Color Clear = new(1, 1, 1, 0);
    static readonly WaitForSeconds FlashTime = new(0.15f);
    static readonly WaitForSeconds BurstTime = new(0.3f);

    /// <summary>The numbers one pad press queues, in order, so that any notation of its drum can match.</summary>
    public static readonly int[][] PadNumbers =
    [
        [49, 55, 57, 52],   // Crash
        [42, 22, 46, 26],   // Hi-hat
        [38, 40],           // Snare
        [36],               // Kick
        [48, 50],           // Tom1
        [45, 47],           // Tom2
        [41, 43],           // Tom3
        [59, 51, 53],       // Ride
    ];

    /// <summary>The queued entries of each pad press still waiting, so a match can drop the rest of its press.</summary>
    readonly List<MidiData[]> presses = new();

    /// <summary>The pad whose light, burst and word show a number's hits; -1 for none (52 and 57 among them).</summary>
    public static int EffectPad(int note) => note switch
    {
        49 or 55 => 0,
        22 or 26 or 42 or 44 or 46 => 1,
        38 or 40 => 2,
        36 => 3,
        48 or 50 => 4,
        45 or 47 => 5,
        41 or 43 or 58 => 6,
        51 or 53 or 59 => 7,
        _ => -1,
    };

    /// <summary>
    /// Whether a hit's number plays a note's drum. Numbers of no drum class match nothing, save an
    /// open hi-hat hit on an open hi-hat note: a side stick or a clap is no open hi-hat.
    /// </summary>
    public static bool SameDrum(int hit, int note)
    {
        var drum = GrobalVariable.GetSigelNote(hit);
        if (drum != 0) return drum == GrobalVariable.GetSigelNote(note);
        return hit is 26 or 46 && note is 26 or 46;
    }

    /// <summary>The grade of a distance in ms, or null past the window.</summary>
    public static HitFontType? Grade(float distance) =>
        distance <= PerfectWindow ? HitFontType.perfect
        : distance <= GreatWindow ? HitFontType.great
        : distance <= GoodWindow ? HitFontType.good
        : null;

    /// <summary>The first slot of the show box whose note is live, unmatched, of the hit's drum and within 300 ms; -1 for none.</summary>
    int ChooseNote(int hit, float time, out HitFontType grade)
    {
        for (int i = 0; i < Show_Note_Box.Count; i++)
        {
            var note = Show_Note_Box[i];
            if (note.go == null || note.isHit) continue;
            if (Grade(Math.Abs(time - note.End_Time)) is not { } g || !SameDrum(hit, note.Note.Noteid)) continue;
            grade = g;
            return i;
        }
        grade = HitFontType.miss;
        return -1;
    }

    void ScoreNote(EnjoyNoteFun note, int hit, HitFontType grade)
    {
        note.isHit = true;
        note.ReturnInstance();
        ShowFontsFxFuntion(hit, grade);
        ShowHitFxFuntion(hit, true);
        var s = GrobalVariable._userScoreDates;
        switch (grade)
        {
            case HitFontType.perfect: s.Score += 15; s.Perfect += 1; break;
            case HitFontType.great: s.Score += 10; s.Great += 1; break;
            case HitFontType.good: s.Score += 5; s.Good += 1; break;
        }
    }

    /// <summary>Judges the oldest queued hit; one per frame while the run plays.</summary>
    public void CheckHit()
    {
        var queue = GrobalVariable._MidiMsgList;
        if (queue.Count == 0) return;
        var hit = queue[0];
        ShowHitFxFuntion(hit.note, false);
        if (!hit.hited)
        {
            int slot = ChooseNote(hit.note, hit.time, out var grade);
            if (slot >= 0)
            {
                ScoreNote(Show_Note_Box[slot], hit.note, grade);
                SpendPress(hit);
            }
        }
        Dequeue(queue);
    }

    /// <summary>
    /// Follow mode's judgement of the oldest queued hit against the notes the clock waits at:
    /// 400 ms late or 50 ms early. The hit is taken at the clock when it arrived (its stamp less
    /// the timing offset), since the clock stands still while it waits.
    /// </summary>
    public void FlowCheckHit()
    {
        var queue = GrobalVariable._MidiMsgList;
        if (queue.Count == 0) return;
        var hit = queue[0];
        ShowHitFxFuntion(hit.note, false);
        if (!hit.hited)
        {
            float t = hit.time + GrobalVariable.MidiTimeDx * Song_Info.TempoRatio;
            foreach (var note in _CurrentNoteBox)
            {
                if (note.isHit || note.go == null) continue;
                float window = t > note.End_Time ? FlowLateWindow : FlowEarlyWindow;
                if (Math.Abs(t - note.End_Time) > window || !SameDrum(hit.note, note.Note.Noteid)) continue;
                note.isHit = true;
                note.ReturnInstance();
                ShowHitFxFuntion(hit.note, true);
                SpendPress(hit);
                break;
            }
        }
        Dequeue(queue);
    }

    void Dequeue(List<MidiData> queue)
    {
        queue.RemoveAt(0);
        if (queue.Count == 0 && presses.Count > 0) presses.Clear();
    }

    /// <summary>A press that scored: its other entries only flash when their frame comes.</summary>
    void SpendPress(MidiData hit)
    {
        for (int p = 0; p < presses.Count; p++)
        {
            var press = presses[p];
            if (Array.IndexOf(press, hit) < 0) continue;
            foreach (var entry in press) entry.hited = true;
            presses.RemoveAt(p);
            return;
        }
    }

    /// <summary>The USB kit's hits, judged at once in any state and in both modes; a note-off only flashes.</summary>
    public void MididataReceiver(MidiData para)
    {
        para.time = MidiData.Stamped(para).time;   // on the clock as it stood when the hit arrived
        ShowHitFxFuntion(para.note, false);
        if (para.notestatus != MidiData.NoteOn) return;
        int slot = ChooseNote(para.note, para.time, out var grade);
        if (slot >= 0) ScoreNote(Show_Note_Box[slot], para.note, grade);
    }

    /// <summary>While follow mode waits the clock is paused, when the receiver queues nothing: the screen queues the kit's note-ons.</summary>
    void OnBluetoothHit(MidiData hit)
    {
        if (!IsFlow || hit.notestatus != MidiData.NoteOn || !SceneObject.ActiveInHierarchy) return;
        if (GrobalVariable.Play_State == PlayType.Pause && _CurrentNoteBox.Count > 0) GrobalVariable._MidiMsgList.Add(hit);
    }

    /// <summary>Queues a pad's numbers as note-ons of velocity 0, in any state.</summary>
    public void OnPad(int pad)
    {
        var numbers = PadNumbers[pad];
        var press = new MidiData[numbers.Length];
        for (int i = 0; i < numbers.Length; i++)
        {
            press[i] = MidiData.Stamped(numbers[i], 0, MidiData.NoteOn);
            GrobalVariable._MidiMsgList.Add(press[i]);
        }
        if (press.Length > 1) presses.Add(press);
    }

    public void OnCrashBtn() => OnPad(0);
    public void OnHihatBtn() => OnPad(1);
    public void OnSnareBtn() => OnPad(2);
    public void OnKickBtn() => OnPad(3);
    public void OnTom1Btn() => OnPad(4);
    public void OnTom2Btn() => OnPad(5);
    public void OnTom3Btn() => OnPad(6);
    public void OnRideBtn() => OnPad(7);

    void WirePads()
    {
        Action[] handlers = [OnCrashBtn, OnHihatBtn, OnSnareBtn, OnKickBtn, OnTom1Btn, OnTom2Btn, OnTom3Btn, OnRideBtn];
        for (int i = 0; i < Pads.Length; i++)
        {
            // The Ride pad's button is found as its mark's parent.
            var button = i == 7 ? Control(FunModeTemplates.Controls.PadMark("Ride"))?.Parent : Control(FunModeTemplates.Controls.PadBtn(Pads[i]));
            button?.GetComponent<Button>()?.OnClick.AddListener(handlers[i]);
        }
    }

    // ---- effects ----

    public void ShowHitFxFuntion(int note, bool hit)
    {
        int pad = EffectPad(note);
        if (pad >= 0 && SceneObject.ActiveInHierarchy) StartRoutine(ShowHitFx(pad, hit));
    }

    /// <summary>The flash of a pad's lane light and mark (0.15 s), or its burst (0.3 s).</summary>
    public IEnumerator ShowHitFx(int id, bool hit)
    {
        if (!hit)
        {
            SetColour(HitLightObjs[id], Lit);
            SetColour(HitDrumFxObjs[id], Lit);
            yield return FlashTime;
            SetColour(HitLightObjs[id], Clear);
            SetColour(HitDrumFxObjs[id], Clear);
            yield break;
        }
        var burst = HitedBoomFxObjs[id];
        if (burst == null) yield break;
        if (burst.ActiveSelf) burst.SetActive(false);
        burst.SetActive(true);
        yield return BurstTime;
        burst.SetActive(false);
    }

    static readonly string[] WordPictures =
        ["Images/FunModeGame/perfect", "Images/FunModeGame/great", "Images/FunModeGame/good", "Images/FunModeGame/miss"];

    public static string WordPicture(HitFontType type) => WordPictures[(int)type];

    /// <summary>Shows a judgement word on a number's pad, restarting it; the next word or the next reset replaces it.</summary>
    public void ShowFontsFxFuntion(int note, HitFontType type)
    {
        int pad = EffectPad(note);
        if (pad < 0 || HitedFontObjs[pad] is not { } word) return;
        if (word.GetComponent<Image>() is { } image) image.Sprite = Scene.Resources.Load<Sprite>(WordPicture(type)) ?? image.Sprite;
        if (word.ActiveSelf) word.SetActive(false);
        word.SetActive(true);
    }

    /// <summary>A note fell past the removal line.</summary>
    public void OnMissFuntion(int id) => ShowFontsFxFuntion(id, HitFontType.miss);

    static void SetColour(SceneObject? obj, Color colour)
    {
        if (obj?.GetComponent<Graphic>() is { } graphic) graphic.Color = colour;
    }
}
