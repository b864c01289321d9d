using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using DrumPractice.SongServer.Store;

namespace DrumPractice.SongServer.Bench;

/// <summary>
/// One list client's request ("Songs_new", a page of 24 songs) while 64 other clients log in
/// without pause at the real key-derivation cost, the login limits off; and the same request
/// with nobody logging in. Goals: during the flood the list request's P95 stays under 20 ms
/// and its mean at most twice the quiet one (the password digests run on their own threads,
/// so the thread pool that serves the lists is never taken by them).
/// </summary>
[Config(typeof(Percentiles))]
public class LoginFloodBenchmarks
{
    sealed class Percentiles : ManualConfig
    {
        public Percentiles() => AddColumn(StatisticColumn.P95, StatisticColumn.Max);
    }

    const int LoginClients = 64;

    [Params(false, true)]
    public bool Flood;

    string folder = "";
    SqliteSongStore store = null!;
    SongServerHost host = null!;
    HttpClient lists = null!, logins = null!;
    byte[] listBody = [], loginBody = [];
    CancellationTokenSource stop = new();
    Task[] flood = [];
    long loginsDone;

    [GlobalSetup]
    public async Task Start()
    {
        folder = Directory.CreateTempSubdirectory("songserver-flood-").FullName;
        store = new SqliteSongStore(Path.Combine(folder, SqliteSongStore.FileName));
        var t = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        for (int i = 0; i < 24; i++)
            store.AddSong(new Song($"demo-{i + 1:D4}", $"Rock {100 + i}", "", "", "", $"/files/midi/{i}.mid", "", "", "", i, 1 + i % 3, t.AddHours(i), 0, false));
        var settings = new ServerSettings { DataFolder = folder, Urls = "http://127.0.0.1:0", LoginsPerMinute = 0, RegistrationsPerMinute = 0 };
        host = await SongServerHost.StartAsync(settings, store, new HostExtras { Log = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance });
        lists = new HttpClient { BaseAddress = new Uri(host.BaseAddress) };
        logins = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = LoginClients }) { BaseAddress = new Uri(host.BaseAddress) };

        await Post(lists, "Register", Form(new { Account = "bench", Password = "bench password", Sex = 0, Email = "b@e" }));
        string md5 = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("bench password")));
        loginBody = Form(new { Account = "bench", Password = md5 });
        using var login = JsonDocument.Parse(await Post(lists, "CheckLogin", loginBody));
        string token = login.RootElement.GetProperty("content").GetProperty("Token").GetString()!;
        listBody = Form(new { Token = token, Page = 1, PageSize = 300 });

        if (!Flood) return;
        flood = Enumerable.Range(0, LoginClients).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    await Post(logins, "CheckLogin", loginBody, stop.Token);
                    Interlocked.Increment(ref loginsDone);
                }
                catch (OperationCanceledException) { }
            }
        })).ToArray();
        await Task.Delay(1000);
    }

    static byte[] Form(object fields) => Encoding.ASCII.GetBytes("=" + Uri.EscapeDataString(JsonSerializer.Serialize(fields)));

    static async Task<string> Post(HttpClient http, string endpoint, byte[] body, CancellationToken cancel = default)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
        using var response = await http.PostAsync("/API/Marovel/" + endpoint, content, cancel);
        if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"status {response.StatusCode}");
        return await response.Content.ReadAsStringAsync(cancel);
    }

    [Benchmark]
    public Task<string> Songs_new_beside_the_logins() => Post(lists, "Songs_new", listBody);

    [GlobalCleanup]
    public async Task Stop()
    {
        stop.Cancel();
        try { await Task.WhenAll(flood); } catch (OperationCanceledException) { }
        if (Flood) Console.WriteLine($"// logins answered during the run: {Interlocked.Read(ref loginsDone)}");
        lists.Dispose();
        logins.Dispose();
        await host.DisposeAsync();
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
