/*
 * Pins down when routines run, resume and end on a component, using a headless host whose frames
 * advance only through Step. Routine bodies write "text@frame" into a journal, and the tests
 * compare it with the exact expected order. The first group covers waits and nesting; the rest
 * covers the ways a routine ends: finishing, being stopped, its object being deactivated or
 * destroyed, or throwing. xUnit builds a new instance for each test, so host, journal and owner
 * start fresh at frame 0.
 */
using System.Collections;

namespace DrumPractice.Engine.Tests;

public class RoutineTests
{
    private sealed class Owner : Component { }

    private readonly HeadlessHost host = new();
    private readonly List<string> journal = new();
    private readonly Owner owner;

    public RoutineTests() => owner = host.Scene.Create("Owner").AddComponent<Owner>();

    private int Frame => host.Scene.Time.FrameCount;
    private void Note(string what) => journal.Add($"{what}@{Frame}");

    [Fact]
    public void The_first_step_runs_at_once_and_null_resumes_each_next_frame()
    {
        // StartRoutine runs the body up to its first yield before it returns, which is why "a" is
        // stamped 0 without any Step.
        owner.StartRoutine(Body());
        Assert.Equal(new[] { "a@0" }, journal);
        host.Step(3);
        Assert.Equal(new[] { "a@0", "b@1", "c@2" }, journal);

        IEnumerator Body()
        {
            Note("a");
            yield return null;
            Note("b");
            yield return null;
            Note("c");
        }
    }

    /// <summary>
    /// Each row holds a factory rather than a wait, because conditions need the running test's
    /// Frame and this data is static. The third value is the frame of resumption: 0.25 s started
    /// after frame 1 has 0.1 s at frame 2, 0.2 s at frame 3 and 0.3 s at frame 4, so it resumes in
    /// 4.
    /// </summary>
    public static TheoryData<string, Func<RoutineTests, object>, int> Waits => new()
    {
        // the yield is made after frame 1 ended; frames are 0.1 s long
        { "scaled seconds", _ => new WaitForSeconds(0.25f), 4 },
        { "zero seconds", _ => new WaitForSeconds(0f), 2 },
        { "real seconds", _ => new WaitForSecondsRealtime(0.25f), 4 },
        { "end of frame", _ => WaitForEndOfFrame.Instance, 2 },
        { "condition", t => new WaitUntil(() => t.Frame >= 5), 5 },
        { "while", t => new WaitWhile(() => t.Frame < 3), 3 },
        { "pending operation", t => new FakeOperation(() => t.Frame >= 6), 6 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_in_the_expected_frame(string kind, Func<RoutineTests, object> makeWait, int expectedFrame)
    {
        host.Step(1, 0.1f);
        // Stays -1 if the body never resumes, which no row expects.
        int resumedAt = -1;
        owner.StartRoutine(Body());
        // Runs up to frame 9, past the latest expected frame, 6, so a late resumption is reported
        // with its real frame.
        host.Step(8, 0.1f);
        Assert.True(expectedFrame == resumedAt, $"{kind}: resumed at frame {resumedAt}, expected {expectedFrame}");

        IEnumerator Body()
        {
            yield return makeWait(this);
            resumedAt = Frame;
        }
    }

    private sealed class FakeOperation(Func<bool> done) : IPendingOperation
    {
        public bool IsDone => done();
    }

    [Fact]
    public void Scaled_waits_stall_at_time_scale_zero_while_real_waits_go_on()
    {
        host.Scene.Time.TimeScale = 0;
        bool scaled = false, real = false;
        owner.StartRoutine(Wait(new WaitForSeconds(0.1f), () => scaled = true));
        owner.StartRoutine(Wait(new WaitForSecondsRealtime(0.1f), () => real = true));
        // Twenty frames of 0.1 s give 2 s of real time, far beyond the 0.1 s wait, while scaled
        // time adds up to zero.
        host.Step(20, 0.1f);
        Assert.False(scaled);
        Assert.True(real);

        static IEnumerator Wait(object wait, Action then)
        {
            yield return wait;
            then();
        }
    }

    [Fact]
    public void A_nested_routine_completes_before_its_parent_resumes()
    {
        owner.StartRoutine(Parent());
        host.Step(5);
        // Nesting costs no frames of its own: a child starts in the frame its parent yields it,
        // and when the grandchild ends in frame 2, child and parent both resume in that same
        // frame.
        Assert.Equal(new[] { "parent@0", "child@0", "child@1", "grandchild@1", "grandchild@2", "child end@2", "parent end@2" }, journal);

        IEnumerator Parent()
        {
            Note("parent");
            yield return Child();
            Note("parent end");
        }

        IEnumerator Child()
        {
            Note("child");
            yield return null;
            Note("child");
            yield return Grandchild();
            Note("child end");
        }

        IEnumerator Grandchild()
        {
            Note("grandchild");
            yield return null;
            Note("grandchild");
        }
    }

    [Fact]
    public void Yielding_a_started_routine_waits_for_its_end()
    {
        var worker = owner.StartRoutine(Steps(3, "worker"));
        owner.StartRoutine(Waiter());
        host.Step(6);
        // The worker notes in frames 0, 1 and 2 and leaves its loop in frame 3; the waiter resumes
        // in that frame, after the worker's finally entry.
        Assert.Equal("waited@3", journal.Last());
        Assert.True(worker.IsDone);

        IEnumerator Waiter()
        {
            yield return worker;
            Note("waited");
        }
    }

    /// <summary>
    /// Yields after every note, so finishing takes one more resumption than there are notes:
    /// Steps(4) started at 0 notes in frames 0 to 3 and reaches its finally in 4. When stopped
    /// early, the finally runs through the iterator's disposal, which makes the stop visible in the
    /// journal.
    /// </summary>
    private IEnumerator Steps(int count, string name)
    {
        try
        {
            for (int i = 0; i < count; i++)
            {
                Note(name);
                yield return null;
            }
        }
        finally { Note(name + " finally"); }
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_and_runs_their_finally()
    {
        var routine = owner.StartRoutine(Steps(100, "r"));
        host.Step(2);
        owner.SceneObject.SetActive(false);
        Assert.True(routine.IsDone);
        // The finally runs inside SetActive, before another Step, so it still carries frame 2.
        Assert.Equal("r finally@2", journal.Last());
        owner.SceneObject.SetActive(true);
        host.Step(3);
        // Reactivating doesn't revive a stopped routine; the journal gains nothing in three more
        // frames.
        Assert.Equal("r finally@2", journal.Last());
    }

    [Fact]
    public void Deactivating_a_parent_stops_the_routines_of_components_below()
    {
        var parent = host.Scene.Create("Parent");
        var child = host.Scene.Create("Child", parent.Transform).AddComponent<Owner>();
        var routine = child.StartRoutine(Steps(100, "r"));
        parent.SetActive(false);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Disabling_only_the_component_keeps_its_routines_running()
    {
        var routine = owner.StartRoutine(Steps(4, "r"));
        // Enabled governs the frame callbacks but not routines; only deactivating the object stops
        // them.
        owner.Enabled = false;
        host.Step(5);
        Assert.Equal(new[] { "r@0", "r@1", "r@2", "r@3", "r finally@4" }, journal);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Destroying_the_object_stops_its_routines()
    {
        var routine = owner.StartRoutine(Steps(100, "r"));
        host.Scene.Destroy(owner.SceneObject);
        host.Step(1);
        Assert.True(routine.IsDone);
        // Destroy takes effect at the end of the next frame, so the routine still gets its step in
        // frame 1 before its finally runs.
        Assert.Equal(new[] { "r@0", "r@1", "r finally@1" }, journal);
    }

    [Fact]
    public void Stop_disposes_nested_iterators_innermost_first()
    {
        var routine = owner.StartRoutine(Outer());
        routine.Stop();
        // Stopping a finished routine again must do nothing; a second disposal would add more
        // finally entries to the journal.
        owner.StopRoutine(routine);
        Assert.Equal(new[] { "inner@0", "inner finally@0", "outer finally@0" }, journal);

        IEnumerator Outer()
        {
            try { yield return Steps(10, "inner"); }
            finally { Note("outer finally"); }
        }
    }

    [Fact]
    public void A_routine_that_deactivates_its_own_object_stops_after_that_step()
    {
        var routine = owner.StartRoutine(Body());
        Assert.True(routine.IsDone);
        // The object goes inactive while the body is still executing, so the body first runs on to
        // its yield; then the routine is ended and its finally runs, all before StartRoutine
        // returns. "after" is never reached.
        Assert.Equal(new[] { "before@0", "finally@0" }, journal);

        IEnumerator Body()
        {
            try
            {
                Note("before");
                owner.SceneObject.SetActive(false);
                yield return null;
                Note("after");
            }
            finally { Note("finally"); }
        }
    }

    [Fact]
    public void Stop_all_routines_stops_only_that_components_routines()
    {
        var other = host.Scene.Create("Other").AddComponent<Owner>();
        var mine = owner.StartRoutine(Steps(10, "mine"));
        var theirs = other.StartRoutine(Steps(10, "theirs"));
        owner.StopAllRoutines();
        Assert.True(mine.IsDone);
        Assert.False(theirs.IsDone);
    }

    [Fact]
    public void A_throwing_routine_is_logged_stopped_and_fails_the_headless_step()
    {
        using var log = Log.Capture();
        // The body yields before throwing, so StartRoutine succeeds and the failure surfaces in
        // frame 1. There Step throws InvalidOperationException, not the body's own
        // FormatException.
        var routine = owner.StartRoutine(Throws());
        Assert.Throws<InvalidOperationException>(() => host.Step(1));
        Assert.True(routine.IsDone);
        Assert.True(log.Contains("broken routine", LogLevel.Error));

        static IEnumerator Throws()
        {
            yield return null;
            throw new FormatException("broken routine");
        }
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        owner.SceneObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(Steps(1, "r")));
    }
}
