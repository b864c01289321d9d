/*
 * Runs the app against a song server and checks how one song cell fills itself, loads its cover,
 * toggles the favourite and reacts to a tap. SongLibraryApp.StartAsync brings both up; with
 * signIn: false a test can place files or server hooks before SignIn() makes the cells load.
 * Settle() and StepUntil() then advance frames until replies have arrived, and ScrollCellIndex
 * refills the cell as scrolling would. Songs are listed newest first, so with two songs card 0 is
 * s001 and index 1 is s000. Covers, the download queue and the selected song live in static
 * GrobalVariable members, hence the shared collection.
 */
using System.Text;
using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.App.Practice;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;
using DrumPractice.SongServer;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Library;

/// <summary>The song cell: level, cover, favourite and tap, on the main page's first view against the real server.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SongCellTests
{
    /// <summary>
    /// Reads the object's own active flag; a hidden parent does not change the answer.
    /// </summary>
    static bool Shown(SongBtn cell, string path) => cell.SceneObject.Find(path)!.ActiveSelf;

    /// <summary>Stars and badge by level; a level outside 1 to 3 shows none, whatever the cell showed before.</summary>
    [Theory]
    [InlineData(1, "100", 1)]
    [InlineData(2, "110", 2)]
    [InlineData(3, "111", 3)]
    [InlineData(0, "000", 0)]
    [InlineData(4, "000", 0)]
    public async Task Stars_and_badge_follow_the_level(int level, string stars, int badge)
    {
        // Item 0 is the newest song (s001, the tested level); item 1 a level-3 song the cell shows first.
        await using var f = await SongLibraryApp.StartAsync(songs: 2, level: i => i == 1 ? level : 3);
        f.Settle();
        var cell = f.Card(0);
        // The level-3 song turns on all three stars and badge 3. Filling the cell again with item
        // 0 must then switch off whatever the tested level does not use.
        cell.ScrollCellIndex(1);
        cell.ScrollCellIndex(0);
        Assert.Equal("s001", cell.fid);
        // One digit per star: level 2 lights stars 1 and 2 and gives "110".
        var shown = string.Concat(Enumerable.Range(1, 3).Select(i => Shown(cell, "Level/Star" + i) ? "1" : "0"));
        Assert.Equal(stars, shown);
        // Badge 0 equals none of 1 to 3, so those rows expect all three badges hidden.
        for (int i = 1; i <= 3; i++) Assert.Equal(i == badge, Shown(cell, "LevelImg_" + i));
    }

    [Fact]
    public async Task A_cover_file_on_disk_is_shown_without_a_request_and_left_as_it_is()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 1, signIn: false);
        var file = SongLibraryApp.CoverFile("s000");
        // 5 by 7 differs from the 8 by 8 cover the server sends, so a texture 5 wide can only come
        // from this file. It has to exist before SignIn.
        File.WriteAllBytes(file, SongLibraryApp.Png(Texture.Solid("local", 5, 7, DrumPractice.Engine.Color.White)));
        var written = new DateTime(2025, 5, 5, 12, 0, 0, DateTimeKind.Utc);
        // An old timestamp makes any rewrite of the file visible, even one with the same bytes.
        File.SetLastWriteTimeUtc(file, written);
        f.SignIn();
        f.Settle();
        f.StepUntil(() => f.Card(0).SceneObject.Find("Img")!.GetComponent<RawImage>()!.Texture is { Width: 5 }, "the local cover");
        // Leaves room for a late request before the hit count is checked.
        f.Host.Step(10);
        Assert.Equal(0, f.CoverHits("s000"));
        Assert.Equal(written, File.GetLastWriteTimeUtc(file));
    }

    [Fact]
    public async Task A_missing_cover_is_fetched_shown_cached_and_saved_as_png()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 1);
        f.Settle();
        var file = SongLibraryApp.CoverFile("s000");
        f.StepUntil(() => File.Exists(file), "the cover file");
        Assert.Equal(1, f.CoverHits("s000"));
        Assert.Equal(8, f.Card(0).SceneObject.Find("Img")!.GetComponent<RawImage>()!.Texture!.Width);
        Assert.True(GrobalVariable._SongBtnTexDic.ContainsKey("s000"));
        var saved = File.ReadAllBytes(file);
        Assert.True(CoverPictures.TryReadSize(saved, out int w, out int h) && (w, h) == (8, 8));
        // 0x89 is the first byte of the PNG signature.
        Assert.Equal(0x89, saved[0]);
        // Nothing else may remain in the icon folder, such as a partly written file.
        Assert.DoesNotContain(Directory.GetFiles(GrobalVariable.IconFolderPath), p => p != file);
    }

    /// <summary>PNG bytes whose header declares a picture of the given size, with nothing after it.</summary>
    static byte[] PngHeader(int width, int height)
    {
        // 33 bytes are the 8-byte signature and one IHDR chunk: 4 for the length, 4 for the type,
        // 13 of data and 4 for the checksum. Width and height are the first data fields,
        // big-endian, at offsets 16 and 20. The other fields stay zero.
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    /// <summary>
    /// The rows fail for different reasons: the status, the content, the declared size, the byte
    /// count (one above MaxBytes), and last a small valid-looking size with no image data behind
    /// it, which shows only on decoding.
    /// </summary>
    public static TheoryData<string, int, byte[]> BadCovers => new()
    {
        { "not found", 404, Encoding.UTF8.GetBytes("missing") },
        { "an HTML page", 200, Encoding.UTF8.GetBytes("<html><body>maintenance</body></html>") },
        { "too many pixels", 200, PngHeader(4096, 16) },
        { "too many bytes", 200, new byte[CoverPictures.MaxBytes + 1] },
        { "a PNG that does not decode", 200, PngHeader(16, 16) },
    };

    [Theory]
    [MemberData(nameof(BadCovers))]
    public async Task A_cover_reply_that_is_no_usable_picture_changes_nothing(string what, int status, byte[] body)
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 1, signIn: false);
        // Set before SignIn, so that the very first cover request already gets the bad reply.
        f.Hooks.Set("/files/cover/s000.png", new HookRule { Status = status, Body = body });
        f.SignIn();
        f.Settle();
        f.StepUntil(() => f.CoverHits("s000") == 1, "the cover request");
        // The hit is counted on the server, while the app still has to receive and judge the
        // reply. Without these frames the checks could pass too early.
        f.Host.Step(30);
        Assert.False(GrobalVariable._SongBtnTexDic.ContainsKey("s000"), what);
        Assert.Null(f.Card(0).SceneObject.Find("Img")!.GetComponent<RawImage>()!.Texture);
        Assert.Empty(Directory.GetFiles(GrobalVariable.IconFolderPath));
    }

    [Fact]
    public async Task A_cover_file_that_does_not_decode_is_deleted_and_fetched_again()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 1, signIn: false);
        var file = SongLibraryApp.CoverFile("s000");
        File.WriteAllText(file, "half a picture");
        f.SignIn();
        f.Settle();
        // The broken file is 14 bytes long, so asking for more than 20 keeps the wait from ending
        // on the old content.
        f.StepUntil(() => f.CoverHits("s000") == 1 && File.Exists(file) && new FileInfo(file).Length > 20, "the cover fetched again");
        Assert.True(CoverPictures.TryReadSize(File.ReadAllBytes(file), out _, out _));
        f.StepUntil(() => GrobalVariable._SongBtnTexDic.ContainsKey("s000"), "the cover cached");
    }

    [Fact]
    public async Task A_cover_arriving_after_a_refill_is_kept_for_its_own_song_and_frames_go_on_meanwhile()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 2, signIn: false);
        // Only the cover of s001 is held back; the one for s000 comes at normal speed.
        f.Hooks.Set("/files/cover/s001.png", new HookRule { Delay = TimeSpan.FromSeconds(2) });
        f.SignIn();
        f.Settle();
        var cell = f.Card(0);
        Assert.Equal("s001", cell.fid);
        f.StepUntil(() => f.CoverHits("s001") == 1, "the slow cover request");
        // The cell moves on to s000 while the request for s001 is still open.
        cell.ScrollCellIndex(1);
        Assert.Equal("s000", cell.fid);
        int frame = f.Scene.Time.FrameCount;
        f.StepUntil(() => File.Exists(SongLibraryApp.CoverFile("s001")), "the slow cover saved");
        // The main thread never waited for the cover: many frames ran while it came.
        Assert.True(f.Scene.Time.FrameCount - frame > 20);
        // The late cover is stored under its own song's id, although the cell that asked for it
        // now shows another song.
        Assert.True(GrobalVariable._SongBtnTexDic.TryGetValue("s001", out var slow));
        f.StepUntil(() => GrobalVariable._SongBtnTexDic.ContainsKey("s000"), "the other cover");
        Assert.True(GrobalVariable._SongBtnTexDic.TryGetValue("s000", out var own));
        // The cell must carry the texture cached for s000; the late arrival of s001 must not
        // replace it.
        Assert.Same(own, cell.SceneObject.Find("Img")!.GetComponent<RawImage>()!.Texture);
        Assert.NotSame(slow, own);
    }

    [Fact]
    public async Task Favourites_are_added_and_removed_on_the_server_and_the_mark_follows()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 3);
        f.Settle();
        var cell = f.Card(0);
        f.App.Click(cell.SceneObject.Find("CollectBtn")!);
        // Islock is held from the click until the reply has been handled, so its release marks the
        // moment when flag, mark and server can be compared.
        f.StepUntil(() => !cell.Islock, "the add reply");
        Assert.True(cell.sj.F_BeShoucang);
        Assert.True(Shown(cell, "CollectBtn/Mark"));
        Assert.Equal(["s002"], await f.ServerFavouritesAsync());
        Assert.True(f.App.IsShown<Tip_UI>());

        QaUIPage.ClosePage<Tip_UI>();
        f.App.Click(cell.SceneObject.Find("CollectBtn")!);
        f.StepUntil(() => !cell.Islock, "the remove reply");
        Assert.False(cell.sj.F_BeShoucang);
        Assert.False(Shown(cell, "CollectBtn/Mark"));
        Assert.Empty(await f.ServerFavouritesAsync());
    }

    [Fact]
    public async Task A_refused_edit_shows_the_server_message_and_a_lost_connection_shows_nothing()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 1);
        f.Settle();
        var cell = f.Card(0);
        // The HTTP status is 200 and the refusal sits in the JSON code, so the app has to read the
        // body to notice it.
        f.Hooks.Set("/API/Marovel/Add_Shoucang", new HookRule
        {
            Status = 200, Body = Encoding.UTF8.GetBytes("""{"code":"400","message":"收藏失败"}"""),
        });
        f.App.Click(cell.SceneObject.Find("CollectBtn")!);
        f.StepUntil(() => !cell.Islock, "the refused reply");
        Assert.False(cell.sj.F_BeShoucang);
        Assert.False(Shown(cell, "CollectBtn/Mark"));
        Assert.Equal("收藏失败", f.App.Page<Tip_UI>()!.Find("Tip")!.GetComponent<Label>()!.Text);

        // The first tip is closed so that the check below can see only a new one.
        QaUIPage.ClosePage<Tip_UI>();
        f.App.Settings.SetString(AppConfig.ApiBaseAddress, "http://127.0.0.1:1");
        f.App.Click(cell.SceneObject.Find("CollectBtn")!);
        // The lock must be released after a failed connection too, or the button would stay dead
        // for this song.
        f.StepUntil(() => !cell.Islock, "the failed connection");
        Assert.False(f.App.IsShown<Tip_UI>());
        Assert.False(cell.sj.F_BeShoucang);
    }

    [Fact]
    public async Task A_second_tap_waits_for_the_first_reply_but_a_refill_frees_the_button_at_once()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 2);
        f.Settle();
        f.Hooks.Set("/API/Marovel/Add_Shoucang", new HookRule { Delay = TimeSpan.FromSeconds(1) });
        var cell = f.Card(0);
        var heart = cell.SceneObject.Find("CollectBtn")!;
        f.App.Click(heart);
        // Falls while the first request is open, held for a second by the hook, and must not send
        // another.
        f.App.Click(heart);
        f.StepUntil(() => f.Hits("Add_Shoucang") == 1, "the first request");
        f.Host.Step(5);
        Assert.Equal(1, f.Hits("Add_Shoucang"));

        // Keeps the data of s001, because after the refill cell.sj belongs to s000.
        var first = cell.sj;
        cell.ScrollCellIndex(1);
        f.App.Click(heart);
        f.StepUntil(() => f.Hits("Add_Shoucang") == 2, "the refilled cell's request");
        // Both conditions are needed: the lock now follows the request for s000, while the reply
        // for s001 shows only in its own song data.
        f.StepUntil(() => !cell.Islock && first.F_BeShoucang, "both replies");
        Assert.True(cell.sj.F_BeShoucang);
        Assert.Equal(["s000", "s001"], await f.ServerFavouritesAsync());
    }

    [Fact]
    public async Task A_tap_on_a_complete_song_opens_the_mode_choice_after_a_fifth_of_a_second()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 2);
        f.Settle();
        // One byte is enough: the song counts as complete once its MIDI file exists, and the tap
        // leads to the mode choice instead of a download.
        File.WriteAllBytes(Path.Combine(GrobalVariable.MidiFolderPath, "s001.mid"), [1]);
        var cell = f.Card(0);
        f.App.Click(cell.SceneObject);
        Assert.True(f.App.IsShown<Waitting_UI>());
        // After 8 frames the wait is still running and after 16 it is over, which brackets the
        // delay without fixing an exact frame.
        f.Host.Step(8);
        Assert.False(f.App.IsShown<ModeChoose_UI>());
        f.Host.Step(8);
        Assert.True(f.App.IsShown<ModeChoose_UI>());
        Assert.False(f.App.IsShown<Main_UI>());
        Assert.Equal("s001", GrobalVariable.Now_Select_Song.F_Id);
    }

    [Fact]
    public async Task A_tap_acts_on_the_song_tapped_even_when_the_cell_is_refilled_during_the_wait()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 2);
        f.Settle();
        var cell = f.Card(0);
        f.App.Click(cell.SceneObject);
        // Refills the cell with s000 during the wait. The download queue must still receive s001,
        // the song that was tapped.
        cell.ScrollCellIndex(1);
        f.Host.Step(20);
        // The queue is read under DownloadLock, the lock that guards it.
        lock (GrobalVariable.DownloadLock) Assert.Equal(["s001"], GrobalVariable.ObjDownLoadDic.Select(j => j.F_Id));
        Assert.False(f.App.IsShown<Waitting_UI>());
    }

    [Fact]
    public async Task A_cell_past_the_list_shows_nothing_and_ignores_taps()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 2);
        f.Settle();
        var cell = f.Card(0);
        // Only indexes 0 and 1 exist. An index beyond the list empties the cell instead of
        // throwing, and fid becomes an empty string, not null.
        cell.ScrollCellIndex(5);
        Assert.False(cell.IsFilled);
        Assert.Equal("", cell.fid);
        Assert.False(Shown(cell, "SongName"));
        f.App.Click(cell.SceneObject);
        // Longer than the wait after a tap, so a tap that had been accepted would have queued a
        // download by now.
        f.Host.Step(20);
        Assert.False(f.App.IsShown<Waitting_UI>());
        lock (GrobalVariable.DownloadLock) Assert.Empty(GrobalVariable.ObjDownLoadDic);
    }
}
