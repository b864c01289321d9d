/*
 * Computes page coordinates for the symbols of a measure, mostly as vectors whose third component,
 * where a symbol needs one, carries a length or size. Public methods take a staff from the StaffA,
 * StaffB or StaffC rule, or a bar place from the caller, and add offsets scaled by S or H. The
 * overloads that take a bar place for notes and rests also store the result in Note.Position,
 * which octave shifts, note-based tuplets and laid-out arcs read, so they must run first. An arc
 * that wraps to another line also creates a scene piece on the page of its end measure. An
 * unsupported location, staff number or rest type usually gives a zero vector or an empty list,
 * while missing musical data goes through Fault.
 */
using System.Numerics;
using DrumPractice.MusicXml;

namespace DrumPractice.MusicXml.Domain;

// Where each notation symbol of a measure goes on the page, in layout units with y up. The
// first kind of operation works from the measure's own places (Position, Position_Sec and the
// sizes GetMeasures gave it); the second takes a bar place and width from the caller. The
// spacings of Config are staff spaces. A symbol that cannot be placed raises
// MusicXmlLayoutException naming the measure and the symbol.
public partial class Measure
{
    /// <summary>
    /// Radians to degrees, 180 ÷ π, applied in Angle.
    /// </summary>
    private const float Degrees = 57.29578f;
    /// <summary>
    /// Divides the distance between two ends to give an arc's size. ArcFromHeads uses it for ties
    /// as well as slurs.
    /// </summary>
    private const float SlurFactor = 2.343f;
    private const float TieLengthFactor = 0.8301f;
    private const float TiePieceFactor = 1.204f;
    private const float HeadOffset = 7f;

    private static float S => MusicXmlParser.Bar_line_distance();

    /// <summary>
    /// Height of one staff. A quarter of it is one staff space, so formulas in H and in S agree
    /// only while H equals 4 × S.
    /// </summary>
    private float H => deviation_height;

    /// <summary>
    /// A second-staff place closer than 0.00001 to the origin counts as no second staff, so the
    /// default zero vector means a one-staff part.
    /// </summary>
    private bool HasSecondStaff => Position_Sec.LengthSquared() >= 1e-10f;

    // Staff selection: rule A (0 or 1 first, 2 second, else none), rule B (0 or 1 first, else
    // second), rule C (2 second, else first).
    private Vector3? StaffA(int number) => number switch
    {
        0 or 1 => Position,
        2 => Position_Sec,
        _ => null,
    };

    /// <summary>
    /// Number 3, for example, gives the second staff here, the first in StaffC and null in StaffA.
    /// </summary>
    private Vector3 StaffB(int number) => number is 0 or 1 ? Position : Position_Sec;

    private Vector3 StaffC(int number) => number == 2 ? Position_Sec : Position;

    /// <summary>
    /// With left 100 and width 200 this gives 100, 200 or 300. Null for other values lets callers
    /// return an empty result rather than a wrong x.
    /// </summary>
    private static float? LocationX(Bar_line_location location, float left, float width) => location switch
    {
        Bar_line_location.left => left,
        Bar_line_location.middle => left + width * 0.5f,
        Bar_line_location.right or Bar_line_location.normal => left + width,
        _ => null,
    };

    /// <summary>Offset of the measure's content from Position.x: clef, key and time room, then the note margin.</summary>
    public float Caculate_bar_left_x()
    {
        float s = S;
        float x = 0;
        // Only a measure that opens a system makes room for a clef, and the key and time are
        // spaced from the symbol before them. With S 10, clef margin 1, clef-key 3, key-time 2 and
        // note margin 1.5, the result is (1 + 3 + 2 + 1.5) × 10 = 75.
        if (New_System)
        {
            x = Config.clef_margin_left * s;
            if (attributes != null)
            {
                if (Have_Key)
                {
                    x += Config.clef_key_spacing * s;
                    if (Have_Time)
                        x += Config.key_time_spacing * s;
                }
                else if (Have_Time)
                {
                    x += Config.clef_time_spacing * s;
                }
            }
        }
        else if (attributes != null)
        {
            // No clef precedes the symbols here, so the first one present uses its own margin from
            // the bar's left edge, and a time signature after a key uses the same spacing as
            // above.
            if (Have_Key)
            {
                x = Config.key_margin_left * s;
                if (Have_Time)
                    x += Config.key_time_spacing * s;
            }
            else if (Have_Time)
            {
                x = Config.time_margin_left * s;
            }
        }
        // Added in every case, so a measure without signatures still keeps its notes off the
        // barline.
        return x + Config.note_margin_left * s;
    }

    public float Caculate_note_left_margin() => Caculate_bar_left_x();

    /// <summary>The barline's top; z is its length, through both staves of a two-staff part.</summary>
    public Vector3 Position_Barline(Bar_line_location location, float offset)
    {
        if (LocationX(location, Position.X, deviation_width) is not { } x)
            return Vector3.Zero;
        // Runs from the top of the first staff to the bottom of the second. With H 40 and tops at
        // 0 and -100 the length is 40 + 100 = 140.
        float length = HasSecondStaff ? H + MathF.Abs(Position.Y - Position_Sec.Y) : H;
        return new Vector3(x + offset, Position.Y, length);
    }

    /// <summary>
    /// Same x rule as Position_Barline, but measured from the caller's bar, and z stays 0 because
    /// no length is computed.
    /// </summary>
    public Vector3 Position_Barline2(Bar_line_location location, Vector3 bar_1_pos, float bar_width, float offset)
    {
        if (LocationX(location, bar_1_pos.X, bar_width) is not { } x)
            return Vector3.Zero;
        return new Vector3(x + offset, bar_1_pos.Y, 0);
    }

    public Vector3 Position_Barline3(Bar_line_location location, Vector3 bar_1_pos, float bar_width, float offset, float padding)
    {
        // Only a left line moves past the padding, plus 0.35 of a staff space. Other locations
        // ignore the padding and follow Position_Barline2.
        if (location == Bar_line_location.left)
            return new Vector3(bar_1_pos.X + offset + padding + 0.35f * S, bar_1_pos.Y, 0);
        return Position_Barline2(location, bar_1_pos, bar_width, offset);
    }

    /// <summary>The repeat dots' place on the middle of each staff.</summary>
    public List<Vector3> Position_Repeat(Bar_line_location location, Repeattype repeattype)
    {
        var points = new List<Vector3>();
        if (LocationX(location, Position.X, deviation_width) is not { } at)
            return points;
        // Forward dots stand to the right of the line and other dots to its left, inside the
        // passage they repeat.
        float x = at + (repeattype == Repeattype.forward ? 35f : -28f);
        points.Add(new Vector3(x, Position.Y - 0.5f * H, 0));
        if (HasSecondStaff)
            points.Add(new Vector3(x, Position_Sec.Y - 0.5f * H, 0));
        return points;
    }

    public Vector3 Position_Repeat1(Bar_line_location location, Vector3 bar_pos, float bar_width, float padding, Repeattype repeattype)
    {
        // Distance from the bar's left edge. The left case starts at the padding, so a forward
        // repeat with bar x 100 and padding 60 lands at 100 + 60 + 12 = 172.
        float? offset = location switch
        {
            Bar_line_location.right or Bar_line_location.normal => bar_width,
            Bar_line_location.left => padding,
            Bar_line_location.middle => bar_width * 0.5f,
            _ => null,
        };
        if (offset == null)
            return Vector3.Zero;
        float d = repeattype == Repeattype.forward ? 12f : -28f;
        return new Vector3(bar_pos.X + offset.Value + d, bar_pos.Y - 0.5f * H, 0);
    }

    /// <summary>
    /// The caller's y is added to the top of the first staff, so a positive value lifts the ending
    /// above it.
    /// </summary>
    public Vector3 Position_Ending(Bar_line_location location, float y, float offset)
    {
        if (LocationX(location, Position.X, deviation_width) is not { } x)
            return Vector3.Zero;
        return new Vector3(x + offset, Position.Y + y, 0);
    }

    /// <summary>The clef on its line: line 5 is the top staff line, line 1 the lowest.</summary>
    public Vector3 Position_Clef(float line, int number)
    {
        if (StaffA(number) is not { } staff)
            return Vector3.Zero;
        return new Vector3(staff.X + Config.clef_margin_left * S, staff.Y + (5 - line) * H * -0.25f, 0);
    }

    public Vector3 Position_Clef(Vector3 bar_position, float line, int number)
    {
        // The number is only checked here. The staff itself comes from bar_position, so the caller
        // must pass the place of the right staff.
        if (number is < 0 or > 2)
            return Vector3.Zero;
        return new Vector3(bar_position.X + Config.clef_margin_left * S, bar_position.Y + (5 - line) * H * -0.25f, 0);
    }

    /// <summary>
    /// Vertical shift of the key signature for its count. The first matching arm wins, so 0 must
    /// come before the range from -6 to 3, which also contains it: 3 gives -S, 4 gives -1.5 × S.
    /// </summary>
    private static float KeyDrop(int count) => count switch
    {
        0 => 0,
        4 or 5 or 6 => -1.5f * S,
        >= -6 and <= 3 => -S,
        _ => 0,
    };

    public Vector3 Position_Key(float padding, int number, int count)
    {
        // A staff number other than 0, 1 or 2 yields the zero vector, which callers cannot tell
        // from a real place at the origin.
        if (StaffA(number) is not { } staff)
            return Vector3.Zero;
        return new Vector3(staff.X + padding + 0.15f * S, staff.Y + KeyDrop(count), 0);
    }

    public Vector3 Position_Key(Vector3 bar_pos, float padding, int number, int count)
    {
        if (number is < 0 or > 2)
            return Vector3.Zero;
        return new Vector3(bar_pos.X + padding + 0.35f * S, bar_pos.Y + KeyDrop(count), 0);
    }

    /// <summary>Numerator one staff space below the top line, denominator three; one pair per staff.</summary>
    public List<Times_Postion> Position_Time(float padding)
    {
        // Both staves share the x of the first, so the two signatures line up vertically.
        float x = Position.X + padding + 1.2f * S;
        var times = new List<Times_Postion> { TimeAt(x, Position.Y) };
        if (HasSecondStaff)
            times.Add(TimeAt(x, Position_Sec.Y));
        return times;
    }

    public Times_Postion Position_Time(Vector3 bar_pos, float padding) =>
        TimeAt(bar_pos.X + padding + 0.35f * S, bar_pos.Y);

    private Times_Postion TimeAt(float x, float y) => new()
    {
        N_Pos = new Vector3(x, y - 0.25f * H, 0),
        D_Pos = new Vector3(x, y - 0.75f * H, 0),
    };

    /// <summary>The brace of a two-staff system: its middle, z its size.</summary>
    public Vector3 Position_Big_Clef() => BraceOf(Position, Position_Sec.Y);

    public Vector3 Position_Big_Clef(Vector3 bar_pos, Vector3 second_pos) => BraceOf(bar_pos, second_pos.Y);

    /// <summary>
    /// With S 10 and staff tops at 0 and -100, the bottom is -140, the size 140 × 1.042 = 145.88
    /// and the middle -70. The shift to the left grows with the size.
    /// </summary>
    private static Vector3 BraceOf(Vector3 top, float secondY)
    {
        // Four staff spaces below the second staff's top is its lowest line.
        float bottom = secondY - 4 * S;
        float size = MathF.Abs(top.Y - bottom) * 1.042f;
        return new Vector3(top.X - 0.084f * size, (top.Y + bottom) * 0.5f, size);
    }

    /// <summary>
    /// The head's height from the octave table: the clef of the note's staff (a note or clef
    /// without a staff number is on staff 1), the entry of the pitch's octave and step for that
    /// clef's sign, 7 units below the entry's staff place.
    /// </summary>
    private float HeadY(Note note, List<Clefs>? clefs, float staffY)
    {
        // Rests have no height in the table, so callers send them to Position_RestNote instead.
        if (note.pitch is not { } pitch)
            throw Fault(note, "has no pitch");
        int staff = note.staff == 0 ? 1 : note.staff;
        // The first matching clef in the list wins, so the list should hold the clef in effect for
        // the note. A null list ends in the same fault as a missing clef.
        Clefs? clef = clefs?.Find(c => (c.number == 0 ? 1 : c.number) == staff);
        if (clef == null)
            throw Fault(note, $"staff {staff} has no clef");
        // The pitch's alter takes no part in the match, so a sharp or flat keeps the place of its
        // natural step.
        Octave_Dic? place = Config.octavedic.Find(o => o.number == pitch.octave && o.type == pitch.step && o.sign == clef.sign);
        if (place == null)
            throw Fault(note, $"the note-place table has no {pitch.step}{pitch.octave} for clef {clef.sign}");
        // The table value counts staff spaces. With staffY 200, S 10 and a value of -2 the head is
        // at 200 - 20 - 7 = 173.
        return staffY + S * place.sp_value - HeadOffset;
    }

    public Vector3 Position_Note(Note note, List<Clefs>? _clef)
    {
        ArgumentNullException.ThrowIfNull(note);
        // Checked before the pitch and clef, so a note on an unsupported staff returns zero
        // without a fault.
        if (StaffA(note.staff) is not { } staff)
            return Vector3.Zero;
        float y = HeadY(note, _clef, staff.Y);
        if (note.default_x == Marks.Unset)
            throw Fault(note, "has no default-x");
        // default_x counts from the staff's left edge. Unlike the overload below, this one leaves
        // note.Position untouched.
        return new Vector3(staff.X + note.default_x, y, 0);
    }

    /// <summary>
    /// A head placed in proportion to its start in the measure; a chord member stands at the
    /// head before it. The place is stored in the note.
    /// </summary>
    public Vector3 Position_Note(Note note, Note? pre_note, List<Clefs>? _clef, Vector3 bar_pos, float bar_width, float padding, int duration_addup)
    {
        ArgumentNullException.ThrowIfNull(note);
        float y = HeadY(note, _clef, bar_pos.Y);
        // The previous head must already be laid out, because its stored x is copied. A chord
        // member without one falls back to the proportional place.
        float x = note.chord && pre_note != null
            ? pre_note.Position.X
            : ProportionalX(note, bar_pos, bar_width, padding, duration_addup);
        note.Position = new Vector3(x, y, 0);
        return note.Position;
    }

    /// <summary>Divisions in the measure's metre: beats × 4 ÷ beat type × divisions per quarter.</summary>
    private float MeasureDivisions(Note note)
    {
        if (time_tmp is not { } time)
            throw Fault(note, "no time signature is in effect");
        // For 6/8 with 4 divisions per quarter this is 6 × 4 ÷ 8 × 4 = 12. A beat type of 0
        // becomes length 0, which the next check rejects.
        float d = time.beat_type == 0 ? 0 : time.beats * 4f / time.beat_type * Quarternote;
        // Written as a negated comparison so that NaN fails as well as zero and negative lengths.
        // ProportionalX divides by this result.
        if (!(d > 0) || !float.IsFinite(d))
            throw Fault(note, $"the metre {time.beats}/{time.beat_type} with {Quarternote} divisions per quarter gives no length");
        return d;
    }

    /// <summary>
    /// The padding is taken off before the width is shared out, and duration_addup is the count of
    /// divisions before the note. With width 260, padding 20 and 12 divisions, a start at 6 lies 20
    /// + 240 ÷ 12 × 6 = 140 from the bar's left edge.
    /// </summary>
    private float ProportionalX(Note note, Vector3 bar_pos, float bar_width, float padding, int duration_addup) =>
        bar_pos.X + padding + (bar_width - padding) / MeasureDivisions(note) * duration_addup;

    /// <summary>
    /// Heights below the staff top. Types outside these arms, including the default maxima, give
    /// null, which both rest methods turn into a zero place.
    /// </summary>
    private float? RestY(Note note, float staffY) => note.type switch
    {
        Notetype.whole => staffY - S,
        Notetype.half => staffY - 2 * S + 17,
        Notetype.quarter or Notetype.eighth or Notetype._16th or Notetype._32nd => staffY - 2 * S,
        _ => null,
    };

    public Vector3 Position_RestNote(Note note)
    {
        ArgumentNullException.ThrowIfNull(note);
        Vector3 staff = note.staff switch
        {
            0 or 1 => Position,
            2 => Position_Sec,
            _ => Vector3.Zero,
        };
        if (RestY(note, staff.Y) is not { } y)
            return Vector3.Zero;
        float dx = note.default_x;
        if (dx == Marks.Unset)
        {
            // Only a whole rest can do without a given x, since it is centred in the measure. A
            // shorter rest has to show its beat.
            if (note.type != Notetype.whole)
                throw Fault(note, "has no default-x");
            dx = deviation_width * 0.5f;
        }
        return new Vector3(staff.X + dx, y, 0);
    }

    public Vector3 Position_RestNote(Note note, Vector3 bar_pos, float bar_width, float padding, int duration_addup)
    {
        ArgumentNullException.ThrowIfNull(note);
        // Writes to the note: a later call of the overload without a bar place finds default_x set
        // and raises no fault. The place computed here does not use it.
        if (note.default_x == Marks.Unset)
            note.default_x = deviation_width * 0.5f;
        Vector3 place = RestY(note, bar_pos.Y) is { } y
            ? new Vector3(ProportionalX(note, bar_pos, bar_width, padding, duration_addup), y, 0)
            : Vector3.Zero;
        // A type without a height stores zero here, and arcs that start or end at this rest then
        // read that zero.
        note.Position = place;
        return place;
    }

    public Vector3 Position_metronome(Direction direction)
    {
        ArgumentNullException.ThrowIfNull(direction);
        float dy = direction.deviation_y;
        // Both 0 and an unset value select the configured height, whereas Position_direction_words
        // keeps a 0 and puts the text at the staff top.
        if (dy == Marks.Unset || dy == 0)
            dy = Config.metronome_y * S;
        return new Vector3(Position.X + Caculate_bar_left_x(), Position.Y + dy, 0);
    }

    public Vector3 Position_direction_words(Direction direction)
    {
        ArgumentNullException.ThrowIfNull(direction);
        Vector3 staff = StaffB(direction.staff);
        // The configured distance is subtracted, so a positive setting puts the words below the
        // staff top. A given offset is added as it stands.
        float y = direction.deviation_y == Marks.Unset
            ? staff.Y - Config.direction_words * S
            : staff.Y + direction.deviation_y;
        return new Vector3(staff.X + Caculate_bar_left_x(), y, staff.Z);
    }

    /// <summary>A crescendo's start; z its length to the first stop of the measure.</summary>
    public Vector3 Position_wedge_crescendo(Direction direction)
    {
        ArgumentNullException.ThrowIfNull(direction);
        Vector3 staff = StaffB(direction.staff);
        Direction end = directions.Find(d => d.type == "stop") ?? throw Fault(direction, "has no stop in its measure");
        // Must come before the arithmetic, because an unset offset is the largest float and would
        // give a huge place instead of an error.
        RequireOffsets(direction, end);
        return new Vector3(staff.X + direction.deviation_x, staff.Y + direction.deviation_y, end.deviation_x - direction.deviation_x);
    }

    /// <summary>A diminuendo's point, which is its end; z its length.</summary>
    public Vector3 Position_wedge_diminuendo(Direction direction)
    {
        ArgumentNullException.ThrowIfNull(direction);
        Vector3 staff = StaffB(direction.staff);
        Direction end = directions.Find(d => d.type is "stop" or "continue") ?? throw Fault(direction, "has no stop in its measure");
        RequireOffsets(direction, end);
        // With a start offset of 50 and an end offset of 170, x is 170 from the measure's left
        // edge and z is 120.
        return new Vector3(Position.X + end.deviation_x, staff.Y + direction.deviation_y, end.deviation_x - direction.deviation_x);
    }

    /// <summary>An octave-shift line from its first note to the first note after its stop; z its length.</summary>
    public Vector3 Position_octave_shift_up(Direction direction, List<Clefs>? _clef)
    {
        ArgumentNullException.ThrowIfNull(direction);
        Note start = direction.relation_note ?? throw Fault(direction, "has no note after it");
        Vector3 staff = StaffC(direction.staff);
        Direction end = directions.Find(d => d.type == "stop" && d.direction_type == "octave-shift")
            ?? throw Fault(direction, "has no stop in its measure");
        Note endNote = end.relation_note ?? throw Fault(end, "has no note after it");
        // Only y is checked, because x and the length come from the stored places of the two
        // notes, which must already be laid out.
        if (direction.deviation_y == Marks.Unset)
            throw Fault(direction, "has no default-y");
        float x0 = start.Position.X;
        return new Vector3(x0, staff.Y + direction.deviation_y, endNote.Position.X - x0);
    }

    public Vector3 Position_tuplet(Note note, Vector3 vector)
    {
        ArgumentNullException.ThrowIfNull(note);
        Vector3 staff = StaffB(note.staff);
        // The vector's x and y are offsets from the staff, and its z is dropped in favour of the
        // staff's own.
        return new Vector3(staff.X + vector.X, staff.Y + vector.Y, staff.Z);
    }

    public Vector3 Position_tuplet(Note note, float y)
    {
        ArgumentNullException.ThrowIfNull(note);
        // Takes x from the stored place of the note, so the note must be laid out first.
        return new Vector3(note.Position.X, StaffB(note.staff).Y + y, 0);
    }

    /// <summary>(start x, start y, angle in degrees, length ÷ factor); two equal points give angle 0.</summary>
    public static Vector4 Caculate_slope(Vector3 start, Vector3 end, float factor)
    {
        // Both differences run from end to start. Their ratio, and so the angle, is the same as
        // from start to end: (0, 0) to (30, 30) gives 45 degrees.
        float dx = start.X - end.X;
        float dy = start.Y - end.Y;
        return new Vector4(start.X, start.Y, Angle(dx, dy), MathF.Sqrt(dx * dx + dy * dy) / factor);
    }

    /// <summary>
    /// Two equal points would divide 0 by 0 and give NaN. A vertical line needs no guard, since the
    /// infinite ratio gives 90 or -90. The result stays within that range and does not tell left
    /// from right.
    /// </summary>
    private static float Angle(float dx, float dy) => dx == 0 && dy == 0 ? 0 : MathF.Atan(dy / dx) * Degrees;

    public Vector4 Position_Slur(Note note, List<Clefs>? _clef) => ArcFromHeads(note, Slur(note), _clef);

    public Vector4 Position_Tied(Note note, List<Clefs>? _clef) => ArcFromHeads(note, Tie(note), _clef);

    private Vector4 ArcFromHeads(Note note, CurveMark mark, List<Clefs>? clefs)
    {
        (Note endNote, Measure endMeasure) = EndOf(note, mark);
        Vector3 start = note.rest ? Position_RestNote(note) : Position_Note(note, clefs);
        // The end is placed by its own measure, so an end in a neighbouring bar uses that bar's
        // staff. Both ends use the same clef list.
        Vector3 end = endNote.rest ? endMeasure.Position_RestNote(endNote) : endMeasure.Position_Note(endNote, clefs);
        return Caculate_slope(start, end, SlurFactor);
    }

    public Vector4 Position_Slur(Note note, float bar_width, object? tr, List<Page_Temp> pagelist) =>
        ArcFromLaidOut(note, Slur(note), bar_width, pagelist, isTie: false);

    public Vector4 Position_Tied(Note note, float bar_width, object? tr, List<Page_Temp> pagelist) =>
        ArcFromLaidOut(note, Tie(note), bar_width, pagelist, isTie: true);

    private Vector4 ArcFromLaidOut(Note note, CurveMark mark, float bar_width, List<Page_Temp> pagelist, bool isTie)
    {
        (Note endNote, Measure endMeasure) = EndOf(note, mark);
        Vector3 start = note.Position;
        Vector3 end = endNote.Position;
        // An end in a lower column, say from column 3 to column 0, means the curve wraps to
        // another line. The returned arc is then cut at this bar's right edge and a separate piece
        // covers the rest up to the end note.
        if (endMeasure.Column < Column)
        {
            if (StaffA(note.staff) is { } staff)
                end = new Vector3(staff.X + bar_width, staff.Y, 0);
            // Any orientation other than under or over draws no piece, but the cut arc is still
            // returned.
            string? template = (mark.orientation, isTie) switch
            {
                ("under", false) => ScoreScene.SlurUp,
                ("under", true) => ScoreScene.TieUp,
                ("over", false) => ScoreScene.SlurDown,
                ("over", true) => ScoreScene.TieDown,
                _ => null,
            };
            if (template != null)
            {
                IScorePiece piece = MakePiece(note, template, endMeasure, pagelist);
                // Reached only for under or over, so the last arm stands for a tie that runs over.
                piece.SetText((mark.orientation, isTie) switch
                {
                    ("under", false) => "N",
                    ("under", true) => ".",
                    ("over", false) => "O",
                    _ => "/",
                });
                // The piece spans from the end measure's left edge to the end note. With
                // differences of -120 and 50 the distance is 130, and a slur's font size is 130 ÷
                // 2.343, about 55.5.
                float dx = endMeasure.Position.X - endNote.Position.X;
                float dy = endMeasure.Position.Y - endNote.Position.Y;
                piece.SetFontSize(MathF.Sqrt(dx * dx + dy * dy) / (isTie ? TiePieceFactor : SlurFactor));
                // Moves the piece down for under and up for over, counted from the top of the end
                // measure's first staff.
                float lift = Config.slur_padding * S * (mark.orientation == "under" ? -1 : 1);
                piece.SetLocalPosition(new Vector3(endMeasure.Position.X, endMeasure.Position.Y + lift, 0));
                piece.SetRotation(Angle(dx, dy));
            }
        }
        return Arc(start, end, isTie ? TieLengthFactor : SlurFactor);
    }

    private static Vector4 Arc(Vector3 start, Vector3 end, float factor)
    {
        float s = S;
        // Each end moves in by half a staff space to clear the heads. With S 10, level ends at 100
        // and 300 become 105 and 295, a distance of 190 before the division.
        float sx = start.X + 0.5f * s;
        float ex = end.X - 0.5f * s;
        float dx = sx - ex;
        float dy = start.Y - end.Y;
        return new Vector4(sx, start.Y, Angle(dx, dy), MathF.Sqrt(dx * dx + dy * dy) / factor);
    }

    /// <summary>A tie as a band: (start x, start y, end x, end y); a tie going on to the next line draws its part there.</summary>
    public Vector4 Position_Tied_Bezier(Note note, float bar_width, object? tr, List<Page_Temp> pagelist)
    {
        Tied mark = Tie(note);
        (Note endNote, Measure endMeasure) = EndOf(note, mark);
        Vector3 start = note.Position;
        Vector3 end = endNote.Position;
        float s = S;
        if (endMeasure.Column < Column)
        {
            // The cut band stays level at the start note's height, where ArcFromLaidOut ends at
            // the staff top.
            if (StaffA(note.staff) is { } staff)
                end = new Vector3(staff.X + bar_width, start.Y, 0);
            if (mark.orientation is "under" or "over")
            {
                IScorePiece piece = MakePiece(note, ScoreScene.SlurTiedBand, endMeasure, pagelist);
                Slur_Tied_Bezier curve = piece.Curve ?? throw Fault(note, $"the template {ScoreScene.SlurTiedBand} has no curve component");
                float x0 = endMeasure.Position.X;
                float ye = endNote.Position.Y;
                float x1 = endNote.Position.X - 0.5f * s;
                float xm = (x0 + x1) * 0.5f;
                bool under = mark.orientation == "under";
                // Offsets of the two middle points. The first edge is above the second in both
                // cases: -0.5 against -1.25 spaces for under, 1.25 against 0.5 for over.
                float first = under ? -0.5f * s : 1.25f * s;
                float second = under ? -1.25f * s : 0.5f * s;
                // Both edges share their end points, so the band tapers to nothing at the bar's
                // left edge and before the head.
                curve.BezerCurve(
                    [new Vector3(x0, ye, 0), new Vector3(xm, ye + first, 0), new Vector3(x1, ye, 0)],
                    [new Vector3(x0, ye, 0), new Vector3(xm, ye + second, 0), new Vector3(x1, ye, 0)]);
            }
        }
        return new Vector4(start.X + 0.5f * s, start.Y, end.X - 0.5f * s, end.Y);
    }

    private IScorePiece MakePiece(Note note, string template, Measure endMeasure, List<Page_Temp> pagelist)
    {
        ArgumentNullException.ThrowIfNull(pagelist);
        // Searched by the end measure, since the continuation belongs on the page where the curve
        // ends, which may differ from the page of the start.
        Page_Temp page = pagelist.Find(p => p.number_list.Contains(endMeasure.number))
            ?? throw Fault(note, $"no page holds measure {endMeasure.number}");
        ISceneNode layer = page.Bars_Toplayer ?? throw Fault(note, $"page {page.page_id} has no top layer");
        IScoreScene scene = ScoreScene.Current ?? throw Fault(note, "no scene to draw in");
        // Comes after the page, layer and scene lookups, so a failure in any of those leaves no
        // stray piece in the scene.
        IScorePiece piece = scene.Instantiate(template) ?? throw Fault(note, $"the template {template} cannot be loaded");
        piece.SetParent(layer);
        return piece;
    }

    /// <summary>
    /// A null note, missing notations and a missing slur all raise the same fault, so callers need
    /// no null checks of their own.
    /// </summary>
    private Slur Slur(Note note) =>
        note?.notation?.slur ?? throw Fault(note, "has no slur");

    private Tied Tie(Note note) =>
        note?.notation?.tied ?? throw Fault(note, "has no tie");

    private (Note, Measure) EndOf(Note note, CurveMark mark)
    {
        // Both links must be set before any arc is asked for. Having only the note or only the
        // measure counts as no end.
        if (mark.relation_note is not { } endNote || mark.relation_measure is not { } endMeasure)
            throw Fault(note, $"its {(mark is Tied ? "tie" : "slur")} has no end");
        return (endNote, endMeasure);
    }

    private void RequireOffsets(Direction direction, Direction end)
    {
        // The end's y is not required, because both wedges take their height from the start.
        if (direction.deviation_x == Marks.Unset || end.deviation_x == Marks.Unset || direction.deviation_y == Marks.Unset)
            throw Fault(direction, "has no default-x or default-y");
    }

    /// <summary>
    /// Names the symbol by what is known: "note 5 (C4)" for a pitched note, "note 5 (rest)" for a
    /// rest, plain "note" for null.
    /// </summary>
    private MusicXmlLayoutException Fault(Note? note, string reason) =>
        new(number, note == null ? "note" : $"note {note.number}" + (note.pitch is { } p ? $" ({p.step}{p.octave})" : note.rest ? " (rest)" : ""), reason);

    private MusicXmlLayoutException Fault(Direction direction, string reason) => new(number, Describe(direction), reason);

    /// <summary>
    /// A missing type leaves a trailing space, which is trimmed, so a wedge without a type reads
    /// "wedge".
    /// </summary>
    private static string Describe(Direction direction) => $"{direction.direction_type ?? "direction"} {direction.type}".TrimEnd();
}
