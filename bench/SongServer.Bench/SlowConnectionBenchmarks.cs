using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using DrumPractice.SongServer.Store;

namespace DrumPractice.SongServer.Bench;

/// <summary>
/// One client's list request while another address (127.0.0.2) keeps opening connections that
/// send half their headers and wait, 1,000 at a time; and the same request with no such
/// address. Goal: the list request's P95 stays under 100 ms beside the slow connections (the
/// greedy address keeps only its share of the connections).
/// </summary>
[Config(typeof(Percentiles))]
public class SlowConnectionBenchmarks
{
    sealed class Percentiles : ManualConfig
    {
        public Percentiles() => AddColumn(StatisticColumn.P95, StatisticColumn.Max);
    }

    const int Slow = 1000;

    [Params(false, true)]
    public bool Greedy;

    string folder = "";
    SqliteSongStore store = null!;
    SongServerHost host = null!;
    HttpClient lists = null!;
    byte[] listBody = [];
    readonly CancellationTokenSource stop = new();
    Task[] greedy = [];

    [GlobalSetup]
    public async Task Start()
    {
        folder = Directory.CreateTempSubdirectory("songserver-slow-").FullName;
        store = new SqliteSongStore(Path.Combine(folder, SqliteSongStore.FileName));
        var t = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        for (int i = 0; i < 24; i++)
            store.AddSong(new Song($"demo-{i + 1:D4}", $"Rock {100 + i}", "", "", "", $"/files/midi/{i}.mid", "", "", "", i, 1 + i % 3, t.AddHours(i), 0, false));
        var settings = new ServerSettings
        {
            DataFolder = folder, Urls = "http://127.0.0.1:0", KdfIterations = 1000, LoginsPerMinute = 0, RegistrationsPerMinute = 0,
        };
        host = await SongServerHost.StartAsync(settings, store, new HostExtras { Log = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance });
        lists = new HttpClient { BaseAddress = new Uri(host.BaseAddress) };
        await Post("Register", new { Account = "bench", Password = "bench password", Sex = 0, Email = "b@e" });
        string md5 = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("bench password")));
        using var login = JsonDocument.Parse(await Post("CheckLogin", new { Account = "bench", Password = md5 }));
        listBody = Encoding.ASCII.GetBytes("=" + Uri.EscapeDataString(JsonSerializer.Serialize(new
        {
            Token = login.RootElement.GetProperty("content").GetProperty("Token").GetString(), Page = 1, PageSize = 300,
        })));
        if (!Greedy) return;
        int port = new Uri(host.BaseAddress).Port;
        greedy = Enumerable.Range(0, Slow).Select(_ => Task.Run(() => HoldAsync(port))).ToArray();
        await Task.Delay(2000);
    }

    /// <summary>A connection from 127.0.0.2 with half its headers, opened again whenever the server closes it.</summary>
    async Task HoldAsync(int port)
    {
        var buffer = new byte[64];
        while (!stop.IsCancellationRequested)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), stop.Token);
                await socket.SendAsync(Encoding.ASCII.GetBytes("POST /API/Marovel/Songs_new HTTP/1.1\r\nHost: x\r\n"), stop.Token);
                await socket.ReceiveAsync(buffer, stop.Token);
            }
            catch (SocketException) { await Task.Delay(10); }
            catch (OperationCanceledException) { }
        }
    }

    async Task<string> Post(string endpoint, object fields)
    {
        using var form = new FormUrlEncodedContent([new KeyValuePair<string, string>("", JsonSerializer.Serialize(fields))]);
        using var response = await lists.PostAsync("/API/Marovel/" + endpoint, form);
        return await response.Content.ReadAsStringAsync();
    }

    [Benchmark]
    public async Task<string> Songs_new_beside_the_slow_connections()
    {
        using var content = new ByteArrayContent(listBody);
        content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
        using var response = await lists.PostAsync("/API/Marovel/Songs_new", content);
        if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"status {response.StatusCode}");
        return await response.Content.ReadAsStringAsync();
    }

    [GlobalCleanup]
    public async Task Stop()
    {
        stop.Cancel();
        await Task.WhenAll(greedy);
        lists.Dispose();
        await host.DisposeAsync();
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
