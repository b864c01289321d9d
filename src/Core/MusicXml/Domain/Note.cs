using System.Numerics;
using DrumPractice.MidiFrameWork;
using DrumPractice.MusicXml;

namespace DrumPractice.MusicXml.Domain;

/// <summary>One note, chord member or rest of a measure.</summary>
public class Note
{
    public Pitch? pitch { get; set; }
    public float default_x { get; set; } = Marks.Unset;
    public float default_y { get; set; } = Marks.Unset;
    public bool rest { get; set; }
    public int duration { get; set; }
    public int voice { get; set; }
    public Notetype type { get; set; } = Notetype.maxima;
    public StemType stem { get; set; } = StemType.none;
    public int staff { get; set; }
    public string? id { get; set; }
    public int number { get; set; }
    public bool chord { get; set; }
    public Notations? notation { get; set; }
    public List<Beam>? beam { get; set; }
    public ISceneNode? obj { get; set; }
    public ISceneNode? stem_obj { get; set; }
    public Time_modification? time_modification { get; set; }
    public Grace? grace { get; set; }
    public Accidental? accidental { get; set; }
    public bool dot { get; set; }
    public float time { get; set; }
    public Vector3 Position { get; set; }
    public Vector3 deviation_position { get; set; }
    public List<Lyric>? lyric { get; set; }
    public int StartTime { get; set; }
    public int Noteid { get; set; }
    public DrumType drumtype { get; set; }
    public string? dynamics { get; set; }
    public string? words { get; set; }
    public JianPuType jianpu { get; set; } = JianPuType._d_do;

    /// <summary>On the first staff: staff 1, or no staff given.</summary>
    public bool FirstLine => staff is 0 or 1;

    public bool SecondLine => staff == 2;

    /// <summary>Drawn on its own: no beam (an empty list, or none on a note made by hand) and not part of a chord.</summary>
    public bool SingleNode => (beam == null || beam.Count == 0) && !chord;

    public bool Is_grace => grace != null;

    public bool IS_tremolo => notation?.ornaments?.tremolo != null;

    public int tremolo_number => notation?.ornaments?.tremolo?.number ?? 0;
}

/// <summary>A pitch, or for an unpitched note its display step and octave.</summary>
public class Pitch
{
    public step_data_type step { get; set; }
    public int octave { get; set; }
    public float alter { get; set; }
    public string? notehead { get; set; }
}

public class Notations
{
    public Slur? slur { get; set; }
    public Tied? tied { get; set; }
    public Tuplet? tuplet { get; set; }
    public Ornaments? ornaments { get; set; }
    public Articulations articulations { get; set; } = Articulations.null_null;
    public Glissando? glissando { get; set; }
}

/// <summary>What a slur and a tie both carry: where it is drawn, which way it runs and, on a start, where it ends.</summary>
public abstract class CurveMark
{
    public float default_x { get; set; } = Marks.Unset;
    public float default_y { get; set; } = Marks.Unset;
    public SlurType type { get; set; } = SlurType.start;
    public string? orientation { get; set; }
    /// <summary>On a start: the note where it ends.</summary>
    public Note? relation_note { get; set; }
    public Measure? relation_measure { get; set; }
}

public class Slur : CurveMark
{
}

public class Tied : CurveMark
{
}

public class Tuplet
{
    public Tuplet_Type type { get; set; }
    public Yes_No bracket { get; set; }
    public float default_x { get; set; }
    public float default_y { get; set; }
    public int number { get; set; }
    public placementType placement { get; set; }
}

public class Ornaments
{
    public Tremolo? tremolo { get; set; }
}

public class Tremolo
{
    public int number { get; set; }
    public Tremolo_type_data_type type { get; set; }
}

public class Glissando
{
    public GlissandoType type { get; set; }
    public string? line_style { get; set; }
}

public class Beam
{
    public int number { get; set; }
    public beam_value_data_type type { get; set; }
    public List<Note>? notelist { get; set; }
}

public class Time_modification
{
    public int actual_notes { get; set; }
    public int normal_notes { get; set; }
    public Notetype normal_type { get; set; }
}

public class Grace
{
    public Yes_No slash { get; set; } = Yes_No.yes;
}

public class Accidental
{
    public Accidental_data_type type { get; set; }
}

public class Lyric
{
    public string? syllabic { get; set; }
    public string? text { get; set; }
}
