/*
 * Checks which accompaniment a run plays, the recording or the MIDI file, and how it follows the
 * play button, the tempo slider and the closing of the page. A test selects a song, shows the
 * sheet page, starts the run and steps frames, then reads the player, the audio source and the
 * static play state. Recordings decode in the background, so tests that need one wait for the clip
 * before starting, while a gated decoder lets others start the run or change songs first. The last
 * tests cover the sound bank's log lines and the addresses passed to the browser.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Practice;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Tests.Practice;

/// <summary>
/// Play state and tempo are static, and xUnit runs the classes of one collection one after another,
/// so no other class in it can change them midway.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class AccompanimentTests
{
    /// <summary>
    /// Real WAV bytes rather than a ready clip, so the tests also pass through loading and
    /// decoding.
    /// </summary>
    static byte[] Recording(float seconds = 3) => CaptureBackend.Wav(CaptureBackend.Sine(440, seconds));

    [Fact]
    public void The_play_button_pauses_and_resumes_a_run_and_does_nothing_in_the_count_in_after_the_run_or_in_follow_mode()
    {
        using var run = new PracticeRun();
        run.P.Select("Song", PracticeApp.Song());
        run.P.Show<MusicSheetsV2_UI>();

        Assert.Equal(PlayType.Ready, GrobalVariable.Play_State);
        run.P.App.Click<MusicSheetsV2_UI>("Bannel/PlayBtn");
        // Still Ready: a click in the count-in neither starts the run early nor pauses it.
        Assert.Equal(PlayType.Ready, GrobalVariable.Play_State);

        run.StartRun();
        run.Step();
        Assert.Equal(SongScreen.RunAccompaniment.Midi, run.Screen.Accompaniment);
        // The picture shows what the next click will do: pause while playing, play while paused.
        Assert.Contains("PauseBtn", run.PlayPicture);
        run.P.App.Click<MusicSheetsV2_UI>("Bannel/PlayBtn");
        Assert.Equal(PlayType.Pause, GrobalVariable.Play_State);
        Assert.True(run.Midi.IsPaused);
        Assert.Contains("PlayBtn", run.PlayPicture);
        var clock = GrobalVariable.Play_Time;
        run.Step(30);
        // Thirty frames pass and the clock must not move, or the notes would run ahead of the
        // silent player.
        Assert.Equal(clock, GrobalVariable.Play_Time);
        run.P.App.Click<MusicSheetsV2_UI>("Bannel/PlayBtn");
        Assert.Equal(PlayType.Playing, GrobalVariable.Play_State);
        Assert.True(run.Midi.IsPlaying);

        run.Screen.IsFlow = true;
        run.P.App.Click<MusicSheetsV2_UI>("Bannel/PlayBtn");
        Assert.Equal(PlayType.Playing, GrobalVariable.Play_State);
        // Switched back so that the next check depends on the Stop state alone, not on follow
        // mode.
        run.Screen.IsFlow = false;

        // The state is written directly, which spares playing the song to its end.
        GrobalVariable.Play_State = PlayType.Stop;
        run.P.App.Click<MusicSheetsV2_UI>("Bannel/PlayBtn");
        Assert.Equal(PlayType.Stop, GrobalVariable.Play_State);
    }

    [Fact]
    public void The_midi_fallback_plays_at_the_chosen_tempo_from_its_start_and_on_every_change()
    {
        using var run = new PracticeRun();
        run.P.Select("Song", PracticeApp.Song(500_000, 480 * 40));
        run.P.Show<MusicSheetsV2_UI>();
        // Set before the start, so the 0.75 below (90 / 120) shows that the start itself takes
        // over the tempo.
        run.Screen.OnSliderChange(SongScreen.SliderOfTempo(90));
        run.StartRun();
        run.Step(2);
        Assert.Equal(0.75f, run.Midi.Speed);
        run.Screen.OnSliderChange(SongScreen.SliderOfTempo(180));
        // Read without a frame in between: the change must reach the player within the slider
        // call, 180 / 120 = 1.5.
        Assert.Equal(1.5f, run.Midi.Speed);
        // The tempo belongs in Speed alone; the trim must stay within 0.2 % of 1.
        Assert.InRange(run.Midi.RateTrim, 0.998f, 1.002f);
    }

    [Fact]
    public void The_accompaniment_chosen_at_the_start_of_the_run_holds_when_the_recording_arrives_later()
    {
        // The gate holds decoding back, so the run certainly starts while there is no clip to
        // choose.
        var gate = new PracticeRun.GatedDecoder(new Engine.RaylibBackend.RaylibAudioDecoder());
        using var run = new PracticeRun(gate);
        run.P.Select("Song", PracticeApp.Song(500_000, 480 * 40), recording: Recording());
        run.P.Show<MusicSheetsV2_UI>();
        run.StartRun();
        run.Step();
        Assert.Equal(SongScreen.RunAccompaniment.Midi, run.Screen.Accompaniment);

        gate.Gate.Set();
        Assert.True(run.P.WaitFor(() => run.Source.Clip != null));
        // Pausing and resuming is where a late recording could slip in: the resume must go to the
        // player the run started with, or both would sound or the music would change midway.
        run.P.App.Click<MusicSheetsV2_UI>("Bannel/PlayBtn");
        Assert.True(run.Midi.IsPaused);
        Assert.False(run.Source.IsPlaying);
        run.P.App.Click<MusicSheetsV2_UI>("Bannel/PlayBtn");
        Assert.True(run.Midi.IsPlaying);
        Assert.False(run.Source.IsPlaying);
        Assert.Equal(SongScreen.RunAccompaniment.Midi, run.Screen.Accompaniment);
    }

    [Fact]
    public void A_recording_that_finishes_decoding_for_an_earlier_load_is_dropped()
    {
        var gate = new PracticeRun.GatedDecoder(new Engine.RaylibBackend.RaylibAudioDecoder());
        using var run = new PracticeRun(gate);
        run.P.Select("First", PracticeApp.Song(), recording: Recording());
        run.P.Show<MusicSheetsV2_UI>();
        // Showing the page for a second song makes the first song's decode, still held at the
        // gate, out of date.
        run.P.Select("Second", PracticeApp.Song(), recordingPath: "none.wav");
        run.P.Show<MusicSheetsV2_UI>();
        gate.Gate.Set();
        // Without this wait a null clip could just mean that decoding had not finished; the count
        // proves the old result exists and was dropped.
        Assert.True(run.P.WaitFor(() => gate.Decoded == 1));
        run.Step(5);
        Assert.Null(run.Source.Clip);

        // A third load shows that dropping the old result does not block later recordings.
        run.P.Select("Third", PracticeApp.Song(), recording: Recording());
        run.P.Show<MusicSheetsV2_UI>();
        Assert.True(run.P.WaitFor(() => run.Source.Clip != null));
        run.StartRun();
        run.Step(30);
        Assert.Equal(SongScreen.RunAccompaniment.Recording, run.Screen.Accompaniment);
        Assert.True(run.Source.IsPlaying);
    }

    [Theory]
    [InlineData("abc.mp3")]
    [InlineData("abc.wav")]
    public void A_recording_that_does_not_decode_leaves_the_midi_file_to_play(string name)
    {
        using var log = Log.Capture();
        using var run = new PracticeRun();
        // RIFF and WAVE are present, but three bytes lie between them where a WAV header has four,
        // and no format chunk follows. Both extensions get the same bytes.
        run.P.Select("Song", PracticeApp.Song(), recording: [.. "RIFF"u8, 1, 2, 3, .. "WAVEjunk"u8, .. new byte[40]], recordingPath: name);
        run.P.Show<MusicSheetsV2_UI>();
        // Decoding fails in the background, so the warning is the sign that the attempt is over
        // and the null clip below is final.
        Assert.True(run.P.WaitFor(() => log.Messages(LogLevel.Warning).Any(m => m.Contains(name) && m.Contains("the MIDI file plays instead"))));
        Assert.Null(run.Source.Clip);
        run.StartRun();
        run.Step();
        Assert.Equal(SongScreen.RunAccompaniment.Midi, run.Screen.Accompaniment);
    }

    [Fact]
    public void A_recording_larger_than_any_song_file_still_loads()
    {
        // 100 s of CD-quality WAV, about 17 MiB: more than a song file may be, an ordinary demo recording.
        var recording = Recording(100);
        // Guards the premise: if the song limit rose above this size, the test would no longer
        // prove that recordings are exempt from it.
        Assert.True(recording.Length > DesFile.MaxFileBytes);
        using var run = new PracticeRun();
        run.P.Select("Song", PracticeApp.Song(), recording: recording, recordingPath: "songs/long.wav");
        run.P.Show<MusicSheetsV2_UI>();
        Assert.True(run.P.WaitFor(() => run.Source.Clip != null));
        Assert.Equal(100f, run.Source.Clip!.Length, 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_the_page_stops_its_accompaniment(bool withRecording)
    {
        using var run = new PracticeRun();
        // Forty beats of half a second and a 20 s recording both far outlast the 30 frames, so
        // silence after closing cannot come from reaching the end.
        run.P.Select("Song", PracticeApp.Song(500_000, 480 * 40), recording: withRecording ? Recording(20) : null);
        run.P.Show<MusicSheetsV2_UI>();
        // Taken before the page closes, so the same source can still be asked afterwards.
        var source = run.Source;
        if (withRecording) Assert.True(run.P.WaitFor(() => source.Clip != null));
        run.StartRun();
        run.Step(30);
        Assert.True(withRecording ? source.IsPlaying : run.Midi.IsPlaying);

        QaUIPage.ClosePage<MusicSheetsV2_UI>();
        run.Step();
        Assert.False(source.IsPlaying);
        Assert.False(run.Midi.IsPlaying);
    }

    [Fact]
    public void The_midi_players_events_are_logged_and_a_missing_sound_bank_ends_every_play_as_a_load_failure()
    {
        using var log = Log.Capture();
        // The path is static and outlives the test; the finally block restores it even when an
        // assertion fails, so later tests find their bank.
        var saved = MidiFilePlayer.SoundFontPath;
        try
        {
            using var p = new PracticeApp(setUp: () => MidiFilePlayer.SoundFontPath = "/nonexistent/bank.sf2");
            p.Select("Song", PracticeApp.Song());
            p.Show<MusicSheetsV2_UI>();
            UIManager.Instance!.SendMsg(new MsgBase(UIEventNie.StartPlay));
            p.App.Host.Step(2);
            Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("timgm6mb-soundfont"));
            // Only the fixed head and tail are matched, which leaves the file name between them
            // open.
            Assert.Contains(log.Messages(), m => m.StartsWith("End Play: Error loading midi ") && m.EndsWith(".p7der reason:MidiLoadFailed"));
            Assert.Contains(log.Messages(), m => m.StartsWith("Play from script:"));
        }
        finally
        {
            MidiFilePlayer.SoundFontPath = saved;
        }
    }

    [Fact]
    public void The_sound_bank_reports_its_loading()
    {
        // Capturing starts before the run is built, so lines logged while it loads are caught too.
        using var log = Log.Capture();
        using var run = new PracticeRun();
        run.P.Select("Song", PracticeApp.Song());
        run.P.Show<MusicSheetsV2_UI>();
        run.Screen.EndLoadingSF();
        var lines = log.Messages().ToList();
        Assert.Contains("Load statistique", lines);
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^   Time To Load SoundFont: \d+(\.\d{1,3})? second$"));
        // The label is 19 characters long, three spaces included, so the slice leaves just the
        // number. More than 100 presets shows that a full bank was loaded.
        Assert.Contains(lines, l => l.StartsWith("   Presets Loaded: ") && int.Parse(l[19..]) > 100);
        Assert.Contains(lines, l => l.StartsWith("   Samples Loaded: "));
    }

    [Fact]
    public void Only_http_and_https_addresses_go_to_the_browser_as_one_argument()
    {
        using var p = new PracticeApp();
        p.Select("Song", PracticeApp.Song());
        p.Show<MusicSheetsV2_UI>();
        var screen = p.Screen<MusicSheetEntryV2>();
        screen.GotoWeb("https://example.org/a b?x=1;rm -rf");
        screen.GotoWeb("file:///etc/passwd");
        screen.GotoWeb("javascript:alert(1)");
        // The whole list is compared: the web address arrives as one string with its spaces
        // escaped to %20, and the file and javascript addresses leave no entry.
        Assert.Equal(["https://example.org/a%20b?x=1;rm%20-rf"], p.App.OpenedUrls);
    }
}
