/*
 * Checks the object tree and its rectangle layout without running frames. The first tests cover
 * lookup by path, name and tag, sibling order and reparenting; the later ones work out where rects
 * land from anchors, pivot, size, position, scale and rotation. New objects have centred anchors
 * and pivot, and y points up, which the expected numbers rely on. Expected values are exact except
 * where rotation brings in rounding.
 */
using System.Numerics;

namespace DrumPractice.Engine.Tests;

public class SceneGraphTests
{
    private readonly DrumPractice.Engine.Scene scene = new();

    /// <summary>
    /// Both windows share a name and both have a YesBtn, so the tags are what reveals which one a
    /// search returned. The first window is inactive, which separates path searches from those that
    /// see active objects only.
    /// </summary>
    private SceneObject Tree()
    {
        // Canvas / Window (inactive) / YesBtn, NoBtn ; Canvas / Window (second, active) / YesBtn
        var canvas = scene.Create("Canvas");
        var window = scene.Create("Window", canvas.Transform);
        window.SetActive(false);
        scene.Create("YesBtn", window.Transform).Tag = "first";
        scene.Create("NoBtn", window.Transform);
        var second = scene.Create("Window", canvas.Transform);
        scene.Create("YesBtn", second.Transform).Tag = "second";
        return canvas;
    }

    [Theory]
    [InlineData("Window/YesBtn", "first")]      // inactive parent is searched, first of equal names wins
    [InlineData("Window/NoBtn", "Untagged")]
    [InlineData("Window/Missing", null)]
    [InlineData("Missing/YesBtn", null)]
    [InlineData("window/YesBtn", null)]         // names are exact
    [InlineData("Window/YesBtn/Deeper", null)]
    public void Find_follows_the_path_by_exact_names(string path, string? expectedTag)
    {
        var found = Tree().Find(path);
        // A missing object gives null, and so does its tag through ?. here; "Untagged" is the tag
        // of an object that never had one set.
        Assert.Equal(expectedTag, found?.Tag);
    }

    [Fact]
    public void Scene_find_starts_at_the_roots_and_find_by_name_sees_active_objects_only()
    {
        Tree();
        Assert.Equal("first", scene.Find("Canvas/Window/YesBtn")!.Tag);
        // The first YesBtn sits under the inactive window and is skipped, so the second is found,
        // although the path search above reached the first.
        Assert.Equal("second", scene.FindByName("YesBtn")!.Tag);
        Assert.Equal("YesBtn", scene.FindWithTag("second")!.Name);
        Assert.Null(scene.FindWithTag("first"));
        Assert.Null(scene.FindByName("NoBtn"));
        // Tree creates no camera; the scene comes with one of its own.
        Assert.Equal("Main Camera", scene.MainCamera!.Name);
    }

    [Fact]
    public void Sibling_order_is_kept_and_can_be_changed()
    {
        var root = scene.Create("Root");
        var a = scene.Create("A", root.Transform);
        var b = scene.Create("B", root.Transform);
        var c = scene.Create("C", root.Transform);
        Assert.Equal("A B C", Names(root));
        c.Transform.SetAsFirstSibling();
        Assert.Equal("C A B", Names(root));
        a.Transform.SetAsLastSibling();
        Assert.Equal("C B A", Names(root));
        // The moved object takes the given index and the others close up behind it: C B A becomes
        // B C A, leaving A at index 2.
        b.Transform.SiblingIndex = 0;
        Assert.Equal("B C A", Names(root));
        Assert.Equal(2, a.Transform.SiblingIndex);
        // Without a parent the object becomes a root of the scene; it isn't removed.
        a.Transform.SetParent(null);
        Assert.Equal("B C", Names(root));
        Assert.Contains(a, scene.Roots);
    }

    private static string Names(SceneObject o) => string.Join(" ", o.Transform.Children.Select(t => t.SceneObject.Name));

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        var a = scene.Create("A");
        var b = scene.Create("B", a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        // An object counts as its own descendant here, so the direct cycle is refused as well.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void Anchors_pivot_and_size_place_the_rect_in_the_parent_with_y_up()
    {
        var parent = scene.Create("Parent");
        parent.Transform.SizeDelta = new Vector2(1000, 500);
        // With the pivot at the lower left, the parent's origin differs from its centre, so a
        // mix-up of the two would show in the rects below.
        parent.Transform.Pivot = Vector2.Zero;

        var centred = scene.Create("Centred", parent.Transform);
        centred.Transform.SizeDelta = new Vector2(100, 50);
        // The anchor is the parent's centre (500, 250); half the size, (50, 25), comes off for the
        // centred pivot, giving (450, 225).
        Assert.Equal(new Rect(450, 225, 100, 50), centred.Transform.RectInParent);

        var topLeft = scene.Create("TopLeft", parent.Transform);
        topLeft.Transform.SetAnchor(new Vector2(0, 1));
        topLeft.Transform.Pivot = new Vector2(0, 1);
        topLeft.Transform.SizeDelta = new Vector2(200, 100);
        topLeft.Transform.LocalPosition = new Vector2(10, -20);
        // The anchor is the parent's top left (0, 500), and the position moves the pivot to (10,
        // 480). The rect hangs 100 below its pivot, so its lower edge is at 380.
        Assert.Equal(new Rect(10, 380, 200, 100), topLeft.Transform.RectInParent);

        var stretched = scene.Create("Stretched", parent.Transform);
        stretched.Transform.AnchorMin = Vector2.Zero;
        stretched.Transform.AnchorMax = Vector2.One;
        // With stretched anchors SizeDelta is added to the span between them: 1000 - 20 by 500 -
        // 20, centred, which leaves a margin of 10 on every side.
        stretched.Transform.SizeDelta = new Vector2(-20, -20);
        Assert.Equal(new Vector2(980, 480), stretched.Transform.Size);
        Assert.Equal(new Rect(10, 10, 980, 480), stretched.Transform.RectInParent);
        stretched.Transform.Size = new Vector2(500, 500);
        // Setting Size solves for SizeDelta against the span: 500 - 1000 = -500 and 500 - 500 = 0.
        Assert.Equal(new Vector2(-500, 0), stretched.Transform.SizeDelta);
    }

    [Fact]
    public void World_rect_and_points_follow_scale_rotation_and_parents()
    {
        var parent = scene.Create("Parent");
        parent.Transform.LocalPosition = new Vector2(100, 100);
        parent.Transform.LocalScale = new Vector2(2, 2);
        var child = scene.Create("Child", parent.Transform);
        child.Transform.SizeDelta = new Vector2(10, 20);
        child.Transform.LocalPosition = new Vector2(5, 0);
        // The centre is 100 + 2 * 5 = 110 across and 100 up. The parent's scale doubles 10 x 20 to
        // 20 x 40, so the lower left is (100, 80).
        Assert.Equal(new Rect(100, 80, 20, 40), child.Transform.WorldRect);
        Assert.Equal(new Vector2(110, 100), child.Transform.Position);

        // Degrees, counter-clockwise: the point (5, 0) turns to (0, 5), the child's position makes
        // it (5, 5), and the parent's scale and offset make it (110, 110).
        child.Transform.LocalRotation = 90;
        var corner = child.Transform.TransformPoint(new Vector2(5, 0));
        Assert.Equal(110, corner.X, 3);
        Assert.Equal(110, corner.Y, 3);
        var back = child.Transform.InverseTransformPoint(corner);
        Assert.Equal(5, back.X, 3);
        Assert.Equal(0, back.Y, 3);

        child.Transform.Position = new Vector2(0, 0);
        // Setting the world position goes back through the parent: (0 - 100) / 2 = -50.
        Assert.Equal(-50, child.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Set_parent_can_keep_the_world_position()
    {
        var a = scene.Create("A");
        a.Transform.LocalPosition = new Vector2(300, 200);
        var b = scene.Create("B");
        b.Transform.LocalPosition = new Vector2(50, 60);
        b.Transform.SetParent(a.Transform, keepWorldPosition: true);
        Assert.Equal(new Vector2(50, 60), b.Transform.Position);
        var c = scene.Create("C");
        c.Transform.LocalPosition = new Vector2(50, 60);
        c.Transform.SetParent(a.Transform);
        // By default the local position is kept instead, so the object moves in the world along
        // with its new parent.
        Assert.Equal(new Vector2(50, 60), c.Transform.LocalPosition);
    }

    [Fact]
    public void Changes_anywhere_above_show_in_rects_read_before_and_after()
    {
        var root = scene.Create("Root");
        root.Transform.SizeDelta = new Vector2(400, 200);
        var panel = scene.Create("Panel", root.Transform);
        panel.Transform.AnchorMin = Vector2.Zero;
        panel.Transform.AnchorMax = Vector2.One;
        panel.Transform.SizeDelta = Vector2.Zero;
        var cell = scene.Create("Cell", panel.Transform);
        cell.Transform.SizeDelta = new Vector2(10, 10);
        // Read before any change on purpose: each later edit above the cell must show here even
        // though the rect has already been computed once.
        Assert.Equal(new Rect(-5, -5, 10, 10), cell.Transform.WorldRect);

        root.Transform.LocalPosition = new Vector2(100, 0);
        Assert.Equal(new Rect(95, -5, 10, 10), cell.Transform.WorldRect);

        root.Transform.SizeDelta = new Vector2(800, 400);
        Assert.Equal(new Vector2(800, 400), panel.Transform.Size);
        panel.Transform.Pivot = Vector2.Zero;
        // a stretched panel keeps filling its parent; only its own origin moves to the corner
        Assert.Equal(new Rect(-300, -200, 800, 400), panel.Transform.WorldRect);
        // Anchors refer to the panel's rect, not to its origin, so moving the panel's pivot leaves
        // the centred cell where it was.
        Assert.Equal(new Rect(95, -5, 10, 10), cell.Transform.WorldRect);
        cell.Transform.SetAnchor(Vector2.Zero);
        // The anchor is now the panel's lower left (-300, -200), and half the cell's size comes
        // off each axis.
        Assert.Equal(new Rect(-305, -205, 10, 10), cell.Transform.WorldRect);

        var other = scene.Create("Other");
        other.Transform.LocalPosition = new Vector2(-1000, 0);
        cell.Transform.SetParent(other.Transform);
        Assert.Equal(new Rect(-1055, -55, 10, 10), cell.Transform.WorldRect); // anchored at the lower left of a 100 x 100 parent
    }
}
