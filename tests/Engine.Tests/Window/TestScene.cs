/*
 * Builds the widget canvas that the window tests draw and then sample by pixel. Build first
 * creates the components that widgets refer to, then places them in a node tree, instantiates it,
 * and last sets what needs live transforms. Positions, sizes and colours here are repeated as
 * literal pixel coordinates in WindowSceneTests, so moving a widget means changing its checks too.
 * FrameSprite and RoundedRect supply the sliced image and the custom mesh.
 */
using System.Numerics;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.Tests.UI;
using DrumPractice.Engine.Text;
using DrumPractice.Engine.UI;

namespace DrumPractice.Engine.Tests.Window;

/// <summary>
/// Every widget on one 1280 x 720 canvas (one canvas unit per pixel), laid out
/// so the test can find each by its pixels.
/// </summary>
static class TestScene
{
    public const string English = "Practice makes perfect";
    /// <summary>
    /// Its length, nine characters, also sets the length of the two reference rows, so that lines
    /// of equal count are compared.
    /// </summary>
    public const string Chinese = "熟能生巧，天天练鼓";
    public const string Korean = "연습이 완벽을 만든다";
    /// <summary>
    /// Also passed to the window as its clear colour; its brightness of about 0.11 is well below
    /// the 0.5 that counts as ink in the pixel checks.
    /// </summary>
    public static readonly Color Background = new(0.1f, 0.1f, 0.12f);
    public static readonly Color Red = new(0.9f, 0.1f, 0.1f);
    public static readonly Color Green = new(0.1f, 0.8f, 0.2f);
    public static readonly Color Gold = new(1f, 0.8f, 0.1f);

    public static Node At(string name, float x, float y, float w, float h, params Component[] components) =>
        Tests.UI.UiFixture.At(name, x, y, w, h, components);

    /// <summary>A 24 x 24 frame: white border 8 px wide around a blue centre.</summary>
    static Sprite FrameSprite()
    {
        var t = Texture.Solid("frame", 24, 24, Color.White);
        // Without smoothing, white and blue do not blend where the border meets the centre.
        t.Smooth = false;
        // Fills x and y from 8 to 15, the middle third, which leaves 8 px of white on each side.
        for (int y = 8; y < 16; y++)
            for (int x = 8; x < 16; x++)
                t.SetPixel(x, y, Color.Blue);
        // The border matches the white frame, so corners keep their size while the centre
        // stretches: at 300 x 100 the blue area is 284 x 84.
        return new Sprite(t, border: new Vector4(8, 8, 8, 8));
    }

    /// <summary>A rounded rectangle as a fan: the centre, then each corner's arc.</summary>
    public static (Vector2[] vertices, Vector2[] uvs, int[] triangles) RoundedRect(Rect r, float radius, int segments = 8)
    {
        // Point 0 is the hub that all triangles share, so the outline starts at index 1.
        var points = new List<Vector2> { r.Center };
        // Arc centres go anticlockwise from the top right, with y pointing up, to match the angles
        // below: corner 0 sweeps 0 to 90 degrees, corner 1 sweeps 90 to 180, and so on. The radius
        // should be no more than half the shorter side, or the centres cross over.
        Span<Vector2> centres = [new(r.XMax - radius, r.YMax - radius), new(r.XMin + radius, r.YMax - radius), new(r.XMin + radius, r.YMin + radius), new(r.XMax - radius, r.YMin + radius)];
        for (int corner = 0; corner < 4; corner++)
            for (int s = 0; s <= segments; s++)
            {
                // Both ends of each arc are included, giving segments + 1 points per corner. With
                // 8 segments, corner 1 at s = 4 is 90 + 45 = 135 degrees.
                float a = (corner * 90 + s * 90f / segments) * MathF.PI / 180;
                points.Add(centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        // Maps each point to its place within the rectangle, 0 to 1 on both axes; a zero width or
        // height would divide by zero.
        var uvs = points.Select(p => new Vector2((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height)).ToArray();
        var tris = new List<int>();
        // Each outline point forms a triangle with the hub and the next point, and the last one
        // wraps to index 1 to close the shape. The default 8 segments give 37 points and 36
        // triangles.
        for (int i = 1; i < points.Count; i++) tris.AddRange([0, i, i == points.Count - 1 ? 1 : i + 1]);
        return (points.ToArray(), uvs, tris.ToArray());
    }

    public static SceneObject Build(Scene scene, Font font)
    {
        Label Text(string s, float size = 28, Color? color = null) => new() { Text = s, Font = font, FontSize = size, Color = color ?? Color.White, Wrap = false };

        var rounded = new RawImage { Color = Gold };
        // The node's pivot is its top left corner, so the mesh runs from y = -120 up to 0 to cover
        // the node's own 200 x 120 rect.
        var (v, uv, tri) = RoundedRect(new Rect(0, -120, 200, 120), 40);
        rounded.SetMesh(v, uv, tri);

        // This same instance goes both into the Toggle and onto the Check node below, so the
        // toggle controls the image that is drawn. The input texts and the placeholder are shared
        // in the same way.
        var toggleCheck = new Image { Color = Green };
        var toggle = new Toggle { Graphic = toggleCheck, IsOn = true };
        var fillImage = new Image { Color = Green };
        var slider = new Slider { Value = 0.6f };
        var inputText = Text("", 26, Color.Black);
        var placeholder = Text("Type here", 26, Color.Gray);
        var input = new InputField { TextComponent = inputText, Placeholder = placeholder };
        var password = new InputField { TextComponent = Text("", 26, Color.Black), ContentType = ContentType.Password };
        var scroll = new ScrollView();

        var root = new Node("Canvas")
        {
            Components = { new Canvas(), new CanvasScaler { ReferenceResolution = new(1280, 720) } },
            Children =
            {
                At("English", 40, 30, 600, 40, Text(English)),
                At("Chinese", 40, 80, 600, 40, Text(Chinese)),
                At("Korean", 40, 130, 600, 40, Text(Korean)),
                // Two reference rows for the pixel checks: what a font without these scripts would
                // draw ('?'), and characters this font lacks (private use), which show as '?' too.
                At("Questions", 40, 600, 600, 40, Text(new string('?', Chinese.Length))),
                At("NoGlyphs", 40, 650, 600, 40, Text(new string('\uE000', Chinese.Length))),
                At("Red", 700, 30, 100, 100, new Image { Color = Red }),
                At("Sliced", 840, 30, 300, 100, new Image { Sprite = FrameSprite(), Type = ImageType.Sliced }),
                At("Rounded", 700, 160, 200, 120, rounded),
                At("Radial", 940, 160, 120, 120, new Image { Color = Red, Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillOrigin = 2, FillAmount = 0.75f }),
                At("Button", 40, 200, 240, 70, new Image { Color = new Color(0.2f, 0.4f, 0.9f) }, new Button()).With(
                    At("Label", 0, 0, 240, 70, new Label { Text = "<b>Play</b> 播放", Font = font, FontSize = 30, Alignment = TextAnchor.MiddleCenter })),
                At("Toggle", 320, 200, 70, 70, new Image { Color = Color.White }, toggle).With(
                    At("Check", 15, 15, 40, 40, toggleCheck)),
                At("Slider", 420, 220, 300, 30, new Image { Color = Color.Gray }, slider).With(
                    new Node("Fill") { AnchorMin = Vector2.Zero, AnchorMax = new(0.5f, 1), Size = Vector2.Zero, Components = { fillImage } }),
                At("Input", 40, 300, 400, 50, new Image { Color = Color.White }, input).With(
                    At("Text", 10, 5, 380, 40, inputText), At("Placeholder", 10, 5, 380, 40, placeholder)),
                At("Password", 480, 300, 300, 50, new Image { Color = Color.White }, password).With(
                    At("Text", 10, 5, 280, 40, password.TextComponent!)),
                At("Scroll", 40, 380, 400, 200, new Image { Color = new Color(0.3f, 0.3f, 0.3f) }, new RectMask(), scroll).With(
                    At("Content", 0, 0, 400, 1000).With(
                        At("Row0", 0, 0, 400, 90, new Image { Color = Green }).With(At("Label", 10, 10, 380, 70, Text("第一行 row one 첫째"))),
                        At("Row1", 0, 100, 400, 90, new Image { Color = Red }),
                        At("Row2", 0, 200, 400, 90, new Image { Color = Green }),
                        At("Row3", 0, 300, 400, 90, new Image { Color = Red }))),
                At("RichText", 480, 400, 500, 120, new Label
                {
                    Text = "<color=#ff4040>Red</color> <size=40>big</size> <b>bold</b> and a long line that wraps inside its rect",
                    Font = font, FontSize = 28, Wrap = true,
                }),
            },
        };
        // The builder hands back the one root made above, and the code below goes on using its
        // components, so the tree is meant for a single instantiation.
        var canvas = scene.Instantiate(new Template("TestScene", () => root));
        // The fill's transform exists only once the canvas does. At 0.6 the fill covers 180 of the
        // slider's 300 px, ending at x = 600.
        slider.FillRect = canvas.Find("Slider/Fill")!.Transform;
        slider.Value = 0.6f;
        scroll.Content = canvas.Find("Scroll/Content")!.Transform;
        // Needs Content to be set first. The range is 1000 - 200 = 800 px, so 0.97 scrolls by 24
        // px: Row0 is cut at the top and Row2 at the bottom.
        scroll.VerticalNormalizedPosition = 0.97f; // scrolled a little: rows cut by the mask
        input.Text = "drum 鼓 드럼";
        password.Text = "secret";
        return canvas;
    }
}
