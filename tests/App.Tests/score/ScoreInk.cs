using System.Numerics;
using DrumPractice.App.Score;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Tests.Score;

/// <summary>Where a bar's symbols put ink, as boxes in the bar's own space (x from its left edge, y from its middle line).</summary>
public static class ScoreInk
{
    static readonly Dictionary<int, (Vector2 min, Vector2 max)> GlyphBounds =
        NotationGlyphs.Shapes().ToDictionary(kv => kv.Key, kv => kv.Value.Bounds());

    public sealed record Ink(SceneObject Symbol, string Part, Rect Box);

    /// <summary>Every inked piece of every symbol of the bar: music letters by their drawn outline, images and text by their rect.</summary>
    public static List<Ink> Of(SceneObject bar)
    {
        var toBar = bar.Transform.WorldToLocalMatrix;
        var list = new List<Ink>();
        foreach (var t in bar.Transform.Children)
            if (ScoreFixture.IsSymbol(t.SceneObject) && t.SceneObject.ActiveSelf) Collect(t.SceneObject, t.SceneObject, toBar, list);
        return list;
    }

    static void Collect(SceneObject symbol, SceneObject o, Matrix3x2 toBar, List<Ink> list)
    {
        if (!o.ActiveSelf) return;
        var m = o.Transform.LocalToWorldMatrix * toBar;
        if (o.GetComponent<Label>() is { Text.Length: > 0 } label)
        {
            if (label.Font == NotationGlyphs.Font)
            {
                float advance = 0;
                var widths = label.Text.Select(c => NotationGlyphs.Shapes()[c].Advance).ToArray();
                float total = widths.Sum();
                for (int i = 0; i < label.Text.Length; i++)
                {
                    var (min, max) = GlyphBounds[label.Text[i]];
                    float shift = advance + widths[i] / 2 - total / 2;
                    advance += widths[i];
                    var centre = Vector2.Transform(o.Transform.Rect.Center, m);
                    list.Add(new Ink(symbol, o.Name + ":" + label.Text[i], Rect.FromMinMax(centre + min + new Vector2(shift, 0), centre + max + new Vector2(shift, 0))));
                }
            }
            else
            {
                // Text: its glyphs stand about 0.75 of the size tall, centred on the label.
                var c = Vector2.Transform(o.Transform.Rect.Center, m);
                float h = label.FontSize * 0.75f, w = label.FontSize * 0.6f * label.Text.Length;
                list.Add(new Ink(symbol, o.Name, Rect.FromMinMax(c - new Vector2(w, h) / 2, c + new Vector2(w, h) / 2)));
            }
        }
        if (o.GetComponent<Image>() is { } && o.Transform.Size.X > 0)
        {
            var r = o.Transform.Rect;
            var a = Vector2.Transform(r.Min, m);
            var b = Vector2.Transform(r.Max, m);
            list.Add(new Ink(symbol, o.Name, Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b))));
        }
        foreach (var child in o.Transform.Children) Collect(symbol, child.SceneObject, toBar, list);
    }

    public static bool Overlap(Rect a, Rect b, float slack = 0.01f) =>
        a.XMin < b.XMax - slack && b.XMin < a.XMax - slack && a.YMin < b.YMax - slack && b.YMin < a.YMax - slack;
}
