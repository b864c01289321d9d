/*
 * Follows the falling notes from their start position to the hit line and on to removal, and
 * checks the list, slots and pool that feed them. The screen turns the song analysis into
 * Note_Dic, shows up to 50 of its notes in Show_Note_Box, and refills a slot once its note is hit
 * or missed. Clones come from GameObjectPool, and a note's go is null after its clone has been
 * given back. FunModeRig supplies the loaded screen and fixed-size frames; the pool test works on
 * a bare PracticeApp instead.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Practice;
using DrumPractice.Engine;

namespace DrumPractice.App.Tests.Practice;

/// <summary>The falling notes step by step: where they start, when they cross the hit line, misses, the note list, the show box and the pool.</summary>
[Collection(GlobalStateCollection.Name)]
public class FunModeNotesTests
{
    /// <summary>Runs the song and gives, per note, the clock at the step its note first stood on or below the hit line.</summary>
    static Dictionary<EnjoyNoteFun, float> Crossings(FunModeRig r, float until)
    {
        var crossed = new Dictionary<EnjoyNoteFun, float>();
        // The list is copied so that the loop keeps following the same notes whatever the screen
        // does with its own list.
        var notes = r.Screen.Note_Dic.ToList();
        while (GrobalVariable.Play_Time < until && GrobalVariable.Play_State == PlayType.Playing)
        {
            // The notes are looked at before the frame is stepped, so a note at 0 ms is recorded
            // at the starting clock and not one step late.
            foreach (var n in notes)
                if (n.Isplay && !crossed.ContainsKey(n)) crossed[n] = GrobalVariable.Play_Time;
            r.Frames();
        }
        return crossed;
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(1.5f)]
    public void Each_note_crosses_the_hit_line_when_the_clock_reads_its_time(float ratio)
    {
        // 279 and 281 lie on either side of the point, between them, where the rule for start
        // height and speed changes.
        double[] times = [0, 100, 140, 279, 281, 500, 1000, 2500, 5000];
        using var r = new FunModeRig(times.Select(t => (t, 38)));
        if (ratio != 1) PracticeLaunch.ApplyTempo(r.Screen, ratio);
        Assert.Equal(ratio, Song_Info.TempoRatio);
        r.StartRun();
        var crossed = Crossings(r, 5100);

        // One frame moves the clock by its length times the tempo ratio, so at 1.5 a note may be
        // seen half as much later in song time.
        float step = FunModeRig.Step * 1000 * ratio;
        foreach (var n in r.Screen.Note_Dic)
        {
            Assert.True(crossed.ContainsKey(n), $"the note at {n.End_Time} never reached the hit line");
            // The step whose clock first reaches the note's time puts it on the line (a float's rounding either side).
            Assert.InRange(crossed[n], n.End_Time - 0.01f, n.End_Time + step - 0.01f);
        }
    }

    /// <summary>
    /// The hit line is at -172. Notes up to 279 ms fall at 200 a second, so 100 ms starts 20 above
    /// it, at -152. From 281 ms the height is (ms − 140) × 0.2 and the speed is height over time:
    /// 281 gives 28.2 and 28.2 / 0.281 = 100.356, and 1000 gives 172 and 172.
    /// </summary>
    [Theory]
    [InlineData(0, -172, 200)]
    [InlineData(100, -152, 200)]
    [InlineData(140, -144, 200)]
    [InlineData(279, -116.2, 200)]
    [InlineData(281, -143.8, 100.356)]
    [InlineData(1000, 0, 172)]
    public void A_note_starts_above_the_line_at_a_speed_that_brings_it_there_at_its_time(double ms, double startY, double speed)
    {
        using var r = new FunModeRig([(ms, 38)]);
        var n = Assert.Single(r.Screen.Note_Dic);
        Assert.Equal((float)ms, n.End_Time, 2);
        Assert.Equal((float)startY, n.Start_positon.Y, 2);
        Assert.Equal(-365f, n.Start_positon.X);
        Assert.Equal((float)speed, n.Speed, 2);
        Assert.Equal(n.Start_positon.Y, n.go!.Transform.LocalPosition.Y, 2);

        // Not missed on the first step, even at 0 ms: it leaves on the removal line 206 units below.
        r.StartRun();
        r.Frames(1);
        Assert.Equal(0, r.Score.Miss);
        Assert.NotNull(n.go);
    }

    [Fact]
    public void A_missed_note_counts_once_and_raises_one_event()
    {
        var events = new List<int>();
        MissDelegate count = events.Add;
        try
        {
            using var r = new FunModeRig([(500, 38), (500, 36), (1000, 49), (1500, 46)]);
            Delegates.MissEvent += count;
            r.StartRun();
            while (GrobalVariable.Play_Time < 4500 && GrobalVariable.Play_State == PlayType.Playing) r.Frames();

            Assert.Equal(4, r.Score.Miss);
            // Both sides are sorted because the two notes at 500 ms may be reported in either
            // order.
            Assert.Equal(new[] { 36, 38, 49, 46 }.Order(), events.Order());
            Assert.All(r.Screen.Show_Note_Box, n => Assert.Null(n.go));
            // More frames after the removals would show a note that is counted again while it
            // still holds its slot.
            r.Frames(20);
            Assert.Equal(4, r.Score.Miss);
            Assert.Equal(4, events.Count);
            // The word "miss" shows on the pads of the missed notes.
            Assert.True(r.Screen.HitedFontObjs[0]!.ActiveSelf);
            Assert.Equal(FunModeGame.WordPicture(HitFontType.miss), WordSprite(r, 0));
        }
        finally
        {
            // MissEvent is static, so a handler left on it would go on collecting misses from
            // later tests.
            Delegates.MissEvent -= count;
        }
    }

    /// <summary>
    /// Compares the pad's sprite with the loaded "miss" picture by reference and gives that
    /// picture's path, or null when another picture is shown.
    /// </summary>
    static string? WordSprite(FunModeRig r, int pad) =>
        r.Screen.HitedFontObjs[pad]!.GetComponent<Engine.UI.Image>()!.Sprite == r.P.App.Scene.Resources.Load<Engine.Rendering.Sprite>(FunModeGame.WordPicture(HitFontType.miss))
            ? FunModeGame.WordPicture(HitFontType.miss) : null;

    [Fact]
    public void The_note_list_drops_duplicates_of_one_number_and_the_numbers_that_do_not_fall()
    {
        using var r = new FunModeRig([(1000, 38), (1000, 40), (1000, 36), (2000, 50), (2000, 51), (2000, 53), (2000, 37), (2500, 57), (2500, 52)]);
        var kept = r.Screen.Note_Dic.Select(n => (n.End_Time, n.Note.Noteid)).ToList();

        // Duplicates are judged by number and not by drum: 38 and 40 at 1000 ms both stay, though
        // a 40 can play a 38. The numbers 50, 51, 53 and 37 drop out, leaving 5 of 9.
        Assert.Equal([(1000f, 36), (1000f, 38), (1000f, 40), (2500f, 52), (2500f, 57)], kept.Order().ToList());
        Assert.Equal(5, r.Score.TotleNoteCount);   // the falling notes, not the analysis's 9
        Assert.Equal(9, r.Screen.assy.Midinotes.Count);
        Assert.All(r.Screen.Note_Dic, n => Assert.StartsWith("Note", n.go!.Name));

        // Two of one number within the window at the song's tempo are one falling note.
        var screen = r.Screen;
        // The old list is cleared first, since InitNoteList is run again here on the altered
        // analysis and the count of 38s must come from that run alone.
        screen.OnRest();
        var note = screen.assy.Midinotes.First(n => n.Number == 38);
        screen.assy.Midinotes.Insert(screen.assy.Midinotes.IndexOf(note) + 1, note.Copy());
        screen.InitNoteList();
        Assert.Single(screen.Note_Dic, n => n.Note.Noteid == 38);
    }

    [Fact]
    public void A_song_of_only_toms_50_and_rides_51_and_53_has_no_falling_notes_and_ends_on_a_result_of_nothing()
    {
        using var r = new FunModeRig([(500, 50), (1000, 51), (1500, 53)]);
        Assert.Empty(r.Screen.Note_Dic);
        Assert.Empty(r.Screen.Show_Note_Box);
        Assert.Equal(0, r.Score.TotleNoteCount);
        r.StartRun();
        // With no note to wait for, the end has to come from the clock; a run that ended only on
        // its last note would use up the 400 steps.
        Assert.True(r.P.App.Host.StepUntil(() => r.P.App.IsShown<GameOver_UI>(), 400, FunModeRig.Step));
        Assert.Equal((0, 0, 0, 0, 0), r.Counters);
    }

    [Fact]
    public void The_show_box_holds_50_and_refills_a_spent_slot_in_score_order_a_late_entrant_on_the_line()
    {
        int[] drums = [38, 36, 42];
        using var r = new FunModeRig(Enumerable.Range(0, 60).Select(k => (500.0 + 25 * k, drums[k % 3])));
        var screen = r.Screen;
        Assert.Equal(60, screen.Note_Dic.Count);
        Assert.Equal(50, screen.Show_Note_Box.Count);
        // Load_Count is also the index of the next note to enter a slot.
        Assert.Equal(50, screen.Load_Count);
        Assert.Equal(screen.Note_Dic.Take(50), screen.Show_Note_Box);
        // Notes beyond the first 50 already own a clone, kept inactive until they get a slot.
        Assert.All(screen.Note_Dic.Skip(50), n => Assert.False(n.go!.ActiveSelf));

        r.StartRun();
        while (GrobalVariable.Play_Time < 1800) r.Frames();
        // Note 0 (500 ms) is still falling; a hit takes it and its slot gets note 50 (1750 ms), already due: on the hit line.
        Assert.NotNull(screen.Note_Dic[0].go);
        // 780 is 280 ms from note 0, still good. The snares at 575 and later are nearer, but slot
        // 0 is tried first, which is what frees that slot.
        r.Queue(38, 780);
        r.Frames(2);   // judged in the first frame, refilled on the next fixed step
        Assert.Same(screen.Note_Dic[50], screen.Show_Note_Box[0]);
        Assert.Equal(51, screen.Load_Count);
        var entrant = screen.Note_Dic[50];
        Assert.True(entrant.go!.ActiveSelf);
        // Note 50 was due at 1750 and the clock is past 1800, so it enters on the line and not at
        // its usual start height.
        Assert.Equal(EnjoyNoteFun.HitLineY, entrant.go.Transform.LocalPosition.Y, 3);

        // Misses refill the next slots in order; once the list is out a spent note keeps its slot.
        while (GrobalVariable.Play_Time < 4000) r.Frames();
        Assert.Equal(60, screen.Load_Count);
        Assert.Equal(screen.Note_Dic.Skip(50), screen.Show_Note_Box.Where(n => n.End_Time >= 1750).OrderBy(n => n.End_Time));
        Assert.Equal(50, screen.Show_Note_Box.Count);
        // Sixty notes less the one that was hit; the ten that entered late are missed like the
        // others.
        Assert.Equal(59, r.Score.Miss);
    }

    [Fact]
    public void A_pool_keeps_its_first_creation_takes_the_last_clone_given_back_and_grows_when_empty()
    {
        using var p = new PracticeApp();
        var root = new SceneObject("Root");
        p.App.Scene.Add(root);
        Assert.True(GameObjectPool.Creat_object_pool("Test", FunModeGame.PoolTemplate, root, 2));
        var first = GameObjectPool.Get_ObjectPool("Test");
        // A second creation under the same name is refused, and its size of 5 has no effect on the
        // existing pool.
        Assert.False(GameObjectPool.Creat_object_pool("Test", FunModeGame.PoolTemplate, root, 5));
        Assert.Same(first, GameObjectPool.Get_ObjectPool("Test"));
        Assert.Equal(2, first.pool.Count);
        Assert.All(first.pool, c => Assert.Equal("HitObj", c.Name));

        var a = GameObjectPool.GetInstance("Test")!;
        var b = GameObjectPool.GetInstance("Test")!;
        var c = GameObjectPool.GetInstance("Test")!;   // the idle list was empty: one more is made
        Assert.True(a.ActiveSelf && b.ActiveSelf && c.ActiveSelf);
        Assert.Equal(3, first.Made);
        GameObjectPool.ReturnInstance("Test", a);
        GameObjectPool.ReturnInstance("Test", c);
        Assert.False(c.ActiveSelf);
        Assert.Same(root, c.Parent);
        // Clones come back last in, first out: c was returned after a, so c is handed out first.
        Assert.Same(c, GameObjectPool.GetInstance("Test"));
        Assert.Same(a, GameObjectPool.GetInstance("Test"));

        // An unknown name gives null when a clone is asked for, but throws when the pool itself is
        // looked up or a clone is returned.
        Assert.Null(GameObjectPool.GetInstance("Nope"));
        var missing = Assert.Throws<KeyNotFoundException>(() => GameObjectPool.Get_ObjectPool("Nope"));
        Assert.Contains("Nope", missing.Message);
        Assert.Throws<KeyNotFoundException>(() => GameObjectPool.ReturnInstance("Nope", a));
    }

    [Fact]
    public void Note_operations_no_screen_calls_and_notes_without_a_clone()
    {
        using var r = new FunModeRig([(1000, 46), (2000, 38)]);
        var open = r.Note(46, 1000);
        Assert.Equal(-609f, open.End_Position.X);
        Assert.Equal(-378f, open.DestroyPosition.Y);
        Assert.Equal(r.P.App.Scene.Resources.Load<Engine.Rendering.Sprite>("Images/FunModeGame/Hahit_O_obj"), open.go!.GetComponent<Engine.UI.Image>()!.Sprite);
        // Despite its name, Get_X_Diff gives the vertical distance from the start to the hit line.
        Assert.Equal(open.Get_X_Diff(), open.Start_positon.Y - open.End_Position.Y, 2);
        open.HitFxFuntion();
        Assert.Same(open.HitTex, open.go.GetComponent<Engine.UI.Image>()!.Sprite);
        Assert.Contains("bar 1", open.Note.ToString());
        open.Hited();
        Assert.True(open.isHit);
        Assert.Null(open.go);
        // The clone is already gone, so these three calls must cope with a null go and must not
        // count a miss.
        open.UpdatePosition(1, 0);   // a spent note does nothing
        open.BindToParent(r.Screen.game_ui_obj!);
        open.ReturnInstance();
        Assert.Equal(0, r.Score.Miss);
        var snare = r.Note(38, 2000);
        // Called with the note's own number, this gives the clone back without waiting for the
        // note to fall to the removal line.
        snare.CheckUserMissnote(38);
        Assert.Null(snare.go);
    }
}
