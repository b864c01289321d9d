/*
 * Checks canvas scaling, draw order, image geometry, widget cloning and tab layout. The scene
 * tests build a small tree through UiFixture, set component properties and call Host.Step before
 * measuring, so that sizes and positions reflect those settings. Drawing tests then have the
 * scene's EventSystem fill a DrawList and read its vertices, indices and commands. Cloning tests
 * instantiate part of a live scene, change the copy and check that the original is untouched.
 * Fixture coordinates run down from the top left, while LocalPosition has y pointing up.
 */
using System.Numerics;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;

namespace DrumPractice.Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// The reference layout is 1920 x 1080. A screen no wider than that shape scales by width: 1024
    /// / 1920 = 0.5333, and 768 / 0.5333 gives a canvas height of 1440. A wider one scales by
    /// height: 1440 / 1080 = 1.3333, and 3440 / 1.3333 gives a width of 2580.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.6667f, 1920, 1080)]
    [InlineData(1024, 768, 0.5333f, 1920, 1440)]
    [InlineData(2520, 1080, 1f, 2520, 1080)]
    [InlineData(3440, 1440, 1.3333f, 2580, 1080)]
    [InlineData(3840, 1080, 1f, 3840, 1080)]
    public void A_width_matched_canvas_with_a_wide_match_follows_the_height_only_on_wide_screens(float w, float h, float scale, float canvasW, float canvasH)
    {
        var ui = new UiFixture(w, h);
        var canvas = ui.Canvas("Root", 0);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        // Zero matches the width and one the height, so the two settings pull in opposite
        // directions and each row shows which one was applied.
        scaler.MatchWidthOrHeight = 0;
        scaler.MatchWhenWider = 1;
        // The scaler settings are in place before this step, which brings the scale factor and
        // canvas size up to date for the asserts.
        ui.Host.Step();

        Assert.Equal(scale, canvas.GetComponent<Canvas>()!.ScaleFactor, 3);
        // Precision 0 compares whole canvas units, which absorbs the rounding of the four-digit
        // scales in the data.
        Assert.Equal(canvasW, canvas.Transform.Width, 0);
        Assert.Equal(canvasH, canvas.Transform.Height, 0);
    }

    /// <summary>
    /// A match between 0 and 1 blends the two ratios geometrically, not linearly. For 2520 x 1080
    /// the ratios are 1.3125 and 1, so a match of 0.5 gives the square root of 1.3125, 1.1456,
    /// where a plain average would give 1.156. Expand takes the smaller ratio, so the canvas is
    /// never smaller than the reference on either axis: 1024 x 768 picks 0.5333 over 0.7111.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, ScreenMatchMode.MatchWidthOrHeight, 0f, 0.6667f, 1920, 1080)]
    [InlineData(1280, 720, ScreenMatchMode.Expand, 0f, 0.6667f, 1920, 1080)]
    [InlineData(1920, 1080, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1f, 1920, 1080)]
    [InlineData(1920, 1080, ScreenMatchMode.Expand, 0f, 1f, 1920, 1080)]
    [InlineData(2520, 1080, ScreenMatchMode.MatchWidthOrHeight, 0f, 1.3125f, 1920, 822.86f)]
    [InlineData(2520, 1080, ScreenMatchMode.MatchWidthOrHeight, 1f, 1f, 2520, 1080)]
    [InlineData(2520, 1080, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.1456f, 2199.7f, 942.7f)]
    [InlineData(2520, 1080, ScreenMatchMode.Expand, 0f, 1f, 2520, 1080)]
    [InlineData(1024, 768, ScreenMatchMode.MatchWidthOrHeight, 0f, 0.5333f, 1920, 1440)]
    [InlineData(1024, 768, ScreenMatchMode.MatchWidthOrHeight, 1f, 0.7111f, 1440, 1080)]
    [InlineData(1024, 768, ScreenMatchMode.Expand, 0f, 0.5333f, 1920, 1440)]
    public void The_scaler_fits_the_reference_layout_to_the_screen(float w, float h, ScreenMatchMode mode, float match, float scale, float canvasW, float canvasH)
    {
        var ui = new UiFixture(w, h);
        var canvas = ui.Canvas("Root", 0);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = match;
        ui.Host.Step();

        Assert.Equal(scale, canvas.GetComponent<Canvas>()!.ScaleFactor, 3);
        Assert.Equal(canvasW, canvas.Transform.Width, 0);
        Assert.Equal(canvasH, canvas.Transform.Height, 0);
    }

    /// <summary>
    /// Anchor and pivot are both (1, 1), so the node's top-right corner sits on that of the canvas
    /// whatever the width.
    /// </summary>
    [Fact]
    public void A_corner_anchored_child_stays_in_its_corner_on_a_wider_screen()
    {
        var ui = new UiFixture(2520, 1080);
        ui.Canvas("Root", 0, new Node("TopRight") { Anchor = new(1, 1), Pivot = new(1, 1), Size = new(100, 50), Components = { new Image() } });
        var events = EventSystem.For(ui.Scene);
        ui.Host.Step();
        // Five pixels in from the real right edge must hit. The next point, five pixels in from
        // where a 1920-wide screen would end, must miss, or the node was placed by the reference
        // width.
        Assert.NotNull(events.Raycast(new Vector2(2515, 5)));
        Assert.Null(events.Raycast(new Vector2(1915, 5)));
    }

    /// <summary>
    /// The canvas with the higher order is added first, so creation order alone would give the
    /// wrong result. Green is a child of red and must come before red's sibling blue, which
    /// separates depth-first from level-by-level drawing.
    /// </summary>
    [Fact]
    public void Canvases_draw_by_sorting_order_then_depth_first_in_sibling_order()
    {
        var ui = new UiFixture();
        var red = new Image { Color = Color.Red };
        var green = new Image { Color = Color.Green };
        var blue = new Image { Color = Color.Blue };
        var white = new Image { Color = Color.White };
        ui.Canvas("Top", 10, UiFixture.At("W", 0, 0, 10, 10, white));
        ui.Canvas("Bottom", -5, UiFixture.At("R", 0, 0, 10, 10, red).With(UiFixture.At("G", 0, 0, 5, 5, green)), UiFixture.At("B", 0, 0, 10, 10, blue));
        var list = new DrawList();
        ui.Host.Step();
        EventSystem.For(ui.Scene).Populate(list, ui.Scene.ScreenSize);

        // Each plain image is a quad of four vertices in one colour, so every fourth vertex stands
        // for one image, in draw order.
        var colours = list.Vertices.Where((_, i) => i % 4 == 0).Select(v => v.Color).ToArray();
        Assert.Equal(new[] { Color.Red, Color.Green, Color.Blue, Color.White }, colours);
        // Local y up becomes screen y down: the top-left node's first vertex (bottom-left) is at y = 10.
        Assert.Equal(new Vector2(0, 10), list.Vertices[0].Position);
    }

    /// <summary>
    /// One throwing graphic must not cost the user the rest of the screen. The broken node comes
    /// first among its siblings, so the blue one is reached only if drawing goes on after the
    /// exception.
    /// </summary>
    [Fact]
    public void A_graphic_that_fails_to_draw_is_reported_and_the_rest_still_draws()
    {
        var ui = new UiFixture();
        ui.Canvas("Root", 0, UiFixture.At("Broken", 0, 0, 10, 10, new BrokenGraphic()), UiFixture.At("B", 0, 0, 10, 10, new Image { Color = Color.Blue }));
        ui.Host.Step();
        var list = new DrawList();
        // Capture starts before Populate because the error is logged during drawing; the using
        // declaration ends it when the test returns.
        using var log = Log.Capture();
        EventSystem.For(ui.Scene).Populate(list, ui.Scene.ScreenSize);

        // The last vertex is blue only if the sibling after the broken node was drawn.
        Assert.Equal(Color.Blue, list.Vertices[^1].Color);
        // The failure is also kept on the scene, and exactly one entry is expected for the one
        // failed draw.
        Assert.Single(ui.Scene.TakeErrors());
        Assert.True(log.Contains("Drawing Broken", LogLevel.Error));
    }

    /// <summary>
    /// Throws whenever it is asked to draw, standing in for a graphic with a missing resource.
    /// </summary>
    sealed class BrokenGraphic : Graphic
    {
        protected internal override void Populate(DrawList list) => throw new InvalidOperationException("no sprite");
    }

    /// <summary>
    /// The frame is 300 x 90 inside a 50 x 50 mask, so most of it lies outside. Clipping must come
    /// from a clip command and leave the geometry whole: trimmed vertices would change the index
    /// count or the corner size checked below.
    /// </summary>
    [Fact]
    public void A_sliced_image_keeps_its_borders_and_a_mask_clips_by_scissor()
    {
        var ui = new UiFixture();
        var texture = Texture.Solid("frame", 30, 30, Color.White);
        var sliced = new Image { Sprite = new Sprite(texture, border: new Vector4(10, 10, 10, 10)), Type = ImageType.Sliced };
        ui.Canvas("C", 0, UiFixture.At("Mask", 100, 100, 50, 50, new RectMask(), new Image()).With(UiFixture.At("Frame", 0, 0, 300, 90, sliced)));
        var list = new DrawList();
        ui.Host.Step();
        EventSystem.For(ui.Scene).Populate(list, ui.Scene.ScreenSize);

        // Single also fails if a second clip command is recorded, not only if there is none.
        var clip = list.Commands.Single(c => c.Kind == DrawCommandKind.Clip);
        Assert.Equal(new Rect(100, 100, 50, 50), clip.Clip);
        // The mask node has an image of its own, so the frame's command is picked out by its
        // texture.
        var frame = list.Commands.Single(c => ReferenceEquals(c.Source, texture));
        // Slicing gives a 3 x 3 grid of cells, each made of two triangles with six indices: 54 in
        // all.
        Assert.Equal(9 * 6, frame.IndexCount);
        // The top-left corner cell spans 10 x 10 screen pixels and a third of the texture.
        var corner = Enumerable.Range(frame.FirstIndex, 6).Select(i => list.Vertices[list.Indices[i]]).ToArray();
        // The frame is stretched to ten times the texture's width, yet the border stays at 10
        // pixels. Its texture share is 10 / 30.
        Assert.Equal(10, corner.Max(v => v.Position.X) - corner.Min(v => v.Position.X), 3);
        Assert.Equal(1 / 3f, corner.Max(v => v.Uv.X) - corner.Min(v => v.Uv.X), 3);
    }

    /// <summary>
    /// The expected area is the fill amount times 100 x 100. For the radial case 0.625 is two and a
    /// half quadrants of 2500 each, 6250, so the sweep has to end inside a quadrant and not on its
    /// edge.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 25 * 100)]
    [InlineData(FillMethod.Vertical, 0.5f, 50 * 100)]
    [InlineData(FillMethod.Radial360, 0.25f, 25 * 100)]
    [InlineData(FillMethod.Radial360, 0.625f, 62.5f * 100)]
    public void A_filled_image_covers_its_share_of_the_rect(FillMethod method, float amount, float area)
    {
        var ui = new UiFixture();
        ui.Canvas("C", 0, UiFixture.At("Fill", 0, 0, 100, 100, new Image { Type = ImageType.Filled, FillMethod = method, FillAmount = amount, FillOrigin = 2 }));
        var list = new DrawList();
        ui.Host.Step();
        EventSystem.For(ui.Scene).Populate(list, ui.Scene.ScreenSize);

        // Sums the triangle areas, each half the absolute cross product of two edges. The absolute
        // value makes winding irrelevant, and overlapping triangles count twice, so gaps and
        // overlaps both tend to shift the total.
        float covered = 0;
        for (int i = 0; i < list.Indices.Count; i += 3)
        {
            var a = list.Vertices[list.Indices[i]].Position;
            var b = list.Vertices[list.Indices[i + 1]].Position;
            var c = list.Vertices[list.Indices[i + 2]].Position;
            covered += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        Assert.Equal(area, covered, 0);
    }
}

/// <summary>
/// Lets a test write a node tree as one nested expression.
/// </summary>
static class NodeExtensions
{
    /// <summary>
    /// Adds the children in argument order, which becomes their sibling and so their drawing order,
    /// and returns the same node, changed in place, for chaining.
    /// </summary>
    public static Node With(this Node node, params Node[] children)
    {
        foreach (var c in children) node.Add(c);
        return node;
    }
}

/// <summary>
/// Cloned widgets must not share state with the original: each test changes or uses one side and
/// looks for traces on the other.
/// </summary>
public class PooledWidgetTests
{
    /// <summary>
    /// The toggles refer to a group on their parent, which is cloned with them. The copies must
    /// point at the cloned group; with the old reference, switching on the copy's B would switch
    /// off the original's A.
    /// </summary>
    [Fact]
    public void A_cloned_group_of_toggles_keeps_its_own_one_on()
    {
        var ui = new UiFixture();
        var group = new ToggleGroup();
        var on = new Toggle { Group = group, IsOn = true };
        var off = new Toggle { Group = group };
        var canvas = ui.Canvas("C", 0, UiFixture.At("Panel", 0, 0, 400, 100, group).With(
            UiFixture.At("A", 0, 0, 100, 100, new Image(), on), UiFixture.At("B", 200, 0, 100, 100, new Image(), off)));
        ui.Host.Step();

        var copy = ui.Scene.Instantiate(canvas.Find("Panel")!, canvas.Transform);
        // LocalPosition has y up, so -200 moves the copy down to screen y 200 to 300. The click at
        // (250, 250) then lands on the copy's B, which spans x 200 to 300, and misses the
        // original.
        copy.Transform.LocalPosition += new System.Numerics.Vector2(0, -200);
        ui.Host.Click(250, 250);

        Assert.True(copy.Find("B")!.GetComponent<Toggle>()!.IsOn);
        Assert.False(copy.Find("A")!.GetComponent<Toggle>()!.IsOn);
        Assert.True(on.IsOn, "switching the copy's toggle turned off the original's");
    }

    [Fact]
    public void A_cloned_cell_has_its_own_text_settings_and_listeners()
    {
        var ui = new UiFixture();
        var label = new Label { Text = "one", FontSize = 20 };
        var button = new Button();
        int originalClicks = 0, copyClicks = 0;
        button.OnClick.AddListener(() => originalClicks++);
        var canvas = ui.Canvas("C", 0, UiFixture.At("Cell", 0, 0, 200, 100, new Image(), button).With(UiFixture.At("Label", 0, 0, 200, 100, label)));
        ui.Host.Step();
        // Reads the layout before cloning, so that a layout shared with the copy would show in the
        // glyph checks below.
        _ = label.Layout;

        var copy = ui.Scene.Instantiate(canvas.Find("Cell")!, canvas.Transform);
        copy.Transform.LocalPosition += new System.Numerics.Vector2(0, -200);
        var copyLabel = copy.Find("Label")!.GetComponent<Label>()!;
        copyLabel.Text = "two";
        copyLabel.FontSize = 40;
        copy.GetComponent<Button>()!.OnClick.AddListener(() => copyClicks++);

        Assert.Equal(20, label.FontSize);
        Assert.Equal(3, label.Layout.Glyphs.Count);
        // Font size 40 against 20 should double the glyph height; 1.9 leaves room for rounding.
        Assert.True(copyLabel.Layout.Glyphs[0].Height > label.Layout.Glyphs[0].Height * 1.9f);
        // The original covers y 0 to 100 and the moved copy y 200 to 300, so this click can reach
        // the copy's listener alone.
        ui.Host.Click(100, 250);
        Assert.Equal((0, 1), (originalClicks, copyClicks));
    }

    /// <summary>
    /// Puts one listener on each event, so a copied listener shows as 1 on the copy, and an event
    /// object shared and then cleared shows as 0 on the original.
    /// </summary>
    [Fact]
    public void Every_widget_copy_starts_with_no_listeners_and_the_original_keeps_its_own()
    {
        var ui = new UiFixture();
        var slider = new Slider();
        var toggle = new Toggle();
        var field = new InputField();
        var scroll = new ScrollView();
        slider.OnValueChanged.AddListener(_ => { });
        toggle.OnValueChanged.AddListener(_ => { });
        field.OnValueChanged.AddListener(_ => { });
        field.OnEndEdit.AddListener(_ => { });
        field.OnSubmit.AddListener(_ => { });
        scroll.OnValueChanged.AddListener(_ => { });
        scroll.OnBeginDragEvent.AddListener(_ => { });
        scroll.OnDragEvent.AddListener(_ => { });
        scroll.OnEndDragEvent.AddListener(_ => { });
        var canvas = ui.Canvas("C", 0, UiFixture.At("Cell", 0, 0, 200, 100, scroll).With(
            UiFixture.At("Slider", 0, 0, 100, 20, new Image(), slider),
            UiFixture.At("Toggle", 0, 30, 20, 20, new Image(), toggle),
            UiFixture.At("Field", 0, 60, 100, 20, new Image(), field)));
        ui.Host.Step();

        var copy = ui.Scene.Instantiate(canvas.Find("Cell")!, canvas.Transform);

        // Gathers the listener counts of one cell, finding the widgets by node name so that the
        // same code serves original and copy.
        int[] Counts(SceneObject cell)
        {
            var s = cell.GetComponent<ScrollView>()!;
            var f = cell.Find("Field")!.GetComponent<InputField>()!;
            return
            [
                cell.Find("Slider")!.GetComponent<Slider>()!.OnValueChanged.ListenerCount,
                cell.Find("Toggle")!.GetComponent<Toggle>()!.OnValueChanged.ListenerCount,
                f.OnValueChanged.ListenerCount, f.OnEndEdit.ListenerCount, f.OnSubmit.ListenerCount,
                s.OnValueChanged.ListenerCount, s.OnBeginDragEvent.ListenerCount, s.OnDragEvent.ListenerCount, s.OnEndDragEvent.ListenerCount,
            ];
        }
        Assert.All(Counts(copy), n => Assert.Equal(0, n));
        Assert.All(Counts(canvas.Find("Cell")!), n => Assert.Equal(1, n));
    }

    /// <summary>
    /// Only a and b produce glyphs. The caret before b stands at 50: 10 for the a and 40 for the
    /// tab.
    /// </summary>
    [Fact]
    public void A_tab_moves_the_text_on_without_drawing_a_glyph()
    {
        var layout = new DrumPractice.Engine.Text.TextLayout();
        var font = new DrumPractice.Engine.Text.Font("fixed", new DrumPractice.Engine.Text.FixedMetricsRasterizer(20));
        layout.Build(font, "a\tb", new DrumPractice.Engine.Text.TextSettings { FontSize = 20, Wrap = false }, 500, 100);
        Assert.Equal(2, layout.Glyphs.Count);
        Assert.Equal(10 + 4 * 10, layout.CaretAt(2).X, 2);
    }
}
