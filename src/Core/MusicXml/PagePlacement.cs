using System.Numerics;
using System.Runtime.CompilerServices;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.MusicXml;

// Tenths of the read score become layout units (14.173228 per millimetre, y up) and the measures
// get their places on the pages. Where the file gives no usable scaling, page layout, margins or
// system layout, LayoutDefaults stands in, so no value comes out non-finite.
public static partial class MusicXmlParser
{
    // Note and tuplet coordinates are converted in place; these are done and stay as they are
    // on a second pass.
    private static readonly ConditionalWeakTable<object, object> converted = new();

    /// <summary>One staff space in layout units: millimeters × 10 ÷ tenths × 14.173228.</summary>
    public static float Bar_line_distance()
    {
        var scaling = LayoutDefaults.ScalingOf(score);
        return scaling.millimeters * 10f / scaling.tenths * conversion_param;
    }

    /// <summary>A value in tenths in layout units.</summary>
    public static float Converted(float tenths)
    {
        var scaling = LayoutDefaults.ScalingOf(score);
        return scaling.millimeters * tenths / scaling.tenths * conversion_param;
    }

    /// <summary>A new page layout holding the page's width and height in layout units; margins are not copied.</summary>
    public static Page_layout Get_Page_layout_width_height()
    {
        var scaling = LayoutDefaults.ScalingOf(score);
        var layout = LayoutDefaults.PageLayoutOf(score);
        float factor = scaling.millimeters * conversion_param / scaling.tenths;
        return new Page_layout { page_height = layout.page_height * factor, page_width = layout.page_width * factor };
    }

    public static string Title() => score.Title;

    public static Vector3 Get_Title_Position(Page_layout layout) => new(layout.page_width * 0.5f, -208f, 0f);

    /// <summary>The composer of the identification; empty when the file has none.</summary>
    public static string Composer() => score.Identification?.Composer ?? "";

    public static Vector3 Get_Composer_Position(Page_layout layout) => new(layout.page_width * 0.5f, -384f, 0f);

    /// <summary>The score's credits, each placed in layout units and lowered by <paramref name="deviation"/> per page.</summary>
    public static List<Credit> Copyrights(float deviation)
    {
        var credits = new List<Credit>();
        if (score.Credit == null)
            return credits;
        foreach (var credit in score.Credit)
        {
            credit.deviation_position = new Vector3(Converted(credit.default_x), Converted(credit.default_y) - credit.page * deviation, 0f);
            credits.Add(credit);
        }
        return credits;
    }

    /// <summary>
    /// Places every measure: systems go down the page from the top margin, each later system from
    /// the bottom of the one before; a measure without a print continues its system to the right.
    /// </summary>
    public static Part? GetMeasures(float deviation)
    {
        var part = score.part;
        if (part?.measures == null)
            return part;
        float pageHeight = Get_Page_layout_width_height().page_height;
        float staffSpace = Bar_line_distance();
        var margins = LayoutDefaults.MarginsOf(score);
        float a = 0, b = 0, c = 0, systemBottom = 0;

        foreach (var measure in part.measures)
        {
            measure.deviation_width = Converted(measure.width);
            measure.deviation_height = staffSpace * 4;
            if (measure.print is { } print && SystemLayoutOf(measure, print) is { } layout)
            {
                float left = Converted(margins.left_margin) + Converted(layout.system_margins?.left_margin ?? 0);
                if (layout.system_distance != 0)
                {
                    if (print.staff_layout is { } staff)
                        a = measure.deviation_height + Converted(staff.staff_distance);
                    b = systemBottom - deviation + Converted(layout.system_distance);
                }
                else
                {
                    if (print.staff_layout is { } staff)
                        a = Converted(staff.staff_distance) + staffSpace * 4;
                    b = Converted(margins.top_margin) - deviation + Converted(layout.top_system_distance);
                }
                c = left;
                systemBottom = a + b + measure.deviation_height;
                b += pageHeight * (measure.Page - 1);
            }
            measure.Position = new Vector3(c, -b, 0f);
            if (part.Staves_2)
            {
                // Without any staff layout yet the second staff would lie on the first: it takes
                // the default distance below it instead.
                float second = a != 0 ? a : measure.deviation_height + Converted(LayoutDefaults.StaffDistance);
                measure.Position_Sec = new Vector3(c, -(second + b), 0f);
            }
            ConvertContents(measure);
            c += measure.deviation_width;
        }
        return part;
    }

    /// <summary>The lighter pass: widths, staff heights and staff distances, and the contents' coordinates; no positions.</summary>
    public static Part? GetMeasures_Score()
    {
        score.measure_height = Bar_line_distance() * 4;
        var part = score.part;
        if (part?.measures == null)
            return part;
        foreach (var measure in part.measures)
        {
            measure.deviation_width = Converted(measure.width);
            measure.deviation_height = score.measure_height;
            if (measure.print?.staff_layout is { } staff)
                measure.staff_distance = Converted(staff.staff_distance);
            ConvertContents(measure);
        }
        return part;
    }

    /// <summary>
    /// The system layout of a measure's print. A print that opens a system or page without one
    /// takes the default distances; a print that opens neither places nothing.
    /// </summary>
    private static System_layout? SystemLayoutOf(Measure measure, Print print)
    {
        if (print.system_layout != null)
            return print.system_layout;
        if (!print.new_page && !print.new_system)
            return null;
        bool firstOnPage = print.new_page || IsFirstMeasure(measure);
        return new System_layout
        {
            system_margins = new System_margins(),
            top_system_distance = LayoutDefaults.TopSystemDistance,
            system_distance = firstOnPage ? 0 : LayoutDefaults.SystemDistance,
        };
    }

    private static bool IsFirstMeasure(Measure measure) =>
        score.part?.measures is { Count: > 0 } measures && ReferenceEquals(measures[0], measure);

    private static void ConvertContents(Measure measure)
    {
        foreach (var barline in measure.barline)
        {
            if (barline.ending is not { } ending)
                continue;
            ending.deviation_x = Converted(ending.default_x);
            ending.deviation_y = Converted(ending.default_y);
            ending.deviation_end_length = Converted(ending.end_length);
        }
        foreach (var direction in measure.directions)
        {
            if (direction.default_x != Marks.Unset)
                direction.deviation_x = Converted(direction.default_x);
            if (direction.default_y != Marks.Unset)
                direction.deviation_y = Converted(direction.default_y);
        }
        foreach (var note in measure.notes)
        {
            if (converted.TryGetValue(note, out _))
                continue;
            converted.Add(note, note);
            if (note.default_x != Marks.Unset)
                note.default_x = Converted(note.default_x);
            if (note.default_y != Marks.Unset)
                note.default_y = Converted(note.default_y);
            if (note.notation?.tuplet is { } tuplet && !converted.TryGetValue(tuplet, out _))
            {
                converted.Add(tuplet, tuplet);
                tuplet.default_x = Converted(tuplet.default_x);
                tuplet.default_y = Converted(tuplet.default_y);
            }
        }
    }
}
