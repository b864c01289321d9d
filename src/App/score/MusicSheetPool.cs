/*
 * Builds one hidden scene object for each bar id up to the last one, then pages through the score
 * by switching those objects on and off. A layout call, either Instance for the grid or
 * Instance_OneLines for a single row, runs Begin to set the sizes and empty the lists, then fills
 * Sheets, the lookup that the show and close methods use. Cell turns a bar id into a column and
 * line, and both the bar objects and the beat and note positions are placed from it. Those
 * position lists read the static grid sizes, so they belong after the layout; MetronomeAudioPlay
 * then steps through BallPosInSheet. Everything is static state, shared by all callers.
 */
using System.Globalization;
using System.Numerics;
using DrumPractice.AnasysSheet;
using DrumPractice.App.Framework;
using DrumPractice.Engine;

namespace DrumPractice.App.Score;

/// <summary>
/// The laid-out score: one bar object per bar id in a grid of <see cref="cols"/> columns
/// under the tagged score parent, all made hidden; the window of bars on screen; the beat
/// positions the marker walks; and the page bookkeeping of the grid. Static: one score at a time.
/// </summary>
public static class MusicSheetPool
{
    public static int cols = 1;
    /// <summary>
    /// Lines in the grid as Cell and BarsPerPage count them; Cell starts again at the top line
    /// after cols * rows bars.
    /// </summary>
    public static int rows = 1;
    /// <summary>
    /// Lines per page for Page_Count, GetPage_id and the line-by-line methods, which all step by
    /// cols * CurrentPageRows bars.
    /// </summary>
    public static int CurrentPageRows = 3;
    public static int bar_width;
    public static int bar_height;
    public static int max_barid;
    public static int box_height;
    public static int Page_Count;
    public static int Current_Page = 1;
    public static int Current_Barid = 1;
    /// <summary>
    /// Keyed by the 1-based bar id. The show and close methods look bars up here and skip an id
    /// that is absent, so their ranges may run past the last bar.
    /// </summary>
    public static Dictionary<int, SceneObject> Sheets = new();
    public static List<SceneObject> SheetsObject = new();
    /// <summary>
    /// Grows with each bar Show_Bar switches on, repeats included. Closing a bar does not take it
    /// out, and Load_Bar does not add to it.
    /// </summary>
    public static List<SceneObject> ShowSheetsObject = new();
    public static List<SheetNotePos>? NotePosInSheet;
    public static List<SheetNotePos>? BallPosInSheet;

    /// <summary>Notes of a drum the score has no head for, counted during one layout and logged once at its end.</summary>
    internal static readonly SortedDictionary<int, int> UndrawnNotes = new();

    /// <summary>Back to the state of a fresh start (tests, and a score screen's unload).</summary>
    public static void Reset()
    {
        cols = rows = 1;
        CurrentPageRows = 3;
        bar_width = bar_height = max_barid = box_height = Page_Count = 0;
        Current_Page = Current_Barid = 1;
        // New collections rather than cleared ones: a caller still holding an old list keeps its
        // contents. Begin, by contrast, clears in place, so such a holder sees the list emptied.
        Sheets = new();
        SheetsObject = new();
        ShowSheetsObject = new();
        NotePosInSheet = null;
        BallPosInSheet = null;
        UndrawnNotes.Clear();
    }

    /// <summary>Lays out every bar of the model under the object tagged <paramref name="parent_tig"/>, all hidden.</summary>
    public static void Instance(int _cols, int _rows, int _bar_width, int _bar_height, int _box_height, Anasyssheet anasysheet, string parent_tig)
    {
        cols = _cols;
        rows = _rows;
        // The float cast keeps the last, partly filled page: 13 bars in 4 columns and 3 lines give
        // 13 / 12, rounded up to 2 pages. Integer division would give 1.
        Page_Count = (int)MathF.Ceiling(anasysheet.Bars_List.Count / (float)(cols * CurrentPageRows));
        var (scene, parent, template) = Begin(_bar_height, _box_height, anasysheet, parent_tig);
        for (int id = 1; id <= max_barid; id++)
        {
            // Set before GetPos below, which multiplies the column by this static width.
            bar_width = _bar_width;
            var obj = scene.Instantiate(template, parent.Transform);
            // With one column id % cols is 0 for every bar, so the second test is what makes each
            // bar open its line.
            bool opensLine = id % cols == 1 || cols == 1;
            obj.GetComponent<Bar_Box_func>()!.Instans(anasysheet, id, obj, anasysheet.Out_tempo, bar_width, bar_width, bar_height, opensLine, opensLine);
            var p = GetPos(id, box_height);
            obj.Transform.LocalPosition = p;
            obj.SetActive(false);
            Sheets[id] = obj;
            SheetsObject.Add(obj);
        }
        LogUndrawn();
    }

    /// <summary>The single line of the first score screen: bars side by side, each as wide as its beats.</summary>
    public static void Instance_OneLines(int note_dx, int _bar_height, int _box_height, Anasyssheet anasysheet, string parent_tig)
    {
        // cols, rows and Page_Count are not touched by this layout and keep their earlier values.
        var (scene, parent, template) = Begin(_bar_height, _box_height, anasysheet, parent_tig);
        for (int id = 1; id <= max_barid; id++)
        {
            var bar = GetBar(id, anasysheet.Bars_List);
            // Width in quarter notes times note_dx: with note_dx 100, a 4/4 bar is 400 wide and a
            // 6/8 bar 4 / 8 * 6 * 100 = 300. An id with no bar, or a denominator of 0, keeps the
            // width of the bar before.
            if (bar != null && bar.Denominator > 0) bar_width = (int)(4f / bar.Denominator * bar.Numerator * note_dx);
            var obj = scene.Instantiate(template, parent.Transform);
            obj.GetComponent<Bar_Box_func>()!.Instans(anasysheet, id, obj, anasysheet.Out_tempo, note_dx, bar_width, bar_height, id == 1, id == 1);
            obj.Transform.LocalPosition = new Vector2(GetOneLinePos(id), obj.Transform.LocalPosition.Y);
            obj.SetActive(false);
            Sheets[id] = obj;
            SheetsObject.Add(obj);
        }
        LogUndrawn();
    }

    /// <summary>What both layouts start with: the sizes, empty lists, the scene's score parent and the bar template.</summary>
    static (Scene scene, SceneObject parent, Template template) Begin(int _bar_height, int _box_height, Anasyssheet anasysheet, string parent_tig)
    {
        bar_height = _bar_height;
        box_height = _box_height;
        Current_Page = 1;
        // The lists are emptied before the checks below, so when one of them throws the pool holds
        // no bars.
        SheetsObject.Clear();
        Sheets.Clear();
        ShowSheetsObject.Clear();
        UndrawnNotes.Clear();
        var scene = QaUIRoot.scene ?? throw new InvalidOperationException("the score is laid out before the app has a scene");
        var parent = scene.FindWithTag(parent_tig) ?? throw new InvalidOperationException($"no score parent tagged {parent_tig}");
        // Takes the last bar's id as the highest, which relies on Bars_List being in id order. An
        // empty list gives 0, and the layout loops then make nothing.
        max_barid = anasysheet.Bars_List.Count == 0 ? 0 : anasysheet.Bars_List[^1].Bar_id;
        var template = scene.Resources.Load(ScoreTemplates.Folder + "SheetObj")
            ?? throw new InvalidOperationException("the bar template is not registered");
        return (scene, parent, template);
    }

    /// <summary>
    /// Uses the bar_width in force at the call, so the width has to be set first: at 400, bar 3
    /// lies at 800.
    /// </summary>
    public static float GetOneLinePos(int barid) => (barid - 1) * bar_width;

    /// <summary>
    /// The sorted dictionary puts the notes in ascending order, so counts of 4 for note 35 and 1
    /// for note 50 read "35 x4, 50 x1".
    /// </summary>
    static void LogUndrawn()
    {
        if (UndrawnNotes.Count == 0) return;
        var parts = UndrawnNotes.Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key} x{kv.Value}"));
        Log.Warning("the score has no head for notes " + string.Join(", ", parts) + "; they are not drawn");
    }

    /// <summary>Local position of a bar object: its pivot (left end of the middle line) in the score parent.</summary>
    public static Vector2 GetPos(int barid, int box_height)
    {
        var (col, row) = Cell(barid);
        // Half the height the bar leaves free in its box, which centres it there. With a box of
        // 200 and a bar of 100, h is 50 and a bar on the second line (row 1) gets y = -250.
        int h = (box_height - bar_height) / 2;
        return new Vector2((col - 1) * bar_width, -box_height * row - h);
    }

    /// <summary>The beat-position frame of a bar: x, y (to be negated), the 1-based column and line.</summary>
    public static Vector4 GetBarPos(int barid, int box_height)
    {
        var (col, row) = Cell(barid);
        int h = (box_height - bar_height) / 2;
        // Once negated, y lies one bar_height above what GetPos gives: box 200, bar 100 and row 1
        // make 150, so -150 against -250. Cell's line counts from 0, hence the + 1.
        return new Vector4((col - 1) * bar_width, box_height * row + h - bar_height, col, row + 1);
    }

    static (int col, int row) Cell(int b)
    {
        int c = Math.Max(1, cols);
        int p = c * Math.Max(1, rows);
        int col = b % c == 0 ? c : b % c;
        int g = b / p - (b % p == 0 ? 1 : 0);
        int k = b - g * p - 1;
        return (col, k / c);
    }

    /// <summary>One beat position per beat of the song, with the line ends the marker turns at.</summary>
    public static void Create_BallPosInSheet2(Anasyssheet anasy, int bar_width, int bar_height, int box_height)
    {
        if (BallPosInSheet == null) BallPosInSheet = new List<SheetNotePos>();
        else BallPosInSheet.Clear();
        var beats = anasy.TimesignalList;
        for (int i = 0; i < beats.Count; i++)
        {
            var beat = beats[i];
            var f = GetBarPos(beat.Bar_id, box_height);
            float pad = f.Z == 1 ? GrobalVariable.Padding_left : GrobalVariable.Padding_midle_left;
            int numerator = Math.Max(1, beat.Numerator);
            // Beats share the width right of the padding: a bar 400 wide in the first column, with
            // a padding of 40 and 4 beats, puts beat index 2 at 40 + 360 * 2 / 4 = 220.
            float x = f.X + pad + (bar_width - pad) * beat.Bquartid / numerator;
            BallPosInSheet.Add(new SheetNotePos(new Vector2(x, -f.Y), (float)beat.Absolutetime, (int)f.Z, (int)f.W, beat.Bar_id, beat.Numerator, 0, 0, beat.Bquartid));
            // Runs for each beat of a first-column bar after bar 1 and marks the beat before it.
            // At the bar's first beat that is the end of the previous line, and diffpos is a point
            // one beat further right, so the marker can finish the line before it drops. Within
            // the bar the same sum lands on the next beat's own x.
            if (f.Z == 1 && beat.Bar_id != 1 && BallPosInSheet.Count >= 2)
            {
                var before = BallPosInSheet[^2];
                before.changeline = true;
                before.diffpos = new Vector3(before.pos.X + (bar_width - pad) / numerator, before.pos.Y, 0);
            }
        }
        if (BallPosInSheet.Count > 0)
        {
            // The final beat has no successor to mark it in the loop, so it gets its end point
            // here.
            var last = BallPosInSheet[^1];
            float pad = last.col == 1 ? GrobalVariable.Padding_left : GrobalVariable.Padding_midle_left;
            last.changeline = true;
            last.diffpos = new Vector3(last.pos.X + (bar_width - pad) / Math.Max(1, last.numerator), last.pos.Y, 0);
        }
    }

    /// <summary>An earlier form of the beat positions, worked out per bar from its tempo.</summary>
    public static void Create_BallPosInSheet(Anasyssheet anasy, int bar_width, int bar_height, int box_height)
    {
        if (BallPosInSheet == null) BallPosInSheet = new List<SheetNotePos>();
        else BallPosInSheet.Clear();
        foreach (var bar in anasy.Bars_List)
        {
            var f = GetBarPos(bar.Bar_id, box_height);
            float pad = f.Z == 1 ? GrobalVariable.Padding_left : GrobalVariable.Padding_midle_left;
            int n = Math.Max(1, bar.Numerator);
            for (int i = 0; i < bar.Numerator; i++)
            {
                float x = f.X + pad + (bar_width - pad) * i / n;
                // Beat times are computed from the bar's start: a Tempo of 500000 adds 500 per
                // beat, so beat index 2 comes 1000 after it. No line ends are marked in this form.
                BallPosInSheet.Add(new SheetNotePos(new Vector2(x, -f.Y), bar.Absolutetime + i * bar.Tempo / 1000f,
                    (int)f.Z, (int)f.W, bar.Bar_id, bar.Numerator, bar.Denominator, bar.Tempo, i));
            }
        }
    }

    /// <summary>One position per distinct onset of the song's notes.</summary>
    public static void Create_NotePosInSheet(Anasyssheet anasy, int bar_width, int bar_height, int box_height)
    {
        if (NotePosInSheet == null) NotePosInSheet = new List<SheetNotePos>();
        else NotePosInSheet.Clear();
        int lastStart = int.MinValue;
        foreach (var note in anasy.Midinotes)
        {
            // Compares with the previous note only, so chords collapse to one position as long as
            // Midinotes is ordered by StartTime. Starting from int.MinValue lets a first note at 0
            // through.
            if (note.StartTime == lastStart) continue;
            lastStart = note.StartTime;
            var bar = GetBar(note.Barid, anasy.Bars_List);
            if (bar == null) continue;
            var f = GetBarPos(note.Barid, box_height);
            float pad = f.Z == 1 ? GrobalVariable.Padding_left : GrobalVariable.Padding_midle_left;
            // Length of the bar in ticks, at least 1 to keep the division valid. With Out_Ticks
            // 480 and 4 beats it is 1920, so a note 960 ticks into the bar sits halfway across the
            // padded width.
            float span = Math.Max(1, note.Numerator * anasy.Out_Ticks);
            float x = f.X + pad + (bar_width - pad) * (note.StartTime - bar.StartTime) / span;
            NotePosInSheet.Add(new SheetNotePos(new Vector2(x, -f.Y), (float)note.Absolutetime, (int)f.Z, (int)f.W,
                note.Barid, bar.Numerator, bar.Denominator, bar.Tempo, 0));
        }
    }

    /// <summary>Shows bars <paramref name="id"/> to <paramref name="id"/> + <paramref name="num"/> that exist; the next bar to show follows them.</summary>
    public static void Show_Bar_Num(int id, int num)
    {
        // Both ends are included, so num + 1 bars are asked for: id 1 and num 3 show bars 1 to 4,
        // and 5 comes next.
        Show_Bar(id, id + num);
        GrobalVariable.currentBarId = id + num + 1;
    }

    /// <summary>
    /// True when at least one id in the range has an object, so false tells the caller the range
    /// lies outside the score.
    /// </summary>
    public static bool Show_Bar(int start_id, int end_id)
    {
        bool any = false;
        for (int id = start_id; id <= end_id; id++)
            if (Sheets.TryGetValue(id, out var obj))
            {
                obj.SetActive(true);
                ShowSheetsObject.Add(obj);
                any = true;
            }
        return any;
    }

    public static bool Load_Bar(int barid)
    {
        if (!Sheets.TryGetValue(barid, out var obj)) return false;
        obj.SetActive(true);
        return true;
    }

    public static bool Close_Bar(int barid)
    {
        if (!Sheets.TryGetValue(barid, out var obj)) return false;
        obj.SetActive(false);
        return true;
    }

    /// <summary>
    /// Searches from the front by Bar_id, not by index, and gives null when no bar has that id;
    /// callers have to allow for that.
    /// </summary>
    public static Bar? GetBar(int bid, List<Bar> blist)
    {
        foreach (var bar in blist)
            if (bar.Bar_id == bid) return bar;
        return null;
    }

    /// <summary>
    /// With 12 bars to a page, bar 12 is on page 1 and bar 13 on page 2. An id outside the pages
    /// gives 0.
    /// </summary>
    public static int GetPage_id(int id)
    {
        int perPage = cols * CurrentPageRows;
        for (int p = 1; p <= Page_Count; p++)
            if ((p - 1) * perPage < id && id <= p * perPage) return p;
        return 0;
    }

    public static string PageString() => string.Format(CultureInfo.InvariantCulture, "Page:{0}/{1}", Current_Page, Page_Count);
    public static string PageString2() => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Current_Page, Page_Count);

    public static int BarsPerPage() => cols * rows;
    public static int Box_height() => box_height;
    public static int Bar_heigt() => bar_height;
    public static int Bar_width() => bar_width;
    public static int GetPage_Count() => Page_Count;
    public static int GetCurrent_Page() => Current_Page;
    public static void SetCurrent_Page(int v) => Current_Page = v;

    public static void Show_Bar_Page(int page)
    {
        // A page out of range returns before anything is closed, so the bars on screen stay.
        if (page < 1 || page > Page_Count) return;
        Close_Bar_ALL_Page();
        Show_Bar(cols * rows * (page - 1) + 1, cols * rows * page);
    }

    public static void Close_Bar_ALL_Page()
    {
        for (int id = 1; id <= Page_Count * cols * CurrentPageRows; id++) Close_Bar(id);
    }

    /// <summary>
    /// The number of bars before the page: page 2 with 4 columns and 3 lines gives 12.
    /// </summary>
    static int LineBase(int page) => (page - 1) * cols * CurrentPageRows;

    static bool ShowLine(int page, int k)
    {
        if (page < 1 || page > Page_Count) return false;
        int b = LineBase(page);
        return Show_Bar(b + (k - 1) * cols + 1, b + k * cols);
    }

    static bool CloseLine(int page, int k)
    {
        int b = LineBase(page);
        bool any = false;
        // The |= operator evaluates Close_Bar for each id; a short-circuiting || would stop
        // closing after the first hit.
        for (int id = b + (k - 1) * cols + 1; id <= b + k * cols; id++) any |= Close_Bar(id);
        return any;
    }

    public static bool Show_Bar_Page_Line1(int page) => ShowLine(page, 1);
    public static bool Show_Bar_Page_Line2(int page) => ShowLine(page, 2);
    public static bool Show_Bar_Page_Line3(int page) => ShowLine(page, 3);
    public static void Close_Bar_Page_Line1(int page) => CloseLine(page, 1);
    public static bool Close_Bar_Page_Line2(int page) => CloseLine(page, 2);
    public static bool Close_Bar_Page_Line3(int page) => CloseLine(page, 3);

    public static void Close_Bar_Page(int page)
    {
        int b = LineBase(page);
        for (int id = b + 1; id <= b + cols * CurrentPageRows; id++) Close_Bar(id);
    }

    /// <summary>
    /// Rolls the window forward bar by bar: with first false, bar 5 is hidden and, at 4 columns and
    /// 3 lines, bar 17 is shown. Near the end of the score the old bar is still hidden and the
    /// result is false, as no bar takes its place.
    /// </summary>
    public static bool Load_Bar(int barid, bool first)
    {
        if (!first)
        {
            Close_Bar(barid);
            barid += CurrentPageRows * cols;
        }
        return Load_Bar(barid);
    }

    public static void Init_Bar(int bar_count)
    {
        for (int i = 1; i <= bar_count; i++) Load_Bar(i, true);
    }

    public static void LoadPage(int page) { }
    public static void Set_Color(int barid, bool view) { }
    public static void Set_ALLColor(bool view) { }
}
