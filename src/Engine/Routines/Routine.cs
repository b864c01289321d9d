/*
 * Steps iterators across frames on behalf of components. RoutineRunner.Start registers a routine
 * and runs its first step at once; later, Run asks each routine in a snapshot whether it is Ready
 * and calls Advance on those that are. Advance drives the innermost iterator on the stack until
 * one yields something to wait for, and records the value, frame and deadline that Ready tests.
 * When the stack empties, a step throws or a stop is requested, Finish disposes what is left and
 * takes the routine off the runner's list.
 */
using System.Collections;

namespace DrumPractice.Engine;

/// <summary>
/// A running routine of a component. Yield <c>null</c> (next frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>, <see cref="WaitUntil"/>,
/// <see cref="WaitWhile"/>, an <see cref="IPendingOperation"/>, another <see cref="Routine"/>
/// (wait for its end), or an <see cref="IEnumerator"/> (run it nested; the parent resumes
/// as soon as it ends). Stopping disposes the iterators, so their <c>finally</c> blocks run.
/// Yielding it makes another routine wait for its end.
/// </summary>
public sealed class Routine : IPendingOperation
{
    /// <summary>
    /// The innermost running iterator is on top; the ones below wait for it to end.
    /// </summary>
    private readonly Stack<IEnumerator> stack = new();
    private object? wait;
    /// <summary>
    /// A point on the scaled or the real clock, depending on the wait: 0.5 seconds yielded at 2.0
    /// gives 2.5.
    /// </summary>
    private double resumeAt;
    private int yieldFrame;
    private bool yieldedInEndOfFrame;
    private bool stepping;
    private bool stopRequested;

    internal Routine(Component owner, IEnumerator body, RoutineRunner runner)
    {
        Owner = owner;
        Runner = runner;
        stack.Push(body);
    }

    public Component Owner { get; }
    internal RoutineRunner Runner { get; }
    /// <summary>Ended by itself or stopped.</summary>
    public bool IsDone { get; private set; }
    public bool IsRunning => !IsDone;

    public void Stop()
    {
        if (IsDone) return;
        // A stop from inside the routine's own step is only noted, since its iterator is still
        // executing; Advance finishes it once MoveNext returns.
        if (stepping) { stopRequested = true; return; }
        Finish();
    }

    private void Finish()
    {
        // Set before disposing, so a finally block that calls Stop on this routine returns at
        // once.
        IsDone = true;
        while (stack.Count > 0)
        {
            var top = stack.Pop();
            // Disposal goes from the innermost iterator outwards, and one that throws does not
            // keep the outer ones from being disposed.
            try { (top as IDisposable)?.Dispose(); }
            catch (Exception e) { Runner.Scene.ReportError(e, $"Stopping a routine of {Owner}"); }
        }
        Runner.Remove(this);
    }

    /// <summary>Whether the routine should resume now; end-of-frame waits only answer in that phase.</summary>
    internal bool Ready(bool endOfFramePhase, Time time)
    {
        if (IsDone) return false;
        int frame = time.FrameCount;
        // Arm order matters: the second arm shuts every other wait out of the end-of-frame phase.
        // An end-of-frame wait yielded during frame 10's normal step resumes in frame 10, but one
        // yielded in its end-of-frame phase resumes in frame 11. Pending operations have no frame
        // check, so they can resume in the frame they were yielded.
        return wait switch
        {
            WaitForEndOfFrame => endOfFramePhase && (frame > yieldFrame || !yieldedInEndOfFrame),
            _ when endOfFramePhase => false,
            WaitForSeconds => time.ScaledSeconds >= resumeAt && frame > yieldFrame,
            WaitForSecondsRealtime => time.RealSeconds >= resumeAt && frame > yieldFrame,
            WaitUntil w => frame > yieldFrame && w.Condition(),
            WaitWhile w => frame > yieldFrame && !w.Condition(),
            IPendingOperation op => op.IsDone,
            _ => frame > yieldFrame,
        };
    }

    /// <summary>Runs until the next yield that has to wait, or the end.</summary>
    internal void Advance(Time time, bool inEndOfFrame)
    {
        stepping = true;
        try
        {
            while (stack.Count > 0 && !stopRequested)
            {
                var top = stack.Peek();
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    Runner.Scene.ReportError(e, $"Routine of {Owner}");
                    stopRequested = true;
                    break;
                }
                if (stopRequested) break;
                if (!moved)
                {
                    stack.Pop();
                    (top as IDisposable)?.Dispose();
                    // Looping instead of returning lets the parent go on in this same step.
                    continue;
                }
                var yielded = top.Current;
                if (yielded is IEnumerator nested) { stack.Push(nested); continue; }
                // IsDone could not become true while the routine waited on itself, so it is
                // reported and ended.
                if (yielded == this)
                {
                    Runner.Scene.ReportError(new InvalidOperationException("A routine cannot wait for itself."), $"Routine of {Owner}");
                    stopRequested = true;
                    break;
                }
                wait = yielded;
                yieldFrame = time.FrameCount;
                yieldedInEndOfFrame = inEndOfFrame;
                resumeAt = yielded switch
                {
                    WaitForSeconds s => time.ScaledSeconds + s.Seconds,
                    WaitForSecondsRealtime r => time.RealSeconds + r.Seconds,
                    _ => 0,
                };
                return;
            }
        }
        finally { stepping = false; }
        // Reached when the stack is empty or a stop was requested; a routine that has to wait has
        // already returned.
        if (!IsDone)
        {
            stopRequested = false;
            Finish();
        }
    }
}

/// <summary>The scene's routines, stepped after the updates and again after drawing.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> routines = new();
    private readonly List<Routine> stepList = new();

    public RoutineRunner(Scene scene) => Scene = scene;

    public Scene Scene { get; }
    public int Count => routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.SceneObject.IsLive)
            throw new InvalidOperationException($"Cannot start a routine on {owner}: its object is inactive or not in a scene.");
        var routine = new Routine(owner, body, this);
        // Added before the first step, because a body that ends during it is removed again by
        // Finish.
        routines.Add(routine);
        routine.Advance(Scene.Time, inEndOfFrame: false);
        return routine;
    }

    public void Remove(Routine routine) => routines.Remove(routine);

    public void StopAll(Component owner)
    {
        if (routines.Count == 0) return;
        // Runs backwards because Stop can remove entries; the bounds check covers finally blocks
        // that stop further routines and shrink the list by more than one.
        for (int i = routines.Count - 1; i >= 0; i--)
            if (i < routines.Count && routines[i].Owner == owner) routines[i].Stop();
    }

    public void RunFrameStep() => Run(endOfFrame: false);
    public void RunEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        if (routines.Count == 0) return;
        stepList.Clear();
        // Steps may start or stop routines, so the loop uses a copy: new ones wait for the next
        // pass, and stopped ones fail Ready.
        stepList.AddRange(routines);
        var time = Scene.Time;
        foreach (var routine in stepList)
            if (routine.Ready(endOfFrame, time)) routine.Advance(time, endOfFrame);
        stepList.Clear();
    }
}
