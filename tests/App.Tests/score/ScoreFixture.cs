using System.Globalization;
using System.Numerics;
using DrumPractice.AnasysSheet;
using DrumPractice.App.Framework;
using DrumPractice.App.Score;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Tests.Score;

/// <summary>
/// A headless scene with the score templates and a score parent, the score's statics reset,
/// and hand-made models: bars, beats and notes written out as the analysis would leave them.
/// </summary>
public sealed class ScoreFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly SceneObject Parent;

    public Scene Scene => Host.Scene;

    public ScoreFixture()
    {
        ResetStatics();
        QaUIRoot.scene = Scene;
        ScoreTemplates.Register(Scene);
        Parent = Scene.Create("MusicSheet");
        Parent.Tag = ScoreTemplates.ParentTag;
        Parent.Transform.SizeDelta = Vector2.Zero;
    }

    public static void ResetStatics() => AppStatics.ResetAll();

    /// <summary>Lays the model out as the score screen does: two columns of 920, lines 320 apart.</summary>
    public void Layout(Anasyssheet model)
    {
        Song_Info.BitNumDic.Clear();
        int rowsNeeded = (model.Bars_List.Count + 1) / 2;
        MusicSheetPool.Instance(2, rowsNeeded, 920, 160, 320, model, ScoreTemplates.ParentTag);
        MusicSheetPool.Create_BallPosInSheet2(model, 920, 160, 320);
    }

    public void Dispose()
    {
        Host.Quit();
        QaUIRoot.scene = null;
        ResetStatics();
    }

    // ---- hand-made models ----

    /// <summary>A model of bars in the given signatures at 120 bpm, 480 ticks a quarter, with one beat entry per beat.</summary>
    public static Anasyssheet Model(params (int n, int d)[] bars)
    {
        var model = new Anasyssheet();
        int tick = 0;
        double ms = 0;
        int beatNo = 0;
        (int, int) previous = default;
        for (int i = 0; i < bars.Length; i++)
        {
            var (n, d) = bars[i];
            int beatTicks = 480 * 4 / d;
            model.Bars_List.Add(new Bar
            {
                Bar_id = i + 1, Numerator = n, Denominator = d, StartTime = tick, Absolutetime = (float)ms,
                Quarternote = beatTicks, Tempo = 500_000, Changetimesigl = i == 0 || previous != (n, d),
            });
            for (int b = 0; b < n; b++)
            {
                model.TimesignalList.Add(new Timesignal
                {
                    Bar_id = i + 1, Bquartid = b, Quartid = beatNo++, StartTime = tick + b * beatTicks,
                    Absolutetime = ms + b * beatTicks * 500.0 / 480, Numerator = n, Quarternote = beatTicks,
                });
            }
            tick += n * beatTicks;
            ms += n * beatTicks * 500.0 / 480;
            previous = (n, d);
        }
        return model;
    }

    /// <summary>A note of bar <paramref name="bar"/> at a tick from the bar's start; its beat group is the song's beat number.</summary>
    public static Note N(Anasyssheet model, int bar, int tickInBar, int noteId, NoteType type)
    {
        var b = model.Bars_List[bar - 1];
        int start = b.StartTime + tickInBar;
        int qid = model.TimesignalList.Count(t => t.StartTime <= start) - 1;
        return new Note(noteId, type, start, qid, bar, b.Numerator, b.Quarternote, start * 500.0 / 480, 0, 100, b.Denominator);
    }

    // ---- what was drawn ----

    public static SceneObject BarObject(int id) => MusicSheetPool.Sheets[id];

    /// <summary>Every symbol a bar holds, as "template x y [w]" rows in drawing order.</summary>
    public static List<string> Rows(int barId, bool withWidth = true)
    {
        var rows = new List<string>();
        foreach (var t in BarObject(barId).Transform.Children)
        {
            var o = t.SceneObject;
            if (!IsSymbol(o)) continue;
            var p = o.Transform.LocalPosition;
            string row = string.Create(CultureInfo.InvariantCulture, $"{o.Name} {p.X:0.##} {p.Y:0.##}");
            if (withWidth && (o.Name.EndsWith("_Head_Line") || o.Name.EndsWith("_Legato")))
                row += string.Create(CultureInfo.InvariantCulture, $" w{o.Transform.SizeDelta.X:0.##}");
            string extra = Marks(o);
            rows.Add(extra.Length > 0 ? row + " " + extra : row);
        }
        return rows;
    }

    static readonly HashSet<string> Furniture = ["Staff", "BarLine", "SheetEndLine", "Drum_tip", "BarID", "N", "D", "A", "B"];

    public static bool IsSymbol(SceneObject o) => !Furniture.Contains(o.Name);

    /// <summary>The letters a symbol shows: head or rest glyph, flag, dots, tuplet number.</summary>
    static string Marks(SceneObject o)
    {
        var parts = new List<string>();
        if (o.Find("Fugan/h")?.GetComponent<Label>() is { Text.Length: > 0 } flag) parts.Add("flag " + flag.Text);
        if (o.Find("Fugan") is { ActiveSelf: false }) parts.Add("no stem");
        if (o.Find("dot")?.GetComponent<Label>() is { Text.Length: > 0 } dot) parts.Add("dot " + dot.Text);
        if (o.Name.EndsWith("_Null") && o.GetComponent<Label>() is { Text.Length: > 0 } rest) parts.Add("rest " + rest.Text);
        if (o.Find("n")?.GetComponent<Label>() is { } n) parts.Add("n " + n.Text);
        if (o.GetComponent<NoteObjData>() != null && o.GetComponent<Label>()?.Text == NotationGlyphs.OpenHead) parts.Add("open");
        return string.Join(", ", parts);
    }
}
