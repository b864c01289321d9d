/*
 * These tests drag a ScrollView with a simulated pointer and follow its content's position,
 * velocity and events frame by frame. The fixture puts 4000 px of content in a 400 px view, so Y
 * runs from 0 at the top to 3600 at the bottom and goes negative when the content is pulled past
 * its top edge. The last class checks instead that widgets find their parts in a template by path
 * as it is instantiated.
 */
using System.Numerics;
using DrumPractice.Engine.UI;

namespace DrumPractice.Engine.Tests.UI;

public class ScrollViewTests
{
    readonly UiFixture _ui = new();
    readonly ScrollView _scroll = new();
    readonly List<string> _events = new();

    public ScrollViewTests()
    {
        _ui.Canvas("C", 0, UiFixture.At("Scroll", 0, 0, 400, 400, new Image(), new RectMask(), _scroll).With(UiFixture.At("Content", 0, 0, 400, 4000)));
        // Content is a live transform, so it can be assigned only after the canvas has been
        // instantiated.
        _scroll.Content = _ui.Scene.Find("C/Scroll/Content")!.Transform;
        _scroll.OnBeginDragEvent.AddListener(_ => _events.Add("begin"));
        // Runs of drag events collapse into one entry, so the list shows order rather than frame
        // count. Indexing the last entry throws if a drag arrives before any begin.
        _scroll.OnDragEvent.AddListener(_ => { if (_events[^1] != "drag") _events.Add("drag"); });
        _scroll.OnEndDragEvent.AddListener(_ => _events.Add("end"));
    }

    float Y => _scroll.Content!.LocalPosition.Y;

    [Fact]
    public void A_flick_glides_on_slows_down_and_comes_to_rest()
    {
        // No hold frames are given, so the pointer is still moving 40 px a frame just before
        // release, which leaves the content with speed.
        _ui.Drag(new Vector2(200, 350), new Vector2(200, 150), steps: 5);
        Assert.Equal(["begin", "drag", "end"], _events);
        float released = Y;
        float speed = _scroll.Velocity.Y;
        Assert.True(speed > 500, $"velocity {speed}");

        _ui.Host.Step(30);
        Assert.True(Y > released + 50, "no glide after release");
        Assert.True(_scroll.Velocity.Y < speed);
        Assert.True(_ui.Host.StepUntil(() => _scroll.Velocity == Vector2.Zero, 1200), "never came to rest");
        float rest = Y;
        // Ten more frames confirm that zero velocity really means the content has stopped.
        _ui.Host.Step(10);
        Assert.Equal(rest, Y);
    }

    [Fact]
    public void Without_inertia_the_content_stops_on_release()
    {
        _scroll.Inertia = false;
        _ui.Drag(new Vector2(200, 350), new Vector2(200, 150), steps: 5);
        float released = Y;
        _ui.Host.Step(20);
        Assert.Equal(released, Y);
    }

    [Fact]
    public void Content_pulled_past_its_edge_stretches_less_and_springs_back()
    {
        _ui.Drag(new Vector2(200, 100), new Vector2(200, 300), steps: 10, holdFrames: 2);
        // Negative Y means the content hangs below its top edge; staying above -200 shows that it
        // resisted the pull.
        Assert.InRange(Y, -199, -1); // pulled down 200 px, moved less
        Assert.True(_ui.Host.StepUntil(() => Math.Abs(Y) < 0.5f && _scroll.Velocity == Vector2.Zero, 300));
        Assert.Equal(1, _scroll.VerticalNormalizedPosition, 3);
        // Within a second it is at rest: no more creeping, no more changes reported.
        _ui.Host.Step(60);
        float rest = Y;
        int changes = 0;
        // The listener is added only after the settling frames, so changes made by the spring
        // itself are not counted.
        _scroll.OnValueChanged.AddListener(_ => changes++);
        _ui.Host.Step(30);
        Assert.Equal(rest, Y);
        Assert.Equal(0, changes);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 3600f)]
    [InlineData(0.5f, 1800f)]
    public void The_normalised_position_runs_from_top_1_to_bottom_0(float normalised, float contentY)
    {
        _ui.Host.Step();
        _scroll.VerticalNormalizedPosition = normalised;
        // The scrollable range is 4000 - 400 = 3600 and Y is (1 - normalised) * 3600, so 0.5 gives
        // 1800.
        Assert.Equal(contentY, Y, 2);
        Assert.Equal(normalised, _scroll.VerticalNormalizedPosition, 3);
    }
}

public class TemplatePathTests
{
    [Fact]
    public void A_template_names_the_scroll_content_and_slider_parts_by_path()
    {
        var ui = new UiFixture();
        var scroll = new ScrollView();
        // The paths start at the slider's own node. Nothing assigns the transforms, and no frame
        // is stepped before the assertions, so instantiation alone must resolve them.
        var slider = new Slider { FillRectPath = "Area/Fill", HandleRectPath = "Area/Handle", Value = 0.25f };
        ui.Canvas("C", 0,
            UiFixture.At("List", 0, 0, 400, 400, new Image(), scroll).With(
                UiFixture.At("Viewport", 0, 0, 400, 400, new RectMask()).With(UiFixture.At("Content", 0, 0, 400, 1000))),
            UiFixture.At("Slider", 0, 500, 400, 40, new Image(), slider).With(
                new Node("Area") { Stretch = new(0, 0, 0, 0) }.With(new Node("Fill") { Size = new(0, 0) }, new Node("Handle") { Size = new(20, 40) })));

        Assert.Same(ui.Scene.Find("C/List/Viewport/Content")!.Transform, scroll.Content);
        Assert.Same(ui.Scene.Find("C/List/Viewport")!.Transform, scroll.Viewport);
        Assert.Equal(new Vector2(0.25f, 1), slider.FillRect!.AnchorMax);
        Assert.Equal(0.25f, slider.HandleRect!.AnchorMin.X);
    }
}
