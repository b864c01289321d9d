using System.Reflection;
using DrumPractice.App.Framework;
using DrumPractice.App.Practice;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;
using Controls = DrumPractice.App.Library.LibraryTemplates.BarControls;

namespace DrumPractice.App.Library;

/// <summary>The top bar, on the pop-up layer over the normal pages.</summary>
public class Bannel_UI : QaUIPage
{
    public Bannel_UI() : base(UIType.PopUp, UIMode.DoNothing, UICollider.None) { }

    /// <summary>The bar comes back with the main pages, so it puts the normal layer back to matching the width.</summary>
    public override void Refresh()
    {
        GrobalVariable.SetNormalMatchMode(ScreenMatchMode.MatchWidthOrHeight);
        GrobalVariable.FollowHeightOnWideWindows(true);
        gameObject?.GetComponent<Bannel>()?.Onluagage();
    }
}

/// <summary>
/// The top bar: the song library, favourites and metronome pages, notices, and the search
/// field. It switches the normal page and tells the screens through the bus; it listens to
/// nothing.
/// </summary>
public class Bannel : UIBase
{
    public const int MaxKeywords = 64;

    public InputFieldSubmit? InputFieldSubmit;
    SceneObject? searchField;

    static readonly string[] ControlNames = ["SongListBtn", "CollectBtn", "MetrononeBtn", "NoticeBtn", "SerchBtn"];

    protected override void Awake()
    {
        if (Controls.Contract.Find<Label>(SceneObject, Controls.VerNum) is { } version) version.Text = VersionText();
        searchField = Controls.Contract.Find(SceneObject, Controls.SearchField);
        if (searchField?.GetComponent<InputField>() is { } field)
        {
            // The limit is kept by validation, not by the field's own limit: a full field
            // would refuse the Enter that submits it.
            field.CharacterLimit = 0;
            field.OnValidateInput = (text, _, c) => c != '\n' && text.Length >= MaxKeywords ? '\0' : c;
        }
        InputFieldSubmit = searchField?.GetComponent<InputFieldSubmit>();
        if (InputFieldSubmit != null) InputFieldSubmit.onSubmit += input_field_keywords;
        foreach (var name in ControlNames)
            if (Controls.Contract.Find(SceneObject, ControlPath(name)) is { } control) UIManager.Instance?.RegistGameObject(name, control);
    }

    /// <summary>The bar's own control of a registered name; "CollectBtn" is the favourites button.</summary>
    static string ControlPath(string name) => name == "CollectBtn" ? Controls.FavouritesBtn : name;

    SceneObject? Control(string name) => SceneObject.Find(ControlPath(name));

    /// <summary>The app's version as the build stamps it, without the "+commit" the SDK appends.</summary>
    public static string VersionText()
    {
        var assembly = typeof(Bannel).Assembly;
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                      ?? assembly.GetName().Version?.ToString() ?? "";
        int plus = version.IndexOf('+');
        return plus >= 0 ? version[..plus] : version;
    }

    protected override void Start()
    {
        Wire("SongListBtn", Bannel_SongListBtnClickOn);
        Wire("MetrononeBtn", Bannel_MetrononeBtnClickOn);
        Wire("NoticeBtn", Bannel_NoticeBtnClickOn);
        Wire("CollectBtn", Bannel_CollectBtnClickOn);
        Wire("SerchBtn", Bannel_SerchBtnClickOn);
        SendMsg(new MsgBase((ushort)UIEventNie.MainUI));
    }

    void Wire(string name, Action handler) => Control(name)?.GetComponent<UiBehaviour>()?.AddButtonListener(handler);

    public void Onluagage()
    {
        SetText(Controls.Text("SongListBtn"), Language.Pick("乐曲", "Music", "악보"));
        SetText(Controls.Text(Controls.FavouritesBtn), Language.Pick("收藏", "Collect", "즐겨찾기"));
        SetText(Controls.Text("MetrononeBtn"), Language.Pick("节拍器", "Metronome", "메트로놈"));
        SetText(Controls.Text("NoticeBtn"), Language.Pick("公告", "Bulletin", "공지사항"));
        SetText(Controls.Text("SerchBtn"), Language.Pick("搜索", "Search", "검색"));
    }

    void SetText(string path, string text)
    {
        if (SceneObject.Find(path)?.GetComponent<Label>() is { } label) label.Text = text;
    }

    public void Bannel_SongListBtnClickOn() => PageButton<Main_UI>(PlaneName.Main_UI, UIEventNie.MainUI);

    public void Bannel_CollectBtnClickOn() => PageButton<CollectSong_UI>(PlaneName.CollectSongUI, UIEventNie.CollectUI);

    public void Bannel_MetrononeBtnClickOn() => PageButton<Metronome_UI>(PlaneName.Metro_UI, UIEventNie.MetrononeBtn);

    void PageButton<T>(PlaneName page, UIEventNie message) where T : QaUIPage, new()
    {
        HideSearchField();
        AudioManager.Instance?.Playbgm("_click", false, 1);
        if (GrobalVariable.CurrentPlaneName != page)
        {
            GrobalVariable.CloseCurrentWindowUI(GrobalVariable.CurrentPlaneName);
            QaUIPage.ShowPage<T>();
        }
        SendMsg(new MsgBase((ushort)message));
    }

    /// <summary>Notices: nothing to show yet.</summary>
    public void Bannel_NoticeBtnClickOn() { }

    public void Bannel_SerchBtnClickOn()
    {
        AudioManager.Instance?.Playbgm("_click", false, 1);
        if (searchField == null) return;
        bool show = !searchField.ActiveSelf;
        searchField.SetActive(show);
        if (show) searchField.GetComponent<InputField>()?.ActivateInputField();
    }

    /// <summary>Enter in the search field: the words (empty too) go to the main page's search view.</summary>
    public void input_field_keywords(string text)
    {
        HideSearchField();
        GrobalVariable.SerchStr = text.Length > MaxKeywords ? text[..MaxKeywords] : text;
        GrobalVariable.CloseCurrentWindowUI(GrobalVariable.CurrentPlaneName);
        QaUIPage.ShowPage<Main_UI>();
        SendMsg(new MsgBase((ushort)UIEventNie.SerchSong));
    }

    void HideSearchField()
    {
        if (searchField != null && searchField.ActiveSelf) searchField.SetActive(false);
    }
}
