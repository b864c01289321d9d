/*
 * Covers the text scripts that feed input to a window run, along with the display check and
 * command line options that surround them. Run plays a parsed script against an Input without a
 * window and turns what each frame reports into lines of text, so a whole script can be compared
 * with one expected list. The other tests look at drags, error messages and options directly.
 */
using System.Numerics;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.Engine.UI;

namespace DrumPractice.Engine.Tests.Window;

public class InputScriptTests
{
    /// <summary>
    /// Frames count from 1. BeginFrame comes before Apply so that the previous frame's presses,
    /// text and wheel are cleared before new ones are put in. Within a frame, lines are added in
    /// the fixed order of the checks below, whatever the order in the script.
    /// </summary>
    static List<string> Run(InputScript script, int frames)
    {
        var seen = new List<string>();
        var input = new Input();
        for (int f = 1; f <= frames; f++)
        {
            input.BeginFrame();
            script.Apply(f, input);
            if (input.GetButtonDown(PointerButton.Left)) seen.Add($"{f} down {input.PointerPosition.X},{input.PointerPosition.Y}");
            if (input.GetButtonUp(PointerButton.Left)) seen.Add($"{f} up {input.PointerPosition.X},{input.PointerPosition.Y}");
            if (input.GetKeyDown(Key.Enter)) seen.Add($"{f} enter down");
            if (input.GetKeyUp(Key.Enter)) seen.Add($"{f} enter up");
            if (input.TypedText.Length > 0) seen.Add($"{f} typed {input.TypedText}");
            if (input.Wheel != 0) seen.Add($"{f} wheel {input.Wheel}");
            foreach (var shot in script.ShotsAt(f)) seen.Add($"{f} shot {shot}");
        }
        return seen;
    }

    [Fact]
    public void Each_command_happens_on_its_frame_and_a_click_or_key_lets_go_on_the_next()
    {
        var script = InputScript.Parse("""
            # a comment, then a blank line

            3 click 100 200
            5 key Enter
            6 text 鼓 drum
            7 wheel -1.5
            8 press 10 20
            9 release
            10 shot out/page.png
            12 quit
            """);
        // The click on frame 3 is released on 4 and the key from 5 on 6. That release is listed
        // before the text typed on frame 6 because Run checks keys first.
        Assert.Equal(
        [
            "3 down 100,200", "4 up 100,200", "5 enter down", "6 enter up", "6 typed 鼓 drum",
            "7 wheel -1.5", "8 down 10,20", "9 up 10,20", "10 shot out/page.png",
        ], Run(script, 12));
        Assert.Equal(12, script.QuitFrame);
    }

    [Fact]
    public void A_key_pressed_on_every_frame_of_a_long_script_counts_every_press()
    {
        // From frame 2 on, the release of one press falls on the same frame as the next press, and
        // that press must still be reported as down. Frame 41 leaves room for the last release.
        var script = InputScript.Parse(string.Join("\n", Enumerable.Range(1, 40).Select(f => $"{f} key Enter")));
        var downs = Run(script, 41).Count(line => line.EndsWith("enter down"));
        Assert.Equal(40, downs);
    }

    [Fact]
    public void A_drag_presses_moves_over_its_frames_and_releases_at_the_end()
    {
        // The press is on frame 2 at the start point, frames 3 to 6 each move a quarter of the
        // way, and the release is on frame 7.
        var script = InputScript.Parse("2 drag 0 0 100 50 4");
        var input = new Input();
        var path = new List<Vector2>();
        for (int f = 1; f <= 8; f++)
        {
            script.Apply(f, input);
            path.Add(input.PointerPosition);
        }
        // path[2] is frame 3, a quarter of the way to (100, 50); path[5] is frame 6, the end
        // point.
        Assert.Equal(new Vector2(25, 12.5f), path[2]);
        Assert.Equal(new Vector2(100, 50), path[5]);
        Assert.False(input.GetButton(PointerButton.Left));
        Assert.Equal(7, script.LastFrame);
    }

    [Theory]
    [InlineData("click 1 2", "frame number")]
    [InlineData("0 click 1 2", "frames count from 1")]
    [InlineData("3 click 1", "needs more numbers")]
    [InlineData("3 key Hyper", "not a key")]
    [InlineData("3 shot page.jpg", ".png")]
    [InlineData("3 dance", "unknown command")]
    public void A_bad_line_is_refused_with_its_number(string line, string expected)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("1 move 0 0\n" + line, "test.script"));
        Assert.Contains("test.script line 2", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "  ", false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void The_host_asks_for_a_display_before_opening_a_window(string? display, string? wayland, bool expected)
    {
        // The lookup is passed in, so the result does not depend on the environment of the machine
        // running the test. Null, empty and blank values all count as unset.
        Assert.Equal(expected, DisplayCheck.HasDisplay(name => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null));
    }

    [Fact]
    public void Window_options_come_from_the_command_line()
    {
        var file = Path.GetTempFileName();
        File.WriteAllText(file, "5 quit\n");
        try
        {
            // The unknown --other is accepted without an exception, while a malformed size, a
            // missing value or an absent script file throws.
            var options = WindowOptions.FromArgs(["--size", "1024x768", "--script", file, "--shots", "/tmp/x", "--no-sound", "--other"]);
            Assert.Equal((1024, 768), (options.Width, options.Height));
            Assert.Equal(5, options.Script!.QuitFrame);
            Assert.Equal("/tmp/x", options.ShotFolder);
            Assert.False(options.Sound);
        }
        finally { File.Delete(file); }
        Assert.Throws<ArgumentException>(() => WindowOptions.FromArgs(["--size", "big"]));
        Assert.Throws<ArgumentException>(() => WindowOptions.FromArgs(["--script"]));
        Assert.Throws<InputScriptException>(() => WindowOptions.FromArgs(["--script", "/nonexistent/run.script"]));
    }
}
