/*
 * These tests drive a RecyclingList of 100 items through a headless scene and check which cells
 * exist, where they sit and which item each shows. The constructor builds a 400 x 400 list with a
 * viewport and content below it; each test then changes settings, calls RefillCells and steps the
 * host before looking. Results are read in two ways that must agree: Shown reads the list's own
 * records, while ItemAt hits the screen and asks the Cell found there. Cells are 90 px with 10 px
 * between, so item n starts n * 100 px into the content.
 */
using System.Numerics;
using DrumPractice.Engine.UI;

namespace DrumPractice.Engine.Tests.UI;

public class RecyclingListTests
{
    sealed class Cell : Component, IRecyclingCell
    {
        /// <summary>
        /// Starts at -1, the same value ItemAt gives for a miss, so a cell that was never filled
        /// cannot pass for item 0.
        /// </summary>
        public int Index = -1;
        public int Fills;
        public void ScrollCellIndex(int index) { Index = index; Fills++; }
    }

    readonly UiFixture _ui = new();
    readonly ScrollView _scroll;
    readonly RecyclingList _list;

    /// <summary>
    /// xUnit makes a new instance for each test, so settings changed in one do not reach another.
    /// Inertia is off so that content stays where a drag leaves it.
    /// </summary>
    public RecyclingListTests()
    {
        _scroll = new ScrollView { Vertical = true, Inertia = false };
        _list = new RecyclingList
        {
            TotalCount = 100,
            Spacing = 10,
            CellTemplate = new Template("Cell", () => new Node("Cell") { Size = new(400, 90), Components = { new Image(), new Cell() } }),
        };
        _ui.Canvas("C", 0, UiFixture.At("List", 0, 0, 400, 400, new Image(), _scroll, _list).With(
            new Node("Viewport") { Stretch = new(0, 0, 0, 0), Components = { new RectMask() } }.With(new Node("Content"))));
        _ui.Host.Step();
    }

    /// <summary>
    /// Skips cells that are inactive or have a negative index. ToDictionary throws on a repeated
    /// key, so two active cells showing the same item fail the test here.
    /// </summary>
    Dictionary<int, SceneObject> Shown() =>
        _list.Cells.Where(c => c.index >= 0 && c.cell.ActiveSelf).ToDictionary(c => c.index, c => c.cell);

    /// <summary>The item under a screen point, through the cell's own component.</summary>
    int ItemAt(float x, float y)
    {
        // HitAt steps the host one frame before the raycast, so each call also advances the scene.
        var hit = _ui.HitAt(x, y);
        return hit?.GetComponent<Cell>()?.Index ?? -1;
    }

    [Fact]
    public void Only_the_cells_in_sight_exist_and_each_shows_its_item_in_place()
    {
        _list.RefillCells();
        _ui.Host.Step();

        Assert.Equal([0, 1, 2, 3], Shown().Keys.Order());
        Assert.InRange(_list.Cells.Count, 4, 5);
        // 100 cells at a pitch of 100 px, less the gap that would follow the last one: 9990.
        Assert.Equal(100 * 100 - 10, _scroll.Content!.Height, 1);
        Assert.Equal(0, ItemAt(200, 50));
        Assert.Equal(1, ItemAt(200, 150));
        Assert.Equal(-1, ItemAt(200, 95)); // the spacing between two cells
    }

    [Fact]
    public void A_copied_list_fills_its_own_cells_and_leaves_the_original_s_alone()
    {
        _list.RefillCells();
        _ui.Host.Step();
        var before = Shown();

        var copyObject = _ui.Scene.Instantiate(_ui.Scene.Find("C/List")!, _ui.Scene.Find("C")!.Transform);
        var copy = copyObject.GetComponent<RecyclingList>()!;
        copy.RefillCells(50);
        _ui.Host.Step();

        Assert.Equal(before, Shown());
        Assert.All(copy.Cells, c => Assert.True(c.cell.Transform.IsChildOf(copyObject.Transform)));
        Assert.Contains(copy.Cells, c => c.index == 50);
        // No copied cell is left behind outside the copy's list.
        var content = copy.Scroll!.Content!;
        // Equal counts mean that each child of the copied content is accounted for by the copy's
        // own cell list.
        Assert.Equal(content.ChildCount, copy.Cells.Count);
    }

    [Fact]
    public void Scrolling_moves_cells_from_one_end_to_the_other_and_refills_them()
    {
        _list.RefillCells();
        _ui.Host.Step();

        for (int page = 0; page < 5; page++)
            _ui.Drag(new Vector2(200, 380), new Vector2(200, 30), steps: 10, holdFrames: 1); // about 320 px up each
        // Four cells fill the view, a fifth while two are cut at its edges: never more.
        Assert.InRange(_list.Cells.Count, 4, 5);
        int top = Shown().Keys.Min();
        // Five drags of about 320 px scroll about 1600 px, which puts item 16 near the top; the
        // range allows for the distance lost at the start of each drag.
        Assert.InRange(top, 14, 17);
        Assert.Equal(ItemAt(200, 2), top);
        Assert.Equal(ItemAt(200, 398), Shown().Keys.Max());
        Assert.All(Shown(), pair => Assert.Equal(pair.Key, pair.Value.GetComponent<Cell>()!.Index));
    }

    [Theory]
    [InlineData(50, 50)]
    [InlineData(99, 96)] // the end: the last page shows the last items
    public void Refilling_from_an_item_scrolls_it_to_the_top(int start, int firstShown)
    {
        _list.RefillCells(start);
        _ui.Host.Step();
        Assert.Equal(firstShown, Shown().Keys.Min());
        // The furthest scroll is 9990 - 400 = 9590. Item 96 starts at 9600, 10 px below the top
        // edge, so for start 99 the probe moves down to y = 20 to land inside it.
        Assert.Equal(firstShown, ItemAt(200, 10 + (start == 99 ? 10 : 0)));
    }

    [Fact]
    public void Refreshing_tells_the_cells_again_and_a_shorter_list_hides_the_rest()
    {
        _list.RefillCells();
        _ui.Host.Step();
        var cell = Shown()[0].GetComponent<Cell>()!;
        int fills = cell.Fills;
        _list.RefreshCells();
        // Checked without a step in between, so RefreshCells has to call the cells before it
        // returns.
        Assert.Equal(fills + 1, cell.Fills);

        _list.TotalCount = 2;
        _list.RefillCells();
        _ui.Host.Step();
        Assert.Equal([0, 1], Shown().Keys.Order());
        Assert.Equal(190, _scroll.Content!.Height, 1);
    }

    [Fact]
    public void A_horizontal_list_runs_from_the_left()
    {
        _scroll.Vertical = false;
        _scroll.Horizontal = true;
        // The template is 400 wide, so the size along the scroll axis is set to 90 here; with the
        // spacing, item 2 covers x from 200 to 290.
        _list.CellSize = 90;
        _list.RefillCells();
        _ui.Host.Step();
        Assert.Equal([0, 1, 2, 3], Shown().Keys.Order());
        Assert.Equal(0, ItemAt(50, 200));
        Assert.Equal(2, ItemAt(250, 200));
    }
}
