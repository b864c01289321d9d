using System.Numerics;
using DrumPractice.MusicXml;

namespace DrumPractice.MusicXml.Domain;

/// <summary>The marker of a coordinate the file did not give: the largest finite float.</summary>
public static class Marks
{
    public const float Unset = float.MaxValue;
}

/// <summary>One measure with its contents, its times and its layout values.</summary>
public partial class Measure
{
    public int number { get; set; }
    public float width { get; set; }
    public Attributes? attributes { get; set; }
    public List<Direction> directions { get; set; } = new();
    public List<Note> notes { get; set; } = new();
    public List<Barline> barline { get; set; } = new();
    public Print? print { get; set; }
    public Vector3 Position { get; set; }
    public Vector3 Position_Sec { get; set; }
    public float deviation_width { get; set; }
    public float deviation_height { get; set; }
    public float double_height { get; set; }
    public int Page { get; set; }
    public Times? time_tmp { get; set; }
    public float padding_left { get; set; }
    public float real_width { get; set; }
    public Vector3 End_Position { get; set; }
    public float time { get; set; }
    public float end_time { get; set; }
    public List<float> tempo_time_array { get; set; } = new();
    public float staff_distance { get; set; }
    public int Row { get; set; }
    public int Column { get; set; }
    public int Quarternote { get; set; }

    /// <summary>
    /// The last divisions value read in the measure, also from an attributes element that a later
    /// one (a clef or key change, say) replaced; 0 when the measure gave none.
    /// </summary>
    internal int DivisionsRead { get; set; }

    /// <summary>The measure gave a divisions value (which may be 0 or less, read as 1).</summary>
    internal bool DivisionsGiven { get; set; }

    /// <summary>The measure is marked implicit (a pickup or a split bar): it lasts as long as its longest voice.</summary>
    internal bool Implicit { get; set; }

    /// <summary>The forward moves of the measure, in document order; null when it has none.</summary>
    internal List<ForwardMove>? Forwards { get; set; }

    /// <summary>The tempo of the measure's first sound element with one, in quarter notes per minute; 0 when none.</summary>
    internal float SoundTempo { get; set; }

    /// <summary>The measure opens a system: the first measure always does, any other one only by its print mark.</summary>
    public bool New_System => number == 1 || (print?.new_system ?? false);

    /// <summary>A clef is drawn wherever a system starts.</summary>
    public bool Have_Clef => New_System;

    public bool Have_Time => attributes?.time != null;

    public bool Have_Key => attributes?.key != null;
}

/// <summary>
/// A forward element: it moves a voice on by <see cref="Duration"/> divisions before the note at
/// <see cref="NoteIndex"/> of the measure's notes. A voice or staff it does not name is taken from
/// the notes around it when the measure is timed.
/// </summary>
internal readonly record struct ForwardMove(int NoteIndex, int? Voice, int? Staff, int Duration);

/// <summary>One direction element, filled from the children of its first direction-type.</summary>
public class Direction
{
    public string? direction_type { get; set; }
    public float default_y { get; set; } = Marks.Unset;
    public float default_x { get; set; } = Marks.Unset;
    public string? type { get; set; }
    public string? size { get; set; }
    public int number { get; set; }
    public int voice { get; set; }
    public int staff { get; set; }
    public string? beat_unit { get; set; }
    public float per_minute { get; set; }
    public float deviation_y { get; set; } = Marks.Unset;
    public float deviation_x { get; set; } = Marks.Unset;
    public string? value { get; set; }
    public Note? relation_note { get; set; }

    /// <summary>
    /// The tempo the direction sets, in quarter notes per minute, as the reader found it in any of
    /// its direction-types or its sound element; 0 when it sets none, null for a direction the
    /// reader did not make (then a metronome type with a per-minute counts).
    /// </summary>
    internal float? Tempo { get; set; }
}
