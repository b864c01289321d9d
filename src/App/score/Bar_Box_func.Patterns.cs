/*
 * Draws the rhythm symbols of one note head at a time. Dispatch turns the note and its next
 * neighbour into a pattern name through PatternName and calls the member of that name, which draws
 * through Full, Stub, Flag and Dot. A full beam always runs from this head's stem to the next
 * one's, so the last note of a group relies on the member of the note before it. For short partial
 * beams, neighbouring members must agree on which of them draws: they look back at prev and ahead
 * with After, so a change to one condition usually needs a look at its counterpart.
 */
using System.Numerics;
using DrumPractice.AnasysSheet;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Score;

/// <summary>
/// Stems, flags, dots and beams by rhythm pattern: a note's value and the value of the next
/// note of its beat group pick one member, named after the values (<c>_8_16</c>: an eighth
/// then a sixteenth). Each member draws only its own note's symbols, so a chain in one beat
/// is beamed segment by segment.
/// </summary>
public partial class Bar_Box_func
{
    /// <summary>Double-dotted eighths are flagged and beamed as dotted eighths (their two dots aside).</summary>
    static int Value(Note n) => n.Type == NoteType.EightDotDotNote ? (int)NoteType.EightDotNote : (int)n.Type;

    /// <summary>The first later note of the same beat group at another onset, once <paramref name="now"/> is met.</summary>
    public static Note? GetNextNote(List<Note> notelist, Note now)
    {
        // Stays false until the note itself is reached; a note that is not in the list therefore
        // gives null.
        bool met = false;
        foreach (var n in notelist)
        {
            if (!met)
            {
                met = n.Noteid == now.Noteid && n.Starttime == now.Starttime;
                continue;
            }
            // Notes struck together share a Starttime and are passed over. With onsets 0, 0, 120
            // and 240 in one group, either note at 0 gets the one at 120.
            if (n.Starttime != now.Starttime && n.Q_id == now.Q_id) return n;
        }
        return null;
    }

    /// <summary>The last note before <paramref name="now"/> of the same beat group at another onset.</summary>
    public static Note? GetPreNote(List<Note> notelist, Note now)
    {
        // Overwritten on each match, so the nearest earlier note wins, provided the list runs in
        // time order. If the note itself is not in the list, the loop runs to the end and the
        // group's last note at another onset is returned.
        Note? found = null;
        foreach (var n in notelist)
        {
            if (ReferenceEquals(n, now) || n.Noteid == now.Noteid && n.Starttime == now.Starttime) break;
            if (n.Starttime != now.Starttime && n.Q_id == now.Q_id) found = n;
        }
        return found;
    }

    /// <summary>The member a (value, next value) pair picks; null where the table has none.</summary>
    public static string? PatternName(int value, int? next)
    {
        // Folds double-dotted values onto the dotted ones, so the table needs no rows for them. As
        // the names show, 5 is an eighth, 6 a dotted eighth, 8 a sixteenth, 9 a dotted sixteenth
        // and 10 a thirty-second.
        if (value == 4) value = 3;
        if (value == 7) value = 6;
        if (next == 7) next = 6;
        // Without a next note there is nothing to beam towards, so the name has one value and
        // picks a member that takes no head positions.
        if (next == null)
            return value switch
            {
                5 => "_8",
                6 => "_8_dot",
                8 => "_16",
                9 => "_16_dot",
                10 => "_32",
                3 => "_4_dot",
                _ => null,
            };
        if (value == 2) return null;
        // A dotted quarter has neither flag nor beam, so what follows it makes no difference.
        if (value == 3) return "_4_dot";
        return (value, next) switch
        {
            (5, 2) => "_8_4",
            (5, 5) => "_8_8",
            (5, 6) => "_8_8_dot",
            (5, 8) => "_8_16",
            (5, 9) => "_8_16_dot",
            (5, 10) => "_8_32",
            (6, 5) => "_8_dot_8",
            (6, 6) => "_8_dot_8_dot",
            (6, 8) => "_8_dot_16",
            (6, 10) => "_8_dot_32",
            (8, 2) => "_16",
            (8, 5) => "_16_8",
            (8, 6) => "_16_8_dot",
            (8, 8) => "_16_16",
            (8, 9) => "_16_16_dot",
            (8, 10) => "_16_32",
            (9, 5) => "_16_dot_8",
            (9, 8) => "_16_dot_16",
            (9, 9) => "_16_dot_16_dot",
            (9, 10) => "_16_dot_32",
            (10, 5) => "_32_8",
            (10, 8) => "_32_16",
            (10, 9) => "_32_16_dot",
            (10, 10) => "_32_32",
            _ => null,
        };
    }

    /// <summary>
    /// Here x1 is the position of this note's head and x2 that of the next. A pair without a
    /// pattern gives a null name, which matches no case, and nothing is drawn. The strings must
    /// match those of PatternName exactly, since a name missing here is skipped without an error.
    /// </summary>
    void Dispatch(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1)
    {
        int value = note.Type == NoteType.QuarterDotDotNote ? 3 : Value(note);
        switch (PatternName(value, next == null ? null : Value(next)))
        {
            case "_8": _8(go, hf, note, prev, next); break;
            case "_8_dot": _8_dot(go, hf, note, prev, next); break;
            case "_16": _16(go, hf, note, prev, next); break;
            case "_16_dot": _16_dot(go, hf, note, prev, next); break;
            case "_32": _32(go, hf, note, prev, next); break;
            case "_4_dot": _4_dot(go, hf, note, prev, next); break;
            case "_8_4": _8_4(go, hf, note, prev, next); break;
            case "_8_8": _8_8(go, hf, notelist, parent, note, prev, next, x2, x1); break;
            case "_8_8_dot": _8_8_dot(go, hf, notelist, parent, note, prev, next, x2, x1); break;
            case "_8_16": _8_16(go, hf, notelist, parent, note, prev, next, x2, x1); break;
            case "_8_16_dot": _8_16_dot(go, hf, notelist, parent, note, prev, next, x2, x1); break;
            case "_8_32": _8_32(go, hf, notelist, parent, note, prev, next, x2, x1); break;
            case "_8_dot_8": _8_dot_8(go, hf, notelist, parent, note, prev, next, x2, x1); break;
            case "_8_dot_8_dot": _8_dot_8_dot(go, hf, notelist, parent, note, prev, next, x2, x1); break;
            case "_8_dot_16": _8_dot_16(go, hf, notelist, parent, note, prev, next, x2, x1); break;
            case "_8_dot_32": _8_dot_32(go, hf, notelist, parent, note, prev, next, x2, x1); break;
            case "_16_8": _16_8(go, hf, notelist, parent, note, prev, next, x2, x1); break;
            case "_16_8_dot": _16_8_dot(go, hf, notelist, parent, note, prev, next, x2, x1); break;
            case "_16_16": _16_16(go, hf, notelist, parent, note, prev, next, x2, x1); break;
            case "_16_16_dot": _16_16_dot(go, hf, notelist, parent, note, prev, next, x2, x1); break;
            case "_16_32": _16_32(go, hf, notelist, parent, note, prev, next, x2, x1); break;
            case "_16_dot_8": _16_dot_8(go, hf, notelist, parent, note, prev, next, x2, x1); break;
            case "_16_dot_16": _16_dot_16(go, hf, notelist, parent, note, prev, next, x2, x1); break;
            case "_16_dot_16_dot": _16_dot_16_dot(go, hf, notelist, parent, note, prev, next, x2, x1); break;
            case "_16_dot_32": _16_dot_32(go, hf, notelist, parent, note, prev, next, x2, x1); break;
            case "_32_8": _32_8(go, hf, notelist, parent, note, prev, next, x2, x1); break;
            case "_32_16": _32_16(go, hf, notelist, parent, note, prev, next, x2, x1); break;
            case "_32_16_dot": _32_16_dot(go, hf, notelist, parent, note, prev, next, x2, x1); break;
            case "_32_32": _32_32(go, hf, notelist, parent, note, prev, next, x2, x1); break;
        }
    }

    // ---- pieces ----

    static float Side(bool hf) => hf ? ScoreGeometry.StemSide : -ScoreGeometry.StemSide;

    /// <summary>
    /// Level 0 sets the eighth flag, 1 the sixteenth flag and anything else the thirty-second flag;
    /// hf picks the upward glyph. A head without a "Fugan/h" label is left as it is.
    /// </summary>
    static void Flag(SceneObject go, bool hf, int level)
    {
        if (go.Find("Fugan/h")?.GetComponent<Label>() is not { } h) return;
        h.Text = level switch
        {
            0 => hf ? NotationGlyphs.Flag8Up : NotationGlyphs.Flag8Down,
            1 => hf ? NotationGlyphs.Flag16Up : NotationGlyphs.Flag16Down,
            _ => hf ? NotationGlyphs.Flag32Up : NotationGlyphs.Flag32Down,
        };
    }

    /// <summary>
    /// Tests the note's own type and not Value, which folds double-dotted eighths into dotted ones
    /// and would lose the second dot.
    /// </summary>
    static void Dot(SceneObject go, Note note)
    {
        if (go.Find("dot")?.GetComponent<Label>() is not { } dot) return;
        bool twice = note.Type is NoteType.QuarterDotDotNote or NoteType.EightDotDotNote;
        dot.Text = twice ? NotationGlyphs.Dot + NotationGlyphs.Dot : NotationGlyphs.Dot;
    }

    /// <summary>Full beams of the first <paramref name="levels"/> levels from this head to the next.</summary>
    void Full(bool hf, SceneObject parent, int levels, Vector2 x2, Vector2 x1)
    {
        // The width is the distance between the heads, so a beam that starts on this stem ends on
        // the next one when both stems are on the same side. With heads at 100 and 140 it starts
        // at 100 + Side and is 40 wide.
        for (int l = 0; l < levels; l++) Beam(hf, l, x1.X + Side(hf), x2.X - x1.X, parent);
    }

    /// <summary>
    /// One partial beam at a single level, counted from 0 for the eighth beam. Width comes before x
    /// here, but after it in Beam.
    /// </summary>
    void Stub(bool hf, SceneObject parent, int level, float width, float x) => Beam(hf, level, x, width, parent);

    /// <summary>
    /// A double-dotted eighth is compared as a dotted one, so listing EightDotNote covers both. A
    /// null note is never a match, so the negated tests in the callers also hold at the end of a
    /// group.
    /// </summary>
    static bool Is(Note? n, params NoteType[] types) => n != null && types.Contains(n.Type == NoteType.EightDotDotNote ? NoteType.EightDotNote : n.Type);

    /// <summary>
    /// The note two onsets on in the beat group, or null when the next note ends it. Members use it
    /// to tell whether the next note's own member will carry the inner beams on.
    /// </summary>
    Note? After(List<Note> notelist, Note? next) => next == null ? null : GetNextNote(notelist, next);

    // ---- single members ----

    public void _8(SceneObject go, bool hf, Note note, Note? prev, Note? next)
    {
        // With another note before it, that note's member has already drawn the beam to this stem,
        // and a flag would double it. A quarter draws no beam, so the flag is still needed after
        // one.
        if (prev == null || prev.Type == NoteType.QuarterNote) Flag(go, hf, 0);
    }

    public void _8_dot(SceneObject go, bool hf, Note note, Note? prev, Note? next)
    {
        if (prev == null || prev.Type == NoteType.QuarterNote) Flag(go, hf, 0);
        Dot(go, note);
    }

    public void _16(SceneObject go, bool hf, Note note, Note? prev, Note? next)
    {
        // Also reached for a sixteenth before a quarter, since PatternName gives (8, 2) this name.
        if (prev == null || prev.Type == NoteType.QuarterNote) Flag(go, hf, 1);
    }

    public void _16_dot(SceneObject go, bool hf, Note note, Note? prev, Note? next)
    {
        if (prev == null) Flag(go, hf, 1);
        Dot(go, note);
    }

    public void _32(SceneObject go, bool hf, Note note, Note? prev, Note? next)
    {
        if (prev == null) Flag(go, hf, 2);
    }

    public void _4_dot(SceneObject go, bool hf, Note note, Note? prev, Note? next) => Dot(go, note);

    /// <summary>The form that also takes the next head's position; it too only dots.</summary>
    public void _4_dot(SceneObject go, bool hf, Note note, Note? prev, Note? next, Vector2 x2) => Dot(go, note);

    /// <summary>
    /// Does not look at prev, unlike _8: the flag is set whatever comes before.
    /// </summary>
    public void _8_4(SceneObject go, bool hf, Note note, Note? prev, Note? next) => Flag(go, hf, 0);

    // ---- pattern members ----

    public void _8_8(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1) =>
        Full(hf, parent, 1, x2, x1);

    /// <summary>
    /// The next note's dot is left to that note's own member.
    /// </summary>
    public void _8_8_dot(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1) =>
        Full(hf, parent, 1, x2, x1);

    /// <summary>
    /// Draws the eighth level only; a second beam begins at the dotted sixteenth itself, in
    /// _16_dot_16, _16_dot_16_dot or _16_dot_32.
    /// </summary>
    public void _8_16_dot(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1) =>
        Full(hf, parent, 1, x2, x1);

    public void _8_dot_8(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1)
    {
        Full(hf, parent, 1, x2, x1);
        Dot(go, note);
    }

    public void _8_dot_8_dot(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1)
    {
        Full(hf, parent, 1, x2, x1);
        Dot(go, note);
    }

    /// <summary>A (double-)dotted eighth then a thirty-second: the eighth beam, and the thirty-second's two stubs as after a plain eighth.</summary>
    public void _8_dot_32(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1)
    {
        // Can be shared because the stubs depend on the notes after this one and not on this one's
        // length.
        _8_32(go, hf, notelist, parent, note, prev, next, x2, x1);
        Dot(go, note);
    }

    public void _16_dot_8(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1)
    {
        Full(hf, parent, 1, x2, x1);
        Dot(go, note);
    }

    /// <summary>
    /// Two levels, because both notes carry the eighth and the sixteenth beam.
    /// </summary>
    public void _16_16(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1) =>
        Full(hf, parent, 2, x2, x1);

    /// <summary>
    /// Only the two levels that both notes have; a third starts at the thirty-second, in _32_32 or
    /// _32_16.
    /// </summary>
    public void _16_32(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1) =>
        Full(hf, parent, 2, x2, x1);

    public void _16_16_dot(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1) =>
        Full(hf, parent, 2, x2, x1);

    public void _16_dot_16(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1)
    {
        Full(hf, parent, 2, x2, x1);
        Dot(go, note);
    }

    public void _16_dot_16_dot(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1)
    {
        Full(hf, parent, 2, x2, x1);
        Dot(go, note);
    }

    /// <summary>
    /// Three levels, as both notes are thirty-seconds.
    /// </summary>
    public void _32_32(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1) =>
        Full(hf, parent, 3, x2, x1);

    public void _8_16(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1)
    {
        Full(hf, parent, 1, x2, x1);
        var after = After(notelist, next);
        // The sixteenth's second beam is drawn here when its own member won't do it. At the end of
        // a group, or before a quarter, _16 sees prev and draws nothing, so the stub goes on the
        // left of its stem. With x2.X at 100 and no note after, it covers 102.5 to 113.5 when hf
        // is true and 75 to 86 when it is false. Before another sixteenth, _16_16 draws the second
        // beam in full, and before an eighth _16_8 adds the stub.
        if (after == null) Stub(hf, parent, 1, 11, hf ? x2.X + 2.5f : x2.X - 25);
        else if (!Is(after, NoteType.SixteenNote, NoteType.ThirtytwoNote, NoteType.EightNote, NoteType.EightDotNote))
            Stub(hf, parent, 1, 11, hf ? x2.X : x2.X - 23);
    }

    public void _8_32(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1)
    {
        Full(hf, parent, 1, x2, x1);
        var after = After(notelist, next);
        // In these two cases the thirty-second's own member, _32_32 or _32_16_dot, draws its inner
        // beams from its stem onwards, so stubs here would double them.
        if (Is(after, NoteType.ThirtytwoNote, NoteType.SixteenDotNote)) return;
        // The stubs end on the thirty-second's stem, on its left whichever way the stem points.
        float x = hf ? x2.X + 3 : x2.X - 23;
        // Levels 1 and 2 together with the full eighth beam give the thirty-second its three
        // beams. With x2.X at 100 both stubs cover 103 to 113 when hf is true and 77 to 87 when it
        // is false.
        Stub(hf, parent, 1, 10, x);
        Stub(hf, parent, 2, 10, x);
    }

    public void _8_dot_16(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1)
    {
        Full(hf, parent, 1, x2, x1);
        var after = After(notelist, next);
        // Same split as in _8_16, but here just a following sixteenth or eighth leaves the second
        // beam to the next note's member.
        if (after == null) Stub(hf, parent, 1, 10, hf ? x2.X + 2.5f : x2.X - 25.5f);
        else if (!Is(after, NoteType.SixteenNote, NoteType.EightNote)) Stub(hf, parent, 1, 10, hf ? x2.X - 2.5f : x2.X - 28);
        Dot(go, note);
    }

    public void _16_dot_32(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1)
    {
        Full(hf, parent, 2, x2, x1);
        var after = After(notelist, next);
        // Third beam of the thirty-second, starting 10 before its stem so that it ends exactly on
        // it. It is also drawn when the thirty-second ends the group, as Is is false for null.
        // Before another thirty-second or a dotted sixteenth, _32_32 or _32_16_dot supplies that
        // level instead.
        if (!Is(after, NoteType.ThirtytwoNote, NoteType.SixteenDotNote)) Stub(hf, parent, 2, 10, x2.X + Side(hf) - 10);
        Dot(go, note);
    }

    public void _16_8(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1)
    {
        Full(hf, parent, 1, x2, x1);
        // After a sixteenth or a thirty-second, _16_16 or _32_16 has already brought two full
        // beams to this stem. Otherwise the second beam is a stub pointing right: in eighth,
        // sixteenth, eighth, _8_16 leaves it out and this line draws it.
        if (!(prev != null && (Value(prev) == Value(note) || prev.Type == NoteType.ThirtytwoNote))) Stub(hf, parent, 1, 9, x1.X + Side(hf));
    }

    public void _16_8_dot(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1)
    {
        Full(hf, parent, 1, x2, x1);
        // Only a sixteenth that opens the group gets its second beam here.
        if (prev == null) Stub(hf, parent, 1, 11, x1.X + Side(hf));
    }

    public void _32_8(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1)
    {
        Full(hf, parent, 1, x2, x1);
        // The two inner stubs are for a thirty-second that opens the group; after another note
        // only the eighth beam is added.
        if (prev != null) return;
        Stub(hf, parent, 1, 9, x1.X + Side(hf));
        Stub(hf, parent, 2, 9, x1.X + Side(hf));
    }

    public void _32_16(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1)
    {
        Full(hf, parent, 2, x2, x1);
        // Third beam of the thirty-second, left out when it has one from the left. After a
        // thirty-second, _32_32 drew it in full; after a dotted sixteenth, _16_dot_32 sees the
        // coming sixteenth and draws the stub.
        if (!(prev != null && (Value(prev) == Value(note) || prev.Type == NoteType.SixteenDotNote))) Stub(hf, parent, 2, 9, x1.X + Side(hf));
    }

    public void _32_16_dot(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1)
    {
        Full(hf, parent, 2, x2, x1);
        // Unlike in _32_16, a dotted sixteenth before does not suppress the stub: _16_dot_32 draws
        // none when a dotted sixteenth follows, so it has to come from here.
        if (!(prev != null && Value(prev) == Value(note))) Stub(hf, parent, 2, 9, x1.X + Side(hf));
    }

    /// <summary>A sixteenth before a quarter in one beat group; the dispatch never picks it.</summary>
    public void _16_4(SceneObject go, bool hf, List<Note> notelist, SceneObject parent, Note note, Note? prev, Note? next, Vector2 x2, Vector2 x1)
    {
        // Beams across to the quarter, whereas _16, which PatternName gives for this pair, draws
        // at most a flag.
        Full(hf, parent, 1, x2, x1);
        if (!(prev != null && Value(prev) == Value(note))) Stub(hf, parent, 1, 9, x1.X + Side(hf));
    }
}
