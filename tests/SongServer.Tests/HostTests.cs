/*
 * Checks the host around the song API: parsing of settings and listen addresses, the lock, key and
 * app config of the data folder, HTTPS, login limits and the hooks tests use to fake replies. The
 * settings and data folder tests call ServerSettings and DataFolder directly. The others start a
 * real server through ServerFixture.StartAsync, whose callback changes the settings first, and
 * talk to it over HTTP. Each test makes its own server or temporary folder, so no state passes
 * between them.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using DrumPractice.SongServer.Accounts;

namespace DrumPractice.SongServer.Tests;

/// <summary>Settings, the data folder, the limits and the test hooks of the host.</summary>
public sealed class HostTests
{
    /// <summary>
    /// Loopback addresses pass without a setting, also as a list split by semicolons. Any other
    /// address needs two things: without AllowRemote the message names --allow-remote, and with it
    /// plain http is still refused with a message naming https. A wrong scheme, a path after the
    /// port and an empty string are refused as well.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5180", false, null)]
    [InlineData("http://localhost:0", false, null)]
    [InlineData("http://[::1]:0", false, null)]
    [InlineData("http://127.0.0.2:0;http://127.0.0.1:0", false, null)]
    [InlineData("http://0.0.0.0:5180", false, "--allow-remote")]
    [InlineData("http://192.0.2.7:5180", false, "--allow-remote")]
    [InlineData("http://0.0.0.0:5180", true, "https")]
    [InlineData("https://0.0.0.0:5181", true, null)]
    [InlineData("ftp://127.0.0.1:21", false, "listen address")]
    [InlineData("http://127.0.0.1:5180/api", false, "listen address")]
    [InlineData("", false, "no listen address")]
    public void Listening_beyond_this_machine_needs_a_setting_and_https(string urls, bool allowRemote, string? problem)
    {
        var settings = new ServerSettings { Urls = urls, AllowRemote = allowRemote };
        // A null problem marks a case that must be accepted; otherwise the text must occur
        // somewhere in the exception's message.
        if (problem == null)
            Assert.NotEmpty(settings.CheckedUrls());
        else
            Assert.Contains(problem, Assert.Throws<ArgumentException>(() => settings.CheckedUrls()).Message);
    }

    /// <summary>
    /// The first case fixes the defaults: no arguments give the verb run, 600,000 iterations and a
    /// token life of 30 days. The second shows that --count leaves those defaults alone, the third
    /// that both can be overridden.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "run", 600_000, 30)]
    [InlineData(new[] { "seed", "--count", "300" }, "seed", 600_000, 30)]
    [InlineData(new[] { "run", "--kdf-iterations", "1000", "--token-days", "7" }, "run", 1000, 7)]
    public void The_command_line_sets_the_verb_and_settings(string[] args, string verb, int iterations, int tokenDays)
    {
        var s = ServerSettings.FromArgs(args);
        Assert.Equal((verb, iterations, TimeSpan.FromDays(tokenDays)), (s.Verb, s.KdfIterations, s.TokenLifetime));
    }

    /// <summary>
    /// In order: an unknown verb, a count below the range, a count above it (5001), an option
    /// without its value, and an unknown option. All must throw ArgumentException from FromArgs,
    /// before any server starts.
    /// </summary>
    [Theory]
    [InlineData("serve")]
    [InlineData("--count", "0")]
    [InlineData("seed", "--count", "5001")]
    [InlineData("--kdf-iterations")]
    [InlineData("--colour", "red")]
    public void A_bad_command_line_is_refused_with_a_reason(params string[] args) =>
        Assert.NotEmpty(Assert.Throws<ArgumentException>(() => ServerSettings.FromArgs(args)).Message);

    /// <summary>
    /// Compares simple type names, and GetTypes also returns non-public types, so a TestHooks or
    /// HookRule in any namespace of the server's assembly fails this.
    /// </summary>
    [Fact]
    public void The_shipped_server_holds_no_test_hooks() =>
        Assert.DoesNotContain(typeof(SongServerHost).Assembly.GetTypes(), t => t.Name is nameof(TestHooks) or nameof(HookRule));

    [Fact]
    public void One_process_at_a_time_holds_a_data_folder()
    {
        string path = Directory.CreateTempSubdirectory("songserver-").FullName;
        try
        {
            // The inner block sets the lifetime of the lock: second is refused while first holds
            // it, and leaving the block disposes both. A new DataFolder on the same path can then
            // take the lock, which shows that Dispose releases it.
            using (var first = new DataFolder(path))
            {
                Assert.True(first.TryLock());
                using var second = new DataFolder(path);
                Assert.False(second.TryLock());
            }
            using var after = new DataFolder(path);
            Assert.True(after.TryLock());
        }
        finally
        {
            Directory.Delete(path, true);
        }
    }

    /// <summary>
    /// The attribute informs the platform analyzer and does not skip the test; File.GetUnixFileMode
    /// below throws on Windows.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_song_file_key_and_the_app_config_are_private_and_the_key_is_kept()
    {
        string path = Directory.CreateTempSubdirectory("songserver-").FullName;
        try
        {
            using var folder = new DataFolder(path);
            string key = folder.SongFileKey();
            Assert.True(DataFolder.IsKey(key));
            // The second instance shares nothing with the first but the path, so an equal key must
            // have come from the folder.
            Assert.Equal(key, new DataFolder(path).SongFileKey());

            folder.WriteAppConfig("http://127.0.0.1:43210", key);
            var config = System.Text.Json.JsonDocument.Parse(File.ReadAllText(folder.AppConfigPath)).RootElement;
            // One base address passed to WriteAppConfig fills three properties of the config, and
            // each must hold it unchanged.
            Assert.Equal("http://127.0.0.1:43210", config.GetProperty("ApiBaseAddress").GetString());
            Assert.Equal("http://127.0.0.1:43210", config.GetProperty("DocumentBaseAddress").GetString());
            Assert.Equal("http://127.0.0.1:43210", config.GetProperty("FileDownloadAddress").GetString());
            Assert.Equal(key, config.GetProperty("SongFileKey").GetString());
            // Both files hold the key, so the mode must be exactly read and write for the owner;
            // any group or other bit breaks the equality.
            foreach (string file in new[] { folder.AppConfigPath, Path.Combine(path, DataFolder.KeyFileName) })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

            folder.DeleteAppConfig();
            Assert.False(File.Exists(folder.AppConfigPath));
        }
        finally
        {
            Directory.Delete(path, true);
        }
    }

    [Fact]
    public async Task With_a_certificate_the_server_answers_over_https()
    {
        using var rsa = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=localhost", rsa,
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        // Validity starts a day back and ends a day ahead, so the certificate is valid at the
        // moment of the test.
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        string certFile = Path.GetTempFileName(), keyFile = Path.GetTempFileName();
        File.WriteAllText(certFile, cert.ExportCertificatePem());
        File.WriteAllText(keyFile, rsa.ExportPkcs8PrivateKeyPem());
        try
        {
            await using var server = await ServerFixture.StartAsync(s =>
            {
                // Port 0 lets the system pick a free port, so the real address has to be read from
                // server.Host.BaseAddress afterwards.
                s.Urls = "https://127.0.0.1:0";
                s.CertificateFile = certFile;
                s.CertificateKeyFile = keyFile;
            });
            Assert.StartsWith("https://127.0.0.1:", server.Host.BaseAddress);
            // A self-signed certificate fails the normal chain check, so the callback compares
            // thumbprints instead: it accepts the certificate made above and refuses another one
            // or none.
            using var https = new HttpClient(new HttpClientHandler
            {
                ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.Thumbprint == cert.Thumbprint,
            })
            { BaseAddress = new Uri(server.Host.BaseAddress) };
            Assert.Contains("<h1>", await https.GetStringAsync("/drum/VepsoPrivacy_EN.html"));
        }
        finally
        {
            File.Delete(certFile);
            File.Delete(keyFile);
        }
    }

    [Fact]
    public async Task Logins_beyond_the_rate_limit_are_refused_in_the_apps_shape()
    {
        await using var server = await ServerFixture.StartAsync(s => s.LoginsPerMinute = 3);
        await server.RegisterAsync("drummer");
        var replies = new List<Reply>();
        for (int i = 0; i < 5; i++) replies.Add(await server.LoginAsync("drummer"));
        // With a limit of 3, logins 1 to 3 succeed and 4 and 5 are refused. The refusal has code
        // 400 in the body but HTTP status 429, so both are checked.
        Assert.Equal(["200", "200", "200", "400", "400"], replies.Select(r => r.Code));
        Assert.Equal(HttpStatusCode.TooManyRequests, replies[^1].Status);
        // Registering still works after the logins are used up, so the two do not share a count.
        Assert.Equal("200", (await server.RegisterAsync("other")).Code);
    }

    /// <summary>
    /// The spellings differ in letter case, a trailing slash and a percent escape: %4C is the
    /// letter L, so the last path decodes to CheckLogin.
    /// </summary>
    [Theory]
    [InlineData("/api/marovel/CheckLogin")]
    [InlineData("/API/MAROVEL/CheckLogin")]
    [InlineData("/API/Marovel/CheckLogin/")]
    [InlineData("/API/Marovel/Check%4Cogin")]
    public async Task The_login_limit_holds_however_the_path_is_spelt(string path)
    {
        await using var server = await ServerFixture.StartAsync(s => s.LoginsPerMinute = 2);
        await server.RegisterAsync("drummer");
        string json = JsonSerializer.Serialize(new { Account = "drummer", Password = Passwords.Md5Text(ServerFixture.Password) });
        var codes = new List<(HttpStatusCode, string)>();
        for (int i = 0; i < 4; i++)
        {
            // Alternate the spelling with the app's own, so neither gets a window of its own.
            using var form = new FormUrlEncodedContent([new KeyValuePair<string, string>("", json)]);
            using var response = await server.Http.PostAsync(i % 2 == 0 ? path : "/API/Marovel/CheckLogin", form);
            var reply = await ServerFixture.ReadAsync(response);
            codes.Add((reply.Status, reply.Code));
        }
        // Each spelling is sent twice and the limit is 2. If they were counted apart, all four
        // would pass; a shared count refuses the third and fourth.
        Assert.Equal([(HttpStatusCode.OK, "200"), (HttpStatusCode.OK, "200"),
            (HttpStatusCode.TooManyRequests, "400"), (HttpStatusCode.TooManyRequests, "400")], codes);
    }

    [Fact]
    public async Task Hooks_count_hits_and_answer_with_a_canned_status_or_a_cut_body()
    {
        await using var server = await ServerFixture.StartAsync();
        Directory.CreateDirectory(Path.Combine(server.Folder, "files"));
        File.WriteAllBytes(Path.Combine(server.Folder, "files", "f.wav"), new byte[10_000]);
        // Links the URL path /files/a/f.wav to the file f.wav written above; the two paths differ,
        // so the store entry is needed to serve it.
        server.Store.AddSongFile(new Store.SongFile("/files/a/f.wav", "f.wav", "audio/wav"));

        server.Hooks.Set("/API/Marovel/Songs_new", new HookRule { Status = 503, Body = Encoding.UTF8.GetBytes("""{"code":"400","message":"busy"}""") });
        var canned = await server.PostAsync("Songs_new", new { Token = "", Page = 1, PageSize = 1 });
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "busy"), (canned.Status, canned.Message));

        server.Hooks.Set("/files/a/f.wav", new HookRule { TruncateAfter = 1000 });
        // A separate client takes the cut reply, which keeps the broken connection out of the pool
        // of server.Http.
        using var cut = new HttpClient { BaseAddress = server.Http.BaseAddress };
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => cut.GetByteArrayAsync("/files/a/f.wav"));

        server.Hooks.Clear("/files/a/f.wav");
        Assert.Equal(10_000, (await server.Http.GetByteArrayAsync("/files/a/f.wav")).Length);
        // Two hits: the cut download and the whole one. Clear therefore removes the rule but keeps
        // the count, and a canned answer, checked next, counts as a hit too.
        Assert.Equal(2, server.Hooks.Hits("/files/a/f.wav"));
        Assert.Equal(1, server.Hooks.Hits("/API/Marovel/Songs_new"));
    }
}
