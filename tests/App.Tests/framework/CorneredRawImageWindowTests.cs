/*
 * Draws six rounded pictures in one window and compares pixels of the screenshot with the colours
 * expected there. Shoot() builds a canvas from Pictures, runs the window with a script that takes
 * the shot and then quits, and decodes the saved file. The test derives its sample points from
 * each Placement and passes them to Near(). Placement coordinates count from the top left with y
 * downwards and double as pixel coordinates, so the canvas reference resolution has to match the
 * screen size.
 */
using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Tests.Framework;

/// <summary>Rounded pictures drawn in a real window (xvfb-run gives one) and read back from a screenshot.</summary>
[Collection(GlobalStateCollection.Name)]
public class CorneredRawImageWindowTests
{
    static readonly Color Background = new(0.1f, 0.1f, 0.12f);
    static readonly Color TopLeft = new(0.9f, 0.1f, 0.1f), TopRight = new(0.1f, 0.8f, 0.2f);
    static readonly Color BottomLeft = new(0.1f, 0.3f, 0.9f), BottomRight = new(1f, 0.85f, 0.1f);

    /// <summary>Where a picture sits on the 1280 x 720 screen (top-left corner, size), its fields, and its pivot.</summary>
    public sealed record Placement(string Name, int X, int Y, int W, int H, float Radius, int Triangles, Vector2 Pivot)
    {
        /// <summary>
        /// Computes the expected radius apart from the component under test. Infinity for a divisor
        /// of 0 or less lets the half-side limit win: 300 by 200 gives 100. "Defaults" gives 300 /
        /// 30 = 10.
        /// </summary>
        public float CornerRadius => MathF.Min(Radius <= 0 ? float.PositiveInfinity : W / Radius, MathF.Min(W / 2f, H / 2f));
    }

    static readonly Placement[] Pictures =
    [
        new("Defaults", 40, 40, 300, 200, 30, 6, new(0, 1)),
        new("Sixth", 400, 40, 300, 200, 6, 8, new(0, 1)),
        new("Wide stadium", 760, 40, 300, 200, 0, 16, new(0, 1)),
        new("Tall stadium", 40, 320, 200, 360, 0, 12, new(0, 1)),
        new("Held to half the height", 300, 320, 300, 200, 2, 6, new(0, 1)),
        new("Centre pivot", 700, 320, 400, 300, 10, 3, new(0.5f, 0.5f)),
    ];

    /// <summary>64 x 64, a colour per quadrant, the first row at the top.</summary>
    static Texture FourColours()
    {
        var t = Texture.Solid("four", 64, 64, Color.White);
        // Smoothing would blend colours near the quadrant borders, and the edge samples sit just 2
        // pixels from one.
        t.Smooth = false;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, y < 32 ? (x < 32 ? TopLeft : TopRight) : (x < 32 ? BottomLeft : BottomRight));
        return t;
    }

    static Texture Shoot(string file)
    {
        // Without a display the test fails instead of being skipped.
        Assert.True(DisplayCheck.HasDisplay(), "window tests need a display (run them under xvfb-run -a)");
        var folder = AppWindowTests.ShotFolder;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, file);
        // Removing an earlier shot makes the later existence check prove that this run wrote the
        // file. The folder must exist first, because File.Delete throws on a missing directory but
        // not on a missing file.
        File.Delete(path);
        var texture = FourColours();
        var canvas = new Node("Canvas") { Components = { new Canvas(), new CanvasScaler { ReferenceResolution = new(1280, 720) } } };
        foreach (var p in Pictures)
        {
            // Converts the top-left corner to the pivot's position, with y negated because the
            // anchor is the canvas top. The centred picture lands at 700 + 200 = 900 and -(320 +
            // 150) = -470.
            canvas.Add(new Node(p.Name)
            {
                Anchor = new Vector2(0, 1),
                Pivot = p.Pivot,
                Position = new Vector2(p.X + p.Pivot.X * p.W, -(p.Y + (1 - p.Pivot.Y) * p.H)),
                Size = new Vector2(p.W, p.H),
                Components = { new CorneredRawImage { Texture = texture, Radius = p.Radius, TriangleNum = p.Triangles } },
            });
        }
        var scene = new Scene();
        scene.Instantiate(new Template("Rounded", () => canvas));
        var host = new WindowHost(scene, new WindowOptions
        {
            ClearColor = Background,
            Sound = false,
            ShotFolder = folder,
            Script = InputScript.Parse($"6 shot {file}\n8 quit"),
        });
        Assert.Equal(0, host.Run());
        Assert.True(File.Exists(path), "no screenshot " + path);
        return new RaylibImageDecoder().Decode(file, File.ReadAllBytes(path));
    }

    /// <summary>
    /// Alpha is not compared. The tolerance stays far below the gap between the background and each
    /// quadrant colour.
    /// </summary>
    static void Near(Color expected, Color actual, string where) =>
        Assert.True(MathF.Abs(expected.R - actual.R) < 0.08f && MathF.Abs(expected.G - actual.G) < 0.08f && MathF.Abs(expected.B - actual.B) < 0.08f,
            $"{where}: expected about {expected}, found {actual}");

    [Fact]
    public void Rounded_pictures_show_the_whole_texture_upright_with_the_background_in_their_corners()
    {
        var shot = Shoot("cornered-raw-images.png");
        foreach (var p in Pictures)
        {
            // Quadrant centres: the texture's top-left quarter at the picture's top-left, and so on.
            Near(TopLeft, shot.GetPixel(p.X + p.W / 4, p.Y + p.H / 4), $"{p.Name}, top left");
            Near(TopRight, shot.GetPixel(p.X + 3 * p.W / 4, p.Y + p.H / 4), $"{p.Name}, top right");
            Near(BottomLeft, shot.GetPixel(p.X + p.W / 4, p.Y + 3 * p.H / 4), $"{p.Name}, bottom left");
            Near(BottomRight, shot.GetPixel(p.X + 3 * p.W / 4, p.Y + 3 * p.H / 4), $"{p.Name}, bottom right");
            // Edges are reached in their middles.
            Near(TopLeft, shot.GetPixel(p.X + 2, p.Y + p.H / 2 - 2), $"{p.Name}, left edge");
            // The 2-pixel shift from mid-height avoids the border between upper and lower
            // quadrants. It must stay small, since a stadium's round side touches the edge just at
            // its middle.
            Near(BottomRight, shot.GetPixel(p.X + p.W - 3, p.Y + p.H / 2 + 2), $"{p.Name}, right edge");
            // Outside the arc, inside the rect: background. A point on the corner's diagonal,
            // a quarter of the radius in from the corner, is outside the circle for any radius.
            int d = (int)MathF.Ceiling(p.CornerRadius * 0.15f);
            // The arc crosses the diagonal at about 0.29 of the radius from the corner, so 0.15
            // lies outside it. Rounded up, a radius of 10 gives d = 2 against a crossing at 2.9.
            Near(Background, shot.GetPixel(p.X + d, p.Y + d), $"{p.Name}, top-left corner");
            Near(Background, shot.GetPixel(p.X + p.W - 1 - d, p.Y + d), $"{p.Name}, top-right corner");
            Near(Background, shot.GetPixel(p.X + d, p.Y + p.H - 1 - d), $"{p.Name}, bottom-left corner");
            Near(Background, shot.GetPixel(p.X + p.W - 1 - d, p.Y + p.H - 1 - d), $"{p.Name}, bottom-right corner");
            // Just inside the arc on the same diagonal: the picture.
            int e = (int)MathF.Ceiling(p.CornerRadius * 0.35f);
            // At 0.35 the point is past the arc, even where few triangles flatten it: with three,
            // the middle chord crosses the diagonal at about 0.32 of the radius. For the radius of
            // 40 that is 12.7 against e = 14.
            Near(TopLeft, shot.GetPixel(p.X + e, p.Y + e), $"{p.Name}, inside the top-left arc");
            Near(BottomRight, shot.GetPixel(p.X + p.W - 1 - e, p.Y + p.H - 1 - e), $"{p.Name}, inside the bottom-right arc");
            // Nothing outside the rect.
            Near(Background, shot.GetPixel(p.X - 3, p.Y + p.H / 2), $"{p.Name}, left of it");
            Near(Background, shot.GetPixel(p.X + p.W / 2, p.Y + p.H + 2), $"{p.Name}, below it");
        }
    }
}
