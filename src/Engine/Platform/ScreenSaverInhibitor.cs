using Tmds.DBus;

namespace DrumPractice.Engine;

/// <summary>The desktop's screensaver service: while a cookie it handed out is held, the screen neither blanks nor sleeps.</summary>
[DBusInterface("org.freedesktop.ScreenSaver")]
public interface IScreenSaver : IDBusObject
{
    Task<uint> InhibitAsync(string applicationName, string reasonForInhibit);
    Task UnInhibitAsync(uint cookie);
}

/// <summary>
/// Keeps the screen awake while the app wishes it (<see cref="Platform.KeepScreenAwake"/>): a
/// drummer playing only on the kit touches neither mouse nor keyboard, so the desktop's idle
/// timer would blank the screen mid-song. It asks the session bus's org.freedesktop.ScreenSaver
/// to inhibit the screensaver and display sleep, and gives the inhibition back when the wish
/// ends and when the app quits.
/// </summary>
/// <remarks>
/// <see cref="Update"/> is called once a frame and never waits: the bus calls run one after the
/// other on a worker. Without a session bus or without the service, one log line says so and the
/// inhibitor does nothing more for the run. The connection stays open while inhibited, since the
/// service drops an inhibition when its caller's connection closes.
/// </remarks>
public sealed class ScreenSaverInhibitor : IDisposable
{
    public const string ServiceName = "org.freedesktop.ScreenSaver";
    public const string ObjectPathName = "/org/freedesktop/ScreenSaver";
    public const string Reason = "Practising on the drum kit";

    /// <summary>How long quitting waits for the service to take the inhibition back.</summary>
    static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(2);

    readonly string? busAddress;
    readonly string applicationName;
    readonly object gate = new();
    Task work = Task.CompletedTask;
    bool wanted;
    bool disposed;
    bool unavailable;
    Connection? connection;
    IScreenSaver? service;
    uint? cookie;

    /// <param name="busAddress">The session bus; null takes the desktop's (DBUS_SESSION_BUS_ADDRESS).</param>
    public ScreenSaverInhibitor(string? busAddress = null, string applicationName = Platform.AppFolderName)
    {
        this.busAddress = busAddress;
        this.applicationName = applicationName;
    }

    /// <summary>True while the service holds an inhibition of ours.</summary>
    public bool IsInhibited
    {
        get { lock (gate) return cookie != null; }
    }

    /// <summary>Completes once every change asked for so far has reached the bus (or failed).</summary>
    public Task Settled
    {
        get { lock (gate) return work; }
    }

    /// <summary>Follows the app's wish; cheap when it has not changed.</summary>
    public void Update(bool keepAwake)
    {
        lock (gate)
        {
            if (disposed || unavailable || keepAwake == wanted) return;
            wanted = keepAwake;
            work = work.ContinueWith(_ => Apply(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>Gives back an inhibition still held and closes the connection (waiting a moment for the service).</summary>
    public void Dispose()
    {
        Task last;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            wanted = false;
            work = work.ContinueWith(_ => Apply(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap()
                .ContinueWith(_ => Close(), TaskScheduler.Default);
            last = work;
        }
        try { last.Wait(QuitWait); }
        catch (AggregateException) { }
    }

    async Task Apply()
    {
        bool want;
        lock (gate) want = wanted && !disposed;
        try
        {
            if (want && cookie == null)
            {
                var saver = await Service().ConfigureAwait(false);
                var got = await saver.InhibitAsync(applicationName, Reason).ConfigureAwait(false);
                lock (gate) cookie = got;
            }
            else if (!want && cookie is uint held)
            {
                await service!.UnInhibitAsync(held).ConfigureAwait(false);
                lock (gate) cookie = null;
            }
        }
        catch (Exception e)
        {
            // Whatever the bus or the service does wrong, the practice goes on with a screen that may blank.
            GiveUp(e);
        }
    }

    async Task<IScreenSaver> Service()
    {
        if (service != null) return service;
        var address = busAddress ?? Address.Session;
        if (string.IsNullOrEmpty(address)) throw new ConnectException("no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
        var made = await Buses.ConnectAsync(address).ConfigureAwait(false);
        connection = made;
        service = made.CreateProxy<IScreenSaver>(ServiceName, ObjectPathName);
        return service;
    }

    void GiveUp(Exception e)
    {
        var reason = e is DBusException { ErrorName: "org.freedesktop.DBus.Error.ServiceUnknown" }
            ? "the desktop offers no screensaver service"
            : e.Message;
        lock (gate)
        {
            if (unavailable) return;
            unavailable = true;
            cookie = null;
        }
        Log.Warning($"The screen may blank during practice: {reason}.");
        Close();
    }

    void Close()
    {
        connection?.Dispose();
        connection = null;
        service = null;
    }
}
