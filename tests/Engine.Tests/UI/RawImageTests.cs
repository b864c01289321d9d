/*
 * Checks that any change to a RawImage, its node or its group shows in the next drawn frame.
 * Picture builds the scene, Drawn returns the current vertices, and the theory draws, applies one
 * change, steps and draws again.
 */
using System.Numerics;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;

namespace DrumPractice.Engine.Tests.UI;

public class RawImageTests
{
    private readonly UiFixture ui = new();
    private readonly DrawList list = new();

    private (RawImage Image, SceneObject Obj, CanvasGroup Group) Picture()
    {
        var image = new RawImage { Color = new Color(1, 0.5f, 0.25f) };
        var group = new CanvasGroup();
        ui.Canvas("Canvas", 0, UiFixture.At("Picture", 100, 100, 200, 100, image, group));
        ui.Host.Step();
        return (image, ui.Scene.FindByName("Picture")!, group);
    }

    /// <summary>
    /// Populate refills the shared list, and ToArray takes a snapshot that later draws leave alone.
    /// </summary>
    private Vertex[] Drawn()
    {
        EventSystem.For(ui.Scene).Populate(list, ui.Scene.ScreenSize);
        return list.Vertices.ToArray();
    }

    /// <summary>
    /// Each row pairs a change with a test of the new vertices. Moving by (50, -20) takes the
    /// corner from (100, 200) to (150, 220), as local y points up. A tint multiplies: green 0.5 x
    /// 0.5 = 0.25.
    /// </summary>
    public static TheoryData<string, Action<RawImage, SceneObject, CanvasGroup>, Func<Vertex[], bool>> Changes => new()
    {
        { "moved", (_, o, _) => o.Transform.LocalPosition += new Vector2(50, -20), v => v[0].Position == new Vector2(150, 220) },
        { "colour", (i, _, _) => i.Color = Color.Blue, v => v.All(x => x.Color == Color.Blue) },
        { "state tint", (i, _, _) => i.Tint = new Color(0.5f, 0.5f, 0.5f), v => v.All(x => Math.Abs(x.Color.G - 0.25f) < 0.01f) },
        { "group alpha", (_, _, g) => g.Alpha = 0.5f, v => v.All(x => Math.Abs(x.Color.A - 0.5f) < 0.01f) },
        { "uv rect", (i, _, _) => i.UvRect = new Rect(0.5f, 0, 0.5f, 1), v => v[0].Uv == new Vector2(0.5f, 1) },
        { "own mesh", (i, _, _) => i.SetMesh([new(0, 0), new(10, 0), new(0, -10)], [Vector2.Zero, Vector2.UnitX, Vector2.Zero], [0, 1, 2]), v => v.Length == 3 && v[1].Position == new Vector2(110, 100) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_frames_shows_in_the_next_frame(string what, Action<RawImage, SceneObject, CanvasGroup> change, Func<Vertex[], bool> shows)
    {
        var (image, obj, group) = Picture();
        var before = Drawn();
        Assert.Equal(new Vector2(100, 200), before[0].Position); // bottom-left corner of the rect
        // Drawing again without a change must give the same vertices, so a later difference comes
        // from the change.
        Assert.Equal(before, Drawn());
        change(image, obj, group);
        ui.Host.Step();
        Assert.True(shows(Drawn()), what);
    }
}
