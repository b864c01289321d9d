using System.Diagnostics;
using System.Globalization;
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Practice;
using DrumPractice.Engine;
using DrumPractice.Engine.Midi;
using Xunit.Abstractions;

namespace DrumPractice.App.Tests.Practice;

/// <summary>Hits stamped by the moment they arrive on their receiving thread, not by the frame that handles them.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ArrivalStampTests(ITestOutputHelper output) : IDisposable
{
    static readonly double TicksPerMs = Stopwatch.Frequency / 1000.0;

    public void Dispose()
    {
        GrobalVariable.MidiTimeDx = 0;
        Song_Info.Original_Tempo = 0;
        Song_Info.Changed_Tempo = 0;
        GrobalVariable.Play_Time = 0;
        QaUIRoot.scene = null;
    }

    static void SetRatio(int changed, int original)
    {
        Song_Info.Original_Tempo = original;
        Song_Info.Changed_Tempo = changed;
    }

    sealed class Stepper(PlayClock clock) : Component
    {
        public bool Waiting;
        public Action? DuringUpdate;
        protected override void FixedUpdate()
        {
            if (!Waiting) clock.Advance(Time);
        }
        protected override void Update() => DuringUpdate?.Invoke();
    }

    sealed record Frames(Scene Scene, FrameLoop Loop, PlayClock Clock, Stepper Stepper);

    static Frames Start(bool realTime = true)
    {
        var scene = new Scene();
        scene.Time.RealTimeFrames = realTime;
        var clock = new PlayClock();
        clock.Set(0);
        var stepper = new Stepper(clock);
        scene.Create("clock").AddComponent(stepper);
        return new Frames(scene, new FrameLoop(scene), clock, stepper);
    }

    public enum Case { Running, PastTheNextFrame, Waiting, WrittenByOthers, SetFrameLengths, HalfTimeScale, JustBeforeTheStep }

    [Theory]
    // one 20 ms step per 30 ms frame at 120/100 (r = 1.2); the arrival is this far past the step's instant
    [InlineData(Case.Running, 7.0, 1000 + 24 + 7 * 1.2)]
    [InlineData(Case.JustBeforeTheStep, -3.0, 1000 + 24 - 3 * 1.2)]
    // the next frame's steps catch up one third of a second at most, plus the step held back
    [InlineData(Case.PastTheNextFrame, 900.0, 1000 + 24 + (1000.0 / 3 + 20) * 1.2)]
    [InlineData(Case.Waiting, 7.0, 1000 + 24)]
    [InlineData(Case.WrittenByOthers, 7.0, 4000)]
    [InlineData(Case.SetFrameLengths, 7.0, 1000 + 24)]
    [InlineData(Case.HalfTimeScale, 8.0, 1000 + 24 + 4 * 1.2)]
    public void An_arrival_instant_becomes_the_clock_at_that_instant(Case kind, double msAfterStep, double expected)
    {
        SetRatio(120, 100);
        var f = Start(realTime: kind != Case.SetFrameLengths);
        if (kind == Case.HalfTimeScale) f.Scene.Time.TimeScale = 0.5f;
        f.Clock.Set(1000);
        f.Loop.RunFrame(kind == Case.HalfTimeScale ? 0.06f : 0.03f);
        Assert.Equal(1024, GrobalVariable.Play_Time, 3);
        var stepAt = f.Scene.Time.FixedStepTimestamp;
        if (kind == Case.Waiting)
        {
            f.Stepper.Waiting = true;
            f.Loop.RunFrame(0.03f);
        }
        if (kind == Case.WrittenByOthers) GrobalVariable.Play_Time = 4000;

        var arrival = stepAt + (long)(msAfterStep * TicksPerMs);
        Assert.Equal(expected, f.Clock.SongTimeAt(arrival), 2);
    }

    [Fact]
    public void The_step_stands_for_the_frames_instant_less_what_the_frame_holds_back()
    {
        var f = Start();
        f.Loop.RunFrame(0.05f);   // two steps, 10 ms held back
        var time = f.Scene.Time;
        Assert.Equal(2, time.FixedStepCount);
        Assert.Equal(2, time.SettledFixedSteps);
        Assert.Equal(10.0, (time.FrameTimestamp - time.FixedStepTimestamp) / TicksPerMs, 2);
    }

    [Theory]
    [InlineData(0f, 100, 100)]
    [InlineData(40f, 100, 100)]
    [InlineData(-120f, 130, 100)]
    public void A_stamp_from_an_arrival_takes_off_the_timing_offset_in_song_time(float offset, int changed, int original)
    {
        SetRatio(changed, original);
        GrobalVariable.MidiTimeDx = offset;
        var f = Start();
        f.Loop.RunFrame(0.02f);
        var arrival = f.Scene.Time.FixedStepTimestamp + (long)(5 * TicksPerMs);
        var r = Song_Info.TempoRatio;

        var hit = MidiData.Stamped(38, 100, MidiData.NoteOn, arrival);

        Assert.Equal(20 * r + 5 * r - offset * r, hit.time, 2);
        Assert.Equal(arrival, hit.arrival);
        var carried = MidiData.Stamped(new MidiData(38, 100, MidiData.NoteOn, 0) { arrival = arrival });
        Assert.Equal(hit.time, carried.time);
        // Without an arrival the clock as it stands is the stamp, as before.
        Assert.Equal(GrobalVariable.Play_Time - offset * r, MidiData.Stamped(38, 100, MidiData.NoteOn).time, 3);
    }

    /// <summary>
    /// A kit plays from another thread at random moments through the wired road (the layer's
    /// listener, the main-thread post, the screen's callback) while the frame loop runs in real
    /// time; one frame stalls for 150 ms. Each hit is stamped by its arrival and, as it used to be,
    /// by the clock of the frame that handles it; the true clock at the arrival is the real time
    /// since the first frame × the ratio.
    /// </summary>
    [Theory]
    [InlineData(25)]
    [InlineData(60)]
    [InlineData(144)]
    public void Hits_from_another_thread_are_stamped_within_2_ms_of_the_clock_at_their_arrival(int fps)
    {
        SetRatio(90, 120);
        var r = Song_Info.TempoRatio;
        var f = Start();
        QaUIRoot.scene = f.Scene;
        MidiManager.CreatePlugin = () => new FakeLayer();
        var manager = MidiManager.Instance;
        try
        {
            Play(f, fps, r, manager);
        }
        finally
        {
            f.Loop.Shutdown();
            MidiManager.CreatePlugin = null;
        }
    }

    void Play(Frames f, int fps, float r, MidiManager manager)
    {
        var listener = new MidiManager.UsbMidiInputEventListener(manager);
        var hits = new List<(MidiData arrived, float handled)>();
        manager.onUsbDeviceReceiverData = d => hits.Add((MidiData.Stamped(d), GrobalVariable.Play_Time));

        long frameTicks = Stopwatch.Frequency / fps;
        long first = Stopwatch.GetTimestamp();
        f.Loop.RunFrame(0, first);
        f.Clock.Set(0, f.Scene.Time);
        long origin = first;
        int frame = 0, stallAt = fps / 2;
        f.Stepper.DuringUpdate = () =>
        {
            if (++frame == stallAt) Thread.Sleep(150);
        };

        using var stop = new CancellationTokenSource();
        var kit = new Thread(() =>
        {
            var random = new Random(fps);
            while (!stop.IsCancellationRequested)
            {
                Thread.Sleep(random.Next(5, 45));
                listener.onMidiNoteOn("24:0", 0, 9, 38, 100);
            }
        })
        { IsBackground = true, Name = "test kit" };
        kit.Start();

        // A frame longer than the loop's cap (a busy machine can hold the thread that long) loses
        // the clock time beyond it: that is the clock's own rule, so the truth loses it too.
        var capped = new List<(long from, long to, double lostMs)>();
        long maxTicks = (long)(f.Scene.Time.MaximumDeltaTime * Stopwatch.Frequency);
        long last = first, next = first + frameTicks;
        long end = first + 2 * Stopwatch.Frequency;
        while (Stopwatch.GetTimestamp() < end)
        {
            while (Stopwatch.GetTimestamp() < next) Thread.Sleep(0);
            long now = Stopwatch.GetTimestamp();
            if (now - last > maxTicks) capped.Add((last, now, (now - last - maxTicks) / TicksPerMs));
            f.Loop.RunFrame((float)((now - last) / (double)Stopwatch.Frequency), now);
            last = now;
            next = Math.Max(next + frameTicks, now);
        }
        stop.Cancel();
        kit.Join();
        long final = Stopwatch.GetTimestamp();
        f.Loop.RunFrame((float)((final - last) / (double)Stopwatch.Frequency), final);

        Assert.True(hits.Count > 20, $"only {hits.Count} hits arrived");
        var arrivalErrors = new List<double>();
        var frameErrors = new List<double>();
        foreach (var (hit, handled) in hits)
        {
            // Inside a capped frame the clock's time at an instant is not defined.
            if (capped.Any(c => hit.arrival > c.from && hit.arrival <= c.to)) continue;
            var truth = ((hit.arrival - origin) / TicksPerMs - capped.Where(c => c.to < hit.arrival).Sum(c => c.lostMs)) * r;
            arrivalErrors.Add(hit.time - truth);
            frameErrors.Add(handled - truth);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{fps} fps, 150 ms stall, {hits.Count} hits ({capped.Count} frames over the cap), stamp less clock at arrival: by arrival {arrivalErrors.Min():F3} to {arrivalErrors.Max():F3} ms; by the handling frame {frameErrors.Min():F1} to {frameErrors.Max():F1} ms, median {Median(frameErrors):F1}"));
        Assert.True(arrivalErrors.Count > 20, "too few hits outside capped frames");
        Assert.All(arrivalErrors, e => Assert.InRange(e, -2.0, 2.0));
        // The frame's clock is what the stamps used to be: the fixture shows their spread.
        Assert.True(frameErrors.Max() - frameErrors.Min() > 5, "the fixture no longer shows the frame's spread");
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    sealed class FakeLayer : IUsbMidiPlugin
    {
        public void initialize(IUsbMidiConnectionListener connection, IUsbMidiInputListener input) { }
        public void terminate() { }
        public void sendMidiNoteOn(string deviceId, int group, int channel, int note, int velocity) { }
        public void sendMidiNoteOff(string deviceId, int group, int channel, int note, int velocity) { }
        public void sendMidiSystemExclusive(string deviceId, int group, sbyte[] systemExclusive) { }
    }
}
