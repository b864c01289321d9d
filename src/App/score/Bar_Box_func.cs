using System.Numerics;
using DrumPractice.AnasysSheet;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Score;

/// <summary>
/// Draws one bar once, when the song is laid out: number, time signature, end line, the
/// hand and foot heads with their stems, flags, dots and beams, the rests and the tuplet
/// groups. Every head drawn is a hit candidate in <see cref="GrobalVariable.MusicSheetObjDic"/>.
/// Symbols are children of the bar, placed in its own space (x from its left edge, y from
/// its middle line).
/// </summary>
public partial class Bar_Box_func : Component
{
    public SceneObject? Drum_tip_obj;
    public Label? N_obj, D_obj;
    public SceneObject? BarID_obj;
    public SceneObject? A_obj, B_obj;
    public int Bar_Id;
    public Bar? bar;
    public Bar? nextBar;
    public int tempo;
    public Vector3 DestroyPosition;
    public int LastBarid;
    public float bar_start_time;

    SceneObject? _parent;
    Scene? _scene;
    float _pad;

    /// <summary>
    /// Kit notes the head table has no head for, drawn as the drum they are a variant of:
    /// hi-hat edge and open edge, snare rim, the low and high floor toms, the high and mid
    /// toms, splash and china as crashes, ride edge as ride. The model keeps the played number.
    /// </summary>
    public static int DrawnDrum(int note) => note switch
    {
        22 => 42,
        26 => 46,
        40 => 38,
        41 or 58 => 43,
        48 or 50 => 47,
        55 => 49,
        52 => 57,
        59 => 51,
        _ => note,
    };

    void Bind()
    {
        _scene ??= SceneObject.Scene ?? QaUIRoot.scene;
        var me = SceneObject;
        Drum_tip_obj ??= me.Find("Drum_tip");
        N_obj ??= me.Find("N")?.GetComponent<Label>();
        D_obj ??= me.Find("D")?.GetComponent<Label>();
        BarID_obj ??= me.Find("BarID");
        A_obj ??= me.Find("A");
        B_obj ??= me.Find("B");
    }

    public void Set_Position(Vector2 pos) => Transform.LocalPosition = pos;

    public void Set_Position_OneLine(Vector2 pos) => Transform.LocalPosition = new Vector2(pos.X, Transform.LocalPosition.Y);

    /// <summary>Draws bar <paramref name="Done_barid"/> of the model into <paramref name="parent_obj"/>.</summary>
    public void Instans(Anasyssheet anasy, int Done_barid, SceneObject parent_obj, int tempo, int bar_width, int bar_wight, int bar_height, bool View_drumtip, bool View_ND)
    {
        Bind();
        _parent = parent_obj;
        var bars = anasy.Bars_List;
        LastBarid = bars.Count == 0 ? 0 : bars[^1].Bar_id;
        if (Done_barid == LastBarid) SceneObject.Find("SheetEndLine")?.SetActive(true);
        Bar_Id = Done_barid;
        parent_obj.Transform.SizeDelta = new Vector2(bar_width, bar_height);
        bar = MusicSheetPool.GetBar(Done_barid, bars);
        if (BarID_obj?.GetComponent<Label>() is { } number) number.Text = (bar?.Bar_id ?? Done_barid).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (bar == null) return;
        nextBar = Done_barid == LastBarid ? null : MusicSheetPool.GetBar(Done_barid + 1, bars);
        bar_start_time = bar.StartTime;
        if (Done_barid == 1)
        {
            // A bar without a usable tempo keeps the last one rather than dividing by zero.
            if (bar.Tempo > 0) GrobalVariable.TempoNum = (int)(60000000f / bar.Tempo);
            GrobalVariable.BeatNum = bar.Numerator;
            GrobalVariable.MusicSheetMoveSpeed = GrobalVariable.TempoNum > 0 && GrobalVariable.Note_Wight != 0
                ? GrobalVariable.Note_Wight / (60f / GrobalVariable.TempoNum)
                : 0;
        }
        if (!View_drumtip)
        {
            Drum_tip_obj?.SetActive(false);
            BarID_obj?.SetActive(false);
        }
        _pad = View_drumtip ? GrobalVariable.Padding_left : GrobalVariable.Padding_midle_left;
        if (bar.Changetimesigl)
        {
            // Set, not added: a layout that meets a bar id twice keeps going.
            Song_Info.BitNumDic[bar.Bar_id] = bar.Numerator;
            if (N_obj != null) N_obj.Text = bar.Numerator.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (D_obj != null) D_obj.Text = bar.Denominator.ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var label in new[] { N_obj, D_obj })
                if (label != null) label.Transform.LocalPosition = label.Transform.LocalPosition with { X = _pad - 34 };
        }
        else
        {
            if (N_obj != null) N_obj.Text = "";
            if (D_obj != null) D_obj.Text = "";
        }

        Normal_Hand(BarRun(anasy.Out_Normal_Hands, Done_barid), parent_obj, View_drumtip, bar_start_time);
        Normal_Foot(BarRun(anasy.Out_Normal_Foots, Done_barid), parent_obj, View_drumtip, bar_start_time);
        Draw_Restsymbol_Note(InBar(anasy.Out_Normal_Hands_Restsymbol, Done_barid), true, View_drumtip, bar_start_time);
        Draw_Restsymbol_Note(InBar(anasy.Out_Normal_Foots_Restsymbol, Done_barid), false, View_drumtip, bar_start_time);
        foreach (var group in anasy.Out_Legato_Hands)
            if (group.Count > 0 && group[0].Bar_id == Done_barid) DrawLYNote(group, parent_obj, true, View_drumtip, bar_start_time);
        foreach (var group in anasy.Out_Legato_Foots)
            if (group.Count > 0 && group[0].Bar_id == Done_barid) DrawLYNote(group, parent_obj, false, View_drumtip, bar_start_time);
        // Grace notes are part of the model but not of the drawn score.
        // Every label is laid out now, so showing the bar during a run builds nothing.
        foreach (var label in parent_obj.GetComponentsInChildren<Label>(includeInactive: true)) _ = label.Layout;
    }

    /// <summary>The contiguous run of a bar's notes in a list ordered by bar.</summary>
    static List<Note> BarRun(List<Note> notes, int barid)
    {
        var run = new List<Note>();
        foreach (var n in notes)
        {
            if (n.Bar_id == barid) run.Add(n);
            else if (run.Count > 0) break;
        }
        return run;
    }

    static List<Note> InBar(List<Note> notes, int barid) => notes.Where(n => n.Bar_id == barid).ToList();

    float Width => _parent?.Transform.Size.X ?? 0;

    /// <summary>x of a note in the bar: the padding, then the bar's width shared out by ticks.</summary>
    public float NoteX(Note nt, bool firstbar, float bar_start_time)
    {
        float pad = firstbar ? GrobalVariable.Padding_left : GrobalVariable.Padding_midle_left;
        float span = nt.Numerator * nt.Quarternote;
        if (span <= 0) return pad;
        return pad + (Width - pad) * (nt.Starttime - bar_start_time) / span;
    }

    /// <summary>The head position of a note, for beams and brackets (y 0).</summary>
    public Vector2 next_note_head(Note nt, float width, bool firstbar, float bar_start_time)
    {
        float pad = firstbar ? GrobalVariable.Padding_left : GrobalVariable.Padding_midle_left;
        float span = nt.Numerator * nt.Quarternote;
        if (span <= 0) return new Vector2(pad, 0);
        // width is the bar's width less its padding.
        return new Vector2(pad + width * (nt.Starttime - bar_start_time) / span, 0);
    }

    SceneObject? Make(string name, SceneObject parent)
    {
        var template = _scene?.Resources.Load(ScoreTemplates.Folder + name);
        return template == null ? null : _scene!.Instantiate(template, parent.Transform);
    }

    static void Place(SceneObject obj, float x) => obj.Transform.LocalPosition = obj.Transform.LocalPosition with { X = x };

    public void Normal_Hand(List<Note> notelist, SceneObject parent_obj, bool firstbar, float bar_start_time) =>
        DrawHeads(notelist, parent_obj, true, firstbar, bar_start_time);

    public void Normal_Foot(List<Note> notelist, SceneObject parent_obj, bool firstbar, float bar_start_time) =>
        DrawHeads(notelist, parent_obj, false, firstbar, bar_start_time);

    void DrawHeads(List<Note> all, SceneObject parent_obj, bool hands, bool firstbar, float bar_start_time)
    {
        float inner = Width - (firstbar ? GrobalVariable.Padding_left : GrobalVariable.Padding_midle_left);
        // A note without a head is no neighbour either: a beam to it would end in empty paper.
        var notelist = all.Where(n => Drawable(n, hands)).ToList();
        var heads = new List<SceneObject>();
        foreach (var note in all)
        {
            var head = Head(note, hands, tuplet: false, parent_obj);
            if (head == null) continue;
            float x = NoteX(note, firstbar, bar_start_time);
            Place(head, x);
            ShowValue(head, note.Type);
            var next = GetNextNote(notelist, note);
            var prev = GetPreNote(notelist, note);
            Vector2 x2 = next == null ? Vector2.Zero : next_note_head(next, inner, firstbar, bar_start_time);
            Dispatch(head, hands, notelist, parent_obj, note, prev, next, x2, new Vector2(x, head.Transform.LocalPosition.Y));
            heads.Add(head);
        }
        SpreadChords(heads, hands);
    }

    /// <summary>How far a chord head a second from its neighbour moves: to the other side of the stem.</summary>
    public const float ChordShift = 2 * ScoreGeometry.StemSide - ScoreGeometry.StemWidth;

    /// <summary>
    /// Chords as engravers set them: the heads of one onset, from the stem's far end inwards (the
    /// lowest first for a stem-up voice, the highest for a stem-down one), stay left of an up
    /// stem (right of a down one) unless a second or less from the last head that stayed, which
    /// then goes to the other side of the stem. The stem, its flags and the beams stay; the dots
    /// of a chord with a moved head all stand right of its rightmost head, one to a space.
    /// </summary>
    public static void SpreadChords(List<SceneObject> heads, bool stemUp)
    {
        foreach (var chord in heads.GroupBy(h => h.Transform.LocalPosition.X).Where(g => g.Count() > 1))
        {
            var order = stemUp
                ? chord.OrderBy(h => h.Transform.LocalPosition.Y).ToList()
                : chord.OrderByDescending(h => h.Transform.LocalPosition.Y).ToList();
            float x = chord.Key, shift = stemUp ? ChordShift : -ChordShift;
            float? kept = null;
            bool moved = false;
            foreach (var head in order)
            {
                float y = head.Transform.LocalPosition.Y;
                if (kept is { } k && MathF.Abs(y - k) < ScoreGeometry.StaffSpace)
                {
                    Place(head, x + shift);
                    // The head's own stem stays on the chord's stem.
                    if (head.Find("Fugan") is { } stem) stem.Transform.LocalPosition -= new Vector2(shift, 0);
                    moved = true;
                    kept = null;
                }
                else kept = y;
            }
            if (moved) PlaceChordDots(order, x + Math.Max(0, shift));
        }
    }

    /// <summary>Dots of a chord right of its rightmost head at <paramref name="right"/>; a dot whose space is taken goes a space lower.</summary>
    static void PlaceChordDots(List<SceneObject> chord, float right)
    {
        var taken = new HashSet<float>();
        foreach (var head in chord.OrderByDescending(h => h.Transform.LocalPosition.Y))
        {
            if (head.Find("dot") is not { } dot || dot.GetComponent<Label>() is not { Text.Length: > 0 }) continue;
            float headX = head.Transform.LocalPosition.X, headY = head.Transform.LocalPosition.Y;
            float y = headY + ScoreGeometry.DotY(headY);
            while (!taken.Add(y)) y -= ScoreGeometry.StaffSpace;
            dot.Transform.LocalPosition = new Vector2(right - headX + ScoreGeometry.DotOffsetX, y - headY);
        }
    }

    /// <summary>A head for a note, recorded as a hit candidate; null (and counted) for a drum without a head.</summary>
    static bool Drawable(Note note, bool hands)
    {
        int drum = DrawnDrum(note.Noteid);
        return hands ? ScoreTemplates.Heads.ContainsKey(drum) : drum is 36 or 44;
    }

    SceneObject? Head(Note note, bool hands, bool tuplet, SceneObject parent)
    {
        int drum = DrawnDrum(note.Noteid);
        if (!Drawable(note, hands))
        {
            MusicSheetPool.UndrawnNotes[note.Noteid] = MusicSheetPool.UndrawnNotes.GetValueOrDefault(note.Noteid) + 1;
            return null;
        }
        var names = ScoreTemplates.Heads[drum];
        var head = Make(tuplet ? names.tuplet : names.head, parent);
        if (head == null) return null;
        var data = head.GetComponent<NoteObjData>()!;
        data.noteId = note.Noteid;
        data.endTime = (float)note.Absolutetime;
        data.drawnDrum = drum;
        GrobalVariable.MusicSheetObjDic.Add(head);
        return head;
    }

    /// <summary>Half and whole notes get open heads (an x or diamond keeps its shape); a whole note has no stem.</summary>
    static void ShowValue(SceneObject head, NoteType type)
    {
        if (type is not (NoteType.HalfNote or NoteType.WholeNote)) return;
        if (head.GetComponent<Label>() is { } label && label.Text == NotationGlyphs.FilledHead) label.Text = NotationGlyphs.OpenHead;
        if (type == NoteType.WholeNote) head.Find("Fugan")?.SetActive(false);
    }

    // ---- rests ----

    /// <summary>The rest letter of a rest value and its dots; a tuplet kind gives the rest of its member value.</summary>
    public static (string glyph, string dots) RestGlyph(NoteType type) => type switch
    {
        NoteType.NullWholeNote => (NotationGlyphs.WholeRest, ""),
        NoteType.NullHalfNote => (NotationGlyphs.HalfRest, ""),
        NoteType.NullQuarterNote => (NotationGlyphs.QuarterRest, ""),
        NoteType.NullEightNote => (NotationGlyphs.EighthRest, ""),
        NoteType.NullEightDotNote => (NotationGlyphs.EighthRest, NotationGlyphs.Dot),
        NoteType.NullEightDotDotNote => (NotationGlyphs.EighthRest, NotationGlyphs.Dot + NotationGlyphs.Dot),
        NoteType.NullSixteenNote => (NotationGlyphs.SixteenthRest, ""),
        NoteType.NullSixteenDotNote => (NotationGlyphs.SixteenthRest, NotationGlyphs.Dot),
        NoteType.NullThirtytwoNote => (NotationGlyphs.ThirtySecondRest, ""),
        NoteType.NullThirtytwoDotNote => (NotationGlyphs.ThirtySecondRest, NotationGlyphs.Dot),
        NoteType.NullQuarterDotNote => (NotationGlyphs.QuarterRest, NotationGlyphs.Dot),
        NoteType.NullQuarterDotDotNote => (NotationGlyphs.QuarterRest, NotationGlyphs.Dot + NotationGlyphs.Dot),
        NoteType.Quarter3 => (NotationGlyphs.QuarterRest, ""),
        _ when TupletLevel(type) == 1 => (NotationGlyphs.EighthRest, ""),
        _ when TupletLevel(type) == 2 => (NotationGlyphs.SixteenthRest, ""),
        _ when TupletLevel(type) == 3 => (NotationGlyphs.ThirtySecondRest, ""),
        _ => ("", ""),
    };

    /// <summary>The rest glyph of a rest; kept for callers that set a label themselves.</summary>
    public string Get_NullNote_SourceImage(SceneObject obj, NoteType ntype) => RestGlyph(ntype).glyph;

    public void Draw_Restsymbol_Note(List<Note> notelist, bool hand, bool firstbar, float bar_start_time)
    {
        foreach (var nt in notelist) Note_Draw(nt, hand, firstbar, bar_start_time);
    }

    public SceneObject? Note_Draw(Note nt, bool hand, bool firstbar, float bar_start_time)
    {
        bool whole = nt.Type == NoteType.NullWholeNote;
        var rest = Make(hand ? (whole ? "HandAll_Null" : "Hand_Null") : (whole ? "FootAll_Null" : "Foot_Null"), SceneObject);
        if (rest == null) return null;
        SetRestGlyph(rest, nt);
        float pad = firstbar ? GrobalVariable.Padding_left : GrobalVariable.Padding_midle_left;
        Place(rest, whole ? (pad + (Width - pad)) * 0.5f : NoteX(nt, firstbar, bar_start_time));
        // A half rest sits on its line, where a whole rest would hang from the line above.
        if (nt.Type == NoteType.NullHalfNote && nt.Noteid is -1 or -2)
            rest.Transform.LocalPosition = rest.Transform.LocalPosition with { Y = hand ? ScoreGeometry.HandHalfRest : ScoreGeometry.FootHalfRest };
        return rest;
    }

    static void SetRestGlyph(SceneObject rest, Note nt)
    {
        var label = rest.GetComponent<Label>();
        var dot = rest.Find("dot")?.GetComponent<Label>();
        if (nt.Noteid is -1 or -2)
        {
            var (glyph, dots) = RestGlyph(nt.Type);
            if (label != null) label.Text = glyph;
            if (dot != null) dot.Text = dots;
        }
        else if (label != null) label.Text = "";
    }

    // ---- tuplets ----

    /// <summary>The beam levels of a tuplet kind: 1 eighth-based, 2 sixteenth-based, 3 thirty-second-based, 0 none (quarter triplets).</summary>
    public static int TupletLevel(NoteType kind) => kind switch
    {
        NoteType.Eight3 or NoteType.Eight5 or NoteType.Eight6 or NoteType.Eight7 or NoteType.Eight9 or NoteType.Eight10 or NoteType.Eight11 => 1,
        NoteType.Sixteen3 or NoteType.Sixteen5 or NoteType.Sixteen6 or NoteType.Sixteen7 or NoteType.Sixteen9 or NoteType.Sixteen10 or NoteType.Sixteen11 => 2,
        NoteType.Thirtytwo3 or NoteType.Thirtytwo5 or NoteType.Thirtytwo6 or NoteType.Thirtytwo7 or NoteType.Thirtytwo9 or NoteType.Thirtytwo10 or NoteType.Thirtytwo11 => 3,
        _ => 0,
    };

    public static bool IsTupletKind(NoteType type) => type is >= NoteType.Quarter3 and <= NoteType.Thirtytwo11;

    /// <summary>The number over a tuplet of that kind; null leaves the template's.</summary>
    public static string? TupletNumber(NoteType kind) => (int)kind switch
    {
        >= 11 and <= 14 => "3",
        >= 15 and <= 17 => "5",
        >= 18 and <= 20 => "6",
        >= 21 and <= 23 => "7",
        >= 24 and <= 26 => "9",
        >= 27 and <= 29 => "10",
        >= 30 and <= 32 => "11",
        _ => null,
    };

    /// <summary>A group's kind: its first member carrying a tuplet kind, so a group opening with a filler keeps beams and number.</summary>
    public static NoteType GroupKind(List<Note> group)
    {
        foreach (var m in group)
            if (IsTupletKind(m.Type)) return m.Type;
        return NoteType.NullNote;
    }

    public void DrawLYNote(List<Note> nll, SceneObject parent_obj, bool hand, bool firstbar, float bar_start_time)
    {
        float pad = firstbar ? GrobalVariable.Padding_left : GrobalVariable.Padding_midle_left;
        float inner = Width - pad;
        var byTick = new Dictionary<int, SceneObject>();
        var heads = new List<SceneObject>();
        foreach (var m in nll)
        {
            SceneObject? obj;
            if (m.Noteid is -1 or -2)
            {
                obj = Make(hand ? "Hand_Null" : "Foot_Null", parent_obj);
                if (obj != null)
                {
                    SetRestGlyph(obj, m);
                    obj.Transform.SizeDelta = new Vector2(12, 21);
                }
            }
            else obj = Head(m, hand, tuplet: true, parent_obj);
            if (obj == null) continue;
            Place(obj, NoteX(m, firstbar, bar_start_time));
            byTick.TryAdd(m.Starttime, obj);
            if (obj.GetComponent<NoteObjData>() != null) heads.Add(obj);
        }
        SpreadChords(heads, hand);
        var kind = GroupKind(nll);
        int level = TupletLevel(kind);
        float s = hand ? ScoreGeometry.StemSide : -ScoreGeometry.StemSide;
        var run = new List<Note>();
        void CloseRun()
        {
            if (run.Count == 0) return;
            var x1 = next_note_head(run[0], inner, firstbar, bar_start_time).X;
            var x2 = next_note_head(run[^1], inner, firstbar, bar_start_time).X;
            if (run[0].Starttime != run[^1].Starttime)
            {
                for (int l = 0; l < level; l++) Beam(hand, l, x1 + s, x2 - x1, parent_obj);
            }
            else if (byTick.TryGetValue(run[0].Starttime, out var only) && only.GetComponent<NoteObjData>() != null)
            {
                string? flag = kind switch
                {
                    NoteType.Eight3 => hand ? NotationGlyphs.Flag8Up : NotationGlyphs.Flag8Down,
                    NoteType.Sixteen3 => hand ? NotationGlyphs.Flag16Up : NotationGlyphs.Flag16Down,
                    NoteType.Thirtytwo3 => hand ? NotationGlyphs.Flag32Up : NotationGlyphs.Flag32Down,
                    _ => null,
                };
                if (flag != null && only.Find("Fugan/h")?.GetComponent<Label>() is { } h) h.Text = flag;
            }
            run.Clear();
        }
        foreach (var m in nll)
        {
            if (m.Noteid == -2) CloseRun();
            else run.Add(m);
        }
        CloseRun();
        if (nll.Count == 0) return;
        var bracket = Make(hand ? "Hand_Legato" : "Foot_Legato", parent_obj);
        if (bracket == null) return;
        float first = NoteX(nll[0], firstbar, bar_start_time), last = NoteX(nll[^1], firstbar, bar_start_time);
        bracket.Transform.SizeDelta = new Vector2(last - first + 16, bracket.Transform.SizeDelta.Y);
        Place(bracket, first + (hand ? 4 : -20));
        if (TupletNumber(kind) is { } number && bracket.Find("n")?.GetComponent<Label>() is { } n) n.Text = number;
    }

    /// <summary>A beam or stub of one level (0 eighth, 1 sixteenth, 2 thirty-second) from x over the width, at the level's height.</summary>
    SceneObject? Beam(bool hands, int level, float x, float width, SceneObject parent)
    {
        var obj = Make((hands ? ScoreTemplates.HandBeams : ScoreTemplates.FootBeams)[level], parent);
        if (obj == null) return null;
        obj.Transform.SizeDelta = new Vector2(width, ScoreGeometry.BeamThickness);
        Place(obj, x);
        return obj;
    }

    // ---- the routines kept with the class that nothing calls ----

    public void Instans_V20180712(Anasyssheet anasy, int Done_barid, SceneObject parent_obj, int tempo, int bar_width, int bar_height, bool View_drumtip, bool View_ND, Bar bar)
    {
        // The earlier form draws the same lists but leaves the tempo globals alone.
        int tempoNum = GrobalVariable.TempoNum, beatNum = GrobalVariable.BeatNum;
        float speed = GrobalVariable.MusicSheetMoveSpeed;
        Instans(anasy, Done_barid, parent_obj, tempo, bar_width, bar_width, bar_height, View_drumtip, View_ND);
        GrobalVariable.TempoNum = tempoNum;
        GrobalVariable.BeatNum = beatNum;
        GrobalVariable.MusicSheetMoveSpeed = speed;
        this.bar = bar;
    }

    public void Update_Position(float time)
    {
        var p = Transform.LocalPosition;
        float x = p.X - GrobalVariable.MusicSheetMoveSpeed * time;
        Transform.LocalPosition = p with { X = x };
        if (x <= DestroyPosition.X)
        {
            SceneObject.SetActive(false);
            MusicSheetPool.Show_Bar_Num(GrobalVariable.currentBarId, 1);
        }
    }

    public void UpdatePosition(float time)
    {
        if (nextBar == null || GrobalVariable.Play_Time < nextBar.StartTime) return;
        Log.Info($"{GrobalVariable.Play_Time}/{nextBar.StartTime}/{Bar_Id}");
        SceneObject.SetActive(false);
        MusicSheetPool.Show_Bar_Num(GrobalVariable.currentBarId, 1);
    }

    static readonly Dictionary<DrumType, int> StickingOrder = new()
    {
        [DrumType.Crash2] = 99, [DrumType.Crash1] = 98, [DrumType.HitHatC] = 97, [DrumType.HitHatO] = 96, [DrumType.Ride] = 95,
        [DrumType.RideBell] = 94, [DrumType.Tom1] = 93, [DrumType.Tom2] = 92, [DrumType.Snare] = 91, [DrumType.SnareBell] = 90, [DrumType.Tom3] = 89,
    };

    /// <summary>Another drum with sticking at the same tick as a note with sticking.</summary>
    public static Note? FindsametimeNote(List<Note> notelist, Note nowNote)
    {
        if (nowNote.LR == 0) return null;
        foreach (var n in notelist)
            if (!ReferenceEquals(n, nowNote) && n.Starttime == nowNote.Starttime && n.LR != 0 && n.Drumtype != nowNote.Drumtype) return n;
        return null;
    }

    /// <summary>Whether the note's drum ranks above the other's in the sticking order.</summary>
    public static bool LRupdown(Note nowNote, Note findNote) =>
        StickingOrder.GetValueOrDefault(nowNote.Drumtype) > StickingOrder.GetValueOrDefault(findNote.Drumtype);
}
