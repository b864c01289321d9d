using System.Net.Http.Json;
using System.Text.Json.Nodes;
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Library;
using DrumPractice.Engine;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;
using DrumPractice.SongServer;
using DrumPractice.SongServer.Accounts;
using DrumPractice.SongServer.Store;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Library;

/// <summary>
/// The song server in this process on 127.0.0.1:0 with a small library of its own, and the app
/// headless, signed in as a fresh account the way a login leaves it: the main page and the top
/// bar shown, the first list on its way.
/// </summary>
public sealed class SongLibraryApp : IAsyncDisposable
{
    public const string Password = "drum-Pa55";

    public readonly string Folder = Directory.CreateTempSubdirectory("library-server-").FullName;
    public TestHooks Hooks { get; } = new();
    public SqliteSongStore Store { get; }
    public SongServerHost Server { get; private set; } = null!;
    public AppHarness App { get; private set; } = null!;
    public string Token { get; private set; } = "";
    public readonly LogCapture Log = DrumPractice.Engine.Log.Capture();
    readonly TimeSpan timeout = ApiRequest.Timeout;

    SongLibraryApp() => Store = new SqliteSongStore(Path.Combine(Folder, SqliteSongStore.FileName));

    public string BaseAddress => Server.BaseAddress;
    string FilesFolder => Path.Combine(Folder, "files");

    /// <summary>Starts both. <paramref name="songs"/> songs "s000".. with covers (PNG) and MIDI files; levels 1, 2, 3 in turn.</summary>
    public static async Task<SongLibraryApp> StartAsync(int songs = 12, Func<int, string>? title = null, string culture = "en-GB",
        bool signIn = true, string? apiBase = null, Func<int, int>? level = null)
    {
        var f = new SongLibraryApp();
        var settings = new ServerSettings
        {
            DataFolder = f.Folder, Urls = "http://127.0.0.1:0", KdfIterations = 10, LoginsPerMinute = 0, RegistrationsPerMinute = 0,
        };
        f.Server = await SongServerHost.StartAsync(settings, f.Store, new HostExtras { Before = f.Hooks.InvokeAsync, Log = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance });
        Directory.CreateDirectory(f.FilesFolder);
        f.AddSongs(0, songs, title, level);
        f.Token = await f.SignUpAsync("player1");
        f.StartApp(culture, apiBase ?? f.BaseAddress, signIn);
        return f;
    }

    /// <summary>Adds songs <paramref name="from"/> .. with covers and MIDI files; newer ones first in the new list.</summary>
    public void AddSongs(int from, int count, Func<int, string>? title = null, Func<int, int>? level = null)
    {
        var created = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        var cover = Png(Texture.Solid("cover", 8, 8, Color.FromBytes(40, 160, 220, 255)));
        for (int i = from; i < from + count; i++)
        {
            string id = $"s{i:D3}";
            string icon = $"/files/cover/{id}.png", midi = $"/files/midi/{id}.mid";
            File.WriteAllBytes(Path.Combine(FilesFolder, $"cover-{id}.png"), cover);
            File.WriteAllBytes(Path.Combine(FilesFolder, $"midi-{id}.mid"), [1, 2, 3, 4]);
            Store.AddSongFile(new SongFile(icon, $"cover-{id}.png", "image/png"));
            Store.AddSongFile(new SongFile(midi, $"midi-{id}.mid", "application/octet-stream"));
            Store.AddSong(new Song(id, title?.Invoke(i) ?? $"Song {i}", icon, "", "", midi, "", "", "",
                UsedCount: i, Level: level?.Invoke(i) ?? 1 + i % 3, Created: created.AddMinutes(i), KeyNum: 0, ContainChord: false));
        }
    }

    public static byte[] Png(Texture picture) => new RaylibImageEncoder().EncodePng(picture);

    async Task<string> SignUpAsync(string account)
    {
        using var http = new HttpClient { BaseAddress = new Uri(BaseAddress) };
        await PostAsync(http, "Register", new JsonObject { ["Account"] = account, ["Password"] = Password, ["Sex"] = 0, ["Email"] = "p@example.org" });
        var login = await PostAsync(http, "CheckLogin", new JsonObject { ["Account"] = account, ["Password"] = Passwords.Md5Text(Password) });
        return login["content"]!["Token"]!.GetValue<string>();
    }

    public async Task<JsonObject> PostAsync(string endpoint, JsonObject body)
    {
        using var http = new HttpClient { BaseAddress = new Uri(BaseAddress) };
        return await PostAsync(http, endpoint, body);
    }

    static async Task<JsonObject> PostAsync(HttpClient http, string endpoint, JsonObject body)
    {
        using var form = new FormUrlEncodedContent([new KeyValuePair<string, string>("", body.ToJsonString())]);
        using var response = await http.PostAsync("/API/Marovel/" + endpoint, form);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }

    /// <summary>The favourites the server keeps for the account, by song id.</summary>
    public async Task<string[]> ServerFavouritesAsync()
    {
        var reply = await PostAsync("Songs_shoucang", new JsonObject { ["Token"] = Token, ["Page"] = 1, ["PageSize"] = 300 });
        return reply["array"] is JsonArray a ? a.Select(s => s!["F_Id"]!.GetValue<string>()).Order().ToArray() : [];
    }

    void StartApp(string culture, string apiBase, bool signIn)
    {
        ResetLibraryState();
        var settings = new MemorySettingsStore();
        settings.SetString(AppConfig.ApiBaseAddress, apiBase);
        settings.SetString(AppConfig.FileDownloadAddress, BaseAddress);
        settings.SetInt(nameof(PlayerprefsKey._OnceLogin), 1);
        App = new AppHarness(settings, culture: culture);
        ApiRequest.Timeout = TimeSpan.FromSeconds(5);
        App.Start();
        if (signIn) SignIn();
    }

    /// <summary>What a successful login does: the account filled, the main page and the top bar shown.</summary>
    public void SignIn()
    {
        QaUIPage.ClosePage<Login_UI>();
        GrobalVariable._User.OnStart("1", "player1", Token, "player1", "", "", 0, "", "");
        QaUIPage.ShowPage<Main_UI>();
        QaUIPage.ShowPage<Bannel_UI>();
        // The main screen's first start, which asks for the first list, runs before the next frame.
        App.Host.Step(2);
    }

    /// <summary>Every song-library static as a new run has it.</summary>
    public static void ResetLibraryState()
    {
        foreach (var map in GrobalVariable.ObjCategoryContent) map.Clear();
        lock (GrobalVariable.DownloadLock)
        {
            GrobalVariable.ObjDownLoadDic.Clear();
            GrobalVariable.ObjDownLoadingDic.Clear();
        }
        GrobalVariable.ObjCurrentCategorySongs.Clear();
        GrobalVariable._User = new UserDates();
        GrobalVariable.SerchStr = "";
        GrobalVariable.ShopSortType = SortType.NewSong;
        GrobalVariable.Select_Category_Id = "";
        GrobalVariable._SongBtnTexDic = new CoverCache();
        GrobalVariable._languageType = LanguageType.System;
        BluetoothReceiver.Bluetooth_linked = false;
    }

    public Scene Scene => App.Scene;
    public HeadlessHost Host => App.Host;
    public SceneObject MainPage => App.Page<Main_UI>()!;
    public SceneObject BarPage => App.Page<Bannel_UI>()!;
    public OnMainUI Main => MainPage.GetComponent<OnMainUI>()!;
    public RecyclingList FirstList => MainPage.Find("Plane1/Songlists")!.GetComponent<RecyclingList>()!;
    public RecyclingList SecondList => MainPage.Find("Plane2/Songlists")!.GetComponent<RecyclingList>()!;
    public bool Loading => MainPage.Find("Loading")!.ActiveSelf;
    public int Hits(string endpoint) => Hooks.Hits("/API/Marovel/" + endpoint);
    public int CoverHits(string id) => Hooks.Hits($"/files/cover/{id}.png");

    /// <summary>The card of the first view that shows item <paramref name="index"/>.</summary>
    public SongBtn Card(int index) => FirstList.Cells.Single(c => c.index == index).cell.GetComponent<SongBtn>()!;

    public static string CoverFile(string id) => Path.Combine(GrobalVariable.IconFolderPath, id + ".jpg");

    /// <summary>Steps frames until the condition holds (the server answers on its own threads).</summary>
    public void StepUntil(Func<bool> condition, string what, int seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds), "waited in vain for " + what);
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps until no request is in flight: the loading mark and the overlay are down.</summary>
    public void Settle() => StepUntil(() => !Loading && !App.IsShown<Waitting_UI>(), "the list to arrive");

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        ApiRequest.Timeout = timeout;
        App?.Dispose();
        ResetLibraryState();
        Log.Dispose();
        await Server.DisposeAsync();
        Store.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
