/*
 * Checks that PlayClock advances GrobalVariable.Play_Time without piling up rounding errors. The
 * tests feed it fixed steps of 20 ms scaled by a tempo ratio, directly or through a component in a
 * HeadlessHost, and compare the result with sums in double. Play_Time is static and can be written
 * by others, so the clock has to carry on from whatever value it finds there.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Practice;
using DrumPractice.Engine;

namespace DrumPractice.App.Tests.Practice;

[Collection(GlobalStateCollection.Name)]
public class PlayClockTests
{
    [Theory]
    [InlineData(100, 130)]
    [InlineData(90, 120)]
    [InlineData(120, 120)]
    [InlineData(330, 30)]
    public void Five_minutes_of_steps_keep_the_clock_on_the_exact_sum(int changed, int original)
    {
        var ratio = (float)changed / original;
        var clock = new PlayClock();
        clock.Set(0);
        const int steps = 5 * 60 * 50;
        for (int i = 0; i < steps; i++) clock.Advance(0.02f, ratio);

        // The sum uses the same float step and ratio widened to double, so only errors made by the
        // clock itself count. At 120/120 it comes to about 300,000 ms.
        var expected = steps * (0.02f * 1000.0 * ratio);
        // One float rounding of the stored value (half a unit in the last place), nothing accumulated.
        var halfUlp = expected * Math.Pow(2, -24);
        Assert.InRange(GrobalVariable.Play_Time - expected, -halfUlp, halfUlp);
    }

    [Fact]
    public void Float_addition_would_drift_where_the_clock_does_not()
    {
        var ratio = 100f / 130f;
        float naive = 0;
        for (int i = 0; i < 15_000; i++) naive += 0.02f * 1000 * ratio;
        Assert.True(Math.Abs(naive - 15_000 * 0.02 * 1000 * ratio) > 5, "the fixture no longer shows float drift");
    }

    [Theory]
    [InlineData(-110f)]
    [InlineData(0f)]
    [InlineData(1234.5f)]
    public void A_value_written_by_someone_else_is_where_counting_goes_on(float written)
    {
        // The 100 steps build up 1500 ms that must be forgotten: after writing 1234.5, one step of
        // 20 × 0.75 = 15 gives 1249.5.
        var clock = new PlayClock();
        clock.Set(0);
        for (int i = 0; i < 100; i++) clock.Advance(0.02f, 0.75f);
        GrobalVariable.Play_Time = written;
        clock.Advance(0.02f, 0.75f);
        Assert.Equal(written + 15.0, GrobalVariable.Play_Time, 3);
    }

    [Fact]
    public void Between_steps_the_clock_stands_ahead_by_the_frame_loops_held_back_time()
    {
        var host = new HeadlessHost();
        var clock = new PlayClock();
        clock.Set(0);
        host.Scene.Create("clock").AddComponent(new Stepper(clock));
        host.Step(1, 0.03f);   // one 20 ms step, 10 ms held back

        Assert.Equal(0.01f, host.Scene.Time.FixedStepRemainder, 4);
        Assert.Equal(20 * 1.5, GrobalVariable.Play_Time, 3);
        // Now adds the 10 ms held back, scaled by the same ratio: 30 + 10 × 1.5 = 45.
        Assert.Equal(30 * 1.5, clock.Now(host.Scene.Time, 1.5f), 2);
    }

    private sealed class Stepper(PlayClock clock) : Component
    {
        protected override void FixedUpdate() => clock.Advance(Time.FixedDeltaTime, 1.5f);
    }
}
