using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using DrumPractice.SongServer.Accounts;
using DrumPractice.SongServer.Store;
using DrumPractice.TestSupport;
using Microsoft.Extensions.Logging;

namespace DrumPractice.SongServer.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>Keeps every log line the server writes, exceptions included.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    readonly ConcurrentQueue<string> lines = new();
    public string Text => string.Join("\n", lines);
    public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);
    public void Dispose() { }

    sealed class Sink(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) =>
            owner.lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>A reply as the app reads it: HTTP status and the JSON object.</summary>
public sealed record Reply(HttpStatusCode Status, JsonObject Json)
{
    public string Code => Json["code"]!.GetValue<string>();
    public string Message => Json["message"]!.GetValue<string>();
    public JsonObject Content => Json["content"]!.AsObject();
    public int Record => Json["record"]!.GetValue<int>();
    /// <summary>The list's records, or none when the server said "NoData".</summary>
    public JsonArray Songs => Json["array"] is JsonArray a ? a : [];
}

/// <summary>
/// A real server in this process on 127.0.0.1:0 over a fresh data folder, with few PBKDF2
/// rounds, no rate limits, a hand-moved clock and a captured log; and an HttpClient that
/// frames requests exactly as the app does.
/// </summary>
public sealed class ServerFixture : IAsyncDisposable
{
    public const string Password = "pa55-Wörd!";

    public string Folder { get; } = Directory.CreateTempSubdirectory("songserver-").FullName;
    public ManualClock Clock { get; } = new();
    public CapturedLog Log { get; } = new();
    public TestHooks Hooks { get; } = new();
    public ServerSettings Settings { get; }
    public SqliteSongStore Store { get; }
    public SongServerHost Host { get; private set; } = null!;
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(20) };

    ServerFixture(Action<ServerSettings>? adjust)
    {
        Settings = new ServerSettings
        {
            DataFolder = Folder,
            Urls = "http://127.0.0.1:0",
            KdfIterations = 10,
            LoginsPerMinute = 0,
            RegistrationsPerMinute = 0,
        };
        adjust?.Invoke(Settings);
        Store = new SqliteSongStore(Path.Combine(Folder, SqliteSongStore.FileName));
    }

    /// <param name="wrap">Puts a store of the test's own in front of the real one.</param>
    public static async Task<ServerFixture> StartAsync(Action<ServerSettings>? adjust = null, Func<ISongStore, ISongStore>? wrap = null)
    {
        var f = new ServerFixture(adjust);
        f.Host = await SongServerHost.StartAsync(f.Settings, wrap?.Invoke(f.Store) ?? f.Store,
            new HostExtras { Clock = f.Clock, Before = f.Hooks.InvokeAsync, Log = f.Log });
        f.Http.BaseAddress = new Uri(f.Host.BaseAddress);
        return f;
    }

    /// <summary>Posts the JSON text in the form field named "", as the app's request frame does.</summary>
    public async Task<Reply> PostAsync(string endpoint, string json)
    {
        using var form = new FormUrlEncodedContent([new KeyValuePair<string, string>("", json)]);
        using var response = await Http.PostAsync("/API/Marovel/" + endpoint, form);
        return await ReadAsync(response);
    }

    public Task<Reply> PostAsync(string endpoint, object fields) => PostAsync(endpoint, JsonSerializer.Serialize(fields));

    public static async Task<Reply> ReadAsync(HttpResponseMessage response)
    {
        string body = await response.Content.ReadAsStringAsync();
        return new Reply(response.StatusCode, JsonNode.Parse(body)!.AsObject());
    }

    public Task<Reply> RegisterAsync(string account, string password = Password, int sex = 0, string email = "me@example.org") =>
        PostAsync("Register", new { Account = account, Password = password, Sex = sex, Email = email });

    public Task<Reply> LoginAsync(string account, string password = Password) =>
        PostAsync("CheckLogin", new { Account = account, Password = Passwords.Md5Text(password) });

    /// <summary>Registers and logs in; the token.</summary>
    public async Task<string> SignUpAsync(string account)
    {
        Assert.Equal("200", (await RegisterAsync(account)).Code);
        var login = await LoginAsync(account);
        Assert.Equal("200", login.Code);
        return login.Content["Token"]!.GetValue<string>();
    }

    public Task<Reply> ListAsync(string endpoint, string token, int page = 1, int pageSize = 300, string? keywords = null) =>
        keywords == null
            ? PostAsync(endpoint, new { Token = token, Page = page, PageSize = pageSize })
            : PostAsync(endpoint, new { Token = token, Keywords = keywords, Page = page, PageSize = pageSize });

    /// <summary>Adds songs "s000", "s001", ... made one minute apart, the later ones newer, with play counts.</summary>
    public void AddSongs(int count, Func<int, string>? title = null, Func<int, int>? plays = null)
    {
        for (int i = 0; i < count; i++)
            Store.AddSong(MakeSong($"s{i:D3}", title?.Invoke(i) ?? $"Song {i}", Clock.Now.AddMinutes(i - count),
                plays?.Invoke(i) ?? 0));
    }

    public static Song MakeSong(string id, string title, DateTimeOffset created, int plays = 0, string composer = "Groove MIDI Dataset") =>
        new(id, title, $"/files/icon/{id}.png", "", composer, $"/files/midi/{id}.mid", "", "", $"/files/example/{id}.wav",
            plays, 1 + plays % 3, created, 0, false);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        Store.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
