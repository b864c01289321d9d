using System.Numerics;

namespace DrumPractice.Engine;

/// <summary>
/// Drives a scene without a window: frames of a chosen length, pointer and keys given by
/// the test. Injected input takes effect at the next frame's input step. Exceptions from
/// callbacks and routines fail the step unless <see cref="RethrowErrors"/> is off.
/// </summary>
public sealed class HeadlessHost : IInputSource
{
    private readonly List<Action<Input>> pendingInput = new();

    public HeadlessHost(Scene? scene = null)
    {
        Scene = scene ?? new Scene();
        Loop = new FrameLoop(Scene, this);
    }

    public Scene Scene { get; }
    public FrameLoop Loop { get; }
    public bool RethrowErrors { get; set; } = true;

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            Loop.RunFrame(dt);
            if (RethrowErrors)
            {
                var errors = Scene.TakeErrors();
                if (errors.Count == 1) throw new InvalidOperationException("A callback failed during a headless frame.", errors[0]);
                if (errors.Count > 1) throw new AggregateException("Callbacks failed during a headless frame.", errors);
            }
        }
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(1, dt);
        }
        return condition();
    }

    public void Quit() => Loop.Shutdown();

    public void MovePointer(float x, float y) => Queue(input => input.SetPointer(new Vector2(x, y)));
    public void PressButton(PointerButton button = PointerButton.Left) => Queue(input => input.SetButton(button, true));
    public void ReleaseButton(PointerButton button = PointerButton.Left) => Queue(input => input.SetButton(button, false));

    /// <summary>Moves there, presses in one frame, releases in the next (two frames run).</summary>
    public void Click(float x, float y, PointerButton button = PointerButton.Left)
    {
        MovePointer(x, y);
        PressButton(button);
        Step();
        ReleaseButton(button);
        Step();
    }

    public void Scroll(float steps) => Queue(input => input.AddWheel(steps));
    public void KeyDown(Key key) => Queue(input => input.SetKey(key, true));
    public void KeyUp(Key key) => Queue(input => input.SetKey(key, false));

    /// <summary>Press in one frame, release in the next (two frames run).</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    public void Type(string text) => Queue(input => input.AddTyped(text));

    private void Queue(Action<Input> change) => pendingInput.Add(change);

    void IInputSource.Poll(Input input)
    {
        foreach (var change in pendingInput) change(input);
        pendingInput.Clear();
    }
}
