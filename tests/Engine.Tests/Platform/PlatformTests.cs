/*
 * Checks how Platform finds its folders and language, opens web addresses, and keeps the quit and
 * stay-awake flags. The environment lookup, the process launch and the culture are passed into the
 * constructor, so results don't depend on the machine and no browser opens. Tests of OpenUrl
 * record the start info or throw from the start delegate, while tests of OpenUrlAsync supply
 * runProcess, whose task result is the exit code. OpenUrlWait is static, so the test that shortens
 * it must put it back.
 */
using System.Diagnostics;
using System.Globalization;

namespace DrumPractice.Engine.Tests;

public class PlatformTests
{
    /// <summary>
    /// A variable missing from the dictionary reads as null, like an unset one. Without a started
    /// list, launches are silently dropped.
    /// </summary>
    private static Platform With(Dictionary<string, string> env, List<ProcessStartInfo>? started = null, string culture = "en-US") =>
        new(name => env.GetValueOrDefault(name), info => started?.Add(info), CultureInfo.GetCultureInfo(culture));

    [Fact]
    public void Folders_follow_the_xdg_variables_and_fall_back_under_home()
    {
        var set = With(new() { ["XDG_DATA_HOME"] = "/tmp/d", ["XDG_CONFIG_HOME"] = "/tmp/c", ["HOME"] = "/home/p" });
        Assert.Equal("/tmp/d/DrumPractice", set.DataFolder);
        Assert.Equal("/tmp/c/DrumPractice", set.ConfigFolder);

        // A relative XDG_DATA_HOME counts as unset, so the data folder falls back to one under
        // HOME.
        var unset = With(new() { ["HOME"] = "/home/p", ["XDG_DATA_HOME"] = "relative/ignored" });
        Assert.Equal("/home/p/.local/share/DrumPractice", unset.DataFolder);
        Assert.Equal("/home/p/.config/DrumPractice", unset.ConfigFolder);
    }

    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("de-DE", SystemLanguage.Other)]
    public void The_system_language_comes_from_the_ui_culture(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, With(new(), culture: culture).SystemLanguage);

    /// <summary>
    /// The scheme must be written out: example.com alone is refused, and so is --help, which
    /// xdg-open would take as an option.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy?lang=en", true)]
    [InlineData("http://example.com/agreement", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_are_opened_and_as_one_argument(string url, bool opens)
    {
        var started = new List<ProcessStartInfo>();
        using var log = Log.Capture();
        Assert.Equal(opens, With(new(), started).OpenUrl(url));
        Assert.Equal(opens ? 1 : 0, started.Count);
        if (opens)
        {
            Assert.Equal("xdg-open", started[0].FileName);
            Assert.False(started[0].UseShellExecute);
            // The address travels as a single ArgumentList entry in its normalised AbsoluteUri
            // form, so no shell or argument splitting can break it up.
            Assert.Equal(new[] { new Uri(url).AbsoluteUri }, started[0].ArgumentList);
        }
        else
            Assert.True(log.Contains("Refused", LogLevel.Warning));
    }

    [Fact]
    public void A_missing_xdg_open_is_a_warning_not_a_crash()
    {
        // Process.Start throws Win32Exception when the executable can't be found; OpenUrl has to
        // turn that into false plus a warning carrying the message.
        var platform = new Platform(_ => null, _ => throw new System.ComponentModel.Win32Exception("not found"));
        using var log = Log.Capture();
        Assert.False(platform.OpenUrl("https://example.com"));
        Assert.True(log.Contains("not found", LogLevel.Warning));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public async Task Opening_an_address_waits_for_xdg_open_and_a_failed_exit_is_a_failure(int exit, bool opened)
    {
        var ran = new List<ProcessStartInfo>();
        var platform = new Platform(_ => null, runProcess: info => { ran.Add(info); return Task.FromResult(exit); });
        using var log = Log.Capture();
        Assert.Equal(opened, await platform.OpenUrlAsync("https://example.com/privacy"));
        Assert.Equal("xdg-open", Assert.Single(ran).FileName);
        // The warning is expected only for a non-zero exit: 3 must log "exit code 3", while 0 must
        // not log "exit code 0".
        Assert.Equal(!opened, log.Contains("exit code " + exit, LogLevel.Warning));
    }

    [Fact]
    public async Task An_xdg_open_still_running_after_the_wait_has_started_a_browser_and_a_refused_address_runs_nothing()
    {
        var wait = Platform.OpenUrlWait;
        Platform.OpenUrlWait = TimeSpan.FromMilliseconds(50);
        try
        {
            // This task never completes, so only the 50 ms limit can end the wait, and running out
            // of time counts as success.
            var never = new TaskCompletionSource<int>();
            int runs = 0;
            var platform = new Platform(_ => null, runProcess: _ => { runs++; return never.Task; });
            Assert.True(await platform.OpenUrlAsync("https://example.com/"));
            Assert.False(await platform.OpenUrlAsync("file:///etc/passwd"));
            // Still one run: the file address was refused before runProcess was reached.
            Assert.Equal(1, runs);
            var broken = new Platform(_ => null, runProcess: _ => throw new System.ComponentModel.Win32Exception("no xdg-open"));
            Assert.False(await broken.OpenUrlAsync("https://example.com/"));
        }
        finally
        {
            // Restored in finally because a failed assertion would otherwise leave the short wait
            // in place for later tests.
            Platform.OpenUrlWait = wait;
        }
    }

    [Fact]
    public void Quit_and_keep_awake_are_recorded()
    {
        var platform = With(new());
        Assert.False(platform.QuitRequested);
        platform.KeepScreenAwake = true;
        platform.Quit();
        Assert.True(platform.QuitRequested);
        Assert.True(platform.KeepScreenAwake);
    }
}
