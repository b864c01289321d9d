/*
 * Runs the server as a separate dotnet process and judges it from outside: exit code, output,
 * error text and the files it leaves in the data folder. Start launches it plainly, and
 * StartWithFileLimit does so under a shell limit that makes large writes fail. The tests expect
 * exit code 0 after a requested stop, 1 when the library cannot be opened or made, 2 for a bad
 * command line and 3 when the data folder is in use.
 */
using System.Diagnostics;
using System.Text.Json;
using DrumPractice.SongServer.Seed;

namespace DrumPractice.SongServer.Tests;

/// <summary>The server as run-app.sh starts it: its own process, a fresh data folder, a free port.</summary>
public sealed class ProcessTests
{
    static readonly string ServerDll = typeof(SongServerHost).Assembly.Location;

    static Process Start(params string[] args)
    {
        // Both streams are redirected, so a test has to read them; a child that fills an unread
        // pipe blocks.
        var start = new ProcessStartInfo("dotnet", [ServerDll, .. args])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        return Process.Start(start)!;
    }

    [Fact]
    public async Task Run_seeds_an_empty_library_writes_the_apps_config_keeps_others_out_and_removes_the_config_when_stopped()
    {
        string data = Directory.CreateTempSubdirectory("songserver-run-").FullName;
        string config = Path.Combine(data, DataFolder.AppConfigFileName);
        // Port 0 avoids clashes with other servers, and the low iteration count keeps password
        // hashing cheap.
        using var server = Start("run", "--data", data, "--urls", "http://127.0.0.1:0", "--no-recordings", "--kdf-iterations", "10");
        try
        {
            // Reading starts at once and is awaited after the exit, so the pipe cannot fill up
            // while the test does other things.
            var output = server.StandardOutput.ReadToEndAsync();
            // The config file is the sign that the server is up. 600 waits of 100 ms allow about a
            // minute, and an early exit ends the loop sooner.
            for (int i = 0; i < 600 && !File.Exists(config) && !server.HasExited; i++) await Task.Delay(100);
            if (!File.Exists(config))
            {
                server.Kill();
                Assert.Fail("no config: " + await server.StandardError.ReadToEndAsync());
            }

            var root = JsonDocument.Parse(File.ReadAllText(config)).RootElement;
            string api = root.GetProperty("ApiBaseAddress").GetString()!;
            Assert.Matches(@"^http://127\.0\.0\.1:\d+$", api);
            Assert.True(DataFolder.IsKey(root.GetProperty("SongFileKey").GetString()!));
            using var http = new HttpClient { BaseAddress = new Uri(api) };
            Assert.Contains("Groove MIDI Dataset", await http.GetStringAsync("/drum/credits.html"));

            // A seed on the same folder while the server runs must give up with code 3 and say
            // why.
            using (var second = Start("seed", "--data", data))
            {
                await second.WaitForExitAsync();
                Assert.Equal(3, second.ExitCode);
                Assert.Contains("another server or seed", await second.StandardError.ReadToEndAsync());
            }

            // Process.Kill would end the server with no chance to clean up. TERM asks it to stop,
            // which is what must remove the config and give exit code 0.
            using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString()])) await kill.WaitForExitAsync();
            await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(0, server.ExitCode);
            Assert.False(File.Exists(config));
            Assert.Contains($"{DemoLibraryDefaults.Count} songs", await output);
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData("--urls", "http://0.0.0.0:5180")]
    [InlineData("--count", "0")]
    [InlineData("serve")]
    public async Task A_bad_command_line_ends_with_a_reason_and_code_2(params string[] args)
    {
        using var server = Start(args);
        // Reading to the end before waiting avoids a block on a full error pipe; the read finishes
        // when the process closes the stream.
        string error = await server.StandardError.ReadToEndAsync();
        await server.WaitForExitAsync();
        Assert.Equal(2, server.ExitCode);
        Assert.StartsWith("song server: ", error);
    }

    /// <summary>The server started as a shell would with a limit on the size of the files it writes: what a full disk does to a seed.</summary>
    static Process StartWithFileLimit(int kilobytes, params string[] args)
    {
        // Ignoring XFSZ, which exec passes on, turns a write beyond the limit into an error
        // instead of a deadly signal. The limit is in units of 1024 bytes. ServerDll arrives as $0
        // and the rest as $@, so no argument needs quoting in the script, and exec makes the
        // tracked process dotnet itself.
        var start = new ProcessStartInfo("bash", ["-c", $"trap '' XFSZ; ulimit -f {kilobytes}; DOTNET_EnableWriteXorExecute=0 exec dotnet \"$0\" \"$@\"", ServerDll, .. args])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        return Process.Start(start)!;
    }

    /// <summary>
    /// At 24 KB the library cannot even be opened; at 256 KB it opens, but filling it with the demo
    /// songs fails. Each stage has its own message.
    /// </summary>
    [Theory]
    [InlineData(24, "song server: cannot open the library in ")]
    [InlineData(256, "song server: cannot make the demo library: ")]
    public async Task A_disk_that_fills_at_the_first_start_ends_it_with_one_line_and_leaves_no_half_written_files(int kilobytes, string reason)
    {
        string data = Directory.CreateTempSubdirectory("songserver-full-").FullName;
        try
        {
            using var server = StartWithFileLimit(kilobytes, "run", "--data", data, "--urls", "http://127.0.0.1:0", "--kdf-iterations", "10");
            var output = server.StandardOutput.ReadToEndAsync();
            string error = await server.StandardError.ReadToEndAsync();
            await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
            await output;
            Assert.Equal(1, server.ExitCode);
            var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The whole error text goes into the failure message, because a stack trace would show
            // up here as extra lines.
            Assert.True(lines.Length == 1, "not one line: " + error);
            Assert.StartsWith(reason, lines[0]);
            Assert.DoesNotContain("   at ", error);
            string files = Path.Combine(data, "files");
            // The files folder may be missing if the start failed before creating it; if it
            // exists, it must be empty.
            Assert.True(!Directory.Exists(files) || Directory.GetFiles(files).Length == 0,
                "left behind: " + string.Join(", ", Directory.Exists(files) ? Directory.GetFiles(files).Select(Path.GetFileName) : []));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public async Task A_library_that_cannot_be_opened_ends_the_start_with_one_line()
    {
        string data = Directory.CreateTempSubdirectory("songserver-unopened-").FullName;
        try
        {
            // A directory placed where the database file belongs makes opening it fail without any
            // need for limits or permissions.
            Directory.CreateDirectory(Path.Combine(data, Store.SqliteSongStore.FileName));
            using var server = Start("run", "--data", data, "--urls", "http://127.0.0.1:0");
            string error = await server.StandardError.ReadToEndAsync();
            await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(1, server.ExitCode);
            Assert.StartsWith("song server: cannot open the library in ", error);
            Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
