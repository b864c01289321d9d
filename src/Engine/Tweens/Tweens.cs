using System.Numerics;

namespace DrumPractice.Engine;

public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    OutBack,
}

public static class Easing
{
    /// <summary>Maps progress 0..1 to eased progress (0 at 0, 1 at 1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1;
                return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            default: return t;
        }
    }
}

/// <summary>Something whose opacity a fade tween can drive (an image, a label, a group).</summary>
public interface IFadable
{
    float Alpha { get; set; }
}

/// <summary>
/// A value changing over scaled time. The start value is read on the first advance, so a
/// tween made now starts from where its target is when the frame's tweens run.
/// </summary>
public sealed class Tween
{
    private readonly Func<float>? readStart;
    private readonly Action<float> apply;
    private float from;
    private readonly float to;
    private bool begun;
    private Action? onComplete;

    internal Tween(SceneObject? target, float duration, Func<float>? readStart, float from, float to, Action<float> apply)
    {
        Target = target;
        Duration = MathF.Max(0, duration);
        this.readStart = readStart;
        this.from = from;
        this.to = to;
        this.apply = apply;
    }

    public SceneObject? Target { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween OnComplete(Action action) { onComplete += action; return this; }

    /// <summary>Stops where it is; with <paramref name="complete"/> it jumps to the end and calls back first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        IsActive = false;
    }

    internal void Advance(float dt)
    {
        if (!IsActive) return;
        if (!begun)
        {
            begun = true;
            if (readStart != null) from = readStart();
        }
        Elapsed += dt;
        if (Elapsed >= Duration) { Finish(); return; }
        apply(from + (to - from) * Easing.Evaluate(Ease, Elapsed / Duration));
    }

    private void Finish()
    {
        if (!begun && readStart != null) from = readStart();
        begun = true;
        Elapsed = Duration;
        IsActive = false;
        IsComplete = true;
        apply(to);
        onComplete?.Invoke();
    }
}

/// <summary>The scene's running tweens, advanced once a frame after the routines.</summary>
public sealed class Tweens
{
    private readonly Scene scene;
    private readonly List<Tween> running = new();
    private readonly List<Tween> stepList = new();

    internal Tweens(Scene scene) => this.scene = scene;

    public int Count => running.Count;

    /// <summary>Moves the local position to <paramref name="to"/>.</summary>
    public Tween Move(Transform target, Vector2 to, float duration)
    {
        var start = Vector2.Zero;
        return Add(new Tween(target.SceneObject, duration, () => { start = target.LocalPosition; return 0; }, 0, 1,
            t => target.LocalPosition = Vector2.Lerp(start, to, t)));
    }

    public Tween MoveX(Transform target, float to, float duration) =>
        Add(new Tween(target.SceneObject, duration, () => target.LocalPosition.X, 0, to,
            x => target.LocalPosition = target.LocalPosition with { X = x }));

    public Tween MoveY(Transform target, float to, float duration) =>
        Add(new Tween(target.SceneObject, duration, () => target.LocalPosition.Y, 0, to,
            y => target.LocalPosition = target.LocalPosition with { Y = y }));

    public Tween Scale(Transform target, Vector2 to, float duration)
    {
        var start = Vector2.One;
        return Add(new Tween(target.SceneObject, duration, () => { start = target.LocalScale; return 0; }, 0, 1,
            t => target.LocalScale = Vector2.Lerp(start, to, t)));
    }

    /// <summary>Fades a component's opacity; killed with the component's object.</summary>
    public Tween Fade<T>(T target, float to, float duration) where T : Component, IFadable =>
        Add(new Tween(target.SceneObject, duration, () => target.Alpha, 0, to, a => target.Alpha = a));

    /// <summary>
    /// Drives any value from <paramref name="from"/> to <paramref name="to"/>; pass the
    /// object it belongs to as <paramref name="owner"/> so it dies with it.
    /// </summary>
    public Tween Value(float from, float to, float duration, Action<float> setter, SceneObject? owner = null) =>
        Add(new Tween(owner, duration, null, from, to, setter));

    /// <summary>Kills every tween of that object (those that were made for it).</summary>
    public int Kill(SceneObject target, bool complete = false)
    {
        int killed = 0;
        foreach (var tween in running.ToArray())
            if (tween.Target == target && tween.IsActive) { tween.Kill(complete); killed++; }
        running.RemoveAll(t => !t.IsActive);
        return killed;
    }

    internal void KillTarget(SceneObject target)
    {
        if (running.Count == 0) return;
        foreach (var tween in running)
            if (tween.Target == target) tween.Kill();
    }

    private Tween Add(Tween tween)
    {
        running.Add(tween);
        return tween;
    }

    internal void Advance(float dt)
    {
        if (running.Count == 0) return;
        stepList.Clear();
        stepList.AddRange(running);
        foreach (var tween in stepList)
        {
            if (!tween.IsActive) continue;
            if (tween.Target is { IsDestroyed: true }) { tween.Kill(); continue; }
            try { tween.Advance(dt); }
            catch (Exception e)
            {
                tween.Kill();
                scene.ReportError(e, $"Tween of {tween.Target?.Name ?? "a value"}");
            }
        }
        running.RemoveAll(t => !t.IsActive);
        stepList.Clear();
    }
}
