/*
 * Checks that the screensaver inhibitor turns a changing wish into matching Inhibit and UnInhibit
 * calls on the session bus. A fake service registers on a private bus and records each call as a
 * line of text, so a test can compare the whole history, order included. Some tests drive the
 * inhibitor directly with a bus address; the last one runs the app as a process whose environment
 * points to the same bus. The service has to be registered before the inhibitor is first updated,
 * or the inhibitor meets a bus without it.
 */
using DrumPractice.App.Tests.Input;
using DrumPractice.Engine;
using DrumPractice.Engine.RaylibBackend;
using Tmds.DBus;

namespace DrumPractice.App.Tests.Framework;

/// <summary>The desktop's screensaver service as the app sees it, on a private bus; it records every call.</summary>
public sealed class FakeScreenSaver : IScreenSaver, IDisposable
{
    readonly Connection connection;
    readonly List<string> calls = new();
    /// <summary>
    /// Incremented before use, so the first cookie handed out is 41 and the second 42; the
    /// UnInhibit lines the tests expect depend on this start.
    /// </summary>
    uint lastCookie = 40;

    FakeScreenSaver(Connection connection) => this.connection = connection;

    public ObjectPath ObjectPath => ScreenSaverInhibitor.ObjectPathName;

    /// <summary>
    /// Copies the list under the lock, because calls from the bus may arrive on another thread
    /// while a test reads.
    /// </summary>
    public string[] Calls
    {
        get { lock (calls) return calls.ToArray(); }
    }

    /// <summary>
    /// Registers the object first and claims the service name last, so a client that sees the name
    /// also finds the object behind it.
    /// </summary>
    public static async Task<FakeScreenSaver> StartAsync(string busAddress)
    {
        var connection = new Connection(new ClientConnectionOptions(busAddress) { SynchronizationContext = null, RunContinuationsAsynchronously = true });
        await connection.ConnectAsync();
        var saver = new FakeScreenSaver(connection);
        await connection.RegisterObjectAsync(saver);
        await connection.RegisterServiceAsync(ScreenSaverInhibitor.ServiceName);
        return saver;
    }

    public Task<uint> InhibitAsync(string applicationName, string reasonForInhibit)
    {
        // Recording and counting share one lock, so the order of the Inhibit lines is also the
        // order of the cookies.
        lock (calls)
        {
            calls.Add($"Inhibit {applicationName}: {reasonForInhibit}");
            return Task.FromResult(++lastCookie);
        }
    }

    public Task UnInhibitAsync(uint cookie)
    {
        lock (calls) calls.Add($"UnInhibit {cookie}");
        return Task.CompletedTask;
    }

    public void Dispose() => connection.Dispose();
}

public sealed class ScreenAwakeTests : IDisposable
{
    readonly PrivateBus bus = new();

    public void Dispose() => bus.Dispose();

    /// <summary>
    /// Has the form InhibitAsync records, so a comparison pins both the application name and the
    /// reason the inhibitor sends.
    /// </summary>
    const string Inhibit = "Inhibit DrumPractice: " + ScreenSaverInhibitor.Reason;

    /// <summary>
    /// Applies the wishes one at a time and lets each settle before the next, so no wish is
    /// overtaken by a later one. A wish that does not settle within ten seconds fails the test with
    /// a TimeoutException.
    /// </summary>
    static async Task Follow(ScreenSaverInhibitor inhibitor, params bool[] wishes)
    {
        foreach (var wish in wishes)
        {
            inhibitor.Update(wish);
            await inhibitor.Settled.WaitAsync(TimeSpan.FromSeconds(10));
        }
    }

    [Fact]
    public async Task The_screensaver_is_held_off_while_the_wish_lasts_and_given_back_when_it_ends_and_at_quit()
    {
        using var saver = await FakeScreenSaver.StartAsync(bus.Address);
        using var log = Log.Capture();
        var inhibitor = new ScreenSaverInhibitor(bus.Address);

        await Follow(inhibitor, true, true);
        Assert.True(inhibitor.IsInhibited);
        Assert.Equal([Inhibit], saver.Calls);

        // The first false gives back cookie 41, the second adds no call, and the new true asks
        // afresh and gets cookie 42.
        await Follow(inhibitor, false, false, true);
        Assert.Equal([Inhibit, "UnInhibit 41", Inhibit], saver.Calls);

        // The calls are read straight after this without a wait, so Dispose may return only once
        // the service has received the release.
        inhibitor.Dispose();
        Assert.Equal([Inhibit, "UnInhibit 41", Inhibit, "UnInhibit 42"], saver.Calls);
        Assert.False(inhibitor.IsInhibited);
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public async Task Quitting_without_the_wish_calls_nothing()
    {
        using var saver = await FakeScreenSaver.StartAsync(bus.Address);
        var inhibitor = new ScreenSaverInhibitor(bus.Address);

        await Follow(inhibitor, false);
        inhibitor.Dispose();

        Assert.Empty(saver.Calls);
    }

    public enum Desktop { NoSessionBus, NoScreenSaverService }

    [Theory]
    [InlineData(Desktop.NoSessionBus, "")]
    [InlineData(Desktop.NoScreenSaverService, "no screensaver service")]
    public async Task Without_the_service_one_line_says_so_and_nothing_else_happens(Desktop desktop, string reason)
    {
        // The new Guid makes a socket path that does not exist; the other case uses a live bus on
        // which the service name was never registered.
        var address = desktop == Desktop.NoSessionBus ? "unix:path=" + Path.Combine(Path.GetTempPath(), $"drumpractice-no-bus-{Guid.NewGuid():N}") : bus.Address;
        using var log = Log.Capture();
        var inhibitor = new ScreenSaverInhibitor(address);

        // The wish turns true three times and meets the missing service each time, yet a single
        // log line is allowed in all.
        await Follow(inhibitor, true, false, true, false, true);
        inhibitor.Dispose();

        var line = Assert.Single(log.Messages());
        Assert.Contains("The screen may blank during practice", line);
        Assert.Contains(reason, line);
        Assert.False(inhibitor.IsInhibited);
    }

    [Fact]
    public async Task The_app_in_its_window_holds_the_screensaver_off_and_gives_it_back_at_quit()
    {
        Assert.True(DisplayCheck.HasDisplay(), "window tests need a display (run them under xvfb-run -a)");
        using var saver = await FakeScreenSaver.StartAsync(bus.Address);
        var home = Directory.CreateTempSubdirectory("drumpractice-awake-").FullName;
        try
        {
            var script = Path.Combine(home, "script.txt");
            // The scripted quit ends the app by itself, so RunApp returns and the release at quit
            // can be checked.
            File.WriteAllText(script, "30 quit\n");
            var run = CommandLineTests.RunApp(["--script", script, "--no-sound", "--size", "640x360"], start =>
            {
                // Data and settings go to the temporary folder, which keeps the run apart from the
                // user's own; the bus address leads the app to the fake service.
                start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
                start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
                start.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus.Address;
            });

            Assert.True(run.ExitCode == 0, run.Output + run.Errors);
            Assert.Equal([Inhibit, "UnInhibit 41"], saver.Calls);
            Assert.DoesNotContain("screen may blank", run.Errors);
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }
}
