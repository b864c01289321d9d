using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.App.Tests.Input;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;
using DrumPractice.SongServer;
using DrumPractice.SongServer.Store;

namespace DrumPractice.App.Tests.Library;

/// <summary>A clock the test moves by hand.</summary>
public sealed class HandClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// The song server in this process (few key-derivation rounds, a hand-moved clock) and the
/// app run against it as often as a test likes, every run with the same stored settings and
/// the same key file, the Secret Service out of reach unless a bus is given.
/// </summary>
public sealed class AccountWorld : IDisposable
{
    public const string Password = "Pa55-wört";

    public readonly string Folder = Directory.CreateTempSubdirectory("drumpractice-accounts-").FullName;
    public readonly HandClock Clock = new();
    public readonly SqliteSongStore Store;
    public readonly SongServerHost Server;
    public readonly ISettingsStore Settings;
    public readonly LoginKeyStores Keys;
    public AppHarness? App;

    /// <summary>Every app static starts fresh here; its runs then keep what the test sets up between them.</summary>
    public AccountWorld(ISettingsStore? settings = null, string? bus = null, string? apiBase = null)
    {
        AppStatics.ResetAll();
        Store = new SqliteSongStore(Path.Combine(Folder, SqliteSongStore.FileName));
        Server = SongServerHost.StartAsync(new ServerSettings
        {
            DataFolder = Path.Combine(Folder, "server"),
            Urls = "http://127.0.0.1:0",
            KdfIterations = 10,
            LoginsPerMinute = 0,
            RegistrationsPerMinute = 0,
        }, Store, new HostExtras { Clock = Clock }).GetAwaiter().GetResult();
        Settings = settings ?? new MemorySettingsStore();
        Settings.SetString(AppConfig.ApiBaseAddress, apiBase ?? Server.BaseAddress);
        Settings.SetString(AppConfig.DocumentBaseAddress, "http://127.0.0.1:9");
        Keys = new LoginKeyStores(new SecretServiceKeyStore(bus ?? "unix:path=" + Path.Combine(Folder, "no-bus"), TimeSpan.FromSeconds(1)),
            new FileKeyStore(Path.Combine(Folder, "data")));
        ApiRequest.Timeout = TimeSpan.FromSeconds(10);
    }

    /// <summary>A new run of the app: the state of the last one is gone except the stored settings and keys.</summary>
    public AppHarness Run(string culture = "en-GB", bool consented = true)
    {
        App?.Dispose();
        if (consented) Settings.SetInt(nameof(PlayerprefsKey._OnceLogin), 1);
        GrobalVariable._User = new UserDates();
        GrobalVariable._languageType = LanguageType.System;
        GrobalVariable.IsChinese = true;
        Login.ResetRun();
        AccountServices.Keys = Keys;
        App = new AppHarness(Settings, Path.Combine(Folder, "home"), culture: culture, freshStatics: false).Start();
        return App;
    }

    public SceneObject Control(string registryName) =>
        UIManager.Instance!.GetGameObject(registryName) ?? throw new InvalidOperationException("no control " + registryName);

    public void Type(string registryName, string text) => Control(registryName).GetComponent<InputField>()!.Text = text;

    public void Click(string registryName) => App!.Click(Control(registryName));

    public void Until(Func<bool> condition, string what) => App!.Host.Until(condition, what);

    public string? Tip => App!.IsShown<Tip_UI>() ? App.Page<Tip_UI>()!.Find("Tip")!.GetComponent<Label>()!.Text : null;

    /// <summary>Waits for the message box, then closes it; its text.</summary>
    public string TakeTip()
    {
        Until(() => Tip != null, "a tip");
        var text = Tip!;
        QaUIPage.ClosePage<Tip_UI>();
        return text;
    }

    /// <summary>From the start plane to the account-login plane.</summary>
    public void ToAccountPlane()
    {
        Click("StartBtn_P1");
        Click("LoginBtn1_P2");
    }

    public void Register(string account, bool men = true, string password = Password)
    {
        ToAccountPlane();
        Click("RegestBtn_P3");
        Type("UseName_P4", account);
        Type("Email_P4", account + "@example.org");
        Type("Password_P4", password);
        Type("RepetPasw_P4", password);
        Click(men ? "Sex_Men" : "Sex_Women");
        Click("RegistBtn_P4");
    }

    public void LogIn(string account, string password = Password)
    {
        Type("UseName_P3", account);
        Type("Password_P3", password);
        Click("LoginBtn_P3");
    }

    /// <summary>Registers and signs in from a fresh run, waiting until the login is stored.</summary>
    public void SignUp(string account)
    {
        Run();
        Register(account);
        Assert.Equal("Registration successful", TakeTip());
        var stored = false;
        void Done() => stored = true;
        Login.LoginStored += Done;
        try
        {
            LogIn(account);
            Until(() => stored && App!.IsShown<Main_UI>(), "the login stored and the main screen");
        }
        finally { Login.LoginStored -= Done; }
    }

    public bool Shown<T>() where T : QaUIPage => App!.IsShown<T>();

    public void Dispose()
    {
        App?.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Store.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
