using System.Numerics;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.MusicXml;

public enum Bar_Style
{
    _null = 0, dashed = 1, dotted = 2, heavy = 3, heavy_heavy = 4, heavy_light = 5, light_heavy = 6,
    light_light = 7, none = 8, regular = 9, _short = 10, tick = 11,
}

/// <summary>Where a barline stands in its measure; the reader never produces <see cref="normal"/>.</summary>
public enum Bar_line_location { right = 0, left = 1, middle = 2, normal = 3 }

public enum EndingType { start = 0, stop = 1, discontinue = 2 }

public enum Repeattype { backward = 0, forward = 1 }

public enum Wingedtype { none = 0, straight = 1, curved = 2, double_straight = 3, double_curved = 4 }

/// <summary>One barline of a measure, with the volta bracket and repeat sign it may carry.</summary>
public class Barline
{
    public Bar_Style bar_style { get; set; } = Bar_Style._null;
    public Bar_line_location location { get; set; } = Bar_line_location.right;
    public Ending? ending { get; set; }
    public Repeat? repeat { get; set; }
}

/// <summary>One volta bracket mark: tenths as read beside their layout-unit values.</summary>
public class Ending
{
    public string? number { get; set; }
    public EndingType type { get; set; } = EndingType.start;
    public float default_y { get; set; } = 30;
    public float default_x { get; set; }
    public float end_length { get; set; }
    public float deviation_x { get; set; }
    public float deviation_y { get; set; }
    public float deviation_end_length { get; set; }
}

public class Repeat
{
    public Repeattype direction { get; set; }
    public Wingedtype winged { get; set; }
}

/// <summary>Laid-out positions of a time signature's numerator and denominator.</summary>
public class Times_Postion
{
    public Vector3 N_Pos { get; set; }
    public Vector3 D_Pos { get; set; }
}

/// <summary>One page of a laid-out score view; slur and tie pieces hang under its top layer.</summary>
public class Page_Temp
{
    public Page_Temp(int pageid) => page_id = pageid;

    public int page_id { get; set; }
    public ISceneNode? Bars_obj { get; set; }
    public ISceneNode? Bars_Toplayer { get; set; }
    public List<int> number_list { get; set; } = new();
    public Note? start_note { get; set; }
    public Note? end_note { get; set; }
    public float page_time { get; set; }
    public float page_end_time { get; set; }
    public int measure_id { get; set; } = -1;

    public void Show()
    {
        Bars_obj?.Activate();
        Bars_Toplayer?.Activate();
    }

    public void Hide()
    {
        Bars_obj?.Deactivate();
        Bars_Toplayer?.Deactivate();
    }
}
