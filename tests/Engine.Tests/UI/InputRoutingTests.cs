/*
 * Checks which node receives the pointer and what buttons, toggles, sliders and scroll views then
 * do with it. Each test lays out overlapping or nested nodes at known pixel positions, then either
 * asks HitAt for the topmost node or drives clicks, drags and the wheel through the fixture. The
 * hit node need not hold the handler, since a press passes up to an ancestor that does. The last
 * class checks that canvases leave this routing when hidden or destroyed.
 */
using System.Numerics;
using DrumPractice.Engine.UI;

namespace DrumPractice.Engine.Tests.UI;

public class InputRoutingTests
{
    /// <summary>
    /// The popup is created first, so neither first-come nor last-come order explains both results:
    /// (150, 150) lies in both nodes and goes to order 500, while (500, 500) lies only in the page.
    /// </summary>
    [Fact]
    public void The_highest_canvas_wins_where_canvases_overlap_whatever_order_they_came_in()
    {
        var ui = new UiFixture();
        ui.Canvas("Popup", 500, UiFixture.At("Dialog", 100, 100, 200, 200, new Image()));
        ui.Canvas("Normal", 0, UiFixture.At("Page", 0, 0, 1920, 1080, new Image()));

        Assert.Equal("Dialog", ui.HitAt(150, 150)?.Name);
        Assert.Equal("Page", ui.HitAt(500, 500)?.Name);
    }

    /// <summary>
    /// The icon covers 60 to 110 on both axes, inside the button, so (70, 70) hits the icon and the
    /// click has to travel up to the button. At (300, 300) only the back image is hit, and the
    /// count stays at 1.
    /// </summary>
    [Fact]
    public void Inside_a_canvas_the_last_drawn_is_hit_first_and_bubbles_to_its_handler()
    {
        var ui = new UiFixture();
        var button = new Button();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Canvas("C", 0,
            UiFixture.At("Back", 0, 0, 400, 400, new Image()),
            UiFixture.At("Btn", 50, 50, 200, 100, new Image(), button).With(
                UiFixture.At("Icon", 10, 10, 50, 50, new Image())));

        Assert.Equal("Icon", ui.HitAt(70, 70)?.Name);
        ui.Host.Click(70, 70);
        Assert.Equal(1, clicks);
        ui.Host.Click(300, 300);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Each string picks one reason for Front, on the higher canvas, to ignore the pointer. Front
    /// covers 100 to 200, so (180, 180) would hit it if that reason had no effect.
    /// </summary>
    [Theory]
    [InlineData("inactive")]
    [InlineData("not a target")]
    [InlineData("group blocks nothing")]
    [InlineData("masked out")]
    public void Hidden_unmarked_unblocking_and_masked_graphics_let_the_pointer_through(string why)
    {
        var ui = new UiFixture();
        var front = new Image { RaycastTarget = why != "not a target" };
        var frontNode = UiFixture.At("Front", 100, 100, 100, 100, front);
        if (why == "group blocks nothing") frontNode.Components.Add(new CanvasGroup { BlocksRaycasts = false });
        var holder = why == "masked out"
            ? UiFixture.At("Mask", 0, 0, 120, 120, new RectMask()).With(frontNode)
            : UiFixture.At("Holder", 0, 0, 1920, 1080).With(frontNode);
        ui.Canvas("Low", 0, UiFixture.At("Back", 0, 0, 1920, 1080, new Image()));
        ui.Canvas("High", 1, holder);
        // Deactivation needs the live scene object, which can be looked up only after the canvas
        // has been built.
        if (why == "inactive") ui.Scene.Find("High/Holder/Front")!.SetActive(false);

        Assert.Equal("Back", ui.HitAt(180, 180)?.Name);
        // The mask ends at 120, so (110, 110) is inside both mask and Front. This shows that the
        // mask hides only what lies outside it.
        if (why == "masked out") Assert.Equal("Front", ui.HitAt(110, 110)?.Name);
    }

    /// <summary>
    /// The button fills the top of the scroll content, so one press could become either a click or
    /// a drag, and the distance moved decides.
    /// </summary>
    [Fact]
    public void A_press_and_release_on_one_button_clicks_but_moving_past_the_threshold_drags_instead()
    {
        var ui = new UiFixture();
        var button = new Button();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var scroll = new ScrollView { Vertical = true };
        ui.Canvas("C", 0,
            UiFixture.At("Scroll", 0, 0, 400, 400, new Image(), new RectMask(), scroll).With(
                UiFixture.At("Content", 0, 0, 400, 2000).With(
                    UiFixture.At("Btn", 0, 0, 400, 100, new Image(), button))));
        // The content's transform can be looked up only once the canvas has put the nodes in the
        // scene.
        scroll.Content = ui.Scene.Find("C/Scroll/Content")!.Transform;

        ui.Drag(new Vector2(200, 50), new Vector2(200, 55), steps: 2); // 5 px: still a click
        Assert.Equal(1, clicks);
        Assert.Equal(0, scroll.Content.LocalPosition.Y, 3);

        ui.Drag(new Vector2(200, 50), new Vector2(200, 20), steps: 3); // 30 px up: a drag
        // The release still happens over the button, so an unchanged count shows that the drag
        // cancelled the click.
        Assert.Equal(1, clicks);
        // Only a lower bound is checked, as the content need not follow the full 30 pixels.
        Assert.True(scroll.Content.LocalPosition.Y > 10, $"content at {scroll.Content.LocalPosition}");
    }

    [Fact]
    public void Releasing_outside_the_button_pressed_does_not_click_it()
    {
        var ui = new UiFixture();
        var button = new Button();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Canvas("C", 0, UiFixture.At("Btn", 0, 0, 100, 100, new Image(), button), UiFixture.At("Other", 200, 0, 100, 100, new Image()));
        ui.Host.MovePointer(50, 50);
        ui.Host.PressButton();
        // A step between press and release lets the pressed state be seen before the pointer moves
        // away.
        ui.Host.Step();
        Assert.True(button.IsPressed);
        ui.Host.MovePointer(250, 50);
        ui.Host.ReleaseButton();
        ui.Host.Step();
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// Both buttons feed one counter, so a click from either fails the test. B has no setting of
    /// its own and is switched off only by its parent's group.
    /// </summary>
    [Fact]
    public void A_disabled_button_or_one_under_a_non_interactable_group_does_not_click()
    {
        var ui = new UiFixture();
        var a = new Button { Interactable = false };
        var b = new Button();
        int clicks = 0;
        a.OnClick.AddListener(() => clicks++);
        b.OnClick.AddListener(() => clicks++);
        ui.Canvas("C", 0, UiFixture.At("A", 0, 0, 100, 100, new Image(), a),
            UiFixture.At("Group", 200, 0, 100, 100, new CanvasGroup { Interactable = false }).With(UiFixture.At("B", 0, 0, 100, 100, new Image(), b)));
        ui.Host.Click(50, 50);
        ui.Host.Click(250, 50);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// The group sits on a separate node, so the toggles are tied to it by their Group property and
    /// not by being its children.
    /// </summary>
    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_a_slider_follows_the_pointer()
    {
        var ui = new UiFixture();
        var group = new ToggleGroup();
        var t1 = new Toggle { Group = group, IsOn = true };
        var t2 = new Toggle { Group = group };
        var slider = new Slider { MinValue = 0, MaxValue = 10, WholeNumbers = true };
        float? reported = null;
        slider.OnValueChanged.AddListener(v => reported = v);
        ui.Canvas("C", 0, new Node("Group") { Components = { group } },
            UiFixture.At("T1", 0, 0, 100, 100, new Image(), t1), UiFixture.At("T2", 200, 0, 100, 100, new Image(), t2),
            UiFixture.At("S", 0, 300, 1000, 40, new Image(), slider));

        ui.Host.Click(250, 50);
        Assert.False(t1.IsOn);
        Assert.True(t2.IsOn);
        ui.Host.Click(250, 50); // switching the last one off is not allowed
        Assert.True(t2.IsOn);

        // The slider is 1000 wide for a range of 0 to 10, so x = 320 means 3.2, which whole
        // numbers round to 3.
        ui.Host.Click(320, 320);
        Assert.Equal(3, slider.Value);
        Assert.Equal(3, reported);
        // The drag ends far beyond the right edge at 1000, and the value must stop at the maximum.
        ui.Drag(new Vector2(320, 320), new Vector2(2000, 320));
        Assert.Equal(10, slider.Value);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer_and_stops_at_the_edge()
    {
        var ui = new UiFixture();
        var scroll = new ScrollView { MovementType = MovementType.Clamped };
        ui.Canvas("C", 0, UiFixture.At("Scroll", 0, 0, 400, 400, new Image(), scroll).With(UiFixture.At("Content", 0, 0, 400, 1000)));
        scroll.Content = ui.Scene.Find("C/Scroll/Content")!.Transform;
        ui.Host.MovePointer(200, 200);
        ui.Host.Scroll(-2);
        ui.Host.Step();
        // Two notches down move the content up by 80, 40 for each notch.
        Assert.Equal(80, scroll.Content.LocalPosition.Y, 3);
        ui.Host.Scroll(-100);
        ui.Host.Step();
        // The content is 1000 high in a view of 400, so it can move 600 at most. The 100 notches
        // ask for far more and are clamped there, where the normalized position is 0, the bottom.
        Assert.Equal(600, scroll.Content.LocalPosition.Y, 3);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
    }
}

/// <summary>
/// Three stacked canvases are taken away from the top down, so each removal must uncover the next
/// one.
/// </summary>
public class CanvasLifetimeTests
{
    [Fact]
    public void Destroyed_and_hidden_canvases_stop_drawing_and_catching_the_pointer()
    {
        var ui = new UiFixture();
        var popup = ui.Canvas("Popup", 500, UiFixture.At("Dialog", 0, 0, 200, 200, new Image()));
        var layer = ui.Canvas("Layer", 100, UiFixture.At("Panel", 0, 0, 200, 200, new Image()));
        ui.Canvas("Page", 0, UiFixture.At("Back", 0, 0, 1920, 1080, new Image()));
        Assert.Equal("Dialog", ui.HitAt(100, 100)?.Name);

        // Destroy is given a step before the check, while SetActive and DestroyImmediate below are
        // checked with no step in the test.
        ui.Scene.Destroy(popup);
        ui.Host.Step();
        Assert.Equal("Panel", ui.HitAt(100, 100)?.Name);

        layer.SetActive(false);
        Assert.Equal("Back", ui.HitAt(100, 100)?.Name);
        layer.SetActive(true);
        Assert.Equal("Panel", ui.HitAt(100, 100)?.Name);

        ui.Scene.DestroyImmediate(layer);
        Assert.Equal("Back", ui.HitAt(100, 100)?.Name);
        // Only the page is left: both destroyed canvases must also be gone from the event system's
        // list.
        Assert.Single(EventSystem.For(ui.Scene).Canvases);
    }
}
