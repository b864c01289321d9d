/*
 * Drives the mode choice page through a PracticeApp and checks what the player would see and hear.
 * A test calls Open, which selects a generated song, sets its id, level and cover path and shows
 * the page; it then presses play or repeat and steps the host by hand to move the preview on.
 * Results are read from the page's objects and from the statics GrobalVariable and MusicSheetPool,
 * which is why the class sits in the global state collection. Recordings and covers may arrive
 * after Show returns, so the tests wait for them with WaitFor.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.App.Practice;
using DrumPractice.App.Score;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Practice;

/// <summary>The mode choice as a player meets it: its cover, marks and preview, played, paused, repeated and run to its end.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ModeChooseTests : IDisposable
{
    readonly CaptureBackend device = new();
    readonly PracticeApp p;

    public ModeChooseTests()
    {
        p = new PracticeApp(audio: new AudioSystem(device));
    }

    public void Dispose() => p.Dispose();

    ModeChoose M => p.Screen<ModeChoose>();
    SceneObject Page => p.App.Page<ModeChoose_UI>()!;

    /// <summary>A 4/4 song of <paramref name="bars"/> bars at 120, a snare on every beat.</summary>
    static byte[] Bars(int bars) => PracticeApp.Song(500_000, 480 * (4 * bars - 1));

    /// <summary>
    /// The song fields are set after Select, which chooses the song, and before Show, which builds
    /// the page from them. With a recording, Open returns only once a clip has reached the preview
    /// source or the page's own source, so a test can press play at once.
    /// </summary>
    void Open(int bars = 30, byte[]? recording = null, int level = 3, string id = "1001", string? tex = null)
    {
        p.Select("Song " + bars, Bars(bars), recording: recording);
        GrobalVariable.Now_Select_Song.F_Id = id;
        GrobalVariable.Now_Select_Song.F_Level = level;
        GrobalVariable.Now_Select_Song.F_Tex = tex ?? "/covers/" + id + ".png";
        p.Show<ModeChoose_UI>();
        if (recording != null) Assert.True(p.WaitFor(() => M.PreviewSource?.Clip != null || Recording != null));
    }

    AudioClip? Recording => Page.Find("Audio Source")!.GetComponent<AccompanimentSource>()!.clip;

    /// <summary>
    /// The pool's index counts from 0 and bars from 1, so index 0 is reported as bar 1. Hidden
    /// sheets stay in the pool and are filtered out here by their active flag.
    /// </summary>
    static int[] ShownBars() => MusicSheetPool.SheetsObject.Select((o, i) => (o, i)).Where(x => x.o.ActiveSelf).Select(x => x.i + 1).ToArray();

    float MarkAlpha => M.MusicBarMarkObj!.GetComponent<Image>()!.Color.A;

    /// <summary>Frames of 0.1 s (five fixed steps) until the preview clock passes <paramref name="ms"/>.</summary>
    void PlayTo(float ms)
    {
        // The second condition ends the loop when the preview stops or pauses before the wanted
        // time; without it the clock would stand still and the loop would never end. The clock can
        // overshoot the target by up to one frame of 100 ms.
        while (GrobalVariable.Play_Time < ms && GrobalVariable.Play_State == PlayType.Playing)
        {
            p.App.Host.Step(1, 0.1f);
        }
    }

    [Fact]
    public void A_show_builds_a_stopped_preview_of_the_first_twelve_bars()
    {
        Open(30);

        Assert.Equal(PlaneName.ModelSele_UI, GrobalVariable.CurrentPlaneName);
        Assert.Equal("Song 30", Page.Find("Window1/SongName")!.GetComponent<Label>()!.Text);
        Assert.Equal(30, MusicSheetPool.SheetsObject.Count);
        Assert.Equal(Enumerable.Range(1, 12), ShownBars());
        // 13 is one past the last shown bar, and 1 is the bar the mark will reach first. While
        // playing, M.CurrentBarId stands one ahead of the marked bar.
        Assert.Equal((13, 1, PlayType.Stop), (GrobalVariable.currentBarId, M.CurrentBarId, GrobalVariable.Play_State));
        Assert.Equal(0f, MarkAlpha);
        Assert.Equal(new System.Numerics.Vector2(960, 320), M.MusicBarMarkObj!.Transform.Size);
        Assert.Equal(MusicSheetPool.SheetsObject[0].Transform.LocalPosition, M.MusicBarMarkObj.Transform.LocalPosition);
        Assert.Equal(ModeChoose.PlayPictureMC, M.PreviewButtonPicture);
        Assert.Empty(p.TemporaryFiles);
        Assert.Equal(("Fun mode", "Score mode"), (Page.Find("Window2/FunModeBtn/Text")!.GetComponent<Label>()!.Text,
            Page.Find("Window2/SheetMusicModeBtn/Text")!.GetComponent<Label>()!.Text));
    }

    bool[] Marks() => Enumerable.Range(0, 3).Select(i => Page.Find("Window1/Level")!.Transform.GetChild(i).SceneObject.ActiveSelf).ToArray();

    [Fact]
    public void The_difficulty_shows_as_marks_and_an_unknown_one_keeps_the_last()
    {
        Open(4, level: 3);
        Assert.Equal([true, true, true], Marks());
        Open(4, level: 2);
        Assert.Equal([true, true, false], Marks());
        Open(4, level: 1);
        Assert.Equal([true, false, false], Marks());
        // Level 0 has no marks of its own. Coming straight after level 1 it must leave that single
        // mark standing, so a page that cleared the marks first would fail here.
        Open(4, level: 0);
        Assert.Equal([true, false, false], Marks());
    }

    [Fact]
    public void Passing_bar_three_turns_a_line_hides_bars_one_and_two_and_shows_thirteen_and_fourteen()
    {
        Open(30);
        var start = M.MusicSheetParent!.Transform.LocalPosition.Y;
        p.App.Click<ModeChoose_UI>("Window1/WindBg/PlayBtn");
        Assert.Equal((PlayType.Playing, 0.5f), (GrobalVariable.Play_State, MarkAlpha));
        Assert.Equal(ModeChoose.PausePictureMC, M.PreviewButtonPicture);

        // A 4/4 bar at 120 lasts 4 × 0.5 s, so bar two starts at 2000 ms and bar three at 4000 ms.
        // Bar two lies on the first line, so reaching it moves the mark but not the sheet.
        PlayTo(2000);
        Assert.Equal(MusicSheetPool.SheetsObject[1].Transform.LocalPosition, M.MusicBarMarkObj!.Transform.LocalPosition);
        Assert.Equal(Enumerable.Range(1, 12), ShownBars());
        PlayTo(4000);
        // One more fixed step past the 4000 ms mark, so that the start of bar three has been
        // handled before the line turn is checked.
        p.App.Host.Step(1, 0.02f);
        Assert.Equal(MusicSheetPool.SheetsObject[2].Transform.LocalPosition, M.MusicBarMarkObj.Transform.LocalPosition);
        Assert.Equal(Enumerable.Range(3, 12), ShownBars());
        Assert.Equal(4, M.CurrentBarId);
        // Two more seconds let the scroll finish. The clock then stands near 6000 ms, still inside
        // bar four, so no second turn has begun and the sheet has moved by exactly one line of
        // 128.
        p.App.Host.Step(20, 0.1f);
        Assert.Equal(start + 128, M.MusicSheetParent.Transform.LocalPosition.Y, 2);
        // The disc has turned at 50° a second of preview.
        Assert.Equal(-50 * GrobalVariable.Play_Time / 1000, M.Disc!.Transform.LocalRotation, 0);
    }

    [Fact]
    public void Turns_under_a_second_apart_keep_the_lines_aligned()
    {
        // 2/4 bars at 240: a line of two bars lasts a second, so each turn starts before the last has ended.
        var song = new SmfBuilder(format: 0, division: 480).Track(t =>
        {
            // 250,000 µs a beat and two beats a bar give bars of 0.5 s. The end of track is placed
            // at tick 19,200, after exactly 20 bars.
            t.Tempo(0, 250_000).TimeSignature(0, 2, 4);
            for (int tick = 0; tick < 480 * 2 * 20; tick += 480) t.Hit(tick, 38);
            t.At(480 * 2 * 20).EndOfTrack();
        }).ToBytes();
        p.Select("Fast", song);
        p.Show<ModeChoose_UI>();
        var start = M.MusicSheetParent!.Transform.LocalPosition.Y;
        M.OnPlayBtn();
        PlayTo(4600);
        // This second press pauses the clock, so no further turn can start while the next 1.5 s
        // let the running scroll come to rest.
        M.OnPlayBtn();
        p.App.Host.Step(15, 0.1f);
        // The sheet turns on reaching bars 3, 5, 7 and so on. Just past 4600 ms bar ten is marked,
        // so CurrentBarId is 11 and (11 - 2) / 2 rounds down to 4 turns, a shift of 512.
        int turns = (M.CurrentBarId - 2) / 2;
        Assert.True(turns >= 3, $"{turns} turns");
        Assert.Equal(start + 128 * turns, M.MusicSheetParent.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void Play_pause_play_resumes_the_recording_where_it_paused_and_the_mark_goes_on()
    {
        Open(30, CaptureBackend.Wav(CaptureBackend.Sine(440, 70)));
        M.OnPlayBtn();
        PlayTo(2500);
        M.OnPlayBtn();
        Assert.Equal((PlayType.Pause, ModeChoose.PlayPictureMC), (GrobalVariable.Play_State, M.PreviewButtonPicture));
        var source = M.PreviewSource!;
        // Recording position, clock and bar are taken together at the pause. Three seconds of
        // frames must leave all three unchanged, and the recording must go on from that very
        // position.
        var (time, clock, bar) = (source.Time, GrobalVariable.Play_Time, M.CurrentBarId);
        Assert.True(source.IsPaused);
        p.App.Host.Step(30, 0.1f);
        Assert.Equal((time, clock, bar), (source.Time, GrobalVariable.Play_Time, M.CurrentBarId));

        M.OnPlayBtn();
        Assert.Equal((PlayType.Playing, ModeChoose.PausePictureMC), (GrobalVariable.Play_State, M.PreviewButtonPicture));
        Assert.True(source.IsPlaying);
        Assert.Equal(time, source.Time);
        // The pause fell in bar two, with CurrentBarId at 3. Passing 4000 ms marks bar three and
        // raises it to 4, one more than at the pause.
        PlayTo(4100);
        Assert.Equal(bar + 1, M.CurrentBarId);
    }

    [Fact]
    public void A_recording_of_95_and_a_half_seconds_ends_the_preview_at_96500_with_the_score_rebuilt()
    {
        // The last snare of 60 bars lies at 239 × 0.5 = 119.5 s, well after the recording ends. An
        // end time of 96.5 s therefore shows that the recording's length plus one second decides,
        // not the score.
        Open(60, CaptureBackend.Wav(CaptureBackend.Sine(440, 95.5f)));
        Assert.Equal(96.5f, M.Endtime, 3);
        M.OnPlayBtn();
        float last = 0;
        while (GrobalVariable.Play_State == PlayType.Playing)
        {
            // The clock is back at 0 once the preview has ended, so the value before each step is
            // kept. With steps of 20 ms the last one must lie between 96,480 and 96,500.
            last = GrobalVariable.Play_Time;
            p.App.Host.Step(1, 0.02f);
        }

        Assert.InRange(last, 96_500 - 20, 96_500);
        Assert.Equal(PlayType.Stop, GrobalVariable.Play_State);
        Assert.Equal(0f, GrobalVariable.Play_Time);
        Assert.Equal(60, MusicSheetPool.SheetsObject.Count);
        Assert.Equal(Enumerable.Range(1, 12), ShownBars());
        Assert.Equal(MusicSheetPool.SheetsObject[0].Transform.LocalPosition, M.MusicBarMarkObj!.Transform.LocalPosition);
        Assert.Equal(0f, MarkAlpha);
        Assert.False(M.PreviewSource!.IsPlaying);
        Assert.Empty(p.TemporaryFiles);
    }

    [Fact]
    public void A_song_without_a_recording_previews_until_a_second_after_its_last_note()
    {
        // A song with a long recording goes first, so that a clip or end time left over from it
        // would show up as 96.5 instead of 6.5.
        Open(60, CaptureBackend.Wav(CaptureBackend.Sine(440, 95.5f)));
        Open(3);
        // The last snare of three bars at 120 lies at 5.5 s.
        Assert.Equal(6.5f, M.Endtime, 3);
        M.OnPlayBtn();
        while (GrobalVariable.Play_State == PlayType.Playing) p.App.Host.Step(1, 0.02f);
        Assert.Equal(3, MusicSheetPool.SheetsObject.Count);
    }

    [Fact]
    public void Repeats_leave_no_copy_and_do_not_add_up_the_heads()
    {
        Open(12);
        // The number of note heads after one build is the yardstick. Repeating or reopening
        // rebuilds the score, and heads that were not cleared beforehand would make the dictionary
        // grow.
        int heads = GrobalVariable.MusicSheetObjDic.Count;
        Assert.True(heads > 0);
        for (int i = 0; i < 3; i++)
        {
            p.App.Click<ModeChoose_UI>("Window1/WindBg/RepeatBtn");
            Assert.Equal(heads, GrobalVariable.MusicSheetObjDic.Count);
            Assert.Empty(p.TemporaryFiles);
        }
        Open(12);
        Assert.Equal(heads, GrobalVariable.MusicSheetObjDic.Count);
        Assert.Equal(12, MusicSheetPool.SheetsObject.Count);
    }

    [Fact]
    public void A_song_that_fails_to_load_shows_its_title_and_no_preview_and_play_does_nothing()
    {
        // A working song is opened first, so the page has a title and sheets that the failed load
        // must replace or clear.
        Open(12);
        p.Select("Broken", Bars(4));
        // The file is spoilt after Select and before Show, because Show is what loads it. Eight
        // bytes counting from 1 to 8 lack the header a MIDI file starts with.
        File.WriteAllBytes(Path.Combine(GrobalVariable.MidiFolderPath, "abc.mid"), [1, 2, 3, 4, 5, 6, 7, 8]);
        p.Show<ModeChoose_UI>();

        Assert.Equal("Broken", Page.Find("Window1/SongName")!.GetComponent<Label>()!.Text);
        Assert.Empty(MusicSheetPool.SheetsObject);
        Assert.Empty(p.TemporaryFiles);
        Assert.Contains("Broken", p.TipText);
        M.OnPlayBtn();
        Assert.Equal(PlayType.Stop, GrobalVariable.Play_State);
        // Repeat rebuilds the score for a good song; after a failed load it must not bring any
        // sheets back.
        M.OnRepeatBtn();
        Assert.Empty(MusicSheetPool.SheetsObject);

        // Its MIDI file gone altogether: the title is still this song's.
        QaUIPage.ClosePage<Tip_UI>();
        p.Select("Missing", Bars(4), midiPath: "songs/2023/gone.mid");
        File.Delete(Path.Combine(GrobalVariable.MidiFolderPath, "gone.mid"));
        p.Show<ModeChoose_UI>();
        Assert.Equal("Missing", Page.Find("Window1/SongName")!.GetComponent<Label>()!.Text);
        Assert.Empty(MusicSheetPool.SheetsObject);
        Assert.Empty(p.TemporaryFiles);
    }

    // ---- the cover ----

    static byte[] Png(Color colour) => new RaylibImageEncoder().EncodePng(Texture.Solid("cover", 8, 8, colour));

    /// <summary>
    /// Reads a pixel in the middle of the 8 × 8 cover. Each test picture has one solid colour, so a
    /// single pixel tells which picture is on show.
    /// </summary>
    Color CoverColour => Page.Find("Window1/Img")!.GetComponent<RawImage>()!.Texture!.GetPixel(4, 4);

    [Fact]
    public void The_cover_comes_from_its_file_else_from_the_file_server()
    {
        File.WriteAllBytes(Path.Combine(GrobalVariable.IconFolderPath, "1001.jpg"), Png(Color.Red));
        Open(4, id: "1001");
        Assert.True(p.WaitFor(() => M.Cover != null));
        Assert.Equal(Color.Red, CoverColour);

        using var server = new ScriptedHttpServer();
        p.App.Settings.SetString(AppConfig.FileDownloadAddress, server.BaseUrl);
        server.On("/covers/1002.png").Body(Png(Color.Blue), "image/png");
        // The old cover stays until the new one arrives, so the wait is for a different texture;
        // waiting for a non-null one would end at once with the red cover.
        var red = M.Cover;
        Open(4, id: "1002");
        Assert.True(p.WaitFor(() => M.Cover != red));
        Assert.Equal(Color.Blue, CoverColour);
        Assert.Equal(1, server.Hits("/covers/1002.png"));
    }

    [Fact]
    public void A_connection_error_keeps_the_last_cover_and_a_late_one_is_dropped()
    {
        File.WriteAllBytes(Path.Combine(GrobalVariable.IconFolderPath, "1001.jpg"), Png(Color.Red));
        Open(4, id: "1001");
        Assert.True(p.WaitFor(() => M.Cover != null));

        p.App.Settings.SetString(AppConfig.FileDownloadAddress, $"http://127.0.0.1:{ScriptedHttpServer.RefusedPort()}");
        Open(4, id: "1003");
        // The refused connection fails in real time while its outcome is handled in frames, so
        // frames are stepped on both sides of the sleep before the red cover is checked.
        p.App.Host.Step(60);
        Thread.Sleep(300);
        p.App.Host.Step(60);
        Assert.Equal(Color.Red, CoverColour);

        using var server = new ScriptedHttpServer();
        p.App.Settings.SetString(AppConfig.FileDownloadAddress, server.BaseUrl);
        server.On("/covers/1004.png").Body(Png(Color.Blue), "image/png").Delay(TimeSpan.FromSeconds(1));
        File.WriteAllBytes(Path.Combine(GrobalVariable.IconFolderPath, "1005.jpg"), Png(Color.Green));
        Open(4, id: "1004");
        Open(4, id: "1005");
        // Makes sure the request for the first song really went out. Otherwise the green cover
        // would stay simply because no late answer was on its way.
        Assert.True(p.WaitFor(() => server.Hits("/covers/1004.png") == 1));
        var until = DateTime.UtcNow.AddSeconds(2);
        // The answer is held back for 1 s, so two seconds of stepping cover its arrival and give
        // the page the chance to apply it wrongly.
        while (DateTime.UtcNow < until) { p.App.Host.Step(1); Thread.Sleep(5); }
        Assert.Equal(Color.Green, CoverColour);
    }
}
