using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace DrumPractice.SongServer;

/// <summary>
/// Keeps one remote address from taking every connection: each address may hold a share of
/// them (a quarter of all by default), and all together no more than the limit. A connection
/// over its address's share, or over the limit, is closed at once. Refusals are logged as one
/// line per address a minute, not one per connection.
/// </summary>
public sealed class ConnectionShares(int total, int perAddress, ILogger log, TimeProvider clock)
{
    sealed class Address
    {
        public int Open;
        public long Refused;
        public DateTimeOffset? LoggedAt;
    }

    readonly ConcurrentDictionary<IPAddress, Address> addresses = new();
    readonly object gate = new();
    int open;

    public static readonly TimeSpan LogEvery = TimeSpan.FromMinutes(1);

    /// <summary>Connections open now from <paramref name="address"/>.</summary>
    public int OpenFrom(IPAddress address) => addresses.TryGetValue(address, out var a) ? Volatile.Read(ref a.Open) : 0;

    public async Task HandleAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        var entry = addresses.GetOrAdd(address, _ => new Address());
        bool admitted;
        lock (gate)
        {
            admitted = open < total && entry.Open < perAddress;
            if (admitted)
            {
                open++;
                entry.Open++;
            }
        }
        if (!admitted)
        {
            Refuse(address, entry);
            connection.Abort(new ConnectionAbortedException("over the connection share"));
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            lock (gate)
            {
                open--;
                entry.Open--;
                if (entry.Open == 0 && entry.Refused == 0) addresses.TryRemove(new KeyValuePair<IPAddress, Address>(address, entry));
            }
        }
    }

    void Refuse(IPAddress address, Address entry)
    {
        long refused;
        var now = clock.GetUtcNow();
        lock (gate)
        {
            entry.Refused++;
            if (entry.LoggedAt is { } last && now - last < LogEvery) return;
            entry.LoggedAt = now;
            refused = entry.Refused;
            entry.Refused = 0;
        }
        log.LogWarning("refused {Count} connection(s) from {Address} since the last note: it holds {Open} of its {Share}, {Total} are open of {Limit}",
            refused, address, Volatile.Read(ref entry.Open), perAddress, Volatile.Read(ref open), total);
    }
}
