/*
 * Holds a MusicXML score as plain mutable objects: a Score owns its header records, its page
 * layout and one Part, whose measures carry the music. Nothing is checked on assignment, so a null
 * reference or a zero may simply mean that a value was never set. LayoutDefaults.FillMissing
 * completes the layout in place, so code that relies on a scaling and page size being present has
 * to run after it. Apart from Part.Hight_Beats, which is worked out from the measures, the
 * properties are bare storage.
 */
using System.Numerics;
using System.Text;

namespace DrumPractice.MusicXml.Domain;

/// <summary>The whole score: header records, the one part that is read and the timed beats.</summary>
public class Score
{
    public string Title { get; set; } = "";
    public string? Softwave { get; set; }
    public Identification? Identification { get; set; }
    public Defaults? Defaults { get; set; }
    public List<Credit>? Credit { get; set; }
    public Part? part { get; set; }
    public List<Tempo_Beats> Tempobeats { get; set; } = new();
    public bool Single_Quarter_BeatType { get; set; } = true;
    public float measure_height { get; set; }
    public int divisions { get; set; }
}

public class Identification
{
    public string Composer { get; set; } = "";
    public string Rights { get; set; } = "";
    public string Lyricist { get; set; } = "";
    public Encoding? Encoding { get; set; }
}

public class Defaults
{
    /// <summary>
    /// Counts as usable only when both numbers are finite and above 0; otherwise FillMissing puts a
    /// new default Scaling here.
    /// </summary>
    public Scaling? scaling { get; set; }
    public Page_layout? page_layout { get; set; }
}

/// <summary>So many <see cref="millimeters"/> for so many <see cref="tenths"/> of a staff space.</summary>
public class Scaling
{
    /// <summary>
    /// A length in tenths becomes millimetres as length * millimeters / tenths: at 7.0556 per 40, a
    /// margin of 80 is about 14.1 mm.
    /// </summary>
    public float millimeters { get; set; }
    public float tenths { get; set; }
}

public class Page_layout
{
    public float page_height { get; set; }
    /// <summary>
    /// Stored in tenths, so the A4 fallback depends on the scaling: at 7 mm per 40 tenths
    /// PageLayoutOf gives 210 * 40 / 7 = 1200.
    /// </summary>
    public float page_width { get; set; }
    /// <summary>
    /// Order matters: MarginsOf takes the first entry whatever its type. A non-empty list is kept
    /// even when FillMissing replaces an unusable page size.
    /// </summary>
    public List<Page_margins>? page_margins { get; set; }
}

public class Page_margins
{
    public float left_margin { get; set; }
    public float right_margin { get; set; }
    public float top_margin { get; set; }
    public float bottom_margin { get; set; }
    public string? type { get; set; }
}

public class Credit
{
    public int page { get; set; }
    public string? credit_type { get; set; }
    public string? credit_words { get; set; }
    public float default_x { get; set; }
    public float default_y { get; set; }
    public Justify justify { get; set; } = Justify.left;
    public valign valign { get; set; } = valign.top;
    public float font_size { get; set; }
    public Vector3 deviation_position { get; set; }
}

public class Part
{
    public List<Measure>? measures { get; set; }
    public Attributes? attributes { get; set; }
    public int Page_Count { get; set; }
    public bool Staves_2 { get; set; }

    /// <summary>Some measure carries a time signature of more than four beats.</summary>
    public bool Hight_Beats
    {
        // Walks the measures again on each read, so later edits to them show at once, and stops at
        // the first match.
        get
        {
            if (measures == null)
                return false;
            foreach (var m in measures)
            {
                // A measure without attributes or a time is passed over. Only beats is compared,
                // not beat_type: 4/4 does not count, while 5/4 and 6/8 do.
                if (m.attributes?.time is { } t && t.beats > 4)
                    return true;
            }
            return false;
        }
    }
}

public class Attributes
{
    public int divisions { get; set; }
    public Key? key { get; set; }
    public Times? time { get; set; }
    public List<Clefs>? clef { get; set; }
    public int staves { get; set; }
}

public class Key
{
    public int fifths { get; set; }
}

public class Times
{
    public int beats { get; set; }
    public int beat_type { get; set; }
}

public class Clefs
{
    public int number { get; set; }
    public string? sign { get; set; }
    public string? line { get; set; }
}

public class Print
{
    public System_layout? system_layout { get; set; }
    public Staff_layout? staff_layout { get; set; }
    public bool new_page { get; set; }
    public bool new_system { get; set; }
}

public class System_layout
{
    public System_margins? system_margins { get; set; }
    public float system_distance { get; set; }
    public float top_system_distance { get; set; }
}

public class System_margins
{
    public float left_margin { get; set; }
    public float right_margin { get; set; }
}

public class Staff_layout
{
    public int number { get; set; }
    public float staff_distance { get; set; }
}

// Declared for completeness of the model; nothing makes them yet.

public class Group_symbol
{
    public float default_x { get; set; }
    public float default_y { get; set; }
    public float relative_x { get; set; }
    public float relative_y { get; set; }
    public string? Content { get; set; }
}

public class Part_group
{
    public Partgrouptype type { get; set; }
    public int number { get; set; }
}

public class Part_list
{
}

public class System_dividers
{
}
