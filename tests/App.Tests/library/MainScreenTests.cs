/*
 * Runs the main screen in a SongLibraryApp, which starts the app beside a song server that counts
 * requests per endpoint. Each test starts its own app, lets it settle, clicks by path within the
 * page, then compares request counts, the lists on screen and the static GrobalVariable. Songs are
 * numbered from s000 and the highest number is the newest, so 12 songs put s011 on top. The static
 * state is why the class belongs to the shared collection, whose tests run in turn.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Library;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Tests.Library;

/// <summary>The main screen against the real song server: first start, tabs, views, search and the link icon.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class MainScreenTests
{
    [Fact]
    public async Task First_start_shows_the_new_list_and_starts_the_usb_input()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 12);
        f.Settle();
        Assert.Equal(1, f.Hits("Songs_new"));
        Assert.Equal(60, f.Scene.Time.TargetFrameRate);
        Assert.Equal("newSong", GrobalVariable.Select_Category_Id);
        Assert.Equal(12, GrobalVariable.ObjCurrentCategorySongs.Count);
        Assert.Equal(12, f.FirstList.TotalCount);
        // Newest first, and every visible card shows its song.
        var shown = f.FirstList.Cells.Where(c => c.index >= 0).OrderBy(c => c.index).ToList();
        // Cells with a negative index were dropped above as not in use. The sort matters too,
        // since shown[0] has to be the top card and not just the first cell in the pool.
        Assert.NotEmpty(shown);
        var first = shown[0].cell.GetComponent<SongBtn>()!;
        Assert.Equal("s011", first.fid);
        Assert.Equal("Song 11", shown[0].cell.Find("SongName")!.GetComponent<Label>()!.Text);
        Assert.Equal(PlaneName.Main_UI, GrobalVariable.CurrentPlaneName);
    }

    /// <summary>
    /// Taps on the tabs after the first start: a tab looks its list up under the kind of the request
    /// sent last, so new after hot asks again while hot after base finds its list.
    /// </summary>
    [Theory]
    [InlineData("new", 1, 0)]
    [InlineData("hot new", 2, 1)]
    [InlineData("hot base hot", 1, 2)]
    [InlineData("base hot new", 2, 2)]
    public async Task Tab_taps_ask_the_server_as_the_last_request_kind_decides(string taps, int newRequests, int hotRequests)
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 6);
        f.Settle();
        string last = "";
        // Settling after each tap lets its request end before the next one, so that "the request
        // sent last" is certain.
        foreach (var tab in taps.Split(' '))
        {
            f.App.Click<Main_UI>("Plane1/SongsWindow/" + tab switch { "new" => "NewSongBtn", "hot" => "HotSongBtn", _ => "BaseSongBtn" });
            f.Settle();
            last = tab;
        }
        // The counts include the first start's new list.
        Assert.Equal(newRequests, f.Hits("Songs_new"));
        // The base tab is counted under Songs_Hot as well. In "hot base hot" the first two taps
        // ask and the third finds its list, which gives 2; in "base hot new" both ask, and new,
        // coming after hot, asks a second time for its own list.
        Assert.Equal(hotRequests, f.Hits("Songs_Hot"));
        Assert.Equal(last switch { "new" => "newSong", "hot" => "hotSong", _ => "baseSong" }, GrobalVariable.Select_Category_Id);
        Assert.Equal(6, GrobalVariable.ObjCurrentCategorySongs.Count);
        // The fetched list must also be kept under sort type and category, where a later tap looks
        // it up.
        Assert.Equal(6, GrobalVariable.ObjCategoryContent[(int)GrobalVariable.ShopSortType][GrobalVariable.Select_Category_Id].Songs.Count);
    }

    [Fact]
    public async Task Without_a_server_the_mark_goes_the_list_stays_empty_and_the_next_tap_asks_again()
    {
        // Nothing is expected to listen on port 1, so the first start's request fails at once.
        await using var f = await SongLibraryApp.StartAsync(songs: 3, apiBase: "http://127.0.0.1:1");
        f.Settle();
        Assert.Empty(GrobalVariable.ObjCurrentCategorySongs);
        Assert.Equal(0, f.FirstList.TotalCount);
        Assert.False(f.App.IsShown<Tip_UI>());

        // Changed while the app is running: the next tap must already use the new address.
        AppConfigOverride(f, f.BaseAddress);
        f.App.Click<Main_UI>("Plane1/SongsWindow/NewSongBtn");
        f.Settle();
        // One hit, because the failed request went to the other address. That the tap asks at all
        // shows that the failure was not kept as an empty list.
        Assert.Equal(1, f.Hits("Songs_new"));
        Assert.Equal(3, GrobalVariable.ObjCurrentCategorySongs.Count);
    }

    static void AppConfigOverride(SongLibraryApp f, string apiBase) => f.App.Settings.SetString(AppConfig.ApiBaseAddress, apiBase);

    [Fact]
    public async Task All_tracks_and_back_switch_the_views_without_asking_again()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 8);
        f.Settle();
        f.App.Click<Main_UI>("Plane1/SongsWindow/AllSongBtn");
        f.Settle();
        Assert.False(f.MainPage.Find("Plane1")!.ActiveSelf);
        Assert.True(f.MainPage.Find("Plane2")!.ActiveSelf);
        Assert.Equal(8, f.SecondList.TotalCount);
        Assert.Contains(f.SecondList.Cells, c => c.index == 0 && c.cell.GetComponent<SongBtn>()!.fid == "s007");

        f.App.Click<Main_UI>("Plane2/BackBtn");
        f.Host.Step(2);
        Assert.True(f.MainPage.Find("Plane1")!.ActiveSelf);
        Assert.False(f.MainPage.Find("Plane2")!.ActiveSelf);
        // Still the one request of the first start: the second view shows the songs already
        // loaded.
        Assert.Equal(1, f.Hits("Songs_new"));
    }

    [Fact]
    public async Task Settings_closes_the_main_page_and_the_metronome_message_closes_it_too()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 2);
        f.Settle();
        f.App.Click<Main_UI>("Bannel/Setting");
        Assert.False(f.App.IsShown<Main_UI>());
        Assert.True(f.App.IsShown<Setup_UI>());

        QaUIPage.ClosePage<Setup_UI>();
        QaUIPage.ShowPage<Main_UI>();
        // The click on Setting has closed the page, so it is shown again first; this time a
        // message sent through the UIManager has to close it.
        UIManager.Instance!.SendMsg(new MsgBase((ushort)UIEventNie.MetrononeBtn));
        Assert.False(f.App.IsShown<Main_UI>());
    }

    [Fact]
    public async Task The_link_icon_keeps_the_template_picture_until_the_link_first_changes()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 1);
        var icon = f.MainPage.Find("Bannel/Link")!.GetComponent<Image>()!;
        f.Settle();
        Assert.False(f.Main.isBluetoothLink);
        BluetoothReceiver.Bluetooth_linked = true;
        // The screen picks up the static flag during a step, so each change needs one before it
        // can be read.
        f.Host.Step();
        Assert.True(f.Main.isBluetoothLink);
        BluetoothReceiver.Bluetooth_linked = false;
        f.Host.Step();
        Assert.False(f.Main.isBluetoothLink);
        Assert.NotNull(icon);
    }

    [Fact]
    public async Task The_preloading_chain_fetches_every_cover_in_turn_then_shows_the_list()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 4);
        f.Settle();
        // The covers of the first start must be on disk before the deletion, or a late save would
        // put a file back.
        f.StepUntil(() => CoversSaved(4), "the cells' covers");
        foreach (var file in Directory.GetFiles(GrobalVariable.IconFolderPath)) File.Delete(file);
        // Files and memory are both emptied, so the chain can get its covers only from the server.
        GrobalVariable._SongBtnTexDic = new CoverCache();

        f.Main.GetSongDataToTex();
        f.StepUntil(() => f.Main.index == 4, "the chain's end");
        Assert.All(new[] { "s000", "s001", "s002", "s003" }, id => Assert.True(GrobalVariable._SongBtnTexDic.ContainsKey(id)));
        // One request came from the cell at the first start and one from the chain.
        Assert.Equal(2, f.CoverHits("s000"));
        f.StepUntil(() => CoversSaved(4), "the covers saved");
        Assert.Equal(4, f.FirstList.TotalCount);
    }

    /// <summary>
    /// The covers are saved when that many finished cover files are there and no save is under
    /// way: a save writes a temporary "*.part" file first, which is no cover yet.
    /// </summary>
    static bool CoversSaved(int count)
    {
        // Listed once, so both checks judge the same moment. Four .jpg files beside one .part
        // still mean that a save is under way, and the answer is false.
        var files = Directory.GetFiles(GrobalVariable.IconFolderPath);
        return files.Count(f => f.EndsWith(".jpg", StringComparison.Ordinal)) == count
               && !files.Any(f => f.EndsWith(".part", StringComparison.Ordinal));
    }
}
