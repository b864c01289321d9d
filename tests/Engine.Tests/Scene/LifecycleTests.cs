/*
 * Fixes the order and the frame of component callbacks as objects are activated, instantiated,
 * disabled, reparented, destroyed and quit. Tests attach Recorder components that share one
 * journal, advance the HeadlessHost with Step, and compare the journal with the full expected
 * sequence. Activation changes call back at once, Start waits for the next frame, and Destroy
 * waits for the end of a frame. Many tests clear the journal after setup so that only the change
 * under test is compared.
 */
namespace DrumPractice.Engine.Tests;

/// <summary>Which callbacks run in which frame; entries read "label:Callback@frame" (frame 0 is before the first).</summary>
public class LifecycleTests
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = new();

    // Fixed steps are kept out of these tables with a long fixed step; FrameLoopTests covers them.
    public LifecycleTests() => host.Scene.Time.FixedDeltaTime = 100f;

    /// <summary>
    /// The label tells recorders apart in the shared journal. On an active object in the scene,
    /// Awake and OnEnable are already written when this returns.
    /// </summary>
    private Recorder Add(SceneObject obj, string label) =>
        obj.AddComponent(new Recorder { Journal = journal, Label = label });

    [Fact]
    public void Added_to_an_active_object_it_wakes_at_once_and_starts_next_frame_before_its_update()
    {
        Add(host.Scene.Create("A"), "a");
        host.Step(2);
        Assert.Equal(new[]
        {
            "a:Awake@0", "a:OnEnable@0",
            "a:Start@1", "a:Update@1", "a:LateUpdate@1",
            "a:Update@2", "a:LateUpdate@2",
        }, journal);
    }

    [Fact]
    public void Added_to_an_inactive_object_it_sleeps_until_the_object_is_activated()
    {
        var obj = host.Scene.Create("A");
        obj.SetActive(false);
        var a = Add(obj, "a");
        host.Step(1);
        Assert.Empty(journal);
        Assert.False(a.IsActiveAndEnabled);

        // Activated between frames 1 and 2, so Awake and OnEnable carry frame 1, while Start waits
        // for the next frame like that of a newly added component.
        obj.SetActive(true);
        host.Step(1);
        Assert.Equal(new[] { "a:Awake@1", "a:OnEnable@1", "a:Start@2", "a:Update@2", "a:LateUpdate@2" }, journal);
    }

    [Fact]
    public void Added_under_an_inactive_parent_it_wakes_when_the_parent_is_activated()
    {
        var parent = host.Scene.Create("P");
        parent.SetActive(false);
        var child = host.Scene.Create("C", parent.Transform);
        Add(child, "c");
        // The child's own flag stays true; only the inactive parent keeps it asleep, so activating
        // the parent is enough to wake it.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        host.Step(1);
        Assert.Empty(journal);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake@1", "c:OnEnable@1" }, journal);
    }

    [Fact]
    public void Instantiating_a_template_wakes_every_component_depth_first_before_it_returns()
    {
        // Register takes a factory for the node tree; Instantiate turns the loaded template into
        // live objects.
        host.Scene.Resources.Register("UIPrefab/Panel", () => new Node("Panel")
        {
            Components = { new Recorder { Journal = journal, Label = "panel" } },
            Children =
            {
                new Node("Left")
                {
                    Components = { new Recorder { Journal = journal, Label = "left" } },
                    Children = { new Node("LeftInner") { Components = { new Recorder { Journal = journal, Label = "inner" } } } },
                },
                new Node("Hidden") { Active = false, Components = { new Recorder { Journal = journal, Label = "hidden" } } },
                new Node("Right") { Components = { new Recorder { Journal = journal, Label = "right" } } },
            },
        });
        var made = host.Scene.Instantiate(host.Scene.Resources.Load("UIPrefab/Panel")!);
        // Each component gets Awake and OnEnable as a pair before the walk goes deeper, so "inner"
        // comes before its uncle "right". "hidden" has no entry because its node is inactive.
        Assert.Equal(new[]
        {
            "panel:Awake@0", "panel:OnEnable@0",
            "left:Awake@0", "left:OnEnable@0",
            "inner:Awake@0", "inner:OnEnable@0",
            "right:Awake@0", "right:OnEnable@0",
        }, journal);
        journal.Clear();
        host.Step(1);
        // A frame runs in passes over the whole tree: every Start, then every Update, then every
        // LateUpdate, each in the order of waking.
        Assert.Equal(new[]
        {
            "panel:Start@1", "left:Start@1", "inner:Start@1", "right:Start@1",
            "panel:Update@1", "left:Update@1", "inner:Update@1", "right:Update@1",
            "panel:LateUpdate@1", "left:LateUpdate@1", "inner:LateUpdate@1", "right:LateUpdate@1",
        }, journal);
        // The inactive node was still created; it only wasn't woken.
        Assert.NotNull(made.Find("Hidden"));
    }

    [Fact]
    public void Deactivating_and_reactivating_a_parent_disables_and_enables_without_a_second_wake_or_start()
    {
        var parent = host.Scene.Create("P");
        var child = host.Scene.Create("C", parent.Transform);
        Add(parent, "p");
        Add(child, "c");
        host.Step(1);
        journal.Clear();

        parent.SetActive(false);
        host.Step(1);
        parent.SetActive(true);
        host.Step(1);
        // Parent before child in both directions. Frame 2 leaves no entry since the tree was
        // inactive throughout it, and neither Awake nor Start repeats on the way back.
        Assert.Equal(new[]
        {
            "p:OnDisable@1", "c:OnDisable@1",
            "p:OnEnable@2", "c:OnEnable@2",
            "p:Update@3", "c:Update@3", "p:LateUpdate@3", "c:LateUpdate@3",
        }, journal);
    }

    [Fact]
    public void A_disabled_component_gets_no_frame_callbacks_and_starts_only_once_enabled()
    {
        var obj = host.Scene.Create("A");
        var a = Add(obj, "a");
        // The component was woken on being added, so this writes OnDisable at once. Its Start is
        // still owed and comes in frame 3, the first frame after it is enabled again.
        a.Enabled = false;
        host.Step(2);
        a.Enabled = true;
        host.Step(1);
        Assert.Equal(new[]
        {
            "a:Awake@0", "a:OnEnable@0", "a:OnDisable@0",
            "a:OnEnable@2", "a:Start@3", "a:Update@3", "a:LateUpdate@3",
        }, journal);
    }

    [Fact]
    public void Destroy_during_update_finishes_the_frame_then_disables_and_destroys_the_tree()
    {
        var obj = host.Scene.Create("A");
        var child = host.Scene.Create("B", obj.Transform);
        var a = Add(obj, "a");
        Add(child, "b");
        host.Step(1);
        journal.Clear();

        // The hook runs inside a's Update, before b's. Destroy only queues the tree, so b still
        // updates and both get LateUpdate in frame 2.
        a.OnUpdate = self => self.Scene.Destroy(self.SceneObject);
        host.Step(2);
        // The whole tree is disabled before any of it is destroyed. The second step adds nothing,
        // as no recorder is left.
        Assert.Equal(new[]
        {
            "a:Update@2", "b:Update@2", "a:LateUpdate@2", "b:LateUpdate@2",
            "a:OnDisable@2", "b:OnDisable@2", "a:OnDestroy@2", "b:OnDestroy@2",
        }, journal);
        Assert.True(obj.IsDestroyed && child.IsDestroyed);
        Assert.Null(host.Scene.Find("A"));
    }

    [Fact]
    public void Destroy_immediate_runs_the_exit_callbacks_at_once_and_skips_on_destroy_for_never_woken_components()
    {
        var awake = host.Scene.Create("Awake");
        Add(awake, "w");
        var asleep = host.Scene.Create("Asleep");
        asleep.SetActive(false);
        Add(asleep, "s");
        journal.Clear();
        host.Scene.DestroyImmediate(awake);
        host.Scene.DestroyImmediate(asleep);
        // "s" never woke, so it has no OnDisable or OnDestroy, although its object is destroyed
        // all the same.
        Assert.Equal(new[] { "w:OnDisable@0", "w:OnDestroy@0" }, journal);
        Assert.True(asleep.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_component_removes_only_that_component_at_the_end_of_the_frame()
    {
        var obj = host.Scene.Create("A");
        var a = Add(obj, "a");
        var b = Add(obj, "b");
        host.Step(1);
        journal.Clear();
        host.Scene.Destroy(a);
        // Until the frame ends the component stays attached, and GetComponent still returns it as
        // the first of the two recorders.
        Assert.Same(a, obj.GetComponent<Recorder>());
        host.Step(1);
        Assert.Contains("a:OnDestroy@2", journal);
        Assert.DoesNotContain("b:OnDestroy@2", journal);
        Assert.Same(b, obj.GetComponent<Recorder>());
    }

    [Fact]
    public void Quit_calls_every_component_even_inactive_ones_then_destroys_the_world()
    {
        var on = host.Scene.Create("On");
        Add(on, "on");
        var off = host.Scene.Create("Off");
        Add(off, "off");
        // This recorder was already awake and is disabled here. At quit it therefore gets
        // OnDestroy without a second OnDisable, as does the disabled component below.
        off.SetActive(false);
        var disabled = Add(host.Scene.Create("Disabled"), "dis");
        disabled.Enabled = false;
        host.Step(1);
        journal.Clear();

        host.Quit();
        // Every component hears OnApplicationQuit before the first teardown, so the others still
        // exist during that callback. Teardown then goes object by object, with OnDisable only for
        // the one still enabled.
        Assert.Equal(new[]
        {
            "on:OnApplicationQuit@1", "off:OnApplicationQuit@1", "dis:OnApplicationQuit@1",
            "on:OnDisable@1", "on:OnDestroy@1", "off:OnDestroy@1", "dis:OnDestroy@1",
        }, journal);
        Assert.Empty(host.Scene.Roots);
    }

    [Fact]
    public void Reparenting_a_live_object_under_an_inactive_parent_disables_it()
    {
        var hidden = host.Scene.Create("Hidden");
        hidden.SetActive(false);
        var obj = host.Scene.Create("A");
        Add(obj, "a");
        journal.Clear();
        // The object's own flag doesn't change; losing an active ancestor chain is enough to
        // disable it at once.
        obj.Transform.SetParent(hidden.Transform);
        Assert.Equal(new[] { "a:OnDisable@0" }, journal);
    }

    [Fact]
    public void A_detached_tree_wakes_when_it_joins_the_scene()
    {
        // An object made with the constructor belongs to no scene, so its components stay asleep
        // even though nothing was deactivated.
        var detached = new SceneObject("Loose");
        Add(detached, "l");
        Assert.Empty(journal);
        detached.Transform.SetParent(host.Scene.Create("Root").Transform);
        Assert.Equal(new[] { "l:Awake@0", "l:OnEnable@0" }, journal);
    }

    [Fact]
    public void A_failing_update_is_logged_and_reported_while_the_others_still_run()
    {
        var bad = Add(host.Scene.Create("Bad"), "bad");
        Add(host.Scene.Create("Good"), "good");
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        using var log = Log.Capture();
        var failure = Assert.Throws<InvalidOperationException>(() => host.Step(1));
        // Step completes the frame, then throws a wrapper holding the first failure as its inner
        // exception. The entry for good's LateUpdate shows that the frame wasn't cut short.
        Assert.Equal("boom", failure.InnerException!.Message);
        Assert.Contains("good:LateUpdate@1", journal);
        Assert.True(log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void An_update_failing_every_frame_keeps_only_a_bounded_number_of_errors_for_the_host()
    {
        var bad = Add(host.Scene.Create("Bad"), "bad");
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        // With rethrowing off, Step returns normally and errors pile up in the scene until
        // TakeErrors collects them.
        host.RethrowErrors = false;
        using var log = Log.Capture();
        // Fifty failures beyond the cap: the scene keeps KeptErrors of them, while the log still
        // receives every one.
        host.Step(Scene.KeptErrors + 50);
        Assert.Equal(Scene.KeptErrors, host.Scene.TakeErrors().Count);
        Assert.Equal(Scene.KeptErrors + 50, log.Messages(LogLevel.Error).Count());
    }

    [Fact]
    public void Get_component_in_children_skips_inactive_objects_unless_asked()
    {
        var root = host.Scene.Create("Root");
        var off = host.Scene.Create("Off", root.Transform);
        var r = Add(off, "r");
        off.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(r, root.GetComponentInChildren<Recorder>(includeInactive: true));
        // The upward search starts at the object itself and finds the recorder although the object
        // is inactive, without needing a flag.
        Assert.Same(r, off.GetComponentInParent<Recorder>());
        Assert.Empty(root.GetComponentsInChildren<Recorder>());
        Assert.Single(root.GetComponentsInChildren<Recorder>(includeInactive: true));
        // The downward search applies the active check to its starting object too.
        Assert.Null(off.GetComponentInChildren<Recorder>());
    }
}
