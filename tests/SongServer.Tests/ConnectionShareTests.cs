using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DrumPractice.SongServer.Tests;

/// <summary>One address that opens connection after connection keeps only its share; everyone else is served.</summary>
public sealed class ConnectionShareTests
{
    static readonly IPAddress Greedy = IPAddress.Parse("127.0.0.2");

    /// <summary>A connection from <paramref name="from"/> that sends half a request's headers and waits.</summary>
    static async Task<Socket> SlowHeaders(IPAddress from, int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(from, 0));
        // A refused connection may be closed before its first bytes go, or before the connect returns.
        try
        {
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
            await socket.SendAsync(Encoding.ASCII.GetBytes("POST /API/Marovel/Songs_new HTTP/1.1\r\nHost: x\r\n"));
        }
        catch (SocketException) { }
        return socket;
    }

    /// <summary>True when the server closes the connection within a few seconds, without a reply.</summary>
    static async Task<bool> ClosedAtOnce(Socket socket)
    {
        var buffer = new byte[256];
        try
        {
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            return await socket.ReceiveAsync(buffer, SocketFlags.None, wait.Token) == 0;
        }
        catch (SocketException) { return true; }
        catch (OperationCanceledException) { return false; }
    }

    [Fact]
    public async Task An_address_over_its_share_is_refused_with_one_log_line_while_others_are_served()
    {
        await using var server = await ServerFixture.StartAsync(s => s.ConnectionsPerAddress = 4);
        server.AddSongs(3);
        string token = await server.SignUpAsync("patient");
        int port = new Uri(server.Host.BaseAddress).Port;

        var held = new List<Socket>();
        for (int i = 0; i < 4; i++) held.Add(await SlowHeaders(Greedy, port));
        var refused = new List<Socket>();
        try
        {
            for (int i = 0; i < 30; i++) refused.Add(await SlowHeaders(Greedy, port));
            // The server takes connections in its own order: any four of the 34 are kept, the rest closed.
            var closed = await Task.WhenAll(held.Concat(refused).Select(ClosedAtOnce));
            Assert.Equal(30, closed.Count(c => c));

            // Another address (this test's own loopback one) is served as usual.
            for (int i = 0; i < 5; i++) Assert.Equal("200", (await server.ListAsync("Songs_new", token)).Code);

            var notes = server.Log.Text.Split('\n').Where(l => l.Contains("refused") && l.Contains("127.0.0.2")).ToList();
            Assert.Single(notes);
            Assert.Contains("of its 4", notes[0]);

            // Once the greedy address lets go, it is served again.
            foreach (var socket in held) socket.Dispose();
            held.Clear();
            for (int i = 0; i < 100 && (await ReplyFrom(Greedy, port)) is not { } ok; i++) await Task.Delay(50);
            Assert.StartsWith("HTTP/1.1 200", await ReplyFrom(Greedy, port));
        }
        finally
        {
            foreach (var socket in held.Concat(refused)) socket.Dispose();
        }
    }

    /// <summary>The status line of a documents request from <paramref name="from"/>, or null when the connection is refused.</summary>
    static async Task<string?> ReplyFrom(IPAddress from, int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(from, 0));
        var buffer = new byte[512];
        int n;
        try
        {
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
            await socket.SendAsync(Encoding.ASCII.GetBytes("HEAD /drum/credits.html HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
            n = await socket.ReceiveAsync(buffer);
        }
        catch (SocketException) { return null; }
        return n == 0 ? null : Encoding.ASCII.GetString(buffer, 0, n);
    }
}
