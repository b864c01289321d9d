using System.Numerics;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.MusicXml;

/// <summary>
/// Lays a read score out on pages for viewing. A file's own layout (scaling, page size,
/// prints, measure widths) is kept; what it lacks is supplied first: the default scaling and
/// page, widths from the measures' notes, system breaks that fill each line and page breaks
/// that fill each page. Then every measure is placed, numbered in its line, and every note
/// and rest gets its place: at its default-x where the file gives one, else in proportion to
/// its start in the measure.
/// </summary>
public sealed class ScorePages
{
    // Widths the layout gives a measure whose file gives none, in tenths.
    private const float OnsetSpace = 34f;
    private const float MeasureEnds = 24f;
    private const float ClefRoom = 60f;
    private const float TimeRoom = 30f;
    private const float KeyRoomPerAccidental = 10f;

    private readonly Score score;

    public ScorePages(Score score) => this.score = score ?? throw new ArgumentNullException(nameof(score));

    /// <summary>The pages in order; each holds the numbers of its measures.</summary>
    public List<Page_Temp> Pages { get; } = new();

    /// <summary>The measures of each page, by the page's index in <see cref="Pages"/>.</summary>
    public List<List<Measure>> PageMeasures { get; } = new();

    /// <summary>Page height in layout units.</summary>
    public float PageHeight { get; private set; }

    public float PageWidth { get; private set; }

    /// <summary>The clefs in force in each measure, carried from the measures before.</summary>
    public Dictionary<Measure, List<Clefs>> ClefsOf { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>What could not be placed, one line each.</summary>
    public List<string> Skipped { get; } = new();

    /// <summary>Places everything; the score must be the one <see cref="MusicXmlParser.score"/> holds.</summary>
    public void Lay()
    {
        if (!ReferenceEquals(score, MusicXmlParser.score))
            throw new InvalidOperationException("the page layout works on the score the reader holds");
        LayoutDefaults.FillMissing(score);
        var measures = score.part?.measures ?? new List<Measure>();
        CarryClefs(measures);
        if (measures.Count > 0)
        {
            bool autoWidths = measures.TrueForAll(m => m.width <= 0);
            GiveWidths(measures);
            if (!measures.Exists(m => m.print is { new_system: true } && !ReferenceEquals(m, measures[0])))
                BreakSystems(measures, autoWidths);
            else if (autoWidths)
                FillSystems(measures);
            if (measures[0].print == null)
                measures[0].print = new Print { new_system = true };
        }

        MusicXmlParser.GetMeasures(0);
        if (!measures.Exists(m => m.print?.new_page == true))
        {
            if (BreakPages(measures))
                MusicXmlParser.GetMeasures(0);
        }
        var page = MusicXmlParser.Get_Page_layout_width_height();
        (PageWidth, PageHeight) = (page.page_width, page.page_height);
        NumberColumns(measures);
        MakePages(measures);
        PlaceNotes(measures);
    }

    /// <summary>The vertical offset that brings a place of page <paramref name="page"/> (a measure's Page) onto its sheet, top at 0.</summary>
    public float PageOffset(int page) => (PageHeight > 0 ? PageHeight : PageHeightNow()) * (page - 1);

    /// <summary>A staff whose file names no clef reads as treble (the lower one of two as bass); a measure without a metre in force as 4/4.</summary>
    private void CarryClefs(List<Measure> measures)
    {
        var current = new List<Clefs> { new() { number = 1, sign = "G", line = "2" } };
        if (score.part?.Staves_2 == true)
            current.Add(new Clefs { number = 2, sign = "F", line = "4" });
        foreach (var measure in measures)
        {
            measure.time_tmp ??= new Times { beats = 4, beat_type = 4 };
            if (measure.attributes?.clef is { Count: > 0 } clefs)
            {
                current = new List<Clefs>(current);
                foreach (var clef in clefs)
                {
                    int number = clef.number == 0 ? 1 : clef.number;
                    current.RemoveAll(c => (c.number == 0 ? 1 : c.number) == number);
                    current.Add(clef);
                }
            }
            ClefsOf[measure] = current;
        }
    }

    private void GiveWidths(List<Measure> measures)
    {
        foreach (var measure in measures)
        {
            if (measure.width > 0)
                continue;
            int onsets = measure.notes.Where(n => !n.chord && !n.Is_grace).Select(n => n.time).Distinct().Count();
            float width = MeasureEnds + Math.Max(onsets, 1) * OnsetSpace;
            if (measure.attributes?.time != null)
                width += TimeRoom;
            if (measure.attributes?.key is { } key)
                width += Math.Abs(key.fifths) * KeyRoomPerAccidental;
            measure.width = width;
        }
    }

    private float LineWidth(System_layout? layout)
    {
        var page = LayoutDefaults.PageLayoutOf(score);
        var margins = LayoutDefaults.MarginsOf(score);
        float system = (layout?.system_margins?.left_margin ?? 0) + (layout?.system_margins?.right_margin ?? 0);
        return page.page_width - margins.left_margin - margins.right_margin - system;
    }

    /// <summary>Opens a new system wherever the next measure would run past the line; widths the layout gave are stretched to fill each line.</summary>
    private void BreakSystems(List<Measure> measures, bool stretch)
    {
        float line = LineWidth(measures[0].print?.system_layout);
        var system = new List<Measure>();
        float used = 0;
        foreach (var measure in measures)
        {
            if (system.Count > 0 && used + measure.width > line)
            {
                Stretch(system, used, line, stretch);
                system.Clear();
                measure.print ??= new Print();
                measure.print.new_system = true;
                used = 0;
            }
            if (system.Count == 0)
                measure.width += ClefRoom;
            system.Add(measure);
            used += measure.width;
        }
        // The last line keeps its natural widths unless it is nearly full.
        if (used > line * 0.75f)
            Stretch(system, used, line, stretch);
    }

    /// <summary>The file's own systems, with widths the layout gave, are stretched to fill their lines.</summary>
    private void FillSystems(List<Measure> measures)
    {
        float line = LineWidth(measures[0].print?.system_layout);
        var system = new List<Measure>();
        for (int i = 0; i <= measures.Count; i++)
        {
            if (i == measures.Count || i > 0 && measures[i].print?.new_system == true)
            {
                system[0].width += ClefRoom;
                float used = system.Sum(m => m.width);
                if (used > line * 0.5f || i < measures.Count)
                    Stretch(system, used, line, stretch: true);
                system.Clear();
            }
            if (i < measures.Count)
                system.Add(measures[i]);
        }
    }

    private static void Stretch(List<Measure> system, float used, float line, bool stretch)
    {
        if (!stretch || used <= 0 || used >= line)
            return;
        float factor = line / used;
        foreach (var measure in system)
            measure.width *= factor;
    }

    /// <summary>Starts a new page at each system whose staves would reach below the bottom margin; false when all fit.</summary>
    private bool BreakPages(List<Measure> measures)
    {
        var margins = LayoutDefaults.MarginsOf(score);
        float bottom = -(PageHeightNow() - MusicXmlParser.Converted(margins.bottom_margin));
        float top = -(MusicXmlParser.Converted(margins.top_margin) + MusicXmlParser.Converted(LayoutDefaults.TopSystemDistance));
        int page = measures[0].Page;
        float shift = 0;
        bool broke = false;
        for (int i = 0; i < measures.Count; i++)
        {
            var measure = measures[i];
            if (i > 0 && measure.print?.new_system == true)
            {
                float y = measure.Position.Y + PageOffset(measure.Page);
                float depth = measure.deviation_height + (score.part!.Staves_2 ? measure.Position.Y - measure.Position_Sec.Y : 0);
                if (y + shift - depth < bottom)
                {
                    page++;
                    broke = true;
                    shift = top - y;
                    var print = measure.print!;
                    print.new_page = true;
                    print.system_layout = new System_layout
                    {
                        system_margins = print.system_layout?.system_margins ?? new System_margins(),
                        top_system_distance = LayoutDefaults.TopSystemDistance,
                        system_distance = 0,
                    };
                }
            }
            measure.Page = page;
        }
        if (broke)
            score.part!.Page_Count = page;
        return broke;
    }

    private static float PageHeightNow() => MusicXmlParser.Get_Page_layout_width_height().page_height;

    private static void NumberColumns(List<Measure> measures)
    {
        int column = 0, row = -1;
        for (int i = 0; i < measures.Count; i++)
        {
            var measure = measures[i];
            if (i == 0 || measure.print?.new_system == true)
            {
                column = 0;
                row++;
            }
            measure.Column = column++;
            measure.Row = row;
        }
    }

    private void MakePages(List<Measure> measures)
    {
        int? current = null;
        foreach (var measure in measures)
        {
            if (current != measure.Page)
            {
                current = measure.Page;
                Pages.Add(new Page_Temp(Pages.Count + 1));
                PageMeasures.Add(new List<Measure>());
            }
            Pages[^1].number_list.Add(measure.number);
            Pages[^1].measure_id = Pages[^1].measure_id < 0 ? measure.number : Pages[^1].measure_id;
            PageMeasures[^1].Add(measure);
        }
        if (Pages.Count == 0)
        {
            Pages.Add(new Page_Temp(1));
            PageMeasures.Add(new List<Measure>());
        }
    }

    private void PlaceNotes(List<Measure> measures)
    {
        foreach (var measure in measures)
        {
            var clefs = ClefsOf[measure];
            float padding = measure.Caculate_bar_left_x();
            float length = measure.time_tmp is { beat_type: > 0 } t ? t.beats * 4f / t.beat_type * measure.Quarternote : 0;
            float span = measure.end_time - measure.time;
            Note? previous = null;
            foreach (var note in measure.notes)
            {
                // A rest without a value is the whole measure's rest.
                if (note.rest && note.type == Notetype.maxima)
                    note.type = Notetype.whole;
                try
                {
                    // A whole rest the file does not place stands in the middle of its measure.
                    if (note.default_x != Marks.Unset || note.rest && note.type == Notetype.whole)
                    {
                        note.Position = note.rest ? measure.Position_RestNote(note) : measure.Position_Note(note, clefs);
                    }
                    else
                    {
                        var staff = note.staff == 2 ? measure.Position_Sec : measure.Position;
                        int start = span > 0 && length > 0 ? (int)MathF.Round((note.time - measure.time) / span * length) : 0;
                        if (note.rest)
                            measure.Position_RestNote(note, staff, measure.deviation_width, padding, start);
                        else
                            measure.Position_Note(note, previous, clefs, staff, measure.deviation_width, padding, start);
                    }
                    if (!Finite(note.Position))
                        throw new MusicXmlLayoutException(measure.number, $"note {note.number}", "has no usable place");
                }
                catch (MusicXmlLayoutException e)
                {
                    note.Position = new Vector3(Marks.Unset, Marks.Unset, 0);
                    Skip(e.Message);
                }
                if (!note.rest)
                    previous = note;
            }
        }
    }

    internal void Skip(string message)
    {
        Skipped.Add(message);
        MusicXmlLog.Warning("Not drawn: " + message);
    }

    /// <summary>A place all of whose coordinates are real numbers short of the unset marker.</summary>
    public static bool Finite(Vector3 point) =>
        float.IsFinite(point.X) && float.IsFinite(point.Y) && float.IsFinite(point.Z)
        && MathF.Abs(point.X) < 1e30f && MathF.Abs(point.Y) < 1e30f && MathF.Abs(point.Z) < 1e30f;
}
