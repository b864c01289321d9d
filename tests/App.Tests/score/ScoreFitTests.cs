using System.Numerics;
using DrumPractice.AnasysSheet;
using DrumPractice.App.Score;
using DrumPractice.Engine;
using static DrumPractice.App.Tests.Score.ScoreFixture;

namespace DrumPractice.App.Tests.Score;

/// <summary>
/// The score window holds all it shows: the marker's ball at the top of a hop over the first
/// line and every symbol of three lines (the highest crashes, the feet's tuplet numbers at the
/// bottom) lie inside the window under the banner with a margin, at the usual window sizes.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ScoreFitTests : IDisposable
{
    readonly ScoreFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>Six bars of crash 2 over foot triplets of sixteenths in every beat: the tallest ink of a line.</summary>
    static Anasyssheet Tallest()
    {
        var m = Model(Enumerable.Repeat((4, 4), 6).ToArray());
        for (int bar = 1; bar <= 6; bar++)
            for (int beat = 0; beat < 4; beat++)
            {
                m.Out_Normal_Hands.Add(N(m, bar, beat * 480, 57, NoteType.QuarterNote));
                var group = Enumerable.Range(0, 3).Select(i => N(m, bar, beat * 480 + i * 80, 36, NoteType.Sixteen3)).ToList();
                group.Add(N(m, bar, beat * 480 + 240, 36, NoteType.EightNote));
                m.Out_Legato_Foots.Add(group.Take(3).ToList());
            }
        return m;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2520, 1080)]
    public void Three_lines_and_the_ball_at_its_highest_fit_under_the_banner_with_a_margin(int width, int height)
    {
        f.Scene.ScreenSize = new Vector2(width, height);
        // The view lays the score into its own window's parent.
        f.Parent.Tag = SceneObject.Untagged;
        var viewer = ScoreViewer.Show(f.Scene, Tallest(), new ScoreViewOptions("song.mid", 1, Play: false));
        f.Host.Step(1);
        var area = f.Scene.Find("ScoreCanvas/ScoreView/SheetsWindow/Sheets/SheetsArea")!;
        var window = WorldRect(area, area.Transform.Rect);
        float pixels = height / 1080f;

        var marker = viewer.Marker!;
        marker.Ball!.Transform.LocalPosition = new Vector2(0, ScoreGeometry.HopTop);
        var dot = marker.Ball.Find("Dot")!;
        var ball = WorldRect(dot, Rect.FromMinMax(new Vector2(-ScoreGeometry.BallRadius), new Vector2(ScoreGeometry.BallRadius)));
        var ink = new List<(string what, Rect box)> { ("the ball", ball) };
        foreach (var (id, bar) in MusicSheetPool.Sheets)
        {
            if (!bar.ActiveSelf) continue;
            var toWorld = bar.Transform.LocalToWorldMatrix;
            foreach (var i in ScoreInk.Of(bar))
                ink.Add(($"bar {id}: {i.Symbol.Name}/{i.Part}", Rect.FromMinMax(Vector2.Transform(i.Box.Min, toWorld), Vector2.Transform(i.Box.Max, toWorld))));
        }
        Assert.Equal(6, MusicSheetPool.Sheets.Values.Count(b => b.ActiveSelf));

        float top = ink.Max(i => i.box.YMax), bottom = ink.Min(i => i.box.YMin);
        // The window's own height tells the scale of its space: 970 canvas units under the banner.
        float margin = 5 * window.Height / (height - ScoreGeometry.BannerHeight * pixels);
        Assert.True(window.Height > 0, $"{window}");
        foreach (var (what, box) in ink)
            Assert.True(box.YMax <= window.YMax - margin && box.YMin >= window.YMin + margin && box.XMin >= window.XMin && box.XMax <= window.XMax,
                $"{width}x{height}: {what} at {box.YMin:0.#}..{box.YMax:0.#} leaves {window.YMin:0.#}..{window.YMax:0.#}");
        // The content sits in the middle: as much room above as below.
        Assert.True(MathF.Abs(window.YMax - top - (bottom - window.YMin)) < 1, $"{width}x{height}: {window.YMax - top:0.#} above, {bottom - window.YMin:0.#} below");
    }

    static Rect WorldRect(SceneObject o, Rect local)
    {
        var m = o.Transform.LocalToWorldMatrix;
        var a = Vector2.Transform(local.Min, m);
        var b = Vector2.Transform(local.Max, m);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
