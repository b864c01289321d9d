using DrumPractice.Engine;

namespace DrumPractice.Engine.Tests;

public class LifecycleTests
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = new();

    // A step of 1/60 s has no fixed step in frame 1 and one from frame 2 on, so fixed steps
    // are kept out of the tables with a long fixed step unless a test wants them.
    public LifecycleTests() => host.Scene.Time.FixedDeltaTime = 100f;

    private Recorder Add(SceneObject obj, string label) =>
        obj.AddComponent(new Recorder { Journal = journal, Label = label });

    [Fact]
    public void Component_added_to_active_object_wakes_at_once_and_starts_next_frame()
    {
        var obj = host.Scene.Create("A");
        Add(obj, "a");
        host.Step(2);
        Assert.Equal(new[]
        {
            "a:Awake@0", "a:OnEnable@0",
            "a:Start@1", "a:Update@1", "a:LateUpdate@1",
            "a:Update@2", "a:LateUpdate@2",
        }, journal);
    }
}
