/*
 * Exercises the ways an object tree comes into a scene. Resources.Register ties a path to a
 * factory of Node trees, Load answers a template or null, and Instantiate builds live objects from
 * a template or clones an existing SceneObject. The Counter component is the probe: it counts its
 * wakes and holds references whose targets can be compared after a clone. xUnit constructs the
 * class for each test, so each works with its own host and scene.
 */
using System.Numerics;

namespace DrumPractice.Engine.Tests;

public class TemplateTests
{
    private sealed class Counter : Component
    {
        public int Value;
        public Transform? Target;
        public Counter? Partner;
        public SceneObject? Outside;
        /// <summary>
        /// A reference type, unlike the int fields: copying the field alone would leave both
        /// counters with one list.
        /// </summary>
        public List<int> History = new();
        public int Wakes;
        protected override void Awake() => Wakes++;
        /// <summary>
        /// Runs on the copy and gives it a new list with the same numbers, so later additions to
        /// one history do not show in the other.
        /// </summary>
        protected override void OnCloned(Component original) => History = new List<int>(((Counter)original).History);
    }

    private readonly HeadlessHost host = new();
    private DrumPractice.Engine.Scene Scene => host.Scene;

    /// <summary>
    /// Builds a new Node tree on each call. Register is given the method itself, not its result.
    /// </summary>
    private static Node Dialog() => new("Tip_UI")
    {
        Stretch = Vector4.Zero,
        Children =
        {
            new Node("Window")
            {
                Size = new(800, 400),
                Children =
                {
                    new Node("Tip") { Stretch = new Vector4(20, 100, 20, 20), Components = { new Counter { Value = 7 } } },
                    new Node("CloseBtn") { Anchor = new(1, 1), Pivot = new(1, 1), Position = new(-10, -10), Size = new(60, 60) },
                },
            },
        },
    };

    [Fact]
    public void A_registered_template_builds_a_live_tree_laid_out_as_written()
    {
        Scene.Resources.Register("UIPrefab/Tip_UI", Dialog);
        var canvas = Scene.Create("Canvas");
        canvas.Transform.SizeDelta = new Vector2(1920, 1080);
        var page = Scene.Instantiate(Scene.Resources.Load("UIPrefab/Tip_UI")!, canvas.Transform);

        Assert.Same(canvas, page.Parent);
        // The root's zero stretch means no inset on any side, so the page takes the full canvas
        // size.
        Assert.Equal(new Vector2(1920, 1080), page.Transform.Size);
        var tip = page.Find("Window/Tip")!;
        // Window spans -400..400 by -200..200 around its pivot, with y up. The insets 20, 100, 20,
        // 20 start at left and bottom, so the corner is (-400 + 20, -200 + 100) and the size (800
        // - 40, 400 - 120).
        Assert.Equal(new Rect(-380, -100, 760, 280), tip.Transform.RectInParent);
        // Anchor and pivot are both the upper right corner: (400, 200) moved by (-10, -10) is
        // (390, 190), and taking off the size of 60 leaves (330, 130).
        Assert.Equal(new Rect(330, 130, 60, 60), page.Find("Window/CloseBtn")!.Transform.RectInParent);
        var counter = tip.GetComponent<Counter>()!;
        Assert.Equal(7, counter.Value);
        Assert.Equal(1, counter.Wakes);
    }

    [Fact]
    public void Each_instantiation_gets_its_own_components()
    {
        Scene.Resources.Register("UIPrefab/Tip_UI", Dialog);
        // Loaded once and instantiated twice, so the separate counters must come from Instantiate
        // and not from two loads.
        var template = Scene.Resources.Load("UIPrefab/Tip_UI")!;
        var one = Scene.Instantiate(template).Find("Window/Tip")!.GetComponent<Counter>()!;
        var two = Scene.Instantiate(template).Find("Window/Tip")!.GetComponent<Counter>()!;
        Assert.NotSame(one, two);
    }

    [Fact]
    public void An_unknown_path_answers_null_and_the_miss_is_remembered()
    {
        int calls = 0;
        Scene.Resources.AddLoader<byte[]>(path => { calls++; return path == "Images/a.png" ? new byte[] { 1 } : null; });
        Assert.Null(Scene.Resources.Load("UIPrefab/Nothing"));
        Assert.Null(Scene.Resources.Load<byte[]>("Images/missing.png"));
        Assert.Null(Scene.Resources.Load<byte[]>("Images/missing.png"));
        Assert.NotNull(Scene.Resources.Load<byte[]>("Images/a.png"));
        Assert.Same(Scene.Resources.Load<byte[]>("Images/a.png"), Scene.Resources.Load<byte[]>("Images/a.png"));
        // One call for missing.png, whose null is remembered, and one for a.png, whose array is
        // reused. The first Load, for a template, does not reach this loader.
        Assert.Equal(2, calls);
        // A type without a loader answers null; it does not throw.
        Assert.Null(Scene.Resources.Load<string>("no loader for strings"));
    }

    [Fact]
    public void A_template_registered_after_a_miss_is_found()
    {
        // This lookup comes first on purpose: if its miss were kept after Register, the last line
        // would still get null.
        Assert.Null(Scene.Resources.Load("UIPrefab/Late"));
        Scene.Resources.Register("UIPrefab/Late", () => new Node("Late"));
        Assert.NotNull(Scene.Resources.Load("UIPrefab/Late"));
    }

    [Fact]
    public void A_failing_loader_is_a_logged_miss()
    {
        Scene.Resources.AddLoader<byte[]>(_ => throw new IOException("disk gone"));
        using var log = Log.Capture();
        // The loader's exception must not escape Load; its message survives only in the warning.
        Assert.Null(Scene.Resources.Load<byte[]>("Images/x.png"));
        Assert.True(log.Contains("disk gone", LogLevel.Warning));
    }

    [Fact]
    public void A_clone_copies_the_tree_and_points_references_at_its_own_parts()
    {
        var outside = Scene.Create("Outside");
        var original = Scene.Create("Note");
        var head = Scene.Create("Head", original.Transform);
        var hidden = Scene.Create("Hidden", original.Transform);
        hidden.SetActive(false);
        head.Transform.LocalPosition = new Vector2(3, 4);
        original.Tag = "note";
        // The braces after History add 1 and 2 to the list the field already holds.
        var a = original.AddComponent(new Counter { Value = 5, History = { 1, 2 } });
        var b = head.AddComponent<Counter>();
        a.Target = head.Transform;
        a.Partner = b;
        a.Outside = outside;
        // a and b now refer to each other across two objects, so a clone can settle these
        // references only once both copies exist.
        b.Partner = a;

        var pool = Scene.Create("Pool");
        var copy = Scene.Instantiate(original, pool.Transform);

        var ca = copy.GetComponent<Counter>()!;
        var cb = copy.Find("Head")!.GetComponent<Counter>()!;
        Assert.Equal("note", copy.Tag);
        Assert.Same(pool, copy.Parent);
        Assert.Equal(new Vector2(3, 4), copy.Find("Head")!.Transform.LocalPosition);
        Assert.False(copy.Find("Hidden")!.ActiveSelf);
        Assert.Equal(5, ca.Value);
        Assert.Same(copy.Find("Head")!.Transform, ca.Target);
        Assert.Same(cb, ca.Partner);
        Assert.Same(ca, cb.Partner);
        // Outside is not part of the cloned tree, so the reference is kept as it is and the object
        // is not duplicated.
        Assert.Same(outside, ca.Outside);
        Assert.Equal(new[] { 1, 2 }, ca.History);
        Assert.NotSame(a.History, ca.History);
        // Plain fields are copied, so the copy's count starts at the original's and its own wake adds one.
        Assert.Equal(a.Wakes + 1, ca.Wakes);
        Assert.Equal(b.Wakes + 1, cb.Wakes);
        // The original must keep its own component; cloning may not move it to the copy.
        Assert.Same(a, original.GetComponent<Counter>());
    }

    [Fact]
    public void A_template_node_can_start_inactive_and_wakes_when_shown()
    {
        Scene.Resources.Register("UIPrefab/Hidden", () => new Node("Root") { Children = { new Node("Panel") { Active = false, Components = { new Counter() } } } });
        var root = Scene.Instantiate(Scene.Resources.Load("UIPrefab/Hidden")!);
        var panel = root.Find("Panel")!;
        var counter = panel.GetComponent<Counter>()!;
        // Find and GetComponent reach into an inactive object, but its Awake has not run yet.
        Assert.Equal(0, counter.Wakes);
        // Activation wakes the component at once, with no host step between.
        panel.SetActive(true);
        Assert.Equal(1, counter.Wakes);
    }
}
