/*
 * Exercises the input state in two ways: through a HeadlessHost, where injected events show up
 * once a frame is stepped, and on a bare Input object with no loop around it. Hosted tests
 * therefore inject first and step afterwards, then check what a component noted in Update or read
 * the state back from the scene.
 */
using System.Numerics;

namespace DrumPractice.Engine.Tests;

public class InputTests
{
    private sealed class Watcher : Component
    {
        public readonly List<string> Seen = new();
        protected override void Update()
        {
            if (Input.GetButtonDown(PointerButton.Left)) Seen.Add($"down {Input.PointerPosition.X},{Input.PointerPosition.Y}");
            if (Input.GetButtonUp(PointerButton.Left)) Seen.Add("up");
            if (Input.GetKeyDown(Key.Enter)) Seen.Add("enter");
            if (Input.GetKey(Key.LeftShift)) Seen.Add("shift held");
            if (Input.TypedText.Length > 0) Seen.Add("typed " + Input.TypedText);
            if (Input.Wheel != 0) Seen.Add("wheel " + Input.Wheel);
        }
    }

    [Fact]
    public void Injected_input_arrives_in_the_next_frame_and_edges_last_one_frame()
    {
        var host = new HeadlessHost();
        var watcher = host.Scene.Create("W").AddComponent<Watcher>();
        host.Step(1);
        host.Click(100, 200);
        host.KeyDown(Key.LeftShift);
        host.PressKey(Key.Enter);
        host.KeyUp(Key.LeftShift);
        host.Type("ab");
        host.Scroll(-1);
        host.Step(2);
        // Two frames run, yet "down", "up" and "enter" are listed once each, which is what shows
        // that an edge is gone in the following frame.
        Assert.Equal(new[] { "down 100,200", "up", "enter", "shift held", "shift held", "typed ab", "wheel -1" }, watcher.Seen);
        Assert.False(host.Scene.Input.GetButton(PointerButton.Left));
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_both_count()
    {
        var input = new Input();
        input.SetButton(PointerButton.Left, true);
        input.SetButton(PointerButton.Left, false);
        // Both edges stay set although the button is already up again, so a click shorter than a
        // frame is not lost.
        Assert.True(input.GetButtonDown(PointerButton.Left));
        Assert.True(input.GetButtonUp(PointerButton.Left));
        Assert.False(input.GetButton(PointerButton.Left));
    }

    [Fact]
    public void Pointer_delta_is_the_move_since_the_last_frame()
    {
        var host = new HeadlessHost();
        host.MovePointer(10, 10);
        host.Step(1);
        host.MovePointer(15, 7);
        host.Step(1);
        Assert.Equal(new Vector2(5, -3), host.Scene.Input.PointerDelta);
        // The frame before gave (15 - 10, 7 - 10) = (5, -3); one without a move must bring the
        // delta back to zero.
        host.Step(1);
        Assert.Equal(Vector2.Zero, host.Scene.Input.PointerDelta);
    }

    [Fact]
    public void The_clipboard_is_a_hook_with_an_in_memory_default()
    {
        var input = new Input();
        input.Clipboard.SetText("song name");
        Assert.Equal("song name", input.Clipboard.GetText());
    }
}
