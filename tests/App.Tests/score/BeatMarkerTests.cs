using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.App.Score;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;

namespace DrumPractice.App.Tests.Score;

/// <summary>
/// The beat marker and the fun mode's follower on a clock stepped by hand: count-in, start,
/// beat stepping, clicks on recording sources, line turns through a fake screen, and the end.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class BeatMarkerTests : IDisposable
{
    readonly ScoreFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>The screen the marker calls back: starts the run as the score screen does and records the turns.</summary>
    sealed class FakeScreen : Component, IScoreRunHost
    {
        public int Starts;
        public readonly List<(float dy, int bar)> Turns = new();

        public void StartPlayFuntion()
        {
            Starts++;
            GrobalVariable.Play_Time = -110;
            GrobalVariable.Play_State = PlayType.Playing;
        }

        public void MusicSheetMoveFuntion(float dx) => Turns.Add((dx, MusicSheetPool.Current_Barid));
    }

    FakeScreen screen = null!;
    BallMoveFuncV2 marker = null!;
    readonly List<string> clicks = new();

    void Build((int n, int d)[] bars)
    {
        f.Layout(ScoreFixture.Model(bars));
        MusicSheetPool.Show_Bar_Num(1, 5);
        var screenObj = f.Scene.Create("Screen");
        screen = screenObj.AddComponent<FakeScreen>();
        marker = new BallMoveFuncV2();
        ScoreTemplates.BallBarModel(marker).Build().Transform.SetParent(f.Parent.Transform);
        marker.ParentObj = screenObj;
        var clip = new AudioClip("tick", new float[2 * 100]);
        for (int i = 0; i < 3; i++) marker.metronmeArry[i] = new AudioSource { Clip = clip };
    }

    static readonly string[] Names = ["accent", "click", "click2"];

    /// <summary>One call at clock value <paramref name="time"/>, noting which sources it started.</summary>
    void Step(float time)
    {
        marker.Updatepos(time);
        for (int i = 0; i < 3; i++)
            if (marker.metronmeArry[i]!.IsPlaying)
            {
                clicks.Add($"{Names[i]}@{time}");
                marker.metronmeArry[i]!.Stop();
            }
    }

    /// <summary>
    /// Runs the clock as the screen's fixed steps do, 20 ms a step, until <paramref name="until"/>,
    /// or until the run starts (the clock jumps back to -110).
    /// </summary>
    void Run(float until, float step = 20)
    {
        while (GrobalVariable.Play_Time + step <= until + 0.001f)
        {
            GrobalVariable.Play_Time += step;
            float was = GrobalVariable.Play_Time;
            Step(was);
            if (GrobalVariable.Play_Time < was) return;
        }
    }

    void Start()
    {
        GrobalVariable.Play_Time = 0;
        Step(0);
    }

    static (int n, int d)[] Bars(int count, int n = 4) => Enumerable.Repeat((n, 4), count).ToArray();

    [Fact]
    public void Four_four_counts_in_four_beats_then_starts_the_run_with_an_accent()
    {
        Build(Bars(4));
        Start();
        Run(1990);
        Assert.Equal(["accent@0", "click@500", "click@1000", "click@1500"], clicks);
        Assert.Equal(0, screen.Starts);
        Assert.Equal(new Vector2(100, 80), marker.Transform.LocalPosition);
        Assert.Equal(PlayType.Ready, GrobalVariable.Play_State);

        Run(2000);

        Assert.Equal(1, screen.Starts);
        Assert.Equal(["accent@0", "click@500", "click@1000", "click@1500", "accent@2000"], clicks);
        Assert.Equal(-110, GrobalVariable.Play_Time);
        // The run: the marker waits on the first beat until the clock passes 0, reaches the second at 500.
        Run(0);
        Assert.Equal(100, marker.Transform.LocalPosition.X);
        Run(250);
        Assert.Equal(100 + 205 * 250f / 500, marker.Transform.LocalPosition.X, 0.01f);
        Run(510);
        Assert.Equal(305, marker.Transform.LocalPosition.X);
        Assert.Equal("click@510", clicks[^1]);
    }

    [Fact]
    public void A_three_four_first_bar_counts_in_three()
    {
        Build(Bars(2, 3));
        Start();
        Run(1500);
        Assert.Equal(["accent@0", "click@500", "click@1000", "accent@1500"], clicks);
        Assert.Equal(1, screen.Starts);
    }

    [Fact]
    public void The_count_in_takes_the_signature_in_force_at_the_first_bar()
    {
        Build(Bars(4));
        // Filled out of bar order: the largest bar id not above bar 1 decides.
        Song_Info.BitNumDic.Clear();
        Song_Info.BitNumDic[3] = 2;
        Song_Info.BitNumDic[1] = 3;
        Start();
        Run(1500);
        Assert.Equal(1, screen.Starts);
        Assert.Equal(3, BallMoveFuncV2.CountIn(2));
        Assert.Equal(2, BallMoveFuncV2.CountIn(3));
    }

    [Fact]
    public void Without_the_metronome_nothing_clicks_but_the_marker_moves()
    {
        Build(Bars(2));
        GrobalVariable.IsOpenMetronome = false;
        Start();
        Run(2000);
        Run(250);
        Assert.Empty(clicks);
        Assert.True(marker.Transform.LocalPosition.X > 100);
    }

    [Fact]
    public void A_late_step_starts_short_so_the_marker_stays_on_the_beat_grid()
    {
        Build(Bars(2));
        Start();
        Run(2000);
        Run(480);
        Step(GrobalVariable.Play_Time = 530);
        Assert.Equal(470, BallMoveFuncV2.absolutetime, 0.01f);
        Step(GrobalVariable.Play_Time = 1000);
        Assert.Equal(510, marker.Transform.LocalPosition.X, 0.01f);
    }

    [Fact]
    public void A_call_late_by_several_beats_passes_them_all_and_keeps_going()
    {
        Build(Bars(2));
        Start();
        Run(2000);
        Run(400);
        clicks.Clear();

        Step(GrobalVariable.Play_Time = 1700);

        Assert.True(BallMoveFuncV2.absolutetime > 0);
        Assert.Equal(3, BallMoveFuncV2.id);
        // Three clicks, each on the free one of the two normal sources.
        Assert.Equal(["click@1700", "click2@1700"], clicks);
        Run(1900);
        Assert.InRange(marker.Transform.LocalPosition.X, 715.01f, 970);
    }

    [Fact]
    public void The_last_beat_of_a_line_heads_past_it_then_the_marker_jumps_to_the_next_line()
    {
        Build(Bars(4));
        Start();
        Run(2000);
        Run(3750);
        // Half-way along one beat step past the line's last beat (noticed at 3510, so a shade short).
        Assert.InRange(marker.Transform.LocalPosition.X, 1622.5f + 205 * 0.48f, 1622.5f + 205 * 0.5f);
        Run(4010);
        Assert.Equal(new Vector2(100, -240), marker.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(3, 1895.83f)]
    [InlineData(2, 2032.5f)]
    public void Before_a_shorter_bar_the_line_turns_target_lies_past_the_line_but_the_marker_stops_at_its_end(int next, float target)
    {
        Build([(4, 4), (4, 4), (next, 4), (4, 4)]);
        Start();
        Run(2000);
        var lastBeat = MusicSheetPool.BallPosInSheet![7];
        Assert.Equal(target, lastBeat.diffpos.X, 0.01f);
        float widest = 0;
        for (float t = 3520; t < 4000; t += 20)
        {
            Run(t);
            widest = MathF.Max(widest, marker.Transform.LocalPosition.X);
        }
        Assert.Equal(2 * 920, widest, 0.01f);
        Run(4010);
        Assert.Equal(new Vector2(100, -240), marker.Transform.LocalPosition);
    }

    [Theory]
    // A 10-bar song turns on entering bars 3, 5 and 7; bars 9 and 10 are read as the window's second line.
    [InlineData(10, new[] { 3, 5, 7 })]
    [InlineData(4, new int[0])]
    [InlineData(7, new[] { 3, 5 })]
    public void The_score_turns_a_line_on_entering_an_odd_bar_while_bars_remain(int bars, int[] turnsAt)
    {
        Build(Bars(bars));
        Start();
        Run(2000);
        Run(bars * 2000 - 10);

        // A turn is called while the marker still counts the bar it leaves.
        Assert.Equal(turnsAt, screen.Turns.Select(t => t.bar + 1).ToArray());
        Assert.All(screen.Turns, t => Assert.Equal(320, t.dy));
        Assert.Equal(7 + 2 * turnsAt.Length, GrobalVariable.currentBarId);
        if (turnsAt.Length > 0)
        {
            int last = turnsAt[^1];
            // The line that left the top is hidden; the window shows three lines from the marker's line.
            Assert.False(MusicSheetPool.Sheets[last - 2].ActiveSelf);
            Assert.True(MusicSheetPool.Sheets[last].ActiveSelf);
        }
    }

    [Fact]
    public void After_the_last_beat_calls_change_nothing_until_a_reset()
    {
        Build(Bars(1));
        Start();
        Run(2000);
        Run(2010);
        Assert.True(marker.End);
        var at = marker.Transform.LocalPosition;
        int id = BallMoveFuncV2.id;

        Run(4000);

        Assert.Equal((at, id), (marker.Transform.LocalPosition, BallMoveFuncV2.id));
        marker.ResetData();
        Start();
        Assert.False(marker.End);
    }

    [Fact]
    public void A_song_left_during_its_count_in_does_not_hand_its_count_to_the_next()
    {
        Build(Bars(2));
        Start();
        Run(600);
        marker.ResetData();
        GrobalVariable.Play_State = PlayType.Ready;
        Song_Info.BitNumDic.Clear();
        Song_Info.BitNumDic[1] = 2;
        clicks.Clear();

        Start();
        Run(1000);

        Assert.Equal(1, screen.Starts);
        Assert.Equal(["accent@0", "click@500", "accent@1000"], clicks);
    }

    [Fact]
    public void The_fun_modes_follower_clicks_from_the_second_beat()
    {
        Build(Bars(2));
        var obj = ScoreTemplates.FunModeMetronome().Build();
        obj.Transform.SetParent(f.Parent.Transform);
        var follower = obj.GetComponent<MetronomeAudioPlay>()!;
        var clip = new AudioClip("tick", new float[2 * 100]);
        for (int i = 0; i < 3; i++) follower.metronmeArry[i] = new AudioSource { Clip = clip };
        GrobalVariable.Play_State = PlayType.Playing;
        var heard = new List<string>();
        for (float t = 0; t <= 2020; t += 20)
        {
            follower.Updatepos(t);
            for (int i = 0; i < 3; i++)
                if (follower.metronmeArry[i]!.IsPlaying)
                {
                    heard.Add($"{Names[i]}@{t}");
                    follower.metronmeArry[i]!.Stop();
                }
        }
        Assert.Equal(["click@500", "click@1000", "click@1500", "accent@2000"], heard);
    }

    [Fact]
    public void The_pendulum_swings_across_a_beat_and_back_across_the_next()
    {
        var pendulum = new Metronome();
        f.Scene.Create("Pendulum").AddComponent(pendulum);
        var angles = new List<float>();
        foreach (var v in new[] { 0f, 0.5f, 1f, 0.25f, 1f, 0f })
        {
            pendulum.Play(v);
            angles.Add(pendulum.Transform.LocalRotation);
        }
        Assert.Equal([30f, 0f, -30f, -15f, 30f, 30f], angles);
    }
}

/// <summary>The first score screen's marker: the same count-in, but the run starts by a bus message and the click waits for the frame's end.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class FirstScreenMarkerTests : IDisposable
{
    readonly ScoreFixture f = new();

    public void Dispose() => f.Dispose();

    sealed class StartListener : UIBase
    {
        public int Starts;

        protected override void Awake()
        {
            msgIds = [(ushort)UIEventNie.StartPlay];
            RegistSelf(this, msgIds);
        }

        public override void ProcessEvent(MsgBase tmpMsg)
        {
            Starts++;
            GrobalVariable.Play_Time = -110;
            GrobalVariable.Play_State = PlayType.Playing;
        }
    }

    [Fact]
    public void The_count_in_ends_with_a_start_message_and_the_ball_rises_through_each_beat()
    {
        f.Scene.Create("Bus").AddComponent<UIManager>();
        var listener = f.Scene.Create("Screen").AddComponent<StartListener>();
        f.Layout(ScoreFixture.Model((4, 4), (4, 4)));
        var markerObj = ScoreTemplates.BallBarModel(new BallMoveFunc()).Build();
        markerObj.Transform.SetParent(f.Parent.Transform);
        var marker = markerObj.GetComponent<BallMoveFunc>()!;
        var clip = new AudioClip("tick", new float[2 * 100]);
        for (int i = 0; i < 3; i++) marker.metronmeArry[i] = new AudioSource { Clip = clip };

        marker.Updatepos(0);
        Assert.False(marker.metronmeArry[0]!.IsPlaying, "the click waits for the end of the frame");
        f.Host.Step(1);
        Assert.True(marker.metronmeArry[0]!.IsPlaying);
        for (float t = 20; t <= 2000; t += 20) marker.Updatepos(t);

        Assert.Equal(1, listener.Starts);
        GrobalVariable.Play_Time = 250;
        marker.Updatepos(250);
        Assert.Equal(66 + (113 - 66) * 0.5f, marker.Ball!.Transform.LocalPosition.Y, 0.01f);
        // The first screen's marker follows the bar but moves no marker and turns no line.
        Assert.Equal(Vector2.Zero, markerObj.Transform.LocalPosition);
    }
}
