using System.Text;
using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;
using DrumPractice.SongServer;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Library;

/// <summary>The top bar (pages, search, captions) and the favourites page against the real server.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class BarAndFavouritesTests
{
    /// <summary>Counts the messages of one id on the bus, as a screen listening for them would.</summary>
    sealed class Listener : UIBase
    {
        public int Count;
        public ushort Id;
        public override void ProcessEvent(MsgBase tmpMsg) => Count++;
        public void Listen(ushort id) => RegistSelf(this, msgIds = [Id = id]);
    }

    static Listener Listen(SongLibraryApp f, UIEventNie id)
    {
        var listener = f.Scene.Create("listener").AddComponent<Listener>();
        listener.Listen((ushort)id);
        return listener;
    }

    void Search(SongLibraryApp f, string words)
    {
        f.App.Click<Bannel_UI>("SerchBtn");
        var field = f.BarPage.Find("SerchBtn/InputField")!;
        Assert.True(field.ActiveSelf);
        var input = field.GetComponent<InputField>()!;
        input.SetTextWithoutNotify("");
        input.ActivateInputField();
        f.Host.Type(words);
        f.Host.PressKey(Key.Enter);
        Assert.False(field.ActiveSelf);
        f.Settle();
    }

    [Fact]
    public async Task A_search_from_the_bar_shows_the_second_view_and_searches_add_up()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 12);
        f.Settle();
        Search(f, "Song 1");
        Assert.Equal("Song 1", GrobalVariable.SerchStr);
        Assert.True(f.App.IsShown<Main_UI>());
        Assert.True(f.MainPage.Find("Plane2")!.ActiveSelf);
        Assert.Equal("serchSong", GrobalVariable.Select_Category_Id);
        // "Song 1", "Song 10", "Song 11".
        Assert.Equal(3, f.SecondList.TotalCount);

        Search(f, "Song 2");
        Assert.Equal(4, f.SecondList.TotalCount);
        Assert.Equal(2, f.Hits("Songs_Search"));

        Search(f, "");
        Assert.Equal(12, f.SecondList.TotalCount);
        Assert.Equal(3, f.Hits("Songs_Search"));
    }

    [Fact]
    public async Task The_search_field_takes_at_most_64_characters()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 1);
        f.Settle();
        Search(f, new string('x', 80));
        Assert.Equal(64, GrobalVariable.SerchStr.Length);
    }

    [Fact]
    public async Task The_song_list_button_on_the_main_page_only_sends_its_message()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 4);
        f.Settle();
        Search(f, "Song");
        var messages = Listen(f, UIEventNie.MainUI);
        f.App.Click<Bannel_UI>("SongListBtn");
        f.Host.Step(5);
        Assert.Equal(1, messages.Count);
        Assert.True(f.MainPage.Find("Plane2")!.ActiveSelf);
        Assert.Equal(1, f.Hits("Songs_new"));
        Assert.Equal(1, f.Hits("Songs_Search"));
    }

    [Fact]
    public async Task Page_buttons_switch_the_normal_page_and_the_bar_stays()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 2);
        f.Settle();
        var metronome = Listen(f, UIEventNie.MetrononeBtn);
        f.App.Click<Bannel_UI>("MetrononeBtn");
        Assert.True(f.App.IsShown<DrumPractice.App.Practice.Metronome_UI>());
        Assert.False(f.App.IsShown<Main_UI>());
        Assert.Equal(1, metronome.Count);

        f.App.Click<Bannel_UI>("NoticeBtn");
        Assert.True(f.App.IsShown<DrumPractice.App.Practice.Metronome_UI>());

        f.App.Click<Bannel_UI>("SongListBtn");
        Assert.True(f.App.IsShown<Main_UI>());
        Assert.False(f.App.IsShown<DrumPractice.App.Practice.Metronome_UI>());
        Assert.True(f.App.IsShown<Bannel_UI>());
        // The bar's favourites button is the one registered under "CollectBtn", not a cell's heart.
        Assert.Same(f.BarPage.Find("CollectListBtn"), UIManager.Instance!.GetGameObject("CollectBtn"));
    }

    [Fact]
    public async Task The_bar_shows_the_version_without_the_commit()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 1);
        var text = f.BarPage.Find("VerNum")!.GetComponent<Label>()!.Text;
        Assert.Equal(Bannel.VersionText(), text);
        Assert.NotEmpty(text);
        Assert.DoesNotContain("+", text);
    }

    /// <summary>Which device languages each part reads as Chinese: the main screen only simplified Chinese.</summary>
    [Theory]
    [InlineData("zh-Hans", "设置", "乐曲", "简单")]
    [InlineData("zh-Hant", "Set up", "乐曲", "简单")]
    [InlineData("ko-KR", "설정", "악보", "단순한")]
    [InlineData("fr-FR", "Set up", "Music", "Easy")]
    public async Task Captions_follow_the_device_language(string culture, string setting, string songList, string easy)
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 1, culture: culture, level: _ => 1);
        f.Settle();
        Assert.Equal(setting, f.MainPage.Find("Bannel/Setting/Text")!.GetComponent<Label>()!.Text);
        Assert.Equal(songList, f.BarPage.Find("SongListBtn/Text")!.GetComponent<Label>()!.Text);
        Assert.Equal(easy, f.Card(0).SceneObject.Find("LevelImg_1/Text")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public async Task Favourites_kept_on_the_server_are_listed_and_a_removed_one_stays_until_a_new_run()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 4);
        f.Settle();
        foreach (var index in new[] { 0, 1 })
        {
            var card = f.Card(index);
            f.App.Click(card.SceneObject.Find("CollectBtn")!);
            f.StepUntil(() => !card.Islock, "the add reply");
            QaUIPage.ClosePage<Tip_UI>();
        }
        Assert.Equal(["s002", "s003"], await f.ServerFavouritesAsync());

        f.App.Click<Bannel_UI>("CollectListBtn");
        f.Settle();
        Assert.Equal(PlaneName.CollectSongUI, GrobalVariable.CurrentPlaneName);
        Assert.False(f.App.IsShown<Main_UI>());
        var list = f.App.Page<CollectSong_UI>()!.Find("Plane/Songlists")!.GetComponent<RecyclingList>()!;
        Assert.Equal(2, list.TotalCount);

        var row = list.Cells.Single(c => c.index == 0).cell.GetComponent<SongBtn>()!;
        Assert.True(row.sj.F_BeShoucang);
        f.App.Click(row.SceneObject.Find("CollectBtn")!);
        f.StepUntil(() => !row.Islock, "the remove reply");
        QaUIPage.ClosePage<Tip_UI>();
        var removed = row.fid;
        Assert.Single(await f.ServerFavouritesAsync());

        int asked = f.Hits("Songs_shoucang");
        f.App.Click<Bannel_UI>("SongListBtn");
        f.App.Click<Bannel_UI>("CollectListBtn");
        f.Settle();
        Assert.Equal(asked + 1, f.Hits("Songs_shoucang"));
        Assert.Equal(2, list.TotalCount);
        var still = GrobalVariable.ObjCurrentCategorySongs.Single(s => s.F_Id == removed);
        Assert.False(still.F_BeShoucang);
        Assert.False(list.Cells.Single(c => c.cell.GetComponent<SongBtn>()!.fid == removed).cell.Find("CollectBtn/Mark")!.ActiveSelf);
    }

    [Fact]
    public async Task Back_on_the_main_page_after_the_favourites_its_views_show_its_own_list()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 5);
        f.Settle();
        var card = f.Card(0);
        f.App.Click(card.SceneObject.Find("CollectBtn")!);
        f.StepUntil(() => !card.Islock, "the add reply");
        QaUIPage.ClosePage<Tip_UI>();
        f.App.Click<Bannel_UI>("CollectListBtn");
        f.Settle();
        Assert.Single(GrobalVariable.ObjCurrentCategorySongs);

        f.App.Click<Bannel_UI>("SongListBtn");
        f.Host.Step(2);
        Assert.Equal(5, GrobalVariable.ObjCurrentCategorySongs.Count);
        Assert.Equal("newSong", GrobalVariable.Select_Category_Id);
        Assert.Equal(1, f.Hits("Songs_new"));
    }

    [Fact]
    public async Task A_refused_favourites_list_shows_the_message_and_takes_the_overlay_down()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 1);
        f.Settle();
        f.Hooks.Set("/API/Marovel/Songs_shoucang", new HookRule
        {
            Status = 400, Body = Encoding.UTF8.GetBytes("""{"code":"400","message":"请先登录"}"""),
        });
        f.App.Click<Bannel_UI>("CollectListBtn");
        f.Settle();
        Assert.Equal("请先登录", f.App.Page<Tip_UI>()!.Find("Tip")!.GetComponent<Label>()!.Text);
        Assert.Empty(GrobalVariable.ObjCurrentCategorySongs);
    }
}
