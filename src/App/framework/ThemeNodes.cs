using System.Numerics;
using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.Text;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Framework;

/// <summary>
/// The theme's building blocks for templates: each returns a node in the
/// theme's colours, radius and type sizes, so every page reads the same.
/// </summary>
public sealed class ThemeNodes(Resources resources)
{
    Sprite? Picture(string path) => resources.Load<Sprite>(path);

    /// <summary>A picture of the resources, for nodes built outside these blocks.</summary>
    public Sprite? Sprite(string path) => Picture(path);

    /// <summary>A full-screen fill; with <paramref name="blocks"/> it also catches every click under it.</summary>
    public Node Fill(string name, Color color, bool blocks = false) => new(name)
    {
        Stretch = Vector4.Zero,
        Components = { new Image { Color = color, RaycastTarget = blocks } },
    };

    /// <summary>A raised rounded panel with a soft shadow drawn just outside it.</summary>
    public Node Panel(string name, Vector2 size, params Node[] children) => Panel(name, size, Theme.Surface, children);

    /// <summary>A panel that floats over a page (message box, busy box) stands out one step lighter.</summary>
    public Node RaisedPanel(string name, Vector2 size) => Panel(name, size, Theme.SurfaceRaised);

    Node Panel(string name, Vector2 size, Color color, params Node[] children)
    {
        var panel = new Node(name)
        {
            Size = size,
            Components = { new Image { Sprite = Picture(Theme.RoundRect), Type = ImageType.Sliced, Color = color } },
        };
        panel.Children.AddRange(children);
        return panel;
    }

    public Node PanelShadow(Vector2 size, Vector2 position = default) => new("Shadow")
    {
        Size = size + new Vector2(64, 64),
        Position = position + new Vector2(0, -10),
        Components = { new Image { Sprite = Picture(Theme.Shadow), Type = ImageType.Sliced, Color = Color.Black, RaycastTarget = false } },
    };

    public Node Text(string name, string text, float size, Color color, Vector2 box, Vector2 position = default,
        TextAnchor align = TextAnchor.MiddleCenter) => new(name)
        {
            Size = box,
            Position = position,
            Components = { new Label { Text = text, FontSize = size, Color = color, Alignment = align, Wrap = true, RaycastTarget = false } },
        };

    /// <summary>The filled accent button: the step that moves the player on.</summary>
    public Node PrimaryButton(string name, string text, Vector2 position, float width = Theme.ButtonWidth) =>
        ButtonNode(name, text, position, width, Theme.Accent, Theme.OnAccent, Theme.RoundRect);

    /// <summary>The quiet outlined button: the way back or out.</summary>
    public Node SecondaryButton(string name, string text, Vector2 position, float width = Theme.ButtonWidth) =>
        ButtonNode(name, text, position, width, Theme.TextSecondary, Theme.TextPrimary, Theme.RoundRectOutline);

    /// <summary>A text-only button in the link colour, for documents.</summary>
    public Node LinkButton(string name, string text, Vector2 position, float width) => new(name)
    {
        Size = new Vector2(width, 64),
        Position = position,
        Components = { new Image { Color = Color.Clear }, new Button(), new UiBehaviour() },
        Children =
        {
            Text("Text", text, Theme.FontBody, Theme.Link, new Vector2(width, 64)),
        },
    };

    Node ButtonNode(string name, string text, Vector2 position, float width, Color normal, Color label, string picture) => new(name)
    {
        Size = new Vector2(width, Theme.ButtonHeight),
        Position = position,
        Components =
        {
            new Image { Sprite = Picture(picture), Type = ImageType.Sliced, Color = normal },
            new Button(),
            new UiBehaviour(),
        },
        Children =
        {
            Text("Text", text, Theme.FontButton, label, new Vector2(width - 2 * Theme.SpaceS, Theme.ButtonHeight)),
        },
    };

    /// <summary>A slider: a thin track, the accent fill up to the value and a light handle.</summary>
    public Node Slider(string name, Vector2 size, Vector2 position) => new(name)
    {
        Size = size,
        Position = position,
        Components = { new Image { Color = Color.Clear }, new Slider { FillRectPath = "Fill Area/Fill", HandleRectPath = "Handle Area/Handle" } },
        Children =
        {
            new Node("Track") { Stretch = new Vector4(0, 18, 0, 18), Components = { new Image { Color = Theme.Line, RaycastTarget = false } } },
            new Node("Fill Area")
            {
                Stretch = new Vector4(0, 18, 0, 18),
                Children = { new Node("Fill") { Stretch = Vector4.Zero, Components = { new Image { Color = Theme.Accent, RaycastTarget = false } } } },
            },
            new Node("Handle Area")
            {
                Stretch = Vector4.Zero,
                Children = { new Node("Handle") { Size = new Vector2(40, 0), AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(0, 1),
                    Components = { new Image { Color = Theme.TextPrimary, RaycastTarget = false } } } },
            },
        },
    };

    public Node Picture(string name, string path, Vector2 size, Vector2 position = default, Color? color = null, params Component[] more)
    {
        var node = new Node(name)
        {
            Size = size,
            Position = position,
            Components = { new Image { Sprite = Picture(path), Color = color ?? Color.White, RaycastTarget = false } },
        };
        node.Components.AddRange(more);
        return node;
    }
}
