/*
 * Exercises the metronome page through its real buttons, pointer input and messages, with a sound
 * device that records what it is given. Each test gets its own MetronomeApp, which opens the page
 * and steps the app and the device together, so time passes only as fast as the test steps frames.
 * Page state is read from MetronomeUI and its scene objects, and clicks are read from the device's
 * onsets, counted in output samples at 44100 a second. The second half covers the pickers: Fling
 * drags one, lets it settle, and the test checks the cell it chose and the message's effect on the
 * page.
 */
using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.App.Practice;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Tests.MetronomePage;

/// <summary>The metronome page driven as a player drives it: its buttons, the knob, the pickers and the page's comings and goings.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class MetronomeTests : IDisposable
{
    readonly MetronomeApp f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Looked up through the page on each use, so it follows the page that is open now.
    /// </summary>
    MetronomeUI M => f.Metronome;

    [Fact]
    public void The_page_opens_with_its_title_at_60_and_four_beats()
    {
        Assert.Equal(PlaneName.Metro_UI, GrobalVariable.CurrentPlaneName);
        Assert.Equal("Metronome", f.Page.Find("Tatle/Text")!.GetComponent<Label>()!.Text);
        Assert.Equal((60, 4, 1, false), (M.currentTempo, M.beatNum, M.currentBeatNum, M.IsPlay));
        Assert.Equal("60", f.Page.Find("Tempo/Text")!.GetComponent<Label>()!.Text);
        // The seconds of one beat, 60 / tempo: 1 at tempo 60.
        Assert.Equal(1f, M.playTime, 6);
        Assert.Same(f.Page.Find("Balls/Beat_4"), M.currentBallTra);
        Assert.Same(f.Page.Find("Balls/Beat_4/Ball1"), M.currentBall);
        Assert.Same(f.Page.Find("PlayBtn"), UIManager.Instance!.GetGameObject("Metron_PlayBtn"));
        AssertKnobAt(-150);
    }

    /// <summary>
    /// Angles run counter-clockwise from the right, with 90 at the top, and the knob sits 250 units
    /// from the centre. Comparing positions instead of angles makes 180 and -180 the same place. At
    /// -150 the offset is about (-216.5, -125).
    /// </summary>
    void AssertKnobAt(float degrees)
    {
        var offset = M.targetObject!.Transform.LocalPosition - M.rotationCenter!.Transform.LocalPosition;
        float a = degrees * MathF.PI / 180;
        Assert.True(Vector2.Distance(offset, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 250) < 0.01f, $"knob at {offset}, expected {degrees}°");
    }

    /// <summary>
    /// The dial turns one degree per beat a minute: the angle is 270 - tempo, less 360 when that
    /// exceeds 180. Tempo 30 gives 240, hence -120, and 330 gives -60. The 60 degrees between those
    /// two, at the bottom, belong to no tempo.
    /// </summary>
    [Theory]
    [InlineData(30, -120)]
    [InlineData(60, -150)]
    [InlineData(90, 180)]
    [InlineData(180, 90)]
    [InlineData(270, 0)]
    [InlineData(330, -60)]
    public void Each_tempo_has_its_place_on_the_dial(int tempo, float angle)
    {
        Assert.Equal(angle, MetronomeUI.GetKnobAngle(tempo));
        Assert.Equal(tempo, MetronomeUI.TempoOfAngle(angle));
    }

    [Fact]
    public void Plus_and_minus_step_the_tempo_and_wrap_at_the_ends()
    {
        f.Click("AddBtn");
        Assert.Equal(61, M.currentTempo);
        // From 61, 31 steps down reach the lowest tempo, 30, without wrapping; the next step down
        // wraps to 330.
        for (int i = 0; i < 31; i++) M.OnReduceBtnClickOn();
        Assert.Equal(30, M.currentTempo);
        f.Click("ReduceBtn");
        Assert.Equal((330, "330"), (M.currentTempo, f.Page.Find("Tempo/Text")!.GetComponent<Label>()!.Text));
        AssertKnobAt(-60);
        Assert.Equal(60f / 330, M.playTime, 6);
        f.Click("AddBtn");
        Assert.Equal(30, M.currentTempo);
        Assert.Equal(-120f, M.currentAngle);
        AssertKnobAt(-120);
    }

    /// <summary>
    /// Presses at a point given by angle and distance from the dial's centre, holds for one frame
    /// and lets go. The point is worked out in the dial's own space and then turned into screen
    /// pixels, so it holds for whatever scale the page is shown at.
    /// </summary>
    void Drag(float degrees, float distance)
    {
        float a = degrees * MathF.PI / 180;
        var screen = f.ScreenOfDial(M.rotationCenter!.Transform.LocalPosition + new Vector2(MathF.Cos(a), MathF.Sin(a)) * distance);
        f.App.Host.MovePointer(screen.X, screen.Y);
        f.App.Host.PressButton();
        f.Step(1 / 60f);
        f.App.Host.ReleaseButton();
        f.Step(1 / 60f);
    }

    /// <summary>
    /// The circle has radius 250. Distances of 5 and 75 units from it are ignored and leave the
    /// opening tempo 60, while those from 10 to 60 units count, inside or outside. In the gap the
    /// knob jumps to the nearer end, with the exact middle going to 330. The knob keeps a fraction
    /// of a degree but the tempo drops it: 44.5 degrees gives 225.5, so tempo 225.
    /// </summary>
    [Theory]
    [InlineData(150f, 255f, 60, -150f)] // 5 units from the circle: ignored
    [InlineData(150f, 325f, 60, -150f)] // 75 units out: ignored
    [InlineData(-100f, 280f, 30, -120f)] // the gap's left half
    [InlineData(-80f, 280f, 330, -60f)] // its right half
    [InlineData(-90f, 300f, 330, -60f)] // its middle
    [InlineData(90f, 220f, 180, 90f)] // the top, inside the circle
    [InlineData(179.5f, 260f, 90, 179.5f)]
    [InlineData(0f, 310f, 270, 0f)]
    [InlineData(-150f, 265f, 60, -150f)]
    [InlineData(44.5f, 290f, 225, 44.5f)]
    public void Dragging_in_the_band_round_the_dial_moves_the_knob_and_sets_the_tempo(float degrees, float distance, int tempo, float knob)
    {
        Drag(degrees, distance);

        Assert.Equal(tempo, M.currentTempo);
        Assert.Equal(tempo.ToString(), f.Page.Find("Tempo/Text")!.GetComponent<Label>()!.Text);
        Assert.Equal(60f / tempo, M.playTime, 6);
        AssertKnobAt(knob);
        // The buttons go on from the tempo the drag left.
        f.Click("AddBtn");
        // A drag that ended at 330 makes the next step up wrap to 30.
        Assert.Equal(tempo == 330 ? 30 : tempo + 1, M.currentTempo);
    }

    [Fact]
    public void The_signature_button_opens_the_panel_and_ok_closes_it()
    {
        var panel = f.Page.Find("Signature")!;
        Assert.False(panel.ActiveSelf);
        f.Click("BeatBtn");
        Assert.True(panel.ActiveSelf);
        f.Click("Signature/Bg/SureBtn");
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void A_change_of_beats_shows_their_balls_and_a_note_value_only_its_figure()
    {
        f.Send(UIEventNie.ChangeBeats_7);
        Assert.Equal(7, M.beatNum);
        Assert.False(f.Page.Find("Balls/Beat_4")!.ActiveSelf);
        Assert.True(f.Page.Find("Balls/Beat_7")!.ActiveSelf);
        Assert.Equal(7, f.Page.Find("Balls/Beat_7")!.Transform.ChildCount);
        Assert.Equal("7", f.Page.Find("BeatBtn/Beats")!.GetComponent<Label>()!.Text);
        // With the metronome stopped, a change of beats shows the new row with each ball unlit.
        Assert.All(Enumerable.Range(1, 7), i => Assert.Equal(MetronomeUI.BallOff, Picture(f.Page.Find($"Balls/Beat_7/Ball{i}")!)));
        f.Send(UIEventNie.ChangeNotes_8);
        Assert.Equal("8", f.Page.Find("BeatBtn/Note")!.GetComponent<Label>()!.Text);
        f.Send(UIEventNie.ChangeNotes_4);
        Assert.Equal("4", f.Page.Find("BeatBtn/Note")!.GetComponent<Label>()!.Text);
        Assert.Equal(7, M.beatNum);
    }

    [Fact]
    public void The_main_pages_message_closes_the_metronome()
    {
        f.Send(UIEventNie.MainUI);
        Assert.False(f.App.IsShown<Metronome_UI>());
    }

    /// <summary>
    /// The name of the object's sprite, or null when it has no image or no sprite.
    /// </summary>
    static string? Picture(SceneObject obj) => obj.GetComponent<Image>()?.Sprite?.Name;

    [Fact]
    public void Running_lights_one_ball_a_beat_flashes_the_mark_and_stopping_keeps_the_beat()
    {
        f.Click("PlayBtn");
        Assert.True(M.IsPlay);
        Assert.Equal(MetronomeUI.PausePicture, Picture(f.Page.Find("PlayBtn/Icon")!));
        Assert.Equal(1f, f.Page.Find("Tempo/Mark")!.GetComponent<Image>()!.Color.A);
        // The mark flashes at full alpha on a beat and must have faded to nothing 0.2 s later.
        f.Run(0.2);
        Assert.Equal(0f, f.Page.Find("Tempo/Mark")!.GetComponent<Image>()!.Color.A);
        // That makes 1.05 s at 60, just past the second beat, so the mark is lit again.
        f.Run(0.85);
        Assert.Equal(2, M.currentBeatNum);
        Assert.Same(f.Page.Find("Balls/Beat_4/Ball2"), M.currentBall);
        Assert.Equal(MetronomeUI.BallOn, Picture(f.Page.Find("Balls/Beat_4/Ball2")!));
        Assert.Equal(1f, f.Page.Find("Tempo/Mark")!.GetComponent<Image>()!.Color.A);
        // Now 3.05 s have run: beats fell at 0, 1, 2 and 3 s, so the fourth is current and ball 2
        // is dark again.
        f.Run(2);
        Assert.Equal(4, M.currentBeatNum);
        Assert.Equal(MetronomeUI.BallOff, Picture(f.Page.Find("Balls/Beat_4/Ball2")!));
        f.Click("PlayBtn");
        // Stopping clears the time within the beat but keeps the beat number, which the next start
        // goes on from.
        Assert.Equal((false, 0f, 4), (M.IsPlay, M.currentTime, M.currentBeatNum));
        Assert.Equal(MetronomeUI.StartPicture, Picture(f.Page.Find("PlayBtn/Icon")!));
    }

    /// <summary>
    /// Counts clicks by the device's onsets; an onset needs 50 ms of quiet before it, so one
    /// click's ringing is not counted twice.
    /// </summary>
    int Heard(int from = 0) => f.Device.Onsets.Count - from;

    [Fact]
    public void A_metronome_stopped_on_another_beat_restarts_silently_and_clicks_a_beat_later()
    {
        f.Click("PlayBtn");
        // Clicks fall at 0 and 1 s, so the stop comes on beat 2 rather than on beat 1.
        f.Run(1.1);
        f.Click("PlayBtn");
        Assert.Equal(2, M.currentBeatNum);
        Assert.Equal(2, Heard());
        f.Run(0.5);

        f.Click("PlayBtn");
        // The mixer's frame count at the restart, on the same scale as the onsets, so the two can
        // be subtracted.
        long start = f.Audio.Mixer.FramesMixed;
        f.Run(0.9);
        Assert.Equal(2, Heard());
        f.Run(0.3);
        Assert.Equal(3, Heard());
        Assert.Equal(3, M.currentBeatNum);
        // One beat after the press, and a normal click.
        Assert.InRange(f.Device.Onsets[2] - start, 44100 - 1500, 44100 + 1);
        Assert.False(f.Device.IsAccent(f.Device.Onsets[2]));
    }

    [Fact]
    public void Hidden_it_is_silent_and_shown_again_it_clicks_on_from_its_remainder()
    {
        f.Click("PlayBtn");
        // Clicks fall at 0 and 1 s, which leaves about 0.7 s of the next beat already run when the
        // page closes.
        f.Run(1.7);
        Assert.Equal(2, Heard());
        QaUIPage.ClosePage<Metronome_UI>();
        f.Run(3);
        Assert.Equal(2, Heard());
        Assert.True(M.IsPlay);

        // Read while the page is hidden: the time stands still there, and the metronome still
        // counts as playing.
        float remainder = M.currentTime;
        f.Show();
        long shown = f.Audio.Mixer.FramesMixed;
        f.Run(2.1);
        Assert.Equal(4, Heard());
        // With about 0.7 s gone, the next click is due about 0.3 s after the page returns. The
        // 1000 samples of leeway cover the frame that Show steps, while the click after it must be
        // exactly one beat on.
        long expected = shown + (long)Math.Round((1 - remainder) * 44100);
        Assert.InRange(f.Device.Onsets[2], expected - 1000, expected + 1000);
        Assert.Equal(44100, f.Device.Onsets[3] - f.Device.Onsets[2]);
    }

    [Fact]
    public void From_eight_beats_to_four_on_beat_seven_clicks_beat_one_next()
    {
        f.Send(UIEventNie.ChangeBeats_8);
        f.Click("PlayBtn");
        while (M.currentBeatNum != 7) f.Step(1 / 60f);
        f.Send(UIEventNie.ChangeBeats_4);
        // Just over one beat at 60, so exactly one click follows the change of metre.
        f.Run(1.05);

        Assert.Equal(1, M.currentBeatNum);
        Assert.Same(f.Page.Find("Balls/Beat_4/Ball1"), M.currentBall);
        // Seven clicks from the bar of eight, then beat 1 of the bar of four: eight in all, with
        // accents on the first and the last.
        Assert.Equal([true, false, false, false, false, false, false, true], f.Device.Onsets.Select(f.Device.IsAccent).ToArray());
    }

    // ---- the pickers ----

    ScrollViewExtras Picker(string name) => f.Page.Find("Signature/Bg/" + name)!.GetComponent<ScrollViewExtras>()!;

    /// <summary>Drags the picker's view by <paramref name="dx"/> screen pixels over <paramref name="frames"/> frames, then lets go.</summary>
    void Fling(string name, float dx, int frames, Action<ScrollViewExtras>? whileMoving = null)
    {
        var start = f.ScreenOf(f.Page.Find("Signature/Bg/" + name)!);
        f.App.Host.MovePointer(start.X, start.Y);
        f.App.Host.PressButton();
        f.Step(1 / 60f);
        // Moves in equal steps, so the frame count sets the speed at release: -420 pixels over 90
        // frames is under 5 a frame and leaves nothing to glide, while -300 over 4 is 75 a frame
        // and does.
        for (int i = 1; i <= frames; i++)
        {
            f.App.Host.MovePointer(start.X + dx * i / frames, start.Y);
            f.Step(1 / 60f);
        }
        f.App.Host.ReleaseButton();
        f.Step(1 / 60f);
        // The callback sees the picker one frame after release, while it still moves; the three
        // seconds after that let it come to rest.
        whileMoving?.Invoke(Picker(name));
        f.Run(3);
    }

    [Fact]
    public void The_pickers_lay_their_cells_out_with_room_to_centre_the_first_and_last()
    {
        f.Click("BeatBtn");
        var beats = Picker("Beats");
        Assert.True(beats.isInited);
        Assert.Equal(11, beats.gridList.Count);
        // 11 cells of 120 and 10 gaps of 20, plus a view less one cell.
        Assert.Equal(120 * 11 + 20 * 10 + 900 - 120, beats.contentRectTrans!.Size.X, 3);
        // Half the view of 900 puts the first cell's centre at 450, and each further cell lies 140
        // on, its width of 120 plus the gap of 20.
        Assert.Equal(450 + 140 * 3, beats.gridCenterList[3].X, 3);
        Assert.Equal(1f, beats.gridList[0].LocalScale.X, 3);
        // Cells shrink away from the centre down to half size and no further: the curve gives 0.75
        // at 0.5, 0.5 at 1 and still 0.5 at 3.
        Assert.Equal(0.5f, beats.gridList[4].LocalScale.X, 3);
        Assert.Equal(0.5f, ScrollViewExtras.ScaleCurve(1), 6);
        Assert.Equal(0.75f, ScrollViewExtras.ScaleCurve(0.5f), 6);
        Assert.Equal(0.5f, ScrollViewExtras.ScaleCurve(3), 6);
    }

    [Fact]
    public void Scrolling_the_beats_picker_to_its_fourth_cell_makes_five_beats()
    {
        var sent = new List<ushort>();
        f.Click("BeatBtn");
        // A slow drag of three cells: no flick left to glide, so it snaps at once.
        Fling("Beats", -3 * 140, 90, p => Assert.Equal(SnapState.Reverse, p.snapState));

        var beats = Picker("Beats");
        Assert.Equal(SnapState.None, beats.snapState);
        // The picker starts at two beats, so the cell with index 3 means five; the content then
        // rests three cells of 140 to the left.
        Assert.Equal(3, beats.curSelectIndex);
        Assert.Equal(-3 * 140, beats.contentRectTrans!.LocalPosition.X, 1);
        Assert.Equal(5, M.beatNum);
        Assert.True(f.Page.Find("Balls/Beat_5")!.ActiveSelf);
        Assert.Equal("5", f.Page.Find("BeatBtn/Beats")!.GetComponent<Label>()!.Text);

        f.Click("Signature/Bg/SureBtn");
        f.Click("PlayBtn");
        // Clicks from 0 to 10 s make eleven, accented at the first, sixth and eleventh, as bars of
        // five require.
        f.Run(10.1);
        var accents = f.Device.Onsets.Select(f.Device.IsAccent).ToArray();
        Assert.Equal([true, false, false, false, false, true, false, false, false, false, true], accents);
    }

    [Fact]
    public void A_fast_flick_glides_first_then_snaps_to_the_nearest_cell()
    {
        f.Click("BeatBtn");
        var states = new List<SnapState>();
        // The drag covers about 2.1 cells, so without the glide it would settle on index 2.
        Fling("Beats", -300, 4, p => states.Add(p.snapState));
        var beats = Picker("Beats");

        Assert.Equal([SnapState.Inertia], states);
        Assert.Equal(SnapState.None, beats.snapState);
        float x = beats.contentRectTrans!.LocalPosition.X;
        Assert.Equal(-140 * beats.curSelectIndex, x, 1);
        Assert.True(beats.curSelectIndex >= 3, "the flick glided on past where it was let go");
        Assert.Equal(beats.curSelectIndex + 2, M.beatNum);
        // The drag across the page must not have turned the tempo knob.
        Assert.Equal(60, M.currentTempo);
    }

    [Fact]
    public void The_note_picker_sends_eight_then_four()
    {
        f.Click("BeatBtn");
        // One cell to the left selects 8, and the same distance back selects 4 again; the number
        // of beats stays untouched.
        Fling("Notes", -140, 60);
        Assert.Equal("8", f.Page.Find("BeatBtn/Note")!.GetComponent<Label>()!.Text);
        Fling("Notes", 140, 60);
        Assert.Equal("4", f.Page.Find("BeatBtn/Note")!.GetComponent<Label>()!.Text);
        Assert.Equal(4, M.beatNum);
    }

    [Fact]
    public void A_break_ends_a_snap_where_it_stands()
    {
        f.Click("BeatBtn");
        var beats = Picker("Beats");
        // The state is set by hand, so the test needs no drag to have a snap under way.
        beats.snapState = SnapState.Reverse;
        beats.BreakSnap();
        Assert.Equal(SnapState.None, beats.snapState);
    }

    [Fact]
    public void A_picker_that_is_not_horizontal_only_logs_the_error()
    {
        using var log = Log.Capture();
        var scene = f.App.Scene;
        // The viewport and content are there, so the scroll direction is what keeps the picker
        // from being set up.
        var node = new Node("Picker")
        {
            Components = { new ScrollView { Horizontal = false, Vertical = true }, new ScrollViewExtras() },
            Children = { new Node("Viewport") { Children = { new Node("Content") } } },
        };
        var obj = node.Build();
        // Placed on the open page, the picker starts up with the next frame, which is when the
        // error must be logged.
        obj.Transform.SetParent(f.Page.Transform);
        f.Step(1 / 60f);
        var picker = obj.GetComponent<ScrollViewExtras>()!;
        Assert.True(log.Contains(ScrollViewExtras.LayoutError, LogLevel.Error));
        Assert.False(picker.isInited);
    }
}
