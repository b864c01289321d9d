/*
 * Follows the app from its first start through the consent page to the login page, and on to its
 * shutdown. Agreeing stores _OnceLogin, hides the consent page and sets off the second start-up
 * step, which the tests recognise by the BluetoothReceiver on the boot object; a later run with
 * the same settings gets there without a click. Run starts a harness and notes it for Dispose.
 * Pages, managers and paths are static, so the class joins the global state collection.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Library;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Tests.Framework;

[Collection(GlobalStateCollection.Name)]
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// Holds each harness a test makes. Dispose goes through them all, including one the test has
    /// already disposed, so AppHarness.Dispose has to bear a second call.
    /// </summary>
    readonly List<AppHarness> runs = new();

    /// <summary>
    /// Notes the harness before starting it, so one whose start throws is still disposed. Passing
    /// the same settings store to two calls imitates a restart with kept settings.
    /// </summary>
    AppHarness Run(ISettingsStore? settings = null, string? dataHome = null, string culture = "en-GB")
    {
        var run = new AppHarness(settings, dataHome, culture: culture);
        runs.Add(run);
        return run.Start();
    }

    public void Dispose()
    {
        foreach (var run in runs) run.Dispose();
    }

    [Fact]
    public void The_first_run_waits_on_the_consent_page_with_nothing_of_the_login_made()
    {
        var app = Run();

        Assert.True(app.IsShown<Protocol_UI>());
        // Stronger than not being shown: the login page has no instance among the pages at all.
        Assert.Null(QaUIPage.allPages!.GetValueOrDefault(nameof(Login_UI)));
        Assert.Null(app.Boot.GetComponent<BluetoothReceiver>());
        Assert.NotNull(UIManager.Instance);
        Assert.NotNull(AudioManager.Instance);
        Assert.True(app.Scene.Platform.KeepScreenAwake);
        Assert.True(GrobalVariable.IsOpenDownloadThread);
    }

    [Fact]
    public void Agreeing_hides_the_consent_page_shows_the_login_and_stores_the_consent()
    {
        var app = Run();

        app.Click<Protocol_UI>("Window/YesBtn");

        Assert.False(app.IsShown<Protocol_UI>());
        Assert.True(app.IsShown<Login_UI>());
        Assert.Equal(PlaneName.Login_UI, GrobalVariable.CurrentPlaneName);
        Assert.NotNull(app.Boot.GetComponent<BluetoothReceiver>());
        Assert.Equal(1, app.Settings.GetInt("_OnceLogin"));
        Assert.Equal("AndioClips/_click", AudioManager.Instance!.bgMgr!.Clip!.Name);
    }

    /// <summary>Records, when the login page is first made, whether the consent page is still up.</summary>
    sealed class ConsentProbe : Component
    {
        /// <summary>
        /// Static because the prefab's factory makes the probe and the test holds no reference to
        /// it. Null means that no login page has been made since the test reset it.
        /// </summary>
        public static bool? ConsentShownAtLogin;
        protected override void Awake() =>
            ConsentShownAtLogin = QaUIPage.allPages![nameof(Protocol_UI)].isActive();
    }

    [Fact]
    public void The_consent_page_is_gone_before_the_login_page_is_made()
    {
        var app = new AppHarness();
        runs.Add(app);
        app.Start();
        // Has to be registered before the click, since agreeing is what makes the login page from
        // this path.
        app.Scene.Resources.Register("UIPrefab/Login_UI", () => new Node("Login_UI") { Components = { new ConsentProbe() } });
        ConsentProbe.ConsentShownAtLogin = null;

        app.Click<Protocol_UI>("Window/YesBtn");

        // Assert.False on a nullable bool fails for null too, so this also proves that the probe
        // woke.
        Assert.False(ConsentProbe.ConsentShownAtLogin);
    }

    [Fact]
    public void A_later_run_passes_the_consent_page_over_within_its_first_show()
    {
        var settings = new MemorySettingsStore();
        var first = Run(settings);
        first.Click<Protocol_UI>("Window/YesBtn");
        // The first run must be gone before the second starts, because both use the same static
        // managers.
        first.Dispose();

        var second = Run(settings);

        Assert.False(second.IsShown<Protocol_UI>());
        Assert.True(second.IsShown<Login_UI>());
        Assert.NotNull(second.Boot.GetComponent<BluetoothReceiver>());
    }

    [Fact]
    public void The_login_page_listens_for_its_login_button()
    {
        var app = Run();
        app.Click<Protocol_UI>("Window/YesBtn");

        // No username has been typed, so the complaint in the message box proves that the login
        // page received the message.
        UIManager.Instance!.SendMsg(new MsgBase(UIEventNie.plane3_LoginBtn));

        Assert.True(app.IsShown<Tip_UI>());
        Assert.Equal("The username cannot be empty!", app.Page<Tip_UI>()!.Find("Tip")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Stored_server_addresses_win_over_the_installed_config_file()
    {
        var settings = new MemorySettingsStore();
        // One address is stored with a closing slash and the other without; the expected addresses
        // below have a single slash at the join in both cases.
        settings.SetString("ApiBaseAddress", "http://127.0.0.1:8080/");
        settings.SetString("DocumentBaseAddress", "http://127.0.0.1:8081");

        var app = Run(settings);
        app.Click<Protocol_UI>("Window/PrivacyPolicyBtn");

        Assert.Equal("http://127.0.0.1:8080/API/Marovel/Songs_new", Interfaces.GetNewSongsPath);
        // No file address was stored, so this one keeps its configured value: each address is
        // overridden on its own.
        Assert.Equal("https://files.drumpractice.example", Interfaces.FileDownloadPath);
        Assert.Equal(["http://127.0.0.1:8081/drum/VepsoPrivacy.html"], app.OpenedUrls);
    }

    [Fact]
    public void Refusing_quits_and_stores_nothing()
    {
        var app = Run();

        app.Click<Protocol_UI>("Window/NoBtn");

        // Quitting is only requested here, so the settings and pages can still be inspected
        // afterwards.
        Assert.True(app.Scene.Platform.QuitRequested);
        Assert.False(app.Settings.Has("_OnceLogin"));
        Assert.Null(QaUIPage.allPages!.GetValueOrDefault(nameof(Login_UI)));
    }

    [Theory]
    [InlineData("Window/UserAgreementBtn", "https://docs.drumpractice.example/drum/VepsoAgreement.html")]
    [InlineData("Window/PrivacyPolicyBtn", "https://docs.drumpractice.example/drum/VepsoPrivacy.html")]
    public void The_document_buttons_open_the_documents_and_leave_the_page_waiting(string button, string url)
    {
        var app = Run();

        app.Click<Protocol_UI>(button);

        Assert.Equal([url], app.OpenedUrls);
        Assert.True(app.IsShown<Protocol_UI>());
        // The missing receiver shows that reading a document does not count as consent.
        Assert.Null(app.Boot.GetComponent<BluetoothReceiver>());
    }

    [Fact]
    public void The_second_start_up_step_runs_once_however_often_the_consent_page_is_shown()
    {
        var app = Run();
        app.Click<Protocol_UI>("Window/YesBtn");

        // Tries to set off the step again in two ways, by showing the consent page with the
        // consent stored and by calling OnStart directly; a second receiver would fail the check.
        QaUIPage.ShowPage<Protocol_UI>();
        app.Boot.OnStart();
        app.Host.Step();

        Assert.Single(app.Boot.SceneObject.GetComponents<BluetoothReceiver>());
    }

    [Fact]
    public void Quitting_ends_the_download_thread()
    {
        var app = Run();
        // Taken before the quit, so the test can still join the thread afterwards.
        var thread = app.Boot.downloadThread!;
        Assert.True(thread.IsAlive);
        // A background thread cannot keep the process alive, even if its loop were slow to end.
        Assert.True(thread.IsBackground);

        app.Host.Quit();

        Assert.False(GrobalVariable.IsOpenDownloadThread);
        // Bounded generously: the loop wakes every 10 ms, but a busy machine may not run it soon.
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void The_data_folders_are_made_under_the_apps_own_folder_of_the_data_directory()
    {
        var app = Run();

        var own = Path.Combine(app.DataHome, "DrumPractice");
        foreach (var name in GrobalVariable.DataFolderNames)
            Assert.True(Directory.Exists(Path.Combine(own, name)), name);
        Assert.Equal(Path.Combine(own, "MIDI"), GrobalVariable.MidiFolderPath);
    }

    [Theory]
    [InlineData("en-GB", "The app cannot make its data folder, so songs cannot be downloaded:\n")]
    [InlineData("zh-CN", "无法创建数据文件夹，歌曲无法下载：\n")]
    [InlineData("ko-KR", "데이터 폴더를 만들 수 없어 노래를 내려받을 수 없습니다:\n")]
    public void A_data_folder_that_cannot_be_made_is_said_in_the_message_box_over_the_consent_page(string culture, string saying)
    {
        var blocked = Directory.CreateTempSubdirectory("drumpractice-blocked-").FullName;
        // A file under the folder's name blocks the folder even for a user whom permissions would
        // not stop.
        File.WriteAllText(Path.Combine(blocked, "DrumPractice"), "a file where the folder should be");

        var app = Run(dataHome: blocked, culture: culture);

        Assert.True(app.IsShown<Protocol_UI>());
        Assert.True(app.IsShown<Tip_UI>());
        var text = app.Page<Tip_UI>()!.Find("Tip")!.GetComponent<Label>()!.Text;
        // Only the start is compared, since the rest contains the path of the temporary folder,
        // which differs from run to run.
        Assert.StartsWith(saying, text);
        Assert.Contains(Path.Combine(blocked, "DrumPractice"), text);
    }

    [Fact]
    public void A_second_sound_player_removes_only_itself_and_never_the_boot_object()
    {
        var app = Run();
        var first = AudioManager.Instance;

        // Added to the boot object, which also carries the message centre and the UI manager.
        // Destroying the whole object instead of the one component would take both away.
        var second = app.Boot.AddComponent<AudioManager>();
        app.Host.Step();

        Assert.True(second.IsDestroyed);
        Assert.False(app.Boot.SceneObject.IsDestroyed);
        Assert.Same(first, AudioManager.Instance);
        Assert.Same(app.Boot, MsgCenter.Instence);
        Assert.NotNull(app.Boot.GetComponent<UIManager>());
    }
}
