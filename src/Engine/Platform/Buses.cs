using Tmds.DBus;

namespace DrumPractice.Engine;

/// <summary>Opening a D-Bus connection the way the engine's bus clients want it.</summary>
public static class Buses
{
    /// <summary>
    /// Connects to the bus at <paramref name="address"/>. Replies and signals arrive on the
    /// library's own threads, never on a caller's context; a connection that fails is disposed.
    /// </summary>
    public static async Task<Connection> ConnectAsync(string address)
    {
        var made = new Connection(new ClientConnectionOptions(address) { SynchronizationContext = null, RunContinuationsAsynchronously = true });
        try
        {
            await made.ConnectAsync().ConfigureAwait(false);
        }
        catch
        {
            made.Dispose();
            throw;
        }
        return made;
    }
}
