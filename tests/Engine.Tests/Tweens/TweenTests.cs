/*
 * Pins down how a scene's tweens move, finish, and stop. A test starts a tween through
 * host.Scene.Tweens, advances the scene with host.Step, given a number of steps and the seconds in
 * each, and then reads the target. Between steps the values stand still, except that Kill with
 * complete set applies the end value at once. Finished and killed tweens leave the collection,
 * which Tweens.Count shows.
 */
using System.Numerics;

namespace DrumPractice.Engine.Tests;

public class TweenTests
{
    private sealed class Fader : Component, IFadable
    {
        /// <summary>
        /// Starts at 1, so a fade to 0 that never ran would be noticed.
        /// </summary>
        public float Alpha { get; set; } = 1;
    }

    private readonly HeadlessHost host = new();
    private Tweens Tweens => host.Scene.Tweens;

    [Fact]
    public void A_move_reaches_its_target_on_time_and_calls_back_once()
    {
        var obj = host.Scene.Create("Box");
        obj.Transform.LocalPosition = new Vector2(0, 100);
        int done = 0;
        var tween = Tweens.Move(obj.Transform, new Vector2(0, 420), 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        host.Step(5, 0.1f);
        // Five steps of 0.1 are half the second: 100 + 320 * 0.5 = 260. The tolerance covers the
        // rounding of the summed steps.
        Assert.Equal(260, obj.Transform.LocalPosition.Y, 3);
        // Runs to 1.5 seconds, well past the end, so an overshoot or a second callback would show.
        host.Step(10, 0.1f);
        Assert.Equal(new Vector2(0, 420), obj.Transform.LocalPosition);
        Assert.Equal(1, done);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, Tweens.Count);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    public void Eases_shape_the_middle_but_keep_the_ends(Ease ease, float atHalf)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // At one half, InQuad gives 0.5 * 0.5 = 0.25, OutQuad 1 - 0.25 = 0.75 and OutCubic 1 -
        // 0.125 = 0.875.
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 5);
    }

    [Fact]
    public void Scale_fade_and_value_tweens_drive_their_targets()
    {
        var obj = host.Scene.Create("Box");
        var fader = obj.AddComponent<Fader>();
        // Lies outside 10..20, so the final 20 can only come from the callback.
        float value = -1;
        Tweens.Scale(obj.Transform, new Vector2(2, 3), 0.5f);
        Tweens.Fade(fader, 0f, 0.5f);
        Tweens.Value(10, 20, 0.5f, v => value = v);
        // One second for tweens of half a second: they must rest exactly on their end values,
        // whatever the default ease.
        host.Step(10, 0.1f);
        Assert.Equal(new Vector2(2, 3), obj.Transform.LocalScale);
        Assert.Equal(0f, fader.Alpha);
        Assert.Equal(20f, value);
    }

    [Fact]
    public void The_start_is_read_when_the_tween_first_runs()
    {
        var obj = host.Scene.Create("Box");
        Tweens.MoveY(obj.Transform, 100, 1f).SetEase(Ease.Linear);
        // Set after the tween was created. Starting from 50, half the way to 100 is 75; a start
        // read at creation would give 50. X stays 5 because MoveY leaves it alone.
        obj.Transform.LocalPosition = new Vector2(5, 50);
        host.Step(5, 0.1f);
        Assert.Equal(new Vector2(5, 75), obj.Transform.LocalPosition);
    }

    [Fact]
    public void Kill_stops_where_it_is_or_jumps_to_the_end()
    {
        var obj = host.Scene.Create("Box");
        int done = 0;
        var stopped = Tweens.MoveX(obj.Transform, 100, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        host.Step(5, 0.1f);
        // A plain Kill leaves X at 50 and does not call OnComplete, even though ten more steps
        // follow.
        stopped.Kill();
        host.Step(10, 0.1f);
        Assert.Equal(50, obj.Transform.LocalPosition.X, 3);
        Assert.Equal(0, done);

        var finished = Tweens.MoveX(obj.Transform, 300, 1f).OnComplete(() => done++);
        // No step has run since this tween was made, so both the jump to 300 and the callback
        // happen inside Kill.
        finished.Kill(complete: true);
        Assert.Equal(300, obj.Transform.LocalPosition.X);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Tweens_die_with_their_target()
    {
        var obj = host.Scene.Create("Box");
        var other = host.Scene.Create("Other");
        int done = 0;
        var tween = Tweens.Move(obj.Transform, new Vector2(100, 0), 1f).OnComplete(() => done++);
        // A value tween has no transform to follow; the owner argument ties its life to obj.
        var value = Tweens.Value(0, 1, 1f, _ => { }, owner: obj);
        var kept = Tweens.Move(other.Transform, new Vector2(100, 0), 1f);
        host.Step(2, 0.1f);
        host.Scene.Destroy(obj);
        // Two seconds more, enough for the tween on the other object to finish and show that only
        // those of obj were dropped.
        host.Step(20, 0.1f);
        Assert.False(tween.IsActive || value.IsActive);
        Assert.Equal(0, done);
        Assert.True(kept.IsComplete);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void Tweens_run_on_scaled_time()
    {
        var obj = host.Scene.Create("Box");
        Tweens.MoveX(obj.Transform, 100, 1f).SetEase(Ease.Linear);
        host.Scene.Time.TimeScale = 0;
        // Two seconds of steps at scale 0 add no tween time, so the tween waits without ending.
        host.Step(20, 0.1f);
        Assert.Equal(0, obj.Transform.LocalPosition.X);
        host.Scene.Time.TimeScale = 2;
        host.Step(3, 0.1f);
        // Three steps of 0.1 at double speed make 0.6 of the second, and so 60 of 100.
        Assert.Equal(60, obj.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Killing_all_tweens_of_an_object_stops_them_and_counts_them()
    {
        var obj = host.Scene.Create("Box");
        Tweens.MoveX(obj.Transform, 100, 1f);
        Tweens.Scale(obj.Transform, Vector2.Zero, 1f);
        // The object is given although the tweens were started on its transform. No step has run,
        // so tweens that have not begun are found and counted too.
        Assert.Equal(2, Tweens.Kill(obj));
        Assert.Equal(0, Tweens.Count);
    }
}
