/*
 * Checks MusicSheetPool's static layout: where each bar stands in the grid, which beat positions
 * the marker follows and which bars are shown. The first theory sets the grid fields itself; the
 * other tests lay a model out through the fixture and then read the pool's static members, so the
 * layout has to come first. That shared state is why the class sits in a collection, whose tests
 * xUnit runs one after another.
 */
using System.Globalization;
using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.App.Score;

namespace DrumPractice.App.Tests.Score;

/// <summary>The grid of bars, the beat positions the marker walks and the window of bars on screen.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ScoreGridTests : IDisposable
{
    readonly ScoreFixture f = new();

    public void Dispose() => f.Dispose();

    static (int, int)[] Bars(int count, int n = 4, int d = 4) => Enumerable.Repeat((n, d), count).ToArray();

    [Theory]
    [InlineData(2, 4, 1, 0, -80)]
    [InlineData(2, 4, 2, 920, -80)]
    [InlineData(2, 4, 3, 0, -400)]
    [InlineData(2, 4, 4, 920, -400)]
    [InlineData(2, 4, 7, 0, -1040)]
    // Fewer grid rows than lines: the placement starts again at the top.
    [InlineData(2, 1, 3, 0, -80)]
    [InlineData(2, 1, 6, 920, -80)]
    public void Bars_fill_the_grid_line_by_line(int cols, int rows, int bar, float x, float y)
    {
        MusicSheetPool.cols = cols;
        MusicSheetPool.rows = rows;
        MusicSheetPool.bar_width = 920;
        MusicSheetPool.bar_height = 160;

        Assert.Equal(new Vector2(x, y), MusicSheetPool.GetPos(bar, 320));
        var frame = MusicSheetPool.GetBarPos(bar, 320);
        // The frame's Y grows downwards and is 160 less than the negated bar position: a y of -400
        // goes with a frame Y of 240.
        Assert.Equal(-y, frame.Y + 160);
    }

    [Fact]
    public void A_seven_bar_song_has_two_pages_and_its_bars_sit_on_their_lines()
    {
        f.Layout(ScoreFixture.Model(Bars(7)));

        Assert.Equal(2, MusicSheetPool.Page_Count);
        Assert.Equal(new Vector2(0, -1040), ScoreFixture.BarObject(7).Transform.LocalPosition);
        // A page here is three lines of two bars, so bar 7 opens page 2; bar 13, past the end of
        // the song, gives 0 instead of a page.
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 1, 2, 0 }, new[] { 1, 2, 3, 4, 5, 6, 7, 13 }.Select(MusicSheetPool.GetPage_id).ToArray());
        Assert.All(MusicSheetPool.SheetsObject, bar => Assert.False(bar.ActiveSelf));
        Assert.Same(f.Parent, ScoreFixture.BarObject(1).Parent);
    }

    static string Show(SheetNotePos p) =>
        FormattableString.Invariant($"b{p.barid}.{p.bquartid} ({p.pos.X:0.##}, {p.pos.Y:0.##}) {p.absolutetime:0.#}ms c{p.col} r{p.row}")
        + (p.changeline ? FormattableString.Invariant($" -> {p.diffpos.X:0.##}") : "");

    [Fact]
    public void Beat_positions_of_a_4_4_song_lie_mid_gap_above_each_line()
    {
        f.Layout(ScoreFixture.Model(Bars(3)));

        // A bar that opens a line starts its beats 100 in, the other bar 50 in, and the rest of
        // the 920 is shared out: (920 - 100) / 4 = 205 and (920 - 50) / 4 = 217.5.
        Assert.Equal(
        [
            "b1.0 (100, 80) 0ms c1 r1", "b1.1 (305, 80) 500ms c1 r1", "b1.2 (510, 80) 1000ms c1 r1", "b1.3 (715, 80) 1500ms c1 r1",
            "b2.0 (970, 80) 2000ms c2 r1", "b2.1 (1187.5, 80) 2500ms c2 r1", "b2.2 (1405, 80) 3000ms c2 r1",
            // The last beat of a line heads one beat step of the next line's bar to its right;
            // the beats of a bar that opens a line are marked too, towards the next beat.
            "b2.3 (1622.5, 80) 3500ms c2 r1 -> 1827.5",
            "b3.0 (100, -240) 4000ms c1 r2 -> 305", "b3.1 (305, -240) 4500ms c1 r2 -> 510", "b3.2 (510, -240) 5000ms c1 r2 -> 715",
            "b3.3 (715, -240) 5500ms c1 r2 -> 920",
        ], MusicSheetPool.BallPosInSheet!.Select(Show));
    }

    [Fact]
    public void A_one_bar_song_carries_only_the_last_beat_target()
    {
        f.Layout(ScoreFixture.Model(Bars(1)));

        Assert.Equal(new Vector2(0, -80), ScoreFixture.BarObject(1).Transform.LocalPosition);
        Assert.Equal(1, MusicSheetPool.Page_Count);
        // Although this bar opens a line, only its final beat is marked; the target is one step
        // further on, 715 + 205 = 920.
        Assert.Equal(["b1.0 (100, 80) 0ms c1 r1", "b1.1 (305, 80) 500ms c1 r1", "b1.2 (510, 80) 1000ms c1 r1", "b1.3 (715, 80) 1500ms c1 r1 -> 920"],
            MusicSheetPool.BallPosInSheet!.Select(Show));
    }

    [Fact]
    public void Three_four_and_six_eight_bars_share_their_width_by_beats()
    {
        f.Layout(ScoreFixture.Model((3, 4), (6, 8)));

        // The first bar gives 820 / 3 = 273.33 to a beat, the second 870 / 6 = 145, counted from
        // 970.
        Assert.Equal(["100", "373.33", "646.67", "970", "1115", "1260", "1405", "1550", "1695"],
            MusicSheetPool.BallPosInSheet!.Select(p => p.pos.X.ToString("0.##", CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void The_window_shows_what_exists_and_points_past_what_it_asked_for()
    {
        f.Layout(ScoreFixture.Model(Bars(4)));

        MusicSheetPool.Show_Bar_Num(1, 5);

        // The id moves to 7 although the song ends at bar 4, so currentBarId does not prove that
        // such a bar exists.
        Assert.Equal(7, GrobalVariable.currentBarId);
        Assert.All(MusicSheetPool.SheetsObject, bar => Assert.True(bar.ActiveSelf));
        Assert.Equal(4, MusicSheetPool.ShowSheetsObject.Count);
        Assert.False(MusicSheetPool.Show_Bar(0, 0));
        Assert.False(MusicSheetPool.Close_Bar(5));
        Assert.True(MusicSheetPool.Close_Bar(2));
        Assert.False(ScoreFixture.BarObject(2).ActiveSelf);
        Assert.Null(MusicSheetPool.GetBar(9, ScoreFixture.Model(Bars(4)).Bars_List));
    }

    [Fact]
    public void Page_helpers_show_and_hide_whole_lines()
    {
        f.Layout(ScoreFixture.Model(Bars(9)));

        Assert.True(MusicSheetPool.Show_Bar_Page_Line2(1));
        Assert.Equal(new[] { 3, 4 }, Shown());
        // Six bars to a page put the start of page 3 at bar 13, past the ninth and last, so the
        // result is false.
        Assert.False(MusicSheetPool.Show_Bar_Page_Line1(3));
        Assert.True(MusicSheetPool.Close_Bar_Page_Line2(1));
        Assert.Empty(Shown());
        // A grid page is columns x grid rows: the whole song here.
        MusicSheetPool.Show_Bar_Page(1);
        Assert.Equal(Enumerable.Range(1, 9).ToArray(), Shown());
        MusicSheetPool.Close_Bar_ALL_Page();
        Assert.Empty(Shown());
        Assert.Equal("Page:1/2", MusicSheetPool.PageString());
        Assert.Equal("1/2", MusicSheetPool.PageString2());
    }

    static int[] Shown() => MusicSheetPool.Sheets.Where(kv => kv.Value.ActiveSelf).Select(kv => kv.Key).Order().ToArray();

    [Fact]
    public void The_one_line_layout_sets_bars_side_by_side_by_their_beats()
    {
        f.Layout(ScoreFixture.Model(Bars(1)));
        // 240 is the width of one beat: the positions are 0 × 960, 1 × 960 and 2 × 720. Getting
        // three entries also shows that the bar laid out before has left SheetsObject.
        MusicSheetPool.Instance_OneLines(240, 160, 250, ScoreFixture.Model((4, 4), (4, 4), (3, 4)), ScoreTemplates.ParentTag);

        // Each bar is placed by the width of its own beats times the bars before it.
        Assert.Equal(new[] { 0f, 960f, 1440f }, MusicSheetPool.SheetsObject.Select(b => b.Transform.LocalPosition.X).ToArray());
        // bar_width is left at the width of the last bar, 3 × 240.
        Assert.Equal(720, MusicSheetPool.bar_width);
        Assert.True(ScoreFixture.BarObject(1).Find("Drum_tip")!.ActiveSelf);
        Assert.False(ScoreFixture.BarObject(2).Find("Drum_tip")!.ActiveSelf);
    }
}
