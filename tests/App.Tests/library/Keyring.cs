/*
 * Runs a gnome-keyring daemon against a private bus and a temporary home, so tests can use a
 * Secret Service apart from the user's own. The constructor starts the daemon with the password
 * and returns once the service name is on the bus. For a locked keyring it stops that daemon and
 * starts another over the same home without the password. Dispose ends the daemon before the bus,
 * because stopping it still asks the bus for its names.
 */
using System.Diagnostics;
using DrumPractice.App.Tests.Input;

namespace DrumPractice.App.Tests.Library;

/// <summary>
/// gnome-keyring's Secret Service on a private session bus, with a HOME and XDG_RUNTIME_DIR
/// of its own; the daemon and the bus are ended by their process ids.
/// </summary>
public sealed class Keyring : IDisposable
{
    const string Password = "keyring-test-password";
    readonly PrivateBus bus = new();
    readonly string home = Directory.CreateTempSubdirectory("drumpractice-keyring-").FullName;
    Process? daemon;

    public string BusAddress => bus.Address;

    public static bool Available => File.Exists("/usr/bin/gnome-keyring-daemon");

    /// <summary>An unlocked login keyring; with <paramref name="locked"/>, one made and then left locked by a restart of the daemon.</summary>
    public Keyring(bool locked = false)
    {
        Start(unlock: true);
        if (!locked) return;
        Stop();
        Start(unlock: false);
    }

    void Start(bool unlock)
    {
        var runtime = Path.Combine(home, "run");
        // A runtime directory must be open to its owner only. On the second start the folder
        // already exists and the call leaves it as it is.
        Directory.CreateDirectory(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var start = new ProcessStartInfo("gnome-keyring-daemon")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in unlock ? ["--foreground", "--unlock", "--components=secrets"] : new[] { "--foreground", "--components=secrets" })
            start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        start.Environment["XDG_RUNTIME_DIR"] = runtime;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus.Address;
        start.Environment.Remove("DISPLAY");
        daemon = Process.Start(start) ?? throw new InvalidOperationException("gnome-keyring-daemon did not start");
        // The output is read and thrown away; left unread, a full pipe could block the daemon.
        daemon.OutputDataReceived += (_, _) => { };
        daemon.ErrorDataReceived += (_, _) => { };
        daemon.BeginOutputReadLine();
        daemon.BeginErrorReadLine();
        // The password goes without a line end, which would become part of it; closing the input
        // marks where it stops.
        if (unlock) daemon.StandardInput.Write(Password);
        daemon.StandardInput.Close();
        WaitForService();
    }

    void WaitForService()
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        using var connection = new Tmds.DBus.Connection(bus.Address);
        connection.ConnectAsync().Wait();
        while (!connection.ListServicesAsync().Result.Contains("org.freedesktop.secrets"))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the keyring never took its name on the bus");
            Thread.Sleep(20);
        }
    }

    void Stop()
    {
        // A second call finds no daemon and returns, so Dispose can follow the constructor's own
        // Stop.
        if (daemon == null) return;
        try { if (!daemon.HasExited) daemon.Kill(); daemon.WaitForExit(); }
        catch (InvalidOperationException) { }
        daemon.Dispose();
        daemon = null;
        // The name leaves the bus with the process.
        using var connection = new Tmds.DBus.Connection(bus.Address);
        connection.ConnectAsync().Wait();
        // Waiting for the name to go keeps the next WaitForService from taking the old daemon's
        // name for the new one's. After five seconds it goes on without an error.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (connection.ListServicesAsync().Result.Contains("org.freedesktop.secrets") && DateTime.UtcNow < deadline) Thread.Sleep(20);
    }

    public void Dispose()
    {
        Stop();
        bus.Dispose();
        try { Directory.Delete(home, true); } catch (IOException) { }
    }
}
