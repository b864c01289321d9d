/*
 * Turns one page of a laid-out score into a flat list of lines, glyphs, texts and filled bands for
 * a renderer to draw. Paint sets the shared staff space and page offset, then sends each measure
 * of the page through PaintMeasure, adds the credits and returns a copy of the collected symbols.
 * The measure layout gives places in score coordinates, and the painter shifts them to the page
 * before it stores them. Each item is painted inside Try, so one that fails is logged and the rest
 * still appear. The current score is read from MusicXmlParser, so it must be the one the pages
 * were laid out from, and one painter must not run two Paint calls at once.
 */
using System.Globalization;
using System.Numerics;
using DrumPractice.MidiFrameWork;
using DrumPractice.MusicXml.Domain;
using Note = DrumPractice.MusicXml.Domain.Note;

namespace DrumPractice.MusicXml;

/// <summary>The glyph sets a page is drawn with: the score's notation font and the MusicXML page's own.</summary>
public enum GlyphSet { Notation, Page }

/// <summary>One thing drawn on a page, in layout units from the page's top-left corner, y up.</summary>
public abstract record PageSymbol;

/// <summary>
/// A straight stroke; staff lines, barlines, stems, beams, ledger lines and wedges all come out as
/// this one kind.
/// </summary>
public sealed record PageLine(Vector2 From, Vector2 To, float Width) : PageSymbol;

/// <summary>A glyph centred on its point; <see cref="Size"/> is the staff space it is drawn for.</summary>
public sealed record PageGlyph(GlyphSet Set, string Glyph, Vector2 At, float Size) : PageSymbol;

/// <summary>
/// Justify and Valign say how the text lies around At; Size is in layout units, not points.
/// </summary>
public sealed record PageText(string Text, Vector2 At, float Size, Justify Justify, valign Valign) : PageSymbol;

/// <summary>A filled band (slur or tie), triangles over the vertices.</summary>
public sealed record PageBand(Vector2[] Vertices, int[] Triangles) : PageSymbol;

/// <summary>
/// Draws one page of a laid-out score as symbols: staff lines, barlines, repeats and endings,
/// clefs, keys, times, heads, rests, stems, tuplet numbers, directions, slurs and ties as bands,
/// and the page's credits. Every symbol goes through the measure layout; one that fails or
/// comes out without a usable point is skipped and logged.
/// </summary>
public sealed class PagePainter
{
    // Glyph names of the page font (MusicXmlGlyphs in the app draws them).
    public const string GClef = "&", FClef = "?", CClef = "B", PercussionClef = "C", Sharp = "#", Flat = "b", Natural = "n";

    private readonly ScorePages pages;
    /// <summary>
    /// Shared by all the paint steps, which append to it, so its order is the order of painting.
    /// </summary>
    private readonly List<PageSymbol> symbols = new();
    /// <summary>
    /// Added to a layout y to make it relative to the current page; Paint sets it before any
    /// measure is painted.
    /// </summary>
    private float offset;
    /// <summary>
    /// The staff space in layout units, the distance between two staff lines; nearly all sizes and
    /// distances below are multiples of it.
    /// </summary>
    private float s;

    public PagePainter(ScorePages pages) => this.pages = pages ?? throw new ArgumentNullException(nameof(pages));

    /// <summary>The symbols of page <paramref name="index"/> (from 0); continued slurs and ties hang their pieces on the pages of <see cref="ScorePages.Pages"/>.</summary>
    public List<PageSymbol> Paint(int index)
    {
        // The list is reused between calls, so it is emptied here, and a copy is returned at the
        // end; otherwise the next call would empty the list a caller still holds.
        symbols.Clear();
        s = MusicXmlParser.Bar_line_distance();
        var measures = pages.PageMeasures[index];
        // The offset follows the Page of the first measure, not index. A page without measures
        // takes 0 and can only receive credits.
        offset = measures.Count > 0 ? pages.PageOffset(measures[0].Page) : 0;
        foreach (var measure in measures)
            PaintMeasure(measure);
        // Credits count pages from 1, while index counts from 0.
        PaintCredits(index + 1);
        return new List<PageSymbol>(symbols);
    }

    /// <summary>
    /// Drops Z, because several layout results use it for a length or a width instead of a depth.
    /// </summary>
    private Vector2 P(Vector3 point) => new(point.X, point.Y + offset);

    /// <summary>
    /// Runs paint at once and turns the listed exceptions into a log entry; any other type leaves
    /// Paint. Symbols added before the failure stay in the list.
    /// </summary>
    private void Try(Measure measure, string what, Action paint)
    {
        try
        {
            paint();
        }
        catch (MusicXmlLayoutException e)
        {
            // This message goes out unchanged, since the exception is built with the measure
            // number and the element; the other types need that context added.
            pages.Skip(e.Message);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NullReferenceException or IndexOutOfRangeException)
        {
            pages.Skip($"measure {measure.number}, {what}: {e.Message}");
        }
    }

    private bool Usable(Measure measure, string what, Vector3 point)
    {
        // A place exactly at the origin counts as not laid out, just like one that is not finite.
        // The skip is logged here, so callers only test the result.
        if (ScorePages.Finite(point) && point != Vector3.Zero)
            return true;
        pages.Skip($"measure {measure.number}, {what}: no usable place");
        return false;
    }

    private void Line(Vector2 from, Vector2 to, float width) => symbols.Add(new PageLine(from, to, width));

    private void PaintMeasure(Measure measure)
    {
        // A part must be loaded by the time a page has measures; this lookup runs outside Try.
        var part = MusicXmlParser.score.part!;
        float lineWidth = s * 0.1f;
        // A part with two staves draws both from the same measure, the second at Position_Sec.
        var staves = part.Staves_2 ? new[] { measure.Position, measure.Position_Sec } : new[] { measure.Position };
        foreach (var staff in staves)
        {
            for (int line = 0; line < 5; line++)
            {
                // staff.Y is the top line and the others go down from it, so the fifth lies at Y -
                // 4 * s.
                var y = staff.Y - line * s;
                Line(P(new Vector3(staff.X, y, 0)), P(new Vector3(staff.X + measure.deviation_width, y, 0)), lineWidth);
            }
        }

        Try(measure, "barline", () =>
        {
            // Z holds the length of the barline, so the stroke runs from Y down to Y - Z.
            var right = measure.Position_Barline(Bar_line_location.right, 0);
            if (Usable(measure, "barline", right))
                Line(P(right), P(right with { Y = right.Y - right.Z }), s * 0.12f);
            // Only the measure in column 0 gets a plain left line; the others get just their right
            // one here.
            if (measure.Column == 0)
            {
                var left = measure.Position_Barline(Bar_line_location.left, 0);
                Line(P(left), P(left with { Y = left.Y - left.Z }), s * 0.12f);
            }
        });
        foreach (var barline in measure.barline)
            PaintBarline(measure, barline);

        var clefs = pages.ClefsOf[measure];
        // Width already taken at the start of the measure, added up in the order clef, key, time.
        // A clef and three sharps with a clef margin of 1 give 4 spaces, then 4 more for the key,
        // so the time starts after 8.
        float padding = 0;
        if (measure.Have_Clef || measure.attributes?.clef is { Count: > 0 })
        {
            foreach (var clef in clefs)
            {
                Try(measure, "clef", () =>
                {
                    // A missing or unreadable line number falls back to the usual line for the
                    // sign.
                    float line = float.TryParse(clef.line, NumberStyles.Float, CultureInfo.InvariantCulture, out var l) ? l : DefaultLine(clef.sign);
                    // Number 0 stands for a clef without a staff number and is taken as staff 1.
                    var at = measure.Position_Clef(line, clef.number == 0 ? 1 : clef.number);
                    // The glyph is centred on its point, so it is moved right to start near the
                    // place instead of straddling it.
                    if (Usable(measure, "clef", at))
                        symbols.Add(new PageGlyph(GlyphSet.Page, ClefGlyph(clef.sign), P(at) + new Vector2(s * 1.3f, 0), s));
                });
            }
            padding = Math.Max(padding, (Config.clef_margin_left + 3f) * s);
        }
        // A key with 0 fifths draws nothing and takes no width.
        if (measure.attributes?.key is { } key && key.fifths != 0)
        {
            float keyPadding = padding;
            Try(measure, "key", () =>
            {
                var at = measure.Position_Key(keyPadding, 1, key.fifths);
                PaintKey(measure, key.fifths, at);
            });
            // One space for each accidental and one as a gap before the time; this is added even
            // if painting the key failed.
            padding += (Math.Abs(key.fifths) + 1) * s;
        }
        if (measure.attributes?.time is { } time)
        {
            float timePadding = padding;
            Try(measure, "time", () =>
            {
                foreach (var place in measure.Position_Time(timePadding))
                {
                    symbols.Add(new PageText(time.beats.ToString(CultureInfo.InvariantCulture), P(place.N_Pos), s * 2.2f, Justify.center, valign.middle));
                    symbols.Add(new PageText(time.beat_type.ToString(CultureInfo.InvariantCulture), P(place.D_Pos), s * 2.2f, Justify.center, valign.middle));
                }
            });
        }

        // Each note has its own Try, so a bad note costs only itself, while the beams of a measure
        // succeed or fail as one step.
        foreach (var note in measure.notes)
            Try(measure, $"note {note.number}", () => PaintNote(measure, note));
        Try(measure, "beams", () => PaintBeams(measure));
        foreach (var note in measure.notes)
        {
            // Curves are drawn from their start note only, and only once it is linked to its
            // partner; the stop note adds nothing.
            if (note.notation?.slur is { type: SlurType.start, relation_note: not null })
                Try(measure, $"slur of note {note.number}", () => PaintSlur(measure, note));
            if (note.notation?.tied is { type: SlurType.start, relation_note: not null })
                Try(measure, $"tie of note {note.number}", () => PaintTie(measure, note));
            if (note.notation?.tuplet is { type: Tuplet_Type.start } && ScorePages.Finite(note.Position))
                Try(measure, $"tuplet of note {note.number}", () =>
                {
                    var at = measure.Position_tuplet(note, s * 2.5f);
                    // The tuplet shows its actual note count, 5 for a quintuplet, and 3 when the
                    // note carries no positive count.
                    string number = note.time_modification?.actual_notes is > 0 and var n ? n.ToString(CultureInfo.InvariantCulture) : "3";
                    symbols.Add(new PageText(number, P(at) + new Vector2(s, 0), s * 1.6f, Justify.center, valign.middle));
                });
        }
        foreach (var direction in measure.directions)
            Try(measure, direction.direction_type ?? "direction", () => PaintDirection(measure, direction));
    }

    /// <summary>
    /// Lines count from the bottom of the staff, as in MusicXML; any other sign, percussion
    /// included, takes the middle line.
    /// </summary>
    private static float DefaultLine(string? sign) => sign switch
    {
        "G" => 2,
        "F" => 4,
        "C" => 3,
        _ => 3,
    };

    private static string ClefGlyph(string? sign) => sign switch
    {
        "G" => GClef,
        "F" => FClef,
        "C" => CClef,
        _ => PercussionClef,
    };

    private void PaintBarline(Measure measure, Barline barline)
    {
        Try(measure, "barline", () =>
        {
            // The plain barline is already drawn, so these styles add one more stroke beside it; a
            // style not listed here adds none.
            if (barline.bar_style is Bar_Style.light_heavy or Bar_Style.heavy_light or Bar_Style.light_light or Bar_Style.heavy_heavy or Bar_Style.heavy)
            {
                // The shift is positive at the left edge and negative otherwise, which puts the
                // extra stroke on the inner side of the measure.
                var at = measure.Position_Barline(barline.location, barline.location == Bar_line_location.left ? s * 0.4f : -s * 0.4f);
                if (Usable(measure, "barline", at))
                    Line(P(at), P(at with { Y = at.Y - at.Z }), barline.bar_style is Bar_Style.light_light ? s * 0.12f : s * 0.45f);
            }
            if (barline.repeat is { } repeat)
            {
                // Each place stands for a pair of dots, half a space above and half a space below
                // it.
                foreach (var dot in measure.Position_Repeat(barline.location, repeat.direction))
                {
                    symbols.Add(new PageGlyph(GlyphSet.Notation, "o", P(dot) + new Vector2(0, s * 0.5f), s * 0.35f));
                    symbols.Add(new PageGlyph(GlyphSet.Notation, "o", P(dot) - new Vector2(0, s * 0.5f), s * 0.35f));
                }
            }
            // Only the start of an ending draws: a line to the right edge of the measure, a hook
            // two spaces down at its left end, and the number under the line.
            if (barline.ending is { } ending && ending.type == EndingType.start)
            {
                var at = measure.Position_Ending(barline.location, ending.deviation_y, ending.deviation_x);
                // This leaves the whole lambda, so a step added after the ending would be skipped
                // as well.
                if (!Usable(measure, "ending", at))
                    return;
                var start = P(at);
                var end = new Vector2(P(measure.Position).X + measure.deviation_width, start.Y);
                Line(start, end, s * 0.12f);
                Line(start, start - new Vector2(0, s * 2), s * 0.12f);
                if (ending.number != null)
                    symbols.Add(new PageText(ending.number + ".", start + new Vector2(s * 0.4f, -s), s * 1.4f, Justify.left, valign.middle));
            }
        });
    }

    private void PaintKey(Measure measure, int fifths, Vector3 at)
    {
        // Accidentals of a treble staff in staff spaces below the top line, in the order they are added.
        float[] sharps = [0, 1.5f, -0.5f, 1, 2.5f, 0.5f, 2];
        float[] flats = [2, 0.5f, 2.5f, 1, 3, 1.5f, 3.5f];
        // The tables hold seven entries, so a larger count is cut to 7; the sign of fifths chooses
        // sharps or flats.
        int count = Math.Min(Math.Abs(fifths), 7);
        for (int i = 0; i < count; i++)
        {
            float depth = fifths > 0 ? sharps[i] : flats[i];
            // Only X comes from the key's place; the height is measured from the top line of the
            // first staff. With 2 sharps, the second stands 1.5 spaces right of the place and 1.5
            // spaces below that line.
            var place = new Vector3(at.X + s * (0.5f + i), measure.Position.Y - depth * s, 0);
            symbols.Add(new PageGlyph(GlyphSet.Page, fifths > 0 ? Sharp : Flat, P(place), s));
        }
    }

    private void PaintNote(Measure measure, Note note)
    {
        // A note without a place is left out before anything is computed from it; nothing is
        // logged for it here.
        if (!ScorePages.Finite(note.Position) || note.Position == Vector3.Zero)
            return;
        var at = P(note.Position);
        float scale = note.Is_grace ? 0.65f : 1f;
        if (note.rest)
        {
            // Quarter rests and all values not listed share the last glyph.
            string glyph = note.type switch
            {
                Notetype.whole => ".",
                Notetype.half => "M",
                Notetype.eighth => "J",
                Notetype._16th => "K",
                Notetype._32nd => "L",
                _ => "I",
            };
            // The whole rest hangs from the line above its place, the half rest sits on it.
            var centre = note.type switch
            {
                Notetype.whole => at + new Vector2(0, -s * 0.25f),
                Notetype.half => at + new Vector2(0, s * 0.25f - 17),
                _ => at,
            };
            symbols.Add(new PageGlyph(GlyphSet.Notation, glyph, centre, s));
            // Rests stop here, because the ledger lines and the stem are measured from a head.
            return;
        }

        // The table puts a head's anchor 7 units below the line or space it sits on.
        var head = at + new Vector2(0, 7);
        // A drum glyph wins over the ordinary head; null means that the notehead or the note value
        // decides.
        string? drumGlyph = DrumGlyph(measure, note);
        if (drumGlyph != null)
            symbols.Add(new PageGlyph(GlyphSet.Page, drumGlyph, head, s * scale));
        else
            symbols.Add(new PageGlyph(GlyphSet.Notation, HeadGlyph(note), head, s * scale));
        PaintLedgers(measure, note, head);
        if (note.dot)
            symbols.Add(new PageGlyph(GlyphSet.Notation, ">", head + new Vector2(s * 1.1f, s * 0.25f), s));
        // The stem starts at the height of the head but at the x of its tip, which keeps it
        // vertical along the side of the head.
        if (StemTip(note) is { } tip)
            Line(new Vector2(tip.X, head.Y), tip, s * 0.1f);
    }

    /// <summary>The end of a note's stem, or null for a value drawn without one (and for a chord's later notes).</summary>
    private Vector2? StemTip(Note note)
    {
        // Later chord notes get no stem of their own, so a chord has one stem, and PaintBeams,
        // which also asks here, counts the chord once.
        if (note.type is Notetype.whole or Notetype.breve or Notetype._long or Notetype.maxima || note.chord || note.rest
            || !ScorePages.Finite(note.Position) || note.Position == Vector3.Zero)
            return null;
        // Must be the same shift as for the head in PaintNote, or stems and beams would part from
        // their heads.
        var head = P(note.Position) + new Vector2(0, 7);
        float scale = note.Is_grace ? 0.65f : 1f;
        // A stem without a direction counts as up; PaintBeams makes the same test and has to agree
        // with it.
        bool up = note.stem != StemType.down;
        float x = head.X + (up ? 0.55f : -0.55f) * s * scale;
        // A stem is at least 3 spaces long before scaling, so a grace note's is at least 1.95.
        float length = Math.Max(Config.stem_height, 3f) * s * scale;
        return new Vector2(x, head.Y + (up ? length : -length));
    }

    /// <summary>
    /// Beams as the file marks them, voice by voice: each level runs from the stem end of its
    /// begin to that of its end, the second and third levels a little nearer the heads; hooks are
    /// a staff space long.
    /// </summary>
    private void PaintBeams(Measure measure)
    {
        foreach (var voice in measure.notes.Select(n => n.voice).Distinct())
        {
            // Holds the open beams of one voice by level. A new dictionary for each voice keeps a
            // begin in one voice from being closed by an end in another.
            var open = new Dictionary<int, (Vector2 Tip, bool Up)>();
            foreach (var note in measure.notes)
            {
                if (note.voice != voice || note.beam is not { Count: > 0 } beams || StemTip(note) is not { } tip)
                    continue;
                bool up = note.stem != StemType.down;
                foreach (var beam in beams)
                {
                    // Level 1 lies at the stem end and each further level 0.75 space nearer the
                    // head: level 3 is 1.5 spaces below the tip of an upward stem and 1.5 above
                    // that of a downward one.
                    float inward = (beam.number - 1) * 0.75f * s * (up ? -1 : 1);
                    var at = tip + new Vector2(0, inward);
                    switch (beam.type)
                    {
                        case beam_value_data_type.begin:
                            // A second begin on the same level replaces one that was never closed.
                            open[beam.number] = (at, up);
                            break;
                        // Remove both fetches the start and closes the level; an end without a
                        // begin draws nothing. Other beam values need no case, since the line
                        // already spans the notes between.
                        case beam_value_data_type.end when open.Remove(beam.number, out var start):
                            Line(start.Tip, at, s * 0.45f);
                            break;
                        // Hooks need no partner: a forward one runs right from the stem, a
                        // backward one ends at it.
                        case beam_value_data_type.forward_hook:
                            Line(at, at + new Vector2(s, 0), s * 0.45f);
                            break;
                        case beam_value_data_type.backward_hook:
                            Line(at - new Vector2(s, 0), at, s * 0.45f);
                            break;
                    }
                }
            }
        }
    }

    private void PaintLedgers(Measure measure, Note note, Vector2 head)
    {
        // Any staff number other than 2, including an unset 0, uses the first staff.
        var staff = P(note.staff == 2 ? measure.Position_Sec : measure.Position);
        float top = staff.Y, bottom = staff.Y - 4 * s;
        // Draws from the first line above the staff up to the head, with 0.3 space of tolerance.
        // With s 10 and the top line at 100, a head at 120 gets lines at 110 and 120, one at 115
        // only 110, and one at 105 none. Both loops step by s, which must be positive.
        for (float y = top + s; y <= head.Y + s * 0.3f; y += s)
            Line(new Vector2(head.X - s, y), new Vector2(head.X + s, y), s * 0.1f);
        for (float y = bottom - s; y >= head.Y - s * 0.3f; y -= s)
            Line(new Vector2(head.X - s, y), new Vector2(head.X + s, y), s * 0.1f);
    }

    /// <summary>On a percussion staff the head is the glyph of the drum its place names.</summary>
    private string? DrumGlyph(Measure measure, Note note)
    {
        int staff = note.staff == 0 ? 1 : note.staff;
        // Clefs and notes are matched with the same rule that 0 means staff 1; if none matches,
        // the note keeps its ordinary head.
        var clef = pages.ClefsOf[measure].Find(c => (c.number == 0 ? 1 : c.number) == staff);
        if (clef?.sign != "PERCUSSION" || note.pitch == null)
            return null;
        var drum = Anasyssheet.Noteid_2_DrumType(note.pitch);
        // A place that names no drum still gets a page glyph when its head is x or cross.
        if (drum == DrumType.NullDrum)
            return note.pitch.notehead is "x" or "cross" ? "E" : null;
        // A drum with no entry or an empty glyph in the table falls back to the ordinary head.
        return Config.NoteFont_Custom.TryGetValue(drum, out var font) && !string.IsNullOrEmpty(font.font) ? font.font : null;
    }

    /// <summary>
    /// A special notehead hides the note value; otherwise whole, half and breve notes share one
    /// glyph and all other values the second.
    /// </summary>
    private static string HeadGlyph(Note note) => note.pitch?.notehead switch
    {
        "x" or "cross" => "x",
        "diamond" => "d",
        "circle-x" => "e",
        _ => note.type is Notetype.whole or Notetype.half or Notetype.breve ? "b" : "a",
    };

    private void PaintDirection(Measure measure, Direction direction)
    {
        // A direction that matches no case, such as empty words, is passed over without a log
        // entry.
        switch (direction.direction_type)
        {
            case "metronome":
            {
                var at = measure.Position_metronome(direction);
                // The tempo keeps at most two decimals and drops trailing zeros: 120 prints as 120
                // and 92.5 as 92.5.
                if (Usable(measure, "metronome", at))
                    symbols.Add(new PageText($"{BeatName(direction.beat_unit)} = {direction.per_minute.ToString("0.##", CultureInfo.InvariantCulture)}",
                        P(at), s * 1.6f, Justify.left, valign.bottom));
                break;
            }
            case "words" when !string.IsNullOrEmpty(direction.value):
            {
                var at = measure.Position_direction_words(direction);
                if (Usable(measure, "words", at))
                    symbols.Add(new PageText(direction.value!, P(at), s * 1.5f, Justify.left, valign.middle));
                break;
            }
            case "wedge" when direction.type is "crescendo" or "diminuendo":
            {
                var at = direction.type == "crescendo" ? measure.Position_wedge_crescendo(direction) : measure.Position_wedge_diminuendo(direction);
                // Only finiteness is tested here; the exception goes to the surrounding Try, which
                // logs it and skips the direction.
                if (!ScorePages.Finite(at))
                    throw new MusicXmlLayoutException(measure.number, "wedge", "has no usable place");
                var point = P(at);
                bool opens = direction.type == "crescendo";
                // Z is the width of the wedge. A crescendo is placed by its left end and a
                // diminuendo by its right: with x 200 and Z 60, the first closes at 200 and opens
                // at 260, the second opens at 140 and closes at 200.
                var tip = opens ? point : point - new Vector2(at.Z, 0);
                var mouth = opens ? point + new Vector2(at.Z, 0) : point;
                var pointAt = opens ? tip : mouth;
                var open = opens ? mouth : tip;
                Line(pointAt, open + new Vector2(0, s * 0.6f), s * 0.1f);
                Line(pointAt, open - new Vector2(0, s * 0.6f), s * 0.1f);
                break;
            }
            case "octave-shift" when direction.type == "up":
            {
                var at = measure.Position_octave_shift_up(direction, pages.ClefsOf[measure]);
                if (!ScorePages.Finite(at))
                    throw new MusicXmlLayoutException(measure.number, "octave-shift", "has no usable place");
                var start = P(at);
                symbols.Add(new PageText("8va", start, s * 1.3f, Justify.left, valign.middle));
                // The line begins two spaces in to leave room for the text, and Z is measured from
                // the start of the text.
                Line(start + new Vector2(s * 2, 0), start + new Vector2(at.Z, 0), s * 0.08f);
                break;
            }
        }
    }

    /// <summary>
    /// Any unit other than half and eighth, null included, reads as quarter.
    /// </summary>
    private static string BeatName(string? unit) => unit switch
    {
        "half" => "half",
        "eighth" => "eighth",
        _ => "quarter",
    };

    private void PaintSlur(Measure measure, Note note)
    {
        var arc = measure.Position_Slur(note, measure.deviation_width, null, pages.Pages);
        if (!Finite4(arc))
            throw new MusicXmlLayoutException(measure.number, $"slur of note {note.number}", "has no usable place");
        // The arc's end from its start, angle and length (the end lies to the right of the start).
        float length = arc.W * 2.343f;
        // The angle arrives in degrees, and 57.29578 is the number of degrees in a radian; an
        // angle of 0 puts the end level with the start.
        float radians = arc.Z / 57.29578f;
        var start = new Vector2(arc.X, arc.Y + offset);
        var end = start + new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * length;
        // The && binds before the ||, so the stem decides only when no orientation is given: stem
        // up bulges down, otherwise up.
        Band(start, end, note.notation!.slur!.orientation == "under" || note.stem == StemType.up && note.notation.slur.orientation == null ? -1 : 1, 1.6f);
    }

    private void PaintTie(Measure measure, Note note)
    {
        var band = measure.Position_Tied_Bezier(note, measure.deviation_width, null, pages.Pages);
        if (!Finite4(band))
            throw new MusicXmlLayoutException(measure.number, $"tie of note {note.number}", "has no usable place");
        // Here the four numbers are two points, start in X and Y and end in Z and W, so the page
        // offset is added to both heights.
        var tie = note.notation!.tied!;
        Band(new Vector2(band.X, band.Y + offset), new Vector2(band.Z, band.W + offset),
            tie.orientation == "under" || tie.orientation == null && note.stem == StemType.up ? -1 : 1, 1f);
    }

    /// <summary>A band bulging up (side 1) or down (−1) between two points, as the curve component fills it.</summary>
    private void Band(Vector2 start, Vector2 end, int side, float height)
    {
        // Two curves share their end points and differ only in the middle one, 0.45 space apart,
        // so the band is widest at its centre and closes at both ends. A slur of height 1.6 uses
        // middle points at 1.6 and 1.15 spaces.
        var middle = (start + end) * 0.5f;
        var a = new Vector3(start, 0);
        var b = new Vector3(end, 0);
        var holder = new BandHolder();
        new Slur_Tied_Bezier(holder) { densityCurve = 24 }.BezerCurve(
            [a, new Vector3(middle + new Vector2(0, side * height * s), 0), b],
            [a, new Vector3(middle + new Vector2(0, side * (height - 0.45f) * s), 0), b]);
        // The curve must have handed over its mesh before BezerCurve returns; the null that would
        // otherwise be here ends in the Try of the caller.
        var mesh = holder.Mesh!;
        symbols.Add(new PageBand(mesh.Vertices.Select(v => new Vector2(v.X, v.Y)).ToArray(), mesh.Triangles));
    }

    /// <summary>
    /// Catches the mesh that the curve component passes to its holder, so that Band can read it
    /// back.
    /// </summary>
    private sealed class BandHolder : IMeshHolder
    {
        public CurveMesh? Mesh { get; private set; }
        public void SetMesh(CurveMesh mesh) => Mesh = mesh;
    }

    /// <summary>
    /// ScorePages.Finite takes three components, so W is tested apart and must also stay below 1e30
    /// in size.
    /// </summary>
    private static bool Finite4(Vector4 v) => ScorePages.Finite(new Vector3(v.X, v.Y, v.Z)) && float.IsFinite(v.W) && MathF.Abs(v.W) < 1e30f;

    private void PaintCredits(int page)
    {
        float height = pages.PageHeight;
        var credits = MusicXmlParser.Copyrights(height);
        foreach (var credit in credits)
        {
            // A credit without a page number belongs to page 1.
            int on = credit.page == 0 ? 1 : credit.page;
            if (on != page || string.IsNullOrWhiteSpace(credit.credit_words))
                continue;
            // Credits stand from the page's bottom edge; each page lies one height below the one before.
            var at = new Vector2(credit.deviation_position.X, credit.deviation_position.Y + credit.page * height - height);
            // Points become millimetres, then layout units: 12 points give about 60. A size that
            // is not positive counts as 12 points.
            float size = (credit.font_size > 0 ? credit.font_size : 12) * 0.3528f * MusicXmlParser.conversion_param;
            symbols.Add(new PageText(credit.credit_words!, at, size, credit.justify, credit.valign));
        }
        // Title and composer are built from the score only when the credit list is empty; a credit
        // that is blank or on another page is enough to prevent it.
        if (page == 1 && credits.Count == 0)
        {
            var layout = MusicXmlParser.Get_Page_layout_width_height();
            if (!string.IsNullOrWhiteSpace(MusicXmlParser.Title()))
                symbols.Add(new PageText(MusicXmlParser.Title(), ToV2(MusicXmlParser.Get_Title_Position(layout)), s * 3, Justify.center, valign.middle));
            if (!string.IsNullOrWhiteSpace(MusicXmlParser.Composer()))
                symbols.Add(new PageText(MusicXmlParser.Composer(), ToV2(MusicXmlParser.Get_Composer_Position(layout)) + new Vector2(layout.page_width * 0.4f, 0),
                    s * 1.6f, Justify.right, valign.middle));
        }
    }

    /// <summary>
    /// Unlike P, this adds no page offset, as the title and composer places are used directly as
    /// page places.
    /// </summary>
    private static Vector2 ToV2(Vector3 v) => new(v.X, v.Y);
}
