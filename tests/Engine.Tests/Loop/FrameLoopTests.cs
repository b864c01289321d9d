/*
 * Pins down the timing contract of the frame loop by stepping a HeadlessHost with chosen frame
 * lengths and looking at what components, routines and posted actions recorded. The first tests
 * count fixed steps against elapsed time, under uneven frames, stalls, hiding and time scale. The
 * later ones cover the order of phases within a frame, the hand-over of work from other threads to
 * the main thread, and shutdown. Objects are set up before the step, since the recorded callbacks
 * run inside it.
 */
using System.Collections;
using System.Numerics;

namespace DrumPractice.Engine.Tests;

public class FrameLoopTests
{
    /// <summary>
    /// Records the delta as seen from inside FixedUpdate, where Time.DeltaTime must read as the
    /// fixed step and not as the length of the frame.
    /// </summary>
    private sealed class FixedCounter : Component
    {
        public int Steps;
        public List<float> Deltas = new();
        protected override void FixedUpdate() { Steps++; Deltas.Add(Time.DeltaTime); }
    }

    [Fact]
    public void One_second_of_uneven_frames_gives_exactly_fifty_fixed_steps()
    {
        var host = new HeadlessHost();
        var counter = host.Scene.Create("Clock").AddComponent<FixedCounter>();
        // Frame lengths from 5 ms to 45 ms, adding up to one second.
        float[] pattern = { 0.005f, 0.045f, 0.013f, 0.037f, 0.021f, 0.029f, 0.0333f, 0.0167f };
        float total = 0;
        int i = 0;
        // The pattern adds up to 0.2 s, so about five rounds fill the second. The last frame is
        // clipped to what remains, and the bound sits just under 1 because the float sum may not
        // land on it exactly.
        while (total < 0.99999f)
        {
            var dt = MathF.Min(pattern[i++ % pattern.Length], 1f - total);
            host.Step(1, dt);
            total += dt;
        }
        Assert.Equal(50, counter.Steps);
        Assert.All(counter.Deltas, d => Assert.Equal(0.02f, d));
    }

    [Theory]
    [InlineData(0.01f, 100)]
    [InlineData(0.05f, 20)]
    public void The_fixed_step_is_settable(float step, int expected)
    {
        var host = new HeadlessHost();
        host.Scene.Time.FixedDeltaTime = step;
        var counter = host.Scene.Create("Clock").AddComponent<FixedCounter>();
        host.Step(60, 1f / 60f);
        // Sixty frames make one second, so a step of 0.05 s gives 20. One step fewer is accepted,
        // as rounding can leave the accumulated time just short of the last one.
        Assert.InRange(counter.Steps, expected - 1, expected);
    }

    [Fact]
    public void A_long_stall_catches_up_only_to_the_maximum_frame_length()
    {
        var host = new HeadlessHost();
        var counter = host.Scene.Create("Clock").AddComponent<FixedCounter>();
        host.Step(1, 0.001f); // start
        host.Step(1, 5f);
        // The 5 s frame counts as 1/3 s; with the 0.001 s before it that is 0.3343 s, or 16 whole
        // steps and a remainder. Only the real-time clock below keeps the full 5.001 s.
        Assert.Equal(16, counter.Steps); // 1/3 s of 0.02 s steps
        Assert.Equal(1f / 3f, host.Scene.Time.DeltaTime, 5);
        Assert.Equal(5.001f, host.Scene.Time.RealTimeSinceStartup, 4);
    }

    [Fact]
    public void A_hidden_object_gets_no_fixed_steps_and_resumes_when_shown()
    {
        var host = new HeadlessHost();
        var page = host.Scene.Create("Page");
        var counter = page.AddComponent<FixedCounter>();
        host.Step(10, 0.02f);
        var before = counter.Steps;
        page.SetActive(false);
        host.Step(10, 0.02f);
        Assert.Equal(before, counter.Steps);
        page.SetActive(true);
        host.Step(10, 0.02f);
        // Exactly ten more: the 0.2 s spent hidden are not made up for once the object is shown,
        // or this would be twenty.
        Assert.Equal(before + 10, counter.Steps);
    }

    [Fact]
    public void Time_scale_slows_scaled_clocks_and_fixed_steps_but_not_real_time()
    {
        var host = new HeadlessHost();
        var time = host.Scene.Time;
        var counter = host.Scene.Create("Clock").AddComponent<FixedCounter>();
        time.TimeScale = 0.5f;
        host.Step(50, 0.02f);
        Assert.Equal(0.5f, time.ScaledTime, 4);
        Assert.Equal(1f, time.RealTimeSinceStartup, 4);
        Assert.Equal(0.01f, time.DeltaTime, 6);
        Assert.Equal(0.02f, time.UnscaledDeltaTime, 6);
        Assert.Equal(50, time.FrameCount);
        // Fifty frames of 0.02 s are 1 s of real time but 0.5 s scaled, hence 25 fixed steps, or
        // 24 if rounding holds the last one back.
        Assert.InRange(counter.Steps, 24, 25);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.FixedDeltaTime = 0);
    }

    private sealed class PhaseProbe : Component
    {
        public required List<string> Journal;
        protected override void Start() => Journal.Add("start");
        protected override void FixedUpdate() => Journal.Add("fixed");
        protected override void Update() => Journal.Add("update");
        protected override void LateUpdate() => Journal.Add("late");
        protected override void OnDestroy() => Journal.Add("destroy");
    }

    private sealed class Probe : IFadable
    {
        public float Alpha { get; set; }
    }

    [Fact]
    public void One_frame_runs_its_phases_in_order()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        host.Loop.Draw = _ => journal.Add("draw");
        var obj = host.Scene.Create("Probe");
        var probe = obj.AddComponent(new PhaseProbe { Journal = journal });
        // With the fixed step equal to the frame length, the frame holds one fixed step and
        // "fixed" is expected once.
        host.Scene.Time.FixedDeltaTime = 1f / 60f;
        probe.StartRoutine(Routine());
        host.Scene.Tweens.Value(0, 1, 1, _ => journal.Add("tween"), obj);
        host.Scene.MainThread.Post(() => journal.Add("posted"));
        host.Loop.InputSource = new ProbeInput(journal);
        // Destroyed before the frame runs, the object still goes through its phases; OnDestroy
        // comes after the end of the frame, which is why "destroy" closes the list.
        host.Scene.Destroy(obj);
        // Drops anything logged during setup, so the list holds this one frame alone.
        journal.Clear();
        host.Step(1, 1f / 60f);
        Assert.Equal(new[] { "posted", "input", "start", "fixed", "update", "routine", "tween", "late", "draw", "end of frame", "destroy" }, journal);

        IEnumerator Routine()
        {
            // This yield places the next entry in the stepped frame, after Update; the wait
            // further down then holds the routine back until drawing is done.
            yield return null;
            journal.Add("routine");
            yield return WaitForEndOfFrame.Instance;
            journal.Add("end of frame");
        }
    }

    private sealed class ProbeInput(List<string> journal) : IInputSource
    {
        public void Poll(Input input) => journal.Add("input");
    }

    [Fact]
    public void Posts_from_eight_threads_at_once_all_run_on_the_main_thread_at_the_next_frame()
    {
        var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        const int threads = 8, perThread = 2000;
        var seen = new List<int>();
        var wrongThread = 0;
        // Holds the workers at the gate until all have been started, so that their posts really
        // compete.
        using var go = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < perThread; i++)
            {
                // A copy per iteration: the closures would otherwise share i and read it after the
                // loop had moved on. Thread 3 at i = 5 posts 6005, so no two posts carry the same
                // number.
                var value = t * perThread + i;
                host.Scene.MainThread.Post(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread) Interlocked.Increment(ref wrongThread);
                    seen.Add(value); // unsynchronised on purpose: only the main thread touches it
                });
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        go.Set();
        workers.ForEach(w => w.Join());
        // Posting only queues: with the workers finished and no frame stepped, nothing may have
        // run.
        Assert.Empty(seen);
        host.Step(1);
        Assert.Equal(0, wrongThread);
        Assert.Equal(threads * perThread, seen.Count);
        // Sorted before comparing, because the order between threads is open; what counts is that
        // no value is missing or doubled.
        Assert.Equal(Enumerable.Range(0, threads * perThread), seen.Order());
    }

    [Fact]
    public void An_action_posted_by_a_posted_action_waits_for_the_next_frame()
    {
        var host = new HeadlessHost();
        var ran = new List<int>();
        host.Scene.MainThread.Post(() => { ran.Add(host.Scene.Time.FrameCount); host.Scene.MainThread.Post(() => ran.Add(host.Scene.Time.FrameCount)); });
        host.Step(2);
        // The frame count already reads 1 when the first frame runs its posted actions, and the
        // nested post runs at 2. An action that reposts itself therefore cannot trap the loop in
        // one frame.
        Assert.Equal(new[] { 1, 2 }, ran);
    }

    [Fact]
    public void Quit_asked_through_the_platform_is_seen_by_the_loop_and_shutdown_saves_settings()
    {
        var host = new HeadlessHost();
        var settings = new SavingStore();
        host.Scene.Settings = settings;
        host.Scene.Platform.Quit();
        Assert.True(host.Loop.QuitRequested);
        host.Quit();
        // The second call must change nothing: settings are saved once, and a later step no longer
        // advances the frame count.
        host.Quit();
        Assert.Equal(1, settings.Saves);
        host.Step(1);
        Assert.Equal(0, host.Scene.Time.FrameCount);
        Assert.Equal(Vector2.Zero, host.Scene.Input.PointerPosition);
    }

    private sealed class SavingStore : MemorySettingsStore
    {
        public int Saves;
        public override void Save() => Saves++;
    }
}
