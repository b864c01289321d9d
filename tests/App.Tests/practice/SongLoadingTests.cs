/*
 * Stores songs, opens the practice pages over them and checks what a load leaves behind: the
 * static song facts, the temporary deciphered copy, the message shown to the player and the log.
 * Each test starts its own PracticeApp, calls Select to store and choose a song, then Show to open
 * the page that loads it; the asserts follow Show directly, so the load has to be over when it
 * returns. A failed load is tried over a song chosen earlier, since the danger there is a mixture
 * of the two.
 */
using System.Text.RegularExpressions;
using DrumPractice.App.Framework;
using DrumPractice.App.Practice;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Practice;

/// <summary>
/// These tests read and write static state such as Song_Info and GrobalVariable, and xUnit does not
/// run the tests of one collection in parallel with each other.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class SongLoadingTests
{
    /// <summary>
    /// The folders of the server path are dropped, so "songs/2023/abc.mid" and "/abc.mid" both end
    /// as "abc.mid" with no subfolder below the MIDI folder.
    /// </summary>
    [Theory]
    [InlineData("songs/2023/abc.mid", "abc.mid")]
    [InlineData("abc.mid", "abc.mid")]
    [InlineData("/abc.mid", "abc.mid")]
    public void The_midi_file_is_looked_for_by_the_last_part_of_its_server_path_directly_in_the_midi_folder(string serverPath, string file)
    {
        using var p = new PracticeApp();
        p.Select("Groove One", PracticeApp.Song(), serverPath);
        p.Show<MusicSheetsV2_UI>();

        Assert.Equal(GrobalVariable.MidiFolderPath + "/" + file, Song_Info.Song_Midi_Path);
        Assert.Equal("Groove One", Song_Info.Song_Name);
        Assert.Equal("Groove One", p.App.Page<MusicSheetsV2_UI>()!.Find("Bannel/TimeBannel/Name")!.GetComponent<Label>()!.Text);
        Assert.Null(p.TipText);
    }

    /// <summary>
    /// At 480 ticks a quarter, tick 76,346 at 600,000 microseconds is 76,346 × 1.25 = 95,432.5 ms;
    /// the half is cut off and 3,000 added, giving 98,432. In the second row four quarters last
    /// 1,846.152 ms, giving 4,846.
    /// </summary>
    [Theory]
    [InlineData(600_000, 76_346, 100, 98_432)]   // last note at 95,432.5 ms
    [InlineData(461_538, 1_920, 130, 4_846)]     // 130 by integer division, not 130.0000...
    [InlineData(500_000, 960, 120, 4_000)]
    public void Length_is_the_last_notes_whole_milliseconds_plus_3000_and_tempo_divides_in_integers(int tempo, int lastTick, int bpm, int length)
    {
        using var p = new PracticeApp();
        p.Select("Song", PracticeApp.Song(tempo, lastTick));
        p.Show<MusicSheetsV2_UI>();

        Assert.Equal(length, Song_Info.Midi_Time_Length);
        Assert.Equal(bpm, Song_Info.Original_Tempo);
        Assert.Equal(bpm, Song_Info.Changed_Tempo);
        Assert.Equal(1f, Song_Info.TempoRatio);
    }

    /// <summary>
    /// The platform attribute is for the analyzer: File.GetUnixFileMode, used below, is not
    /// supported on Windows.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Two_loads_leave_one_owner_only_copy_named_by_its_file_time_and_leaving_removes_it()
    {
        using var p = new PracticeApp();
        p.Select("Song", PracticeApp.Song());
        p.Show<MusicSheetsV2_UI>();
        // Assert.Single also returns the one element, so this both counts the copies and keeps the
        // path for the comparison after the second load.
        var first = Assert.Single(p.TemporaryFiles);
        p.Show<MusicSheetsV2_UI>();
        var second = Assert.Single(p.TemporaryFiles);

        Assert.NotEqual(first, second);
        // A file time counts 100 ns steps from the year 1601 and has 18 digits for present-day
        // clocks.
        Assert.Matches(new Regex(@"/Temporary/\d{18}\.p7der$"), second);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(second));
        // The copy holds the plain MIDI bytes, not the enciphered ones that were stored, which is
        // why its mode and its removal matter.
        Assert.Equal(PracticeApp.Song(), File.ReadAllBytes(second));

        p.App.Click<MusicSheetsV2_UI>("Bannel/BackBtn");
        // Steps the host after the click so that the page change can run before the folder is
        // checked.
        p.App.Host.Step(40);
        Assert.Empty(p.TemporaryFiles);
        Assert.True(p.App.IsShown<ModeChoose_UI>());
    }

    [Fact]
    public void The_mode_choice_analyses_the_song_and_keeps_no_copy()
    {
        using var p = new PracticeApp();
        p.Select("Preview", PracticeApp.Song());
        p.Show<ModeChoose_UI>();

        Assert.Empty(p.TemporaryFiles);
        Assert.Equal("Preview", p.App.Page<ModeChoose_UI>()!.Find("Window1/SongName")!.GetComponent<Label>()!.Text);
        Assert.NotEmpty(p.Screen<ModeChoose>().assy.Midinotes);
    }

    [Fact]
    public void A_clash_of_file_times_takes_the_next_and_copies_left_by_a_crash_go_at_start_up()
    {
        using var p = new PracticeApp();
        // Both copies ask for the same file time; the second must move on to the number ending in
        // 1 instead of overwriting the first, whose bytes are read back below.
        var a = TemporaryCopies.Create([1, 2, 3], fileTime: 133_000_000_000_000_000);
        var b = TemporaryCopies.Create([4, 5], fileTime: 133_000_000_000_000_000);
        Assert.EndsWith("133000000000000000.p7der", a);
        Assert.EndsWith("133000000000000001.p7der", b);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(a));

        var folder = p.TemporaryFolder;
        File.WriteAllText(Path.Combine(folder, "keep.txt"), "not a copy");
        // Starting a second app over the same data folder runs the start-up clearing, which must
        // take both copies and spare a file of another kind.
        using var again = new PracticeApp(dataHome: p.App.DataHome);
        Assert.Equal(["keep.txt"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// Each row gives a label, the key in the settings, the step that stores the bad song, and
    /// words the message must hold. Thirty bytes of a MIDI file still include its 14-byte header,
    /// so "Broken" gets past the key check and fails only when the score is read, while "Junk"
    /// deciphers properly but does not begin as MIDI.
    /// </summary>
    public static TheoryData<string, string?, Action<PracticeApp>, string> Failures => new()
    {
        { "missing MIDI file", PracticeApp.Key, q => { q.Select("Lost", PracticeApp.Song()); File.Delete(GrobalVariable.MidiFolderPath + "/abc.mid"); }, "its MIDI file is missing" },
        { "plain MIDI stored", PracticeApp.Key, q => q.Select("Plain", PracticeApp.Song(), encipher: false), "wrong key or damaged file" },
        { "no key set", null, q => q.Select("Keyless", PracticeApp.Song()), "SongFileKey in drumpractice.config.json" },
        { "key too short", "short", q => q.Select("Short", PracticeApp.Song()), "SongFileKey in drumpractice.config.json" },
        { "not MIDI inside", PracticeApp.Key, q => q.Select("Junk", [.. "RIFF"u8, .. new byte[60]]), "wrong key or damaged file" },
        { "damaged MIDI inside", PracticeApp.Key, q => q.Select("Broken", PracticeApp.Song()[..30]), "its score could not be read" },
        { "no drum notes", PracticeApp.Key, q => q.Select("Silent", new SmfBuilder(0).Track(t => t.Tempo(0, 500_000).EndOfTrack()).ToBytes()), "no drum track" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_leaves_nothing_half_made_and_tells_which_song_and_why(string what, string? key, Action<PracticeApp> arrange, string reason)
    {
        using var p = new PracticeApp(key);
        p.Select("Good", PracticeApp.Song(500_000, 480 * 11));
        p.Show<MusicSheetsV2_UI>();
        var screen = p.Screen<MusicSheetEntryV2>();
        // Kept to show by reference that the failed load does not replace the score model, even
        // with a half-read one.
        var before = screen.assy;
        if (key != PracticeApp.Key) Assert.NotNull(p.TipText); // the first song needs the key too
        p.App.Page<Tip_UI>()?.SetActive(false);

        arrange(p);
        // The waiting page is opened by hand so that the failing load has something to close;
        // otherwise the check below would pass without proving anything.
        QaUIPage.ShowPage<Waitting_UI>();
        p.Show<MusicSheetsV2_UI>();

        Assert.Empty(p.TemporaryFiles);
        Assert.Null(screen.GetComponentInChildren<AccompanimentSource>(true)!.clip);
        Assert.Same(before, screen.assy);
        Assert.Equal(0, Song_Info.Midi_Time_Length);
        Assert.Equal(PlayType.Stop, GrobalVariable.Play_State);
        Assert.False(p.App.IsShown<Waitting_UI>(), what);
        Assert.NotNull(p.TipText);
        // The song asked for, never the one loaded before it.
        Assert.Contains(GrobalVariable.Now_Select_Song.F_Name!, p.TipText);
        Assert.DoesNotContain("Good", p.TipText);
        Assert.True(p.TipText!.Contains(reason), p.TipText);
        Assert.DoesNotContain(PracticeApp.Key, p.TipText);

        // Lets time run on: with a song length of 0, playback that had started by mistake could
        // reach the result page at once.
        p.App.Host.Step(300);
        Assert.Equal(PlayType.Stop, GrobalVariable.Play_State);
        Assert.False(p.App.IsShown<GameOver_UI>());
    }

    [Fact]
    public void The_message_is_in_the_players_language()
    {
        using var p = new PracticeApp(key: "");
        GrobalVariable._languageType = LanguageType.Chinese;
        // The language is static, so it is put back even when an assert throws; later tests would
        // otherwise get Chinese messages.
        try
        {
            p.Select("鼓点", PracticeApp.Song());
            p.Show<MusicSheetsV2_UI>();
            Assert.StartsWith("无法载入《鼓点》", p.TipText);
            Assert.Contains("SongFileKey", p.TipText);
        }
        finally
        {
            GrobalVariable._languageType = LanguageType.System;
        }
    }

    [Fact]
    public void The_key_is_never_written_to_the_log()
    {
        // Capturing starts before the app does, so messages written during start-up are searched
        // for the key too.
        using var log = Log.Capture();
        using var p = new PracticeApp();
        p.Select("Song", PracticeApp.Song());
        p.Show<MusicSheetsV2_UI>();
        p.Select("Plain", PracticeApp.Song(), encipher: false);
        p.Show<MusicSheetsV2_UI>();
        Assert.DoesNotContain(log.Messages(), m => m.Contains(PracticeApp.Key));
        // Shows that the capture really received the load messages, so the missing key is not just
        // the result of an empty log.
        Assert.Contains(log.Messages(), m => m.Contains("Plain") && m.Contains("WrongKeyOrDamaged"));
    }
}
