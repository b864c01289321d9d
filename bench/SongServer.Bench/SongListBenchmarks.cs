/*
 * Measures song list requests against a server the benchmark starts itself, with BenchmarkDotNet
 * calling setup, measured method and cleanup for each song count. Start fills a store in a
 * temporary folder, starts the host on it, registers and logs in an account, and leaves a finished
 * request body in a field. Songs_new then sends those bytes from concurrent loops, so building
 * JSON and logging in stay out of the measured time. Stop takes down what Start made.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using DrumPractice.SongServer.Store;

namespace DrumPractice.SongServer.Bench;

/// <summary>
/// The song list the app asks for most: "Songs_new", pages of 300, sixteen requests in flight
/// from one client over loopback, against a real server on a library of 24 and of 305 songs.
/// Goals on 8 cores: at least 1,500 requests a second with 24 songs, 500 with 305
/// (a request's time below 0.67 ms and 2 ms).
/// </summary>
[MemoryDiagnoser]
public class SongListBenchmarks
{
    const int InFlight = 16;
    /// <summary>
    /// OperationsPerInvoke divides the time of one Songs_new call by this number. The result is
    /// elapsed time per request, not latency: with 16 in flight, a reported 0.5 ms means a request
    /// takes about 8 ms.
    /// </summary>
    const int RequestsPerRound = 320;

    [Params(24, 305)]
    public int Songs;

    string folder = "";
    SqliteSongStore store = null!;
    SongServerHost host = null!;
    HttpClient http = null!;
    byte[] body = [];

    [GlobalSetup]
    public async Task Start()
    {
        folder = Directory.CreateTempSubdirectory("songserver-bench-").FullName;
        store = new SqliteSongStore(Path.Combine(folder, SqliteSongStore.FileName));
        var t = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        for (int i = 0; i < Songs; i++)
        {
            string id = $"demo-{i + 1:D4}";
            store.AddSong(new Song(id, $"摇滚 {100 + i % 60} · {i}", $"/files/cover/{id}-0123456789abcdef.png", "",
                "Groove MIDI Dataset (drummer9), CC BY 4.0", $"/files/midi/{id}-0123456789abcdef.mid", "",
                $"/files/accompany/{id}-0123456789abcdef.wav", $"/files/example/{id}-0123456789abcdef.wav",
                i * 7 % 500, 1 + i % 3, t.AddHours(i), 0, true));
        }
        // Port 0 lets the system pick a free port, so the client must read its address from
        // host.BaseAddress after the start.
        var settings = new ServerSettings
        {
            DataFolder = folder, Urls = "http://127.0.0.1:0", KdfIterations = 1000, LoginsPerMinute = 0, RegistrationsPerMinute = 0,
        };
        host = await SongServerHost.StartAsync(settings, store, new HostExtras { Log = new SilentLog() });
        http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = InFlight }) { BaseAddress = new Uri(host.BaseAddress) };

        await Post("Register", new { Account = "bench", Password = "bench password", Sex = 0, Email = "b@e" });
        // CheckLogin gets the lower-case hex MD5 of the password's UTF-8 bytes, where Register got
        // the password itself.
        string md5 = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("bench password")));
        using var login = JsonDocument.Parse(await Post("CheckLogin", new { Account = "bench", Password = md5 }));
        string token = login.RootElement.GetProperty("content").GetProperty("Token").GetString()!;
        // The same form that Post builds, a value under an empty name, but encoded once for the
        // whole run.
        body = Encoding.ASCII.GetBytes("=" + Uri.EscapeDataString(JsonSerializer.Serialize(new { Token = token, Page = 1, PageSize = 300 })));
    }

    async Task<string> Post(string endpoint, object fields)
    {
        using var form = new FormUrlEncodedContent([new KeyValuePair<string, string>("", JsonSerializer.Serialize(fields))]);
        using var response = await http.PostAsync("/API/Marovel/" + endpoint, form);
        return await response.Content.ReadAsStringAsync();
    }

    [Benchmark(OperationsPerInvoke = RequestsPerRound)]
    public async Task Songs_new()
    {
        int next = 0;
        var loops = new Task[InFlight];
        for (int i = 0; i < InFlight; i++)
        {
            loops[i] = Task.Run(async () =>
            {
                // The loops claim requests from one shared counter, so faster loops take over work
                // from slower ones. If no request fails it ends at 336: 320 requests, plus the
                // last increment that stops each of the 16 loops.
                while (Interlocked.Increment(ref next) <= RequestsPerRound)
                {
                    using var content = new ByteArrayContent(body);
                    content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
                    using var response = await http.PostAsync("/API/Marovel/Songs_new", content);
                    if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"status {response.StatusCode}");
                    await response.Content.ReadAsByteArrayAsync();
                }
            });
        }
        await Task.WhenAll(loops);
    }

    [GlobalCleanup]
    public async Task Stop()
    {
        // The host works on the store and the store's file lies in the folder, so the folder must
        // go last.
        http.Dispose();
        await host.DisposeAsync();
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    sealed class SilentLog : Microsoft.Extensions.Logging.ILoggerProvider
    {
        public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        public void Dispose() { }
    }
}
