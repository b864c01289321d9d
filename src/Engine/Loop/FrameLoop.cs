namespace DrumPractice.Engine;

/// <summary>
/// Runs one frame of a scene in a fixed order: posted actions, input, pending starts, fixed
/// steps, updates, routines, tweens, late updates, drawing, end-of-frame routines, deferred
/// destroys. The host supplies the input source and the drawing step (none when headless).
/// </summary>
public sealed class FrameLoop
{
    private double fixedAccumulator;
    private bool quitDone;

    public FrameLoop(Scene scene, IInputSource? input = null)
    {
        Scene = scene;
        InputSource = input;
    }

    public Scene Scene { get; }
    public IInputSource? InputSource { get; set; }
    /// <summary>The window host's drawing of the scene; null when headless.</summary>
    public Action<Scene>? Draw { get; set; }
    /// <summary>Set once <see cref="Platform.Quit"/> was called; the host then calls <see cref="Shutdown"/>.</summary>
    public bool QuitRequested => Scene.Platform.QuitRequested;

    /// <summary>Tolerance for float frame lengths, so frames that add up to one second give 50 steps, not 49.</summary>
    private const double StepEpsilon = 1e-4;

    /// <summary>
    /// One frame <paramref name="unscaledDeltaTime"/> seconds after the last. A host that measures
    /// its frames passes the <see cref="System.Diagnostics.Stopwatch"/> timestamp it measured at,
    /// so the frame's instant is the one its length ends at; otherwise the instant is now.
    /// </summary>
    public void RunFrame(float unscaledDeltaTime, long? timestamp = null)
    {
        if (quitDone) return;
        var scene = Scene;
        var time = scene.Time;
        time.BeginFrame(unscaledDeltaTime, timestamp ?? System.Diagnostics.Stopwatch.GetTimestamp());

        scene.MainThread.Drain(scene);

        scene.Input.BeginFrame();
        InputSource?.Poll(scene.Input);
        try { scene.RunAfterInput(); }
        catch (Exception e) { scene.ReportError(e, "Input routing"); }

        scene.RunPendingStarts();

        fixedAccumulator += time.DeltaTime;
        var step = time.FixedDeltaTime;
        while (fixedAccumulator + StepEpsilon * step >= step)
        {
            fixedAccumulator -= step;
            time.FixedSeconds += step;
            time.FixedStepCount++;
            time.FixedStepTimestamp = time.FrameTimestamp - HeldBackTicks(fixedAccumulator, time.TimeScale);
            time.InFixedStep = true;
            try { scene.RunCallback(Scene.Callback.FixedUpdate); }
            finally { time.InFixedStep = false; }
        }
        if (fixedAccumulator < 0) fixedAccumulator = 0;
        time.FixedStepRemainder = (float)fixedAccumulator;
        // Before the first step, step 0 stands where the fixed clock's 0 lies.
        if (time.FixedStepCount == 0) time.FixedStepTimestamp = time.FrameTimestamp - HeldBackTicks(fixedAccumulator, time.TimeScale);
        time.SettledFixedSteps = time.FixedStepCount;

        scene.RunCallback(Scene.Callback.Update);
        scene.Routines.RunFrameStep();
        scene.Tweens.Advance(time.DeltaTime);
        scene.RunCallback(Scene.Callback.LateUpdate);

        if (Draw != null)
        {
            try { Draw(scene); }
            catch (Exception e) { scene.ReportError(e, "Drawing"); }
        }

        scene.Routines.RunEndOfFrame();
        scene.FlushDestroys();
    }

    /// <summary>Real ticks the accumulator's scaled seconds stand for (none at a zero time scale).</summary>
    private static long HeldBackTicks(double scaledSeconds, float timeScale) =>
        timeScale > 0 && scaledSeconds > 0 ? (long)(scaledSeconds / timeScale * System.Diagnostics.Stopwatch.Frequency) : 0;

    /// <summary>Quit callbacks, then every object is destroyed and the settings saved. Runs once.</summary>
    public void Shutdown()
    {
        if (quitDone) return;
        quitDone = true;
        Scene.Quit();
        try { Scene.Settings.Save(); }
        catch (Exception e) { Log.Warning($"Settings could not be saved at quit: {e.Message}"); }
    }
}
