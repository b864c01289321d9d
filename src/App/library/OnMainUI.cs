using System.Collections;
using System.Text;
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;
using Controls = DrumPractice.App.Library.LibraryTemplates.MainControls;

namespace DrumPractice.App.Library;

/// <summary>The song library: the main page on the normal layer.</summary>
public class Main_UI : QaUIPage
{
    public Main_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh()
    {
        GrobalVariable.SetNormalMatchMode(ScreenMatchMode.MatchWidthOrHeight);
        GrobalVariable.FollowHeightOnWideWindows(true);
        ClosePage<Waitting_UI>();
        GrobalVariable.CurrentPlaneName = PlaneName.Main_UI;
        var screen = gameObject?.GetComponent<OnMainUI>();
        screen?.Onluagage();
        screen?.ComeBack();
    }
}

/// <summary>
/// The main screen: the new, hot and base tabs over a horizontal list of song cards, a
/// second view with a vertical list for all tracks and search results, the kit's link
/// icon, and the way to the settings. Lists come from the server through the song-list
/// cache; each view shows <see cref="GrobalVariable.ObjCurrentCategorySongs"/>.
/// </summary>
public partial class OnMainUI : UIBase
{
    public int SongPageIndex;
    public bool isBluetoothLink;
    public SceneObject? _loadingObj;
    /// <summary>Position of the cover pre-loading chain.</summary>
    public int index;

    SceneObject? plane1, plane2, tabBar;
    RecyclingList? firstList, secondList;
    Image? linkIcon;
    readonly Label?[] tabTexts = new Label?[3];
    bool started;
    bool askAgain;
    // What the views showed last, so a return from another list page shows it again.
    SortType shownSort = SortType.NewSong;
    string shownCategory = "";

    static readonly Color LinkedColour = Color.FromBytes(74, 222, 128, 255);

    static readonly string[] ControlNames = ["NewSongBtn", "HotSongBtn", "BaseSongBtn", "AllSongBtn", "CustomerBtn", "Setting", "CancelBtn"];

    protected override void Awake()
    {
        _loadingObj = Control(LibraryTemplates.MainControls.Loading);
        Scene.Time.TargetFrameRate = 60;
        msgIds = [(ushort)UIEventNie.MetrononeBtn, (ushort)UIEventNie.SerchSong];
        RegistSelf(this, msgIds);
        Login.AccountChanged += AskAgain;

        plane1 = Control(Controls.Plane1);
        plane2 = Control(Controls.Plane2);
        tabBar = Control(Controls.TabBar);
        firstList = Controls.Contract.Find<RecyclingList>(SceneObject, Controls.FirstList);
        secondList = Controls.Contract.Find<RecyclingList>(SceneObject, Controls.SecondList);
        linkIcon = Controls.Contract.Find<Image>(SceneObject, Controls.Link);
        tabTexts[0] = Controls.Contract.Find<Label>(SceneObject, Controls.TabText("NewSongBtn"));
        tabTexts[1] = Controls.Contract.Find<Label>(SceneObject, Controls.TabText("HotSongBtn"));
        tabTexts[2] = Controls.Contract.Find<Label>(SceneObject, Controls.TabText("BaseSongBtn"));
        foreach (var name in ControlNames)
            if (NamedControl(name) is { } path && Control(path) is { } control) UIManager.Instance?.RegistGameObject(name, control);
    }

    SceneObject? Control(string path) => Controls.Contract.Find(SceneObject, path);

    /// <summary>The path of this page's own control of a registered name (the registry keeps the first of a name, which may be another page's).</summary>
    static string? NamedControl(string name) => name switch
    {
        "CustomerBtn" => Controls.CustomerBtn,
        "Setting" => Controls.Setting,
        "CancelBtn" => Controls.BackBtn,
        "AllSongBtn" or "NewSongBtn" or "HotSongBtn" or "BaseSongBtn" => Controls.Tab(name),
        _ => null,
    };

    protected override void Start()
    {
        MidiManager.Instance.InitializeMidi(null);
        Wire("NewSongBtn", NewSongBtnClickOn);
        Wire("HotSongBtn", HotSongBtnClickOn);
        Wire("BaseSongBtn", BaseSongBtnClickOn);
        Wire("AllSongBtn", AllSongBtnClickOn);
        Wire("CustomerBtn", CustomerBtnClickOn);
        Wire("Setting", SettingBtnClickOn);
        Wire("CancelBtn", CancelBtnClickOn);

        ShowChild(_loadingObj, true);
        GrobalVariable.Select_Category_Id = "newSong";
        GetNewSongList();
        started = true;
    }

    protected override void OnDestroy()
    {
        Login.AccountChanged -= AskAgain;
        base.OnDestroy();
    }

    /// <summary>
    /// Another account signed in: its lists are asked for as at the first start (the handlers
    /// and the MIDI start-up stay as they are), so no favourite of the last account shows.
    /// </summary>
    void AskAgain() => askAgain = started;

    /// <summary>The first start's requests, when the page is next on screen.</summary>
    void AskNow()
    {
        askAgain = false;
        ShowChild(plane2, false);
        ShowChild(plane1, true);
        ShowChild(_loadingObj, true);
        GrobalVariable.ShopSortType = SortType.NewSong;
        GrobalVariable.Select_Category_Id = "newSong";
        GetNewSongList();
    }

    void Wire(string name, Action handler) =>
        (NamedControl(name) is { } path ? SceneObject.Find(path) : null)?.GetComponent<UiBehaviour>()?.AddButtonListener(handler);

    protected override void Update()
    {
        bool linked = BluetoothReceiver.Bluetooth_linked;
        if (linked == isBluetoothLink) return;
        isBluetoothLink = linked;
        if (linkIcon == null) return;
        linkIcon.Sprite = GrobalVariable.Get_Sprite_From_Resources(linked ? "Images/Main/link_on" : "Images/Main/link_off");
        // The marks are white shapes, shared with the settings page's kit list, tinted where drawn.
        linkIcon.Color = linked ? LinkedColour : Theme.TextSecondary;
    }

    public override void ProcessEvent(MsgBase tmpMsg)
    {
        switch (tmpMsg.msgId)
        {
            case (ushort)UIEventNie.MetrononeBtn:
                QaUIPage.ClosePage<Main_UI>();
                break;
            case (ushort)UIEventNie.SerchSong:
                ShowChild(plane1, false);
                ShowChild(plane2, true);
                QaUIPage.ShowPage<Waitting_UI>();
                GetSerchSongList();
                break;
            // Never registered, so never delivered; kept as the screen has always had them.
            case (ushort)UIEventNie.MainUI:
                ShowChild(plane2, false);
                ShowChild(plane1, true);
                GetNewSongList();
                break;
            case (ushort)UIEventNie.NoticeUI:
                QaUIPage.ClosePage<Main_UI>();
                break;
        }
    }

    /// <summary>Sets the screen's captions in the current language.</summary>
    public void Onluagage()
    {
        SetText(Controls.CustomerText, Pick("客服", "Customer service", "고객센터"));
        SetText(Controls.LinkText, Pick("无连接", "No connection", "연결되지 않음"));
        SetText(Controls.SettingText, Pick("设置", "Set up", "설정"));
        SetText(Controls.TabText("NewSongBtn"), Pick("最新曲目", "Latest tracks", "최신 곡"));
        SetText(Controls.TabText("HotSongBtn"), Pick("热门曲目", "Hot tracks", "인기 곡"));
        SetText(Controls.TabText("AllSongBtn"), Pick("全部曲目", "All tracks", "모든 곡"));
        SetText(Controls.BackText, Pick("返回", "Return", "돌아가기"));
    }

    /// <summary>This screen counts only a simplified-Chinese device as Chinese.</summary>
    public static LanguageType ScreenLanguage(LanguageType chosen, SystemLanguage device)
    {
        if (chosen != LanguageType.System) return chosen;
        return device switch
        {
            SystemLanguage.ChineseSimplified => LanguageType.Chinese,
            SystemLanguage.Korean => LanguageType.Korean,
            _ => LanguageType.English,
        };
    }

    static string Pick(string chinese, string english, string korean) =>
        ScreenLanguage(GrobalVariable._languageType, Language.System) switch
        {
            LanguageType.Chinese => chinese,
            LanguageType.Korean => korean,
            _ => english,
        };

    void SetText(string path, string text)
    {
        if (SceneObject.Find(path)?.GetComponent<Label>() is { } label) label.Text = text;
    }

    /// <summary>
    /// Back on screen after another list page (the favourites) took over the shared list state:
    /// the views show their own list again, without asking the server.
    /// </summary>
    internal void ComeBack()
    {
        if (askAgain)
        {
            AskNow();
            return;
        }
        if (!started || (GrobalVariable.ShopSortType == shownSort && GrobalVariable.Select_Category_Id == shownCategory)) return;
        GrobalVariable.ShopSortType = shownSort;
        GrobalVariable.Select_Category_Id = shownCategory;
        AddCurrentSongs();
        if (plane2?.ActiveSelf == true) AllSongCallScrollRectUpdateData();
        else CallScrollRectUpdateData();
    }

    // ---- tabs and buttons ----

    void NewSongBtnClickOn() => TabClickOn(0, "newSong");
    void HotSongBtnClickOn() => TabClickOn(1, "hotSong");
    void BaseSongBtnClickOn() => TabClickOn(2, "baseSong");

    void TabClickOn(int tab, string categoryId)
    {
        AudioManager.Instance?.Playbgm("_click", false, 1);
        if (tabBar?.GetComponent<Image>() is { } bar)
            bar.Sprite = GrobalVariable.Get_Sprite_From_Resources("Images/Main/SongsWind" + (tab + 1));
        for (int i = 0; i < 3; i++)
            if (tabTexts[i] != null) tabTexts[i]!.Color = i == tab ? new Color(1, 1, 1, 1) : new Color(0.8f, 0.8f, 0.8f, 1);
        ShowChild(_loadingObj, true);
        GrobalVariable.Select_Category_Id = categoryId;

        // Looked up under the kind of the request sent last, as the screen always has.
        var cached = GrobalVariable.ObjCategoryContent[(int)GrobalVariable.ShopSortType].GetValueOrDefault(categoryId);
        if (tab == 0)
        {
            if (cached is { Songs.Count: > 0 })
            {
                ShowFirstViewFromCache();
                return;
            }
            GetNewSongList();
            return;
        }
        if (cached == null)
        {
            GetHotSongList();
            return;
        }
        if (cached.Songs.Count == 0) GetHotSongList();
        ShowFirstViewFromCache();
    }

    void ShowFirstViewFromCache()
    {
        Remember();
        AddCurrentSongs();
        CallScrollRectUpdateData();
        ShowChild(_loadingObj, false);
    }

    void AllSongBtnClickOn()
    {
        QaUIPage.ShowPage<Waitting_UI>();
        AudioManager.Instance?.Playbgm("_click", false, 1);
        ShowChild(plane1, false);
        ShowChild(plane2, true);
        AllSongCallScrollRectUpdateData();
    }

    void CancelBtnClickOn()
    {
        AudioManager.Instance?.Playbgm("_click", false, 1);
        ShowChild(plane2, false);
        ShowChild(plane1, true);
    }

    /// <summary>Customer service: nothing to open yet.</summary>
    void CustomerBtnClickOn() => AudioManager.Instance?.Playbgm("_click", false, 1);

    void SettingBtnClickOn()
    {
        AudioManager.Instance?.Playbgm("_click", false, 1);
        QaUIPage.ClosePage<Main_UI>();
        QaUIPage.ShowPage<Setup_UI>();
    }

    // ---- list requests ----

    public void GetNewSongList()
    {
        GrobalVariable.ShopSortType = SortType.NewSong;
        var body = RequestBody.NewSongs(GrobalVariable._User.Token, SongPageIndex + 1);
        StartRoutine(SendNewSongPost(Interfaces.GetNewSongsPath, body, GrobalVariable.Select_Category_Id));
    }

    public void GetHotSongList()
    {
        GrobalVariable.ShopSortType = SortType.HotSong;
        var body = RequestBody.HotSongs(GrobalVariable._User.Token, SongPageIndex + 1);
        StartRoutine(SendHotSongPost(Interfaces.GetHotSongsPath, body, GrobalVariable.Select_Category_Id));
    }

    public void GetSerchSongList()
    {
        GrobalVariable.ShopSortType = SortType.SerchSong;
        var body = RequestBody.SearchSongs(GrobalVariable._User.Token, GrobalVariable.SerchStr, 1);
        StartRoutine(SendSerchSongPost(Interfaces.GetSearchSongsPath, body, "serchSong"));
    }

    /// <summary>
    /// A list of the "Songs_Hot" kind filed under <see cref="SortType.BaseSong"/>, which the
    /// four-kind cache has no place for; no button asks for it.
    /// </summary>
    public void GetBaseSongList()
    {
        GrobalVariable.ShopSortType = SortType.BaseSong;
        Log.Warning("The base list has no place in the song-list cache; not requested.");
    }

    /// <summary>The next page of the list on screen; no control asks for it (every list shows page 1).</summary>
    public void UpdateSongListFuntion()
    {
        SongPageIndex++;
        if (GrobalVariable.ShopSortType == SortType.NewSong) GetNewSongList();
        else GetHotSongList();
    }

    public IEnumerator SendNewSongPost(string url, System.Text.Json.Nodes.JsonObject form, string categoryId) =>
        FirstViewRequest(url, form, SortType.NewSong, categoryId);

    public IEnumerator SendHotSongPost(string url, System.Text.Json.Nodes.JsonObject form, string categoryId) =>
        FirstViewRequest(url, form, SortType.HotSong, categoryId);

    IEnumerator FirstViewRequest(string url, System.Text.Json.Nodes.JsonObject form, SortType sort, string categoryId)
    {
        var request = ApiRequest.Post(url, form);
        bool handled = false;
        try
        {
            yield return request;
            handled = true;
            var result = ListReply.Handle(sort, categoryId, false, request);
            ShowChild(_loadingObj, false);
            if (result.Action == ListAction.BusyOnly) yield break;
            if (result.Message != null) QaUIPage.ShowPage<Tip_UI>(result.Message);
            if (result.Action == ListAction.Error) yield break;
            Remember();
            AddCurrentSongs();
            CallScrollRectUpdateData();
        }
        finally
        {
            request.Dispose();
            if (!handled) ShowChild(_loadingObj, false);
        }
    }

    public IEnumerator SendSerchSongPost(string url, System.Text.Json.Nodes.JsonObject form, string categoryId)
    {
        var request = ApiRequest.Post(url, form);
        try
        {
            yield return request;
            ListReply.Finish(ListReply.Handle(SortType.SerchSong, categoryId, false, request), () =>
            {
                GrobalVariable.Select_Category_Id = "serchSong";
                Remember();
                AddCurrentSongs();
                AllSongCallScrollRectUpdateData();
            });
        }
        finally
        {
            request.Dispose();
        }
    }

    void Remember()
    {
        shownSort = GrobalVariable.ShopSortType;
        shownCategory = GrobalVariable.Select_Category_Id;
    }

    // ---- the views ----

    /// <summary>
    /// Fills <see cref="GrobalVariable.ObjCurrentCategorySongs"/> from the category on screen:
    /// the first 300 songs when the server reports more, else all cached ones. A category not
    /// cached yet gives an empty list.
    /// </summary>
    public void AddCurrentSongs() => SongPageIndex = FillCurrentSongs(SongPageIndex, fromPageStart: false);

    /// <summary>The copy of the main screen and the favourites; the favourites start a long list at the page's first song.</summary>
    internal static int FillCurrentSongs(int pageIndex, bool fromPageStart)
    {
        var shown = GrobalVariable.ObjCurrentCategorySongs;
        shown.Clear();
        int sort = (int)GrobalVariable.ShopSortType;
        if (sort is < 0 or > 3
            || !GrobalVariable.ObjCategoryContent[sort].TryGetValue(GrobalVariable.Select_Category_Id, out var category))
            return pageIndex;
        int pageCount = category.PageCount;
        int last = pageCount / GrobalVariable.PageSize - (pageCount % GrobalVariable.PageSize == 0 ? 1 : 0);
        if (last != -1 && pageIndex >= last) pageIndex = last;
        var songs = category.Songs;
        int first = pageIndex * GrobalVariable.PageSize;
        if (first + GrobalVariable.PageSize < pageCount)
        {
            int from = fromPageStart ? first : 0;
            for (int i = from; i <= first + GrobalVariable.PageSize - 1 && i < songs.Count; i++) shown.Add(songs[i]);
        }
        else
        {
            for (int i = first; i < songs.Count; i++) shown.Add(songs[i]);
        }
        return pageIndex;
    }

    /// <summary>Refreshes the first view's horizontal list.</summary>
    public void CallScrollRectUpdateData() => Refill(firstList);

    /// <summary>Refreshes the second view's vertical list.</summary>
    public void AllSongCallScrollRectUpdateData() => Refill(secondList);

    /// <summary>
    /// Shows the songs of <see cref="GrobalVariable.ObjCurrentCategorySongs"/> from the first
    /// item. Their titles enter the font first, in one step, so scrolling never grows it.
    /// </summary>
    internal static void Refill(RecyclingList? list)
    {
        EnsureTitleGlyphs();
        if (list != null)
        {
            list.TotalCount = GrobalVariable.ObjCurrentCategorySongs.Count;
            list.RefillCells(0);
        }
        QaUIPage.ClosePage<Waitting_UI>();
    }

    static readonly StringBuilder titles = new();

    internal static void EnsureTitleGlyphs()
    {
        titles.Clear();
        foreach (var song in GrobalVariable.ObjCurrentCategorySongs) titles.Append(song.F_Title);
        var text = titles.ToString();
        Fonts.Default.EnsureGlyphs(text);
        titles.Clear();
    }

    static void ShowChild(SceneObject? obj, bool shown)
    {
        if (obj != null && obj.ActiveSelf != shown) obj.SetActive(shown);
    }
}
