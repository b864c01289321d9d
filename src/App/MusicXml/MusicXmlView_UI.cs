/*
 * Shows a MusicXML file as a UI page whose score pages are drawn on demand. MusicXmlView_UI passes
 * the file name to MusicXmlPageView.Open, which parses the file, lays it out and makes an empty,
 * hidden scene object per page. Show then has PagePainter list a page's symbols the first time it
 * is asked for, and Draw turns lines and bands into one mesh and glyphs and texts into labels.
 * Show does nothing until Open has got as far as the painter. The parsed score, the layout
 * settings and ScoreScene.Current are static, so views share them.
 */
using System.Globalization;
using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.Text;
using DrumPractice.Engine.UI;
using DrumPractice.MusicXml;
using DrumPractice.MusicXml.Domain;
using Key = DrumPractice.Engine.Key;

namespace DrumPractice.App.MusicXml;

/// <summary>
/// The MusicXML page: one page of a MusicXML file laid out as the file's own layout (or the
/// defaults) places it, turned with the arrow keys. "--musicxml FILE" shows it in place of the
/// consent page. A file the reader refuses shows the reader's reason.
/// </summary>
public class MusicXmlView_UI : QaUIPage
{
    /// <summary>The file of "--musicxml FILE", or null when the app starts as usual.</summary>
    public static string? StartFile { get; set; }

    internal static void ResetStatics() => StartFile = null;

    public MusicXmlView_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    /// <summary>
    /// A file name passed as page data wins over the command line's. With neither, Open gets null
    /// and shows that no file was named.
    /// </summary>
    public override void Awake(SceneObject go) => go.GetComponent<MusicXmlPageView>()?.Open(m_data as string ?? StartFile);

    /// <summary>The file named after "--musicxml", or null; "--musicxml" without one is refused.</summary>
    public static string? FromArgs(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            // The first "--musicxml" decides. "--musicxml a.xml" gives "a.xml", while "--musicxml
            // --play" is refused because the next word is itself an option.
            if (args[i] != "--musicxml") continue;
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException("--musicxml needs a MusicXML file");
            return args[i + 1];
        }
        return null;
    }
}

/// <summary>Reads, lays out and draws the file, one page at a time; pages once drawn are kept and shown again.</summary>
public sealed class MusicXmlPageView : Component
{
    /// <summary>
    /// Static, so the layout settings are loaded by the first view opened and kept for later ones
    /// until ResetStatics.
    /// </summary>
    static bool _settingsLoaded;

    internal static void ResetStatics() => _settingsLoaded = false;

    /// <summary>
    /// Both are null before Open. If the layout fails, _pages is already set but _painter is not,
    /// which is why Show tests both.
    /// </summary>
    ScorePages? _pages;
    PagePainter? _painter;
    /// <summary>
    /// An entry means the page's labels and ink already exist; drawing it again would add a second
    /// set on top.
    /// </summary>
    readonly Dictionary<int, SceneObject> _drawn = new();
    SceneObject? _pagesRoot;
    string _file = "";

    /// <summary>The page shown, from 0.</summary>
    public int Current { get; private set; }

    public int PageCount => _pages?.Pages.Count ?? 0;

    /// <summary>Why the file could not be shown, or null.</summary>
    public string? Problem { get; private set; }

    public void Open(string? file)
    {
        _file = file ?? "";
        _pagesRoot = MusicXmlTemplates.ViewControls.Contract.Find(SceneObject, MusicXmlTemplates.ViewControls.Pages);
        SetText(MusicXmlTemplates.ViewControls.Title, Path.GetFileName(_file));
        if (!_settingsLoaded)
        {
            // The store comes first because LoadConfig reads through it. The flag is set last, so
            // a load that throws is tried again by the next Open.
            Config.Settings = new StoredSettings(Scene.Settings);
            Config.LoadConfig();
            _settingsLoaded = true;
        }
        try
        {
            // FileNotFoundException is an IOException, so both of these checks end in the catch
            // below and their text reaches the Status label.
            if (string.IsNullOrEmpty(file)) throw new FileNotFoundException("no MusicXML file was named");
            if (!File.Exists(file)) throw new FileNotFoundException($"{file}: no such file");
            MusicXmlParser.GetScore(file);
            // Must be set before the layout and the painter run, since pieces are made through the
            // current score scene.
            ScoreScene.Current = new ScoreSceneOf(Scene);
            _pages = new ScorePages(MusicXmlParser.score);
            _pages.Lay();
            _painter = new PagePainter(_pages);
            // Show and Hide need an object on each page record, so they are made now and filled
            // later. They lie on top of each other at the same corner, so they start inactive and
            // Show activates one at a time.
            for (int i = 0; i < _pages.Pages.Count; i++)
            {
                var page = Scene.Create($"Page {i + 1}", _pagesRoot?.Transform);
                Place(page, Vector2.Zero);
                var top = Scene.Create("Top", page.Transform);
                Place(top, Vector2.Zero);
                page.SetActive(false);
                _pages.Pages[i].Bars_obj = new SceneNodeHandle(page);
                _pages.Pages[i].Bars_Toplayer = new SceneNodeHandle(top);
            }
            Log.Info($"musicxml: {_file}: {PageCount} pages, {MusicXmlParser.score.part?.measures?.Count ?? 0} measures");
            Show(0);
        }
        catch (Exception e) when (e is MusicXmlException or IOException or UnauthorizedAccessException or MusicXmlLayoutException)
        {
            Problem = e.Message;
            Log.Warning("musicxml: " + e.Message);
            SetText(MusicXmlTemplates.ViewControls.Status, e.Message);
            // Hides the blank white sheet, so that the message stands alone.
            SceneObject.Find(MusicXmlTemplates.ViewControls.Sheet)?.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (_pages == null) return;
        // Show ignores an index outside the pages, so the first and last page need no check here.
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.PageDown)) Show(Current + 1);
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.PageUp)) Show(Current - 1);
    }

    /// <summary>Shows page <paramref name="index"/> (from 0), drawing it the first time.</summary>
    public void Show(int index)
    {
        if (_pages == null || _painter == null || index < 0 || index >= _pages.Pages.Count) return;
        // Hide has to come before Current changes, or the old page would stay visible under the
        // new one.
        _pages.Pages[Current].Hide();
        Current = index;
        if (!_drawn.ContainsKey(index))
        {
            var page = ((SceneNodeHandle)_pages.Pages[index].Bars_obj!).Object;
            // Skipped grows over the whole file, so the count before painting is taken off
            // afterwards: 5 before and 7 after logs 2 for this page.
            int skipped = _pages.Skipped.Count;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The scale is needed before drawing, because Draw works out its thinnest line from
            // it.
            Draw(page, _painter.Paint(index), FitSheet());
            _drawn[index] = page;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "musicxml: page {0} drawn in {1} ms, {2} symbols skipped",
                index + 1, clock.ElapsedMilliseconds, _pages.Skipped.Count - skipped));
        }
        _pages.Pages[index].Show();
        // A page drawn earlier may come back after the window has changed size, so the sheet is
        // fitted again on each call.
        FitSheet();
        SetText(MusicXmlTemplates.ViewControls.PageNumber, string.Format(CultureInfo.InvariantCulture, "{0} / {1}", index + 1, _pages.Pages.Count));
    }

    /// <summary>Scales the page to the room under the header, keeping its proportions; the scale, canvas units per layout unit.</summary>
    float FitSheet()
    {
        var sheet = SceneObject.Find(MusicXmlTemplates.ViewControls.Sheet);
        if (sheet == null || _pages == null || _pagesRoot == null) return 1;
        // Leaves 40 at each side; the 200 is the header's 80 plus 60 above and below the sheet. On
        // a 1920 by 1080 canvas the room is 1840 by 880, so a page of 1000 by 1400 gets the
        // smaller ratio, 880 / 1400 = 0.63.
        var room = Transform.Rect.Size - new Vector2(80, 200);
        float scale = MathF.Min(room.X / _pages.PageWidth, room.Y / _pages.PageHeight);
        sheet.Transform.SizeDelta = new Vector2(_pages.PageWidth, _pages.PageHeight) * scale;
        // The scale goes on Pages, while the sheet gets a real size; scaling the sheet too would
        // shrink the symbols twice.
        _pagesRoot.Transform.LocalScale = new Vector2(scale, scale);
        return scale;
    }

    /// <summary>
    /// Gives the object no size and pins it to its parent's top left corner, so that its children's
    /// layout coordinates count from there.
    /// </summary>
    static void Place(SceneObject obj, Vector2 at)
    {
        obj.Transform.AnchorMin = obj.Transform.AnchorMax = new Vector2(0, 1);
        obj.Transform.Pivot = Vector2.Zero;
        obj.Transform.SizeDelta = Vector2.Zero;
        obj.Transform.LocalPosition = at;
    }

    /// <summary>Lines are drawn at least 1.5 canvas units wide, so thin ones stay visible on a small page.</summary>
    void Draw(SceneObject page, List<PageSymbol> symbols, float scale)
    {
        // In layout units, because the page is scaled afterwards: at scale 0.5 this is 3, which
        // ends up 1.5 wide on the canvas.
        float thinnest = 1.5f / scale;
        var vertices = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var symbol in symbols)
        {
            switch (symbol)
            {
                case PageLine line:
                    AddLine(vertices, triangles, line.Width < thinnest ? line with { Width = thinnest } : line);
                    break;
                case PageBand band:
                    // A band numbers its vertices from 0, so its indices move up by the vertices
                    // already gathered: after 40 of them, 0, 1, 2 become 40, 41, 42.
                    int first = vertices.Count;
                    vertices.AddRange(band.Vertices);
                    triangles.AddRange(band.Triangles.Select(t => t + first));
                    break;
                case PageGlyph glyph:
                    // The glyph's size is its staff space, and the fonts are drawn for a space of
                    // 16 at their own font size. With MusicXmlGlyphs, size 10 gives 64 * 10 / 16 =
                    // 40.
                    AddLabel(page, glyph.Glyph, glyph.At, glyph.Set == GlyphSet.Page ? MusicXmlGlyphs.Font : Score.NotationGlyphs.Font,
                        glyph.Set == GlyphSet.Page ? MusicXmlGlyphs.FontSize * glyph.Size / MusicXmlGlyphs.StaffSpace : Score.NotationGlyphs.FontSize * glyph.Size / 16f,
                        TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f));
                    break;
                case PageText text:
                    var (align, pivot) = Alignment(text.Justify, text.Valign);
                    AddLabel(page, text.Text, text.At, Fonts.Default, text.Size, align, pivot);
                    break;
            }
        }
        var ink = Scene.Create("Ink", page.Transform);
        Place(ink, Vector2.Zero);
        var image = ink.AddComponent(new RawImage { Color = Color.Black, RaycastTarget = false });
        image.SetMesh(vertices.ToArray(), new Vector2[vertices.Count], triangles.ToArray());
        // The ink is made last, once the lines and bands are gathered, so it has to be moved ahead
        // of the labels in child order.
        ink.Transform.SetAsFirstSibling();
    }

    static void AddLine(List<Vector2> vertices, List<int> triangles, PageLine line)
    {
        var along = line.To - line.From;
        float length = along.Length();
        // A line without length has no direction, and dividing by its length would give invalid
        // corners, so it adds nothing.
        if (length <= 0) return;
        // Half the width at right angles to the line. From (0, 0) to (10, 0) with width 2, side is
        // (0, 1) and the corners are (0, -1), (10, -1), (10, 1) and (0, 1).
        var side = new Vector2(-along.Y, along.X) / length * (line.Width * 0.5f);
        int first = vertices.Count;
        vertices.Add(line.From - side);
        vertices.Add(line.To - side);
        vertices.Add(line.To + side);
        vertices.Add(line.From + side);
        triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
    }

    void AddLabel(SceneObject page, string text, Vector2 at, Font font, float size, TextAnchor align, Vector2 pivot)
    {
        var obj = Scene.Create("Symbol", page.Transform);
        obj.Transform.AnchorMin = obj.Transform.AnchorMax = new Vector2(0, 1);
        obj.Transform.Pivot = pivot;
        // The width is an estimate of 0.7 font sizes per character, but at least 2: seven
        // characters at size 20 get 98 by 40, a single glyph 40 by 40. Wrap is off, so a low
        // estimate does not break the text.
        obj.Transform.SizeDelta = new Vector2(Math.Max(size * 0.7f * Math.Max(text.Length, 1), size * 2), size * 2);
        obj.Transform.LocalPosition = at;
        obj.AddComponent(new Label { Text = text, Font = font, FontSize = size, Color = Color.Black, Alignment = align, Wrap = false, RichText = false });
    }

    static (TextAnchor, Vector2) Alignment(Justify justify, valign valign)
    {
        int column = justify switch { Justify.center => 1, Justify.right => 2, _ => 0 };
        int row = valign switch { valign.top => 0, valign.middle => 1, _ => 2 };
        // Relies on TextAnchor counting row by row from the upper left. Right and middle give 1 *
        // 3 + 2 = 5, MiddleRight, with pivot (1, 0.5), so the label's box and its text are aligned
        // to the same point.
        var anchor = (TextAnchor)(row * 3 + column);
        return (anchor, new Vector2(column * 0.5f, 1 - row * 0.5f));
    }

    void SetText(string path, string text)
    {
        // A missing control or one without a Label is passed over, so callers need not check.
        if (SceneObject.Find(path)?.GetComponent<Label>() is { } label) label.Text = text;
    }

    /// <summary>The app's stored settings as the layout settings read them.</summary>
    sealed class StoredSettings(ISettingsStore store) : IKeyValueSettings
    {
        /// <summary>
        /// Null tells the reader that nothing is stored, which an empty stored text would not.
        /// </summary>
        public string? GetString(string key) => store.Has(key) ? store.GetString(key) : null;

        public void SetString(string key, string value)
        {
            // Saved on each change, so no later call is needed to keep it.
            store.SetString(key, value);
            store.Save();
        }
    }
}
