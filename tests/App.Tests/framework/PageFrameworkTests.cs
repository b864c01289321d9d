/*
 * Tests the page framework: making pages from templates, placing them on layered canvases, and
 * showing, hiding and stacking them. ShowPage creates a page on first use, keeps it in allPages
 * under its type name and afterwards reuses it. Recording pages write each framework call to a
 * static list, which the tests compare in order. The later tests run the app's real pages and
 * check what each sets as it is shown. Pages, roots and the call list are static, so PageScene
 * resets them around each test and the class runs in the global state collection.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.App.Practice;
using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Tests.Framework;

/// <summary>Pages that log what the framework does to them, on templates built in the test.</summary>
public abstract class RecordingPage(UIType type, UIMode mode) : QaUIPage(type, mode, UICollider.None)
{
    /// <summary>
    /// Static because ShowPage creates the page objects itself, so a test has no instance to ask.
    /// The list also shows the order of calls between different pages.
    /// </summary>
    public static readonly List<string> Calls = new();

    public override void Awake(SceneObject go) => Calls.Add(name + " awake " + go.Name);
    public override void Refresh() => Calls.Add(name + " refresh " + (data ?? "-"));
    /// <summary>
    /// Active and Hide still run the base code, since tests check the real active state of the
    /// scene object besides this log.
    /// </summary>
    public override void Active() { base.Active(); Calls.Add(name + " active"); }
    public override void Hide() { base.Hide(); Calls.Add(name + " hide"); }
}

/// <summary>
/// The page classes differ only in layer and mode. Their class names matter: the framework uses
/// them as the key in allPages and as the end of the template path.
/// </summary>
public class NormalPage() : RecordingPage(UIType.Normal, UIMode.DoNothing);
public class TopPage() : RecordingPage(UIType.Top, UIMode.DoNothing);
public class FixedPage() : RecordingPage(UIType.Fixed, UIMode.DoNothing);
public class PopUpPage() : RecordingPage(UIType.PopUp, UIMode.DoNothing);
public class FreePage() : RecordingPage(UIType.None, UIMode.DoNothing);
/// <summary>
/// NeedBack pages go on the page stack, unlike the DoNothing pages above.
/// </summary>
public class BackPageA() : RecordingPage(UIType.Normal, UIMode.NeedBack);
public class BackPageB() : RecordingPage(UIType.Normal, UIMode.NeedBack);
public class CoverPage() : RecordingPage(UIType.Normal, UIMode.HideOther);
/// <summary>
/// PageScene registers no template for this page, so its first show fails until the test registers
/// one.
/// </summary>
public class MissingPage() : RecordingPage(UIType.Normal, UIMode.DoNothing);

/// <summary>A fresh headless app scene whose pages and UI root start from nothing.</summary>
public sealed class PageScene : IDisposable
{
    public readonly HeadlessHost Host = new();
    public Scene Scene => Host.Scene;

    public PageScene()
    {
        // The statics are cleared before the new scene is set, so that this reset cannot touch the
        // scene just assigned.
        AppStatics.ResetAll();
        QaUIRoot.scene = Scene;
        RecordingPage.Calls.Clear();
        // Each template is registered under "UIPrefab/" plus the class name, the path ShowPage
        // looks up. A new recording page needs its name here.
        foreach (var page in new[] { "NormalPage", "TopPage", "FixedPage", "PopUpPage", "FreePage", "BackPageA", "BackPageB", "CoverPage" })
            Scene.Resources.Register("UIPrefab/" + page, () => new Node(page));
    }

    public void Dispose()
    {
        Host.Quit();
        QaUIPage.Reset();
        QaUIRoot.Reset();
    }
}

[Collection(GlobalStateCollection.Name)]
public sealed class PageFrameworkTests : IDisposable
{
    readonly PageScene app = new();
    List<string> Calls => RecordingPage.Calls;

    public void Dispose() => app.Dispose();

    [Fact]
    public void The_first_show_makes_places_and_wakes_the_page_and_later_shows_only_refresh()
    {
        QaUIPage.ShowPage<NormalPage>();
        // Awake comes once, when the object is made; then the page is activated, and only then
        // refreshed. The dash stands for null data.
        Assert.Equal(["NormalPage awake NormalPage", "NormalPage active", "NormalPage refresh -"], Calls);

        Calls.Clear();
        QaUIPage.ShowPage<NormalPage>("again");
        QaUIPage.ShowPage<NormalPage>();
        // Data belongs to a single show: the call without an argument refreshes with null and
        // doesn't reuse "again".
        Assert.Equal(["NormalPage active", "NormalPage refresh again", "NormalPage active", "NormalPage refresh -"], Calls);

        var page = QaUIPage.allPages!["NormalPage"];
        Assert.Equal("UIPrefab/NormalPage", page.uiPath);
        Assert.Same(GrobalVariable._NormalRoot, page.gameObject!.Parent);
    }

    [Fact]
    public void Closing_hides_and_keeps_the_page_and_the_next_show_needs_no_new_template()
    {
        QaUIPage.ShowPage<NormalPage>("text");
        var made = QaUIPage.allPages!["NormalPage"].gameObject!;

        QaUIPage.ClosePage<NormalPage>();
        Assert.False(made.ActiveSelf);
        // Closing drops the data but keeps the page entry and its scene object.
        Assert.Null(QaUIPage.allPages["NormalPage"].data);

        Calls.Clear();
        QaUIPage.ShowPage<NormalPage>();
        Assert.Same(made, QaUIPage.allPages["NormalPage"].gameObject);
        Assert.True(made.ActiveSelf);
        // There is no awake entry, because the object made by the first show is used again.
        Assert.Equal(["NormalPage active", "NormalPage refresh -"], Calls);
    }

    [Fact]
    public void Closing_a_page_never_shown_or_already_hidden_changes_nothing()
    {
        // No page has been shown in this scene yet, so closing must cope with having nothing to
        // look up.
        QaUIPage.ClosePage<NormalPage>();
        Assert.Empty(Calls);

        QaUIPage.ShowPage<NormalPage>();
        QaUIPage.ClosePage<NormalPage>();
        Calls.Clear();
        QaUIPage.ClosePage<NormalPage>();
        Assert.Empty(Calls);
    }

    [Theory]
    [InlineData(typeof(NormalPage), "NormalRoot", 0)]
    [InlineData(typeof(FixedPage), "FixedRoot", 250)]
    [InlineData(typeof(PopUpPage), "PopupRoot", 500)]
    [InlineData(typeof(TopPage), "TopRoot", 750)]
    public void Each_page_goes_on_the_canvas_of_its_layer(Type pageType, string canvasName, int sortingOrder)
    {
        Show(pageType);

        var page = QaUIPage.allPages![pageType.Name];
        var canvas = page.gameObject!.Parent!;
        Assert.Equal(canvasName, canvas.Name);
        Assert.Equal(sortingOrder, canvas.GetComponent<Canvas>()!.SortingOrder);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        Assert.Equal(new System.Numerics.Vector2(1920, 1080), scaler.ReferenceResolution);
        Assert.Equal(0, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void The_UI_root_holds_the_four_canvases_in_order_and_a_free_page_keeps_its_own_parent()
    {
        Show(typeof(FreePage));

        var root = app.Scene.Find("UIRoot")!;
        // This is the order of the children, not of drawing: FixedRoot comes first here, yet draws
        // above NormalRoot through its higher sorting order.
        Assert.Equal(["FixedRoot", "NormalRoot", "PopupRoot", "TopRoot", "EventSystem"], root.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Null(QaUIPage.allPages!["FreePage"].gameObject!.Parent);
    }

    [Fact]
    public void The_UI_root_replaces_an_input_dispatcher_object_made_before_it_with_its_own()
    {
        var older = app.Scene.Create("EventSystem");

        Show(typeof(NormalPage));

        Assert.True(older.IsDestroyed);
        var own = app.Scene.Find("UIRoot/EventSystem")!;
        // A search by name across the scene has to reach the root's own object, which holds only
        // if the older one of the same name is gone.
        Assert.Same(own, app.Scene.FindByName("EventSystem"));
        Assert.Same(EventSystem.For(app.Scene), own.GetComponent<PointerInputModule>()!.Dispatcher);
    }

    [Fact]
    public void Canvases_draw_top_over_popup_over_fixed_over_normal()
    {
        Show(typeof(NormalPage));
        var order = new[] { GrobalVariable._NormalRoot, GrobalVariable._FixedRoot, GrobalVariable._PopupRoot, GrobalVariable._TopRoot }
            .Select(c => c!.GetComponent<Canvas>()!.SortingOrder).ToArray();
        // The canvases are listed from bottom to top, so their sorting orders, 0, 250, 500 and
        // 750, must already be ascending.
        Assert.Equal(order.OrderBy(o => o), order);
    }

    [Fact]
    public void Pages_draw_by_layer_whatever_order_they_were_shown_in()
    {
        // The pages are shown in this order, top layer first, which is the reverse of the expected
        // drawing order.
        var colours = new Dictionary<string, Color>
        {
            ["TopPage"] = new(0, 0, 1), ["PopUpPage"] = new(1, 1, 0), ["FixedPage"] = new(0, 1, 0), ["NormalPage"] = new(1, 0, 0),
        };
        // These replace the plain templates from PageScene. Each image is stretched over its
        // canvas and has its own colour, so a vertex colour tells which page it came from.
        foreach (var (page, colour) in colours)
            app.Scene.Resources.Register("UIPrefab/" + page,
                () => new Node(page) { Stretch = System.Numerics.Vector4.Zero, Components = { new Image { Color = colour } } });

        // Type.GetType without an assembly name looks in the calling assembly, so these pages must
        // be compiled together with the tests.
        foreach (var page in colours.Keys) Show(Type.GetType(typeof(NormalPage).Namespace + "." + page)!);
        var list = new DrawList();
        EventSystem.For(app.Scene).Populate(list, app.Scene.ScreenSize);

        // Distinct keeps first appearances in order, which reduces the many vertices to one colour
        // per page in drawing order.
        var drawn = list.Vertices.Select(v => v.Color).Distinct().ToList();
        Assert.Equal([colours["NormalPage"], colours["FixedPage"], colours["PopUpPage"], colours["TopPage"]], drawn);
    }

    [Fact]
    public void A_missing_template_logs_and_leaves_the_page_registered_for_the_next_try()
    {
        using var log = Log.Capture();

        QaUIPage.ShowPage<MissingPage>();
        Assert.Contains("[UI] Cant sync load your ui prefab.", log.Messages(LogLevel.Error));
        Assert.Empty(Calls);

        app.Scene.Resources.Register("UIPrefab/MissingPage", () => new Node("MissingPage"));
        // The failed show left an entry without a scene object, so this one loads the template and
        // runs the full first-show sequence.
        QaUIPage.ShowPage<MissingPage>();
        Assert.Equal(["MissingPage awake MissingPage", "MissingPage active", "MissingPage refresh -"], Calls);
    }

    [Fact]
    public void A_page_without_instance_or_name_is_an_error_not_a_crash()
    {
        using var log = Log.Capture();
        QaUIPage.ShowPage("", new NormalPage());
        QaUIPage.ShowPage("X", null);
        // An empty name and a null page each log one error and return without throwing.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m.StartsWith("[UI] show page error with :")));
    }

    [Fact]
    public void A_show_with_a_callback_calls_it_once_the_page_is_up()
    {
        var shown = new List<bool>();
        // The active state is read inside the callback, so true proves that the page was up before
        // the callback ran.
        QaUIPage.ShowPage<NormalPage>(() => shown.Add(QaUIPage.allPages!["NormalPage"].isActive()));
        Assert.Equal([true], shown);
    }

    [Fact]
    public void An_asynchronous_loader_makes_the_page_when_it_answers_and_then_calls_back()
    {
        Action<object?>? answer = null;
        // The loader only stores the callback, so the test decides when the load ends.
        QaUIPage.delegateAsyncLoadUI = (path, done) => answer = done;
        try
        {
            var called = 0;
            QaUIPage.ShowPage<TopPage>(() => called++);
            app.Host.Step(3);
            // Frames pass without an answer, and the page must stay unmade instead of falling back
            // to a direct load.
            Assert.Empty(Calls);

            answer!(app.Scene.Resources.Load("UIPrefab/TopPage"));
            // The answer is followed by one frame, within which the page has to be made and the
            // caller called back.
            app.Host.Step();

            Assert.Equal(["TopPage awake TopPage", "TopPage active", "TopPage refresh -"], Calls);
            Assert.Equal(1, called);
            Assert.True(QaUIPage.allPages!["TopPage"].isAsyncUI);
        }
        finally
        {
            // The loader is static, so it is taken out even when an assert fails; otherwise later
            // shows would wait for an answer that never comes.
            QaUIPage.delegateAsyncLoadUI = null;
        }
    }

    [Fact]
    public void Pages_of_mode_DoNothing_never_stack()
    {
        QaUIPage.ShowPage<NormalPage>();
        QaUIPage.ShowPage<TopPage>();
        Assert.Empty(QaUIPage.currentPageNodes!);
    }

    [Fact]
    public void A_NeedBack_page_shown_twice_is_stacked_once_at_the_top()
    {
        QaUIPage.ShowPage<BackPageA>();
        QaUIPage.ShowPage<BackPageB>();
        QaUIPage.ShowPage<BackPageA>();
        // The list runs from the bottom of the stack to the top. Showing A again moves its entry,
        // so A, B becomes B, A and no duplicate is left.
        Assert.Equal(["BackPageB", "BackPageA"], QaUIPage.currentPageNodes!.Select(p => p.name));
    }

    [Fact]
    public void A_HideOther_page_hides_the_stack_under_it_and_closing_it_shows_the_one_below_again()
    {
        QaUIPage.ShowPage<BackPageA>();
        QaUIPage.ShowPage<BackPageB>();
        Calls.Clear();

        QaUIPage.ShowPage<CoverPage>();
        // The cover is fully up before the others go, and they are hidden from the top of the
        // stack down.
        Assert.Equal(["CoverPage awake CoverPage", "CoverPage active", "CoverPage refresh -", "BackPageB hide", "BackPageA hide"], Calls);

        Calls.Clear();
        QaUIPage.ClosePage<CoverPage>();
        // The page below is shown before the cover is hidden. Only B returns; A stays hidden
        // although it is still on the stack.
        Assert.Equal(["BackPageB active", "BackPageB refresh -", "CoverPage hide"], Calls);
        Assert.Equal(["BackPageA", "BackPageB"], QaUIPage.currentPageNodes!.Select(p => p.name));
    }

    [Fact]
    public void Closing_the_top_of_the_stack_needs_two_pages()
    {
        QaUIPage.ShowPage<BackPageA>();
        Calls.Clear();
        // With a single page on the stack there is none to go back to, so the page stays open.
        QaUIPage.ClosePage();
        Assert.Empty(Calls);

        QaUIPage.ShowPage<BackPageB>();
        Calls.Clear();
        QaUIPage.ClosePage();
        Assert.Equal(["BackPageA active", "BackPageA refresh -", "BackPageB hide"], Calls);
    }

    [Fact]
    public void ToString_names_the_page_and_its_settings()
    {
        // The page is built directly and never shown, so ToString has to work without a scene
        // object.
        Assert.Equal(">Name:CoverPage,ID:-1,Type:Normal,ShowMode:HideOther,Collider:None", new CoverPage().ToString());
    }

    /// <summary>
    /// The enum names and page names don't always agree: ModelSele_UI closes ModeChoose_UI, and
    /// Metro_UI closes Metronome_UI.
    /// </summary>
    [Theory]
    [InlineData(PlaneName.Login_UI, "Login_UI")]
    [InlineData(PlaneName.Main_UI, "Main_UI")]
    [InlineData(PlaneName.ModelSele_UI, "ModeChoose_UI")]
    [InlineData(PlaneName.EnjoyGame_UI, "FunModeGame_UI")]
    [InlineData(PlaneName.GameOver_UI, "GameOver_UI")]
    [InlineData(PlaneName.MusicSheetGame_UI, "MusicSheetsV2_UI")]
    [InlineData(PlaneName.Metro_UI, "Metronome_UI")]
    [InlineData(PlaneName.Setting_UI, "Setup_UI")]
    [InlineData(PlaneName.CollectSongUI, "CollectSong_UI")]
    public void Closing_the_current_window_closes_the_page_of_its_name(PlaneName plane, string pageName)
    {
        // PageScene registers templates for the recording pages only, so tests with the app's own
        // pages must add theirs before showing one.
        AppTemplates.Register(app.Scene);
        ShowEveryPage();

        GrobalVariable.CloseCurrentWindowUI(plane);

        // All pages were open beforehand, so this proves both that the named page closed and that
        // no other page did.
        foreach (var (name, page) in QaUIPage.allPages!)
            Assert.Equal(name != pageName, page.isActive());
    }

    /// <summary>
    /// NULL and the numbers cast here lead to no page; the call must then return without throwing
    /// and leave everything open.
    /// </summary>
    [Theory]
    [InlineData(PlaneName.NULL)]
    [InlineData((PlaneName)11)]
    [InlineData((PlaneName)(-1))]
    [InlineData((PlaneName)8)]
    public void Closing_the_current_window_of_no_page_closes_nothing(PlaneName plane)
    {
        AppTemplates.Register(app.Scene);
        ShowEveryPage();

        GrobalVariable.CloseCurrentWindowUI(plane);

        Assert.All(QaUIPage.allPages!.Values, p => Assert.True(p.isActive()));
    }

    [Theory]
    [MemberData(nameof(PageNames))]
    public void Each_page_sets_the_page_on_screen_as_it_refreshes(Type pageType, PlaneName expected)
    {
        AppTemplates.Register(app.Scene);
        // This start value is also what the table expects for pages that leave the name alone:
        // Tip_UI must still find MusicSheetGame_UI after it was shown.
        GrobalVariable.CurrentPlaneName = PlaneName.MusicSheetGame_UI;

        Show(pageType);

        Assert.Equal(expected, GrobalVariable.CurrentPlaneName);
    }

    public static TheoryData<Type, PlaneName> PageNames => new()
    {
        { typeof(Login_UI), PlaneName.Login_UI },
        { typeof(Main_UI), PlaneName.Main_UI },
        { typeof(ModeChoose_UI), PlaneName.ModelSele_UI },
        { typeof(FunModeGame_UI), PlaneName.EnjoyGame_UI },
        { typeof(MusicSheetsV2_UI), PlaneName.MusicSheetGame_UI },
        { typeof(MusicSheets_UI), PlaneName.MusicSheetGame_UI },
        { typeof(Metronome_UI), PlaneName.Metro_UI },
        { typeof(Setup_UI), PlaneName.Setting_UI },
        { typeof(CollectSong_UI), PlaneName.CollectSongUI },
        // The result page and the shared pages leave the screen it follows.
        { typeof(GameOver_UI), PlaneName.MusicSheetGame_UI },
        { typeof(Tip_UI), PlaneName.MusicSheetGame_UI },
        { typeof(Waitting_UI), PlaneName.MusicSheetGame_UI },
        { typeof(Bannel_UI), PlaneName.MusicSheetGame_UI },
    };

    [Theory]
    [InlineData(typeof(Login_UI), ScreenMatchMode.MatchWidthOrHeight)]
    [InlineData(typeof(Main_UI), ScreenMatchMode.MatchWidthOrHeight)]
    [InlineData(typeof(Bannel_UI), ScreenMatchMode.MatchWidthOrHeight)]
    [InlineData(typeof(Setup_UI), ScreenMatchMode.MatchWidthOrHeight)]
    [InlineData(typeof(ModeChoose_UI), ScreenMatchMode.MatchWidthOrHeight)]
    [InlineData(typeof(FunModeGame_UI), ScreenMatchMode.MatchWidthOrHeight)]
    [InlineData(typeof(MusicSheetsV2_UI), ScreenMatchMode.Expand)]
    [InlineData(typeof(MusicSheets_UI), ScreenMatchMode.Expand)]
    [InlineData(typeof(Metronome_UI), ScreenMatchMode.Expand)]
    public void Pages_set_how_the_normal_layer_scales(Type pageType, ScreenMatchMode mode)
    {
        AppTemplates.Register(app.Scene);
        // The canvases are made with the first page, so one page has to be shown before the scaler
        // can be read. For the Main_UI row the second show runs no Awake, so the page must set the
        // mode on each show.
        Show(typeof(Main_UI));
        // The other mode first, so a page that sets nothing cannot pass.
        var scaler = GrobalVariable._NormalRoot!.GetComponent<CanvasScaler>()!;
        scaler.ScreenMatchMode = mode == ScreenMatchMode.Expand ? ScreenMatchMode.MatchWidthOrHeight : ScreenMatchMode.Expand;

        Show(pageType);

        Assert.Equal(mode, scaler.ScreenMatchMode);
    }

    [Theory]
    [InlineData(typeof(Main_UI), true)]
    [InlineData(typeof(ModeChoose_UI), true)]
    [InlineData(typeof(FunModeGame_UI), true)]
    [InlineData(typeof(MusicSheetsV2_UI), true)]
    [InlineData(typeof(MusicSheets_UI), true)]
    [InlineData(typeof(Login_UI), false)]
    [InlineData(typeof(Setup_UI), false)]
    [InlineData(typeof(Metronome_UI), false)]
    [InlineData(typeof(GameOver_UI), false)]
    [InlineData(typeof(Bannel_UI), false)]
    public void The_pages_a_wait_leads_to_close_the_waiting_overlay(Type pageType, bool closes)
    {
        AppTemplates.Register(app.Scene);
        // The overlay has to be open first. It is looked up in allPages afterwards, where it stays
        // whether it was closed or not.
        QaUIPage.ShowPage<Waitting_UI>();

        Show(pageType);

        Assert.Equal(!closes, QaUIPage.allPages![nameof(Waitting_UI)].isActive());
    }

    /// <summary>
    /// The pages opened together for the closing tests. Each page those tests close must be listed
    /// here. Waitting_UI must stay out, because Main_UI and others close it as they show, which
    /// would break the check that all pages are active.
    /// </summary>
    static readonly Type[] AppPages =
    [
        typeof(Login_UI), typeof(Main_UI), typeof(ModeChoose_UI), typeof(FunModeGame_UI), typeof(GameOver_UI),
        typeof(MusicSheetsV2_UI), typeof(Metronome_UI), typeof(Setup_UI), typeof(CollectSong_UI),
    ];

    static void ShowEveryPage()
    {
        foreach (var page in AppPages) Show(page);
    }

    /// <summary>
    /// The page type is known only at run time, so the generic method is built by reflection. The 1
    /// and the empty type list pick the overload with one type parameter and no arguments. An
    /// exception inside ShowPage arrives wrapped in a TargetInvocationException.
    /// </summary>
    static void Show(Type pageType) =>
        typeof(QaUIPage).GetMethod(nameof(QaUIPage.ShowPage), 1, Type.EmptyTypes)!.MakeGenericMethod(pageType).Invoke(null, null);
}
