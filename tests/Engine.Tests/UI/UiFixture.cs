using System.Numerics;
using DrumPractice.Engine.UI;

namespace DrumPractice.Engine.Tests.UI;

/// <summary>A headless scene with a 1920 x 1080 screen, where canvas units are screen pixels.</summary>
sealed class UiFixture
{
    public readonly HeadlessHost Host = new();
    public Scene Scene => Host.Scene;

    public UiFixture(float width = 1920, float height = 1080)
    {
        Scene.ScreenSize = new Vector2(width, height);
        Scene.Time.FixedDeltaTime = 100f;
    }

    public SceneObject Canvas(string name, int order, params Node[] children)
    {
        var node = new Node(name) { Components = { new Canvas { SortingOrder = order }, new CanvasScaler() } };
        foreach (var c in children) node.Add(c);
        return Scene.Instantiate(new Template(name, () => node));
    }

    /// <summary>A node whose rect is given in screen pixels (top-left corner, size) on an unscaled 1920 x 1080 canvas.</summary>
    public static Node At(string name, float x, float y, float w, float h, params Component[] components)
    {
        var node = new Node(name)
        {
            Anchor = new Vector2(0, 1),
            Pivot = new Vector2(0, 1),
            Position = new Vector2(x, -y),
            Size = new Vector2(w, h),
        };
        node.Components.AddRange(components);
        return node;
    }

    public SceneObject? HitAt(float x, float y)
    {
        Host.Step();
        return EventSystem.For(Scene).Raycast(new Vector2(x, y));
    }

    /// <summary>Press at one point, move in steps to another, release (one frame per step).</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, int holdFrames = 0)
    {
        Host.MovePointer(from.X, from.Y);
        Host.PressButton();
        Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Host.MovePointer(p.X, p.Y);
            Host.Step();
        }
        Host.Step(holdFrames);
        Host.ReleaseButton();
        Host.Step();
    }
}
