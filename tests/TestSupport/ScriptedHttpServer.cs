using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DrumPractice.TestSupport;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 (a free port chosen by the system) whose replies a
/// test scripts path by path: status, body, headers, a delay before replying, a body cut off
/// after k bytes, a trickled body, a stall after the headers, a body without a length, a
/// redirect, and a hold that keeps the rest of a body back until the test releases it. It
/// counts hits and records every request. Each connection serves one request and is closed.
/// <code>
/// using var server = new ScriptedHttpServer();
/// server.On("/songs/a.mid").Body(bytes).HoldAfter(100, out var hold);
/// server.On("/login").Status(500).Body("down");
/// var url = server.Url("/login?user=a");     // "http://127.0.0.1:PORT/login?user=a"
/// ...
/// await hold.Reached; ...; hold.Release();
/// Assert.Equal(1, server.Hits("/login"));
/// </code>
/// A path without a script answers 404. Scripts are matched on the path alone, without the query.
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentDictionary<string, ScriptedReply> scripts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);
    private readonly List<RecordedRequest> requests = new();
    private readonly Task acceptLoop;

    public ScriptedHttpServer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The address of a path (with an optional query) on this server.</summary>
    public string Url(string pathAndQuery) => BaseUrl + (pathAndQuery.StartsWith('/') ? "" : "/") + pathAndQuery;

    /// <summary>Starts (or replaces) the script of a path: by default 200 with an empty body.</summary>
    public ScriptedReply On(string path)
    {
        var reply = new ScriptedReply();
        scripts[path] = reply;
        return reply;
    }

    /// <summary>How many requests reached the path so far.</summary>
    public int Hits(string path) => hits.TryGetValue(path, out var n) ? n : 0;

    /// <summary>Every request received so far, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Requests
    {
        get { lock (requests) return requests.ToArray(); }
    }

    /// <summary>A loopback port on which nothing listens (bound once, then released), for refused connections.</summary>
    public static int RefusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Stops listening and ends every open connection, stalled and held ones included.</summary>
    public void Dispose()
    {
        if (stopping.IsCancellationRequested) return;
        stopping.Cancel();
        listener.Stop();
        try { acceptLoop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stopping.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        var token = stopping.Token;
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequestAsync(stream, token);
            if (request == null) return;
            lock (requests) requests.Add(request);
            hits.AddOrUpdate(request.Path, 1, (_, n) => n + 1);
            var reply = scripts.TryGetValue(request.Path, out var scripted)
                ? scripted
                : new ScriptedReply().Status(404).Body($"no script for {request.Path}");
            await reply.WriteAsync(stream, token);
            client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (Exception)
        {
            // The client went away or the server is stopping: the connection just ends.
        }
    }

    private static async Task<RecordedRequest?> ReadRequestAsync(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[64 * 1024];
        int filled = 0, headerEnd;
        while ((headerEnd = IndexOfHeaderEnd(buffer, filled)) < 0)
        {
            if (filled == buffer.Length) return null;
            int read = await stream.ReadAsync(buffer.AsMemory(filled), token);
            if (read == 0) return null;
            filled += read;
        }
        var head = Encoding.ASCII.GetString(buffer, 0, headerEnd).Split("\r\n");
        var start = head[0].Split(' ');
        if (start.Length < 2) return null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in head.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("Content-Length", out var text) && int.TryParse(text, out var n) ? n : 0;
        var body = new byte[length];
        int have = Math.Min(length, filled - (headerEnd + 4));
        Array.Copy(buffer, headerEnd + 4, body, 0, have);
        while (have < length)
        {
            int read = await stream.ReadAsync(body.AsMemory(have), token);
            if (read == 0) return null;
            have += read;
        }
        var target = start[1];
        int query = target.IndexOf('?');
        return new RecordedRequest(start[0], query < 0 ? target : target[..query], query < 0 ? "" : target[query..], headers, body);
    }

    private static int IndexOfHeaderEnd(byte[] buffer, int filled) =>
        buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8);
}

/// <summary>One request as the server received it; <see cref="Query"/> keeps its leading '?'.</summary>
public sealed record RecordedRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// The script of one path, built fluently. The delivery modes (cut, trickle, stall, hold,
/// no length) combine where they make sense: a hold or a cut inside a trickle works too.
/// </summary>
public sealed class ScriptedReply
{
    private readonly List<(string Name, string Value)> headers = new();
    private int status = 200;
    private string? reason;
    private byte[] body = Array.Empty<byte>();
    private string contentType = "text/plain; charset=utf-8";
    private TimeSpan delay;
    private int? closeAfter;
    private int trickleBytes;
    private TimeSpan trickleInterval;
    private bool stall;
    private bool withoutLength;
    private int? holdAfter;
    private ReplyHold? hold;

    public ScriptedReply Status(int code, string? reasonPhrase = null)
    {
        status = code;
        reason = reasonPhrase;
        return this;
    }

    public ScriptedReply Body(string text, string type = "text/plain; charset=utf-8") => Body(Encoding.UTF8.GetBytes(text), type);

    public ScriptedReply Body(byte[] bytes, string type = "application/octet-stream")
    {
        body = bytes;
        contentType = type;
        return this;
    }

    public ScriptedReply Header(string name, string value)
    {
        headers.Add((name, value));
        return this;
    }

    /// <summary>Waits this long before sending anything (for time-outs before the reply).</summary>
    public ScriptedReply Delay(TimeSpan before)
    {
        delay = before;
        return this;
    }

    /// <summary>Announces the whole body's length but sends only its first <paramref name="bytes"/> bytes, then closes.</summary>
    public ScriptedReply CloseAfter(int bytes)
    {
        closeAfter = bytes;
        return this;
    }

    /// <summary>Sends the body <paramref name="chunkBytes"/> at a time with a pause between chunks.</summary>
    public ScriptedReply Trickle(int chunkBytes, TimeSpan interval)
    {
        trickleBytes = Math.Max(1, chunkBytes);
        trickleInterval = interval;
        return this;
    }

    /// <summary>Sends the headers (with the body's length), then nothing until the client leaves or the server stops.</summary>
    public ScriptedReply StallAfterHeaders()
    {
        stall = true;
        return this;
    }

    /// <summary>Sends no Content-Length: the end of the body is the end of the connection.</summary>
    public ScriptedReply WithoutContentLength()
    {
        withoutLength = true;
        return this;
    }

    /// <summary>Answers <paramref name="code"/> with a Location header.</summary>
    public ScriptedReply Redirect(string location, int code = 302) => Status(code).Header("Location", location);

    /// <summary>
    /// Sends the first <paramref name="bytes"/> bytes of the body, then waits until the test
    /// calls <see cref="ReplyHold.Release"/> (or the server stops) before sending the rest.
    /// <see cref="ReplyHold.Reached"/> completes once those bytes are sent. Later hits of the
    /// path pass the hold once it was released.
    /// </summary>
    public ScriptedReply HoldAfter(int bytes, out ReplyHold releaseHandle)
    {
        holdAfter = bytes;
        hold = releaseHandle = new ReplyHold();
        return this;
    }

    internal async Task WriteAsync(NetworkStream stream, CancellationToken token)
    {
        if (delay > TimeSpan.Zero) await Task.Delay(delay, token);
        var head = new StringBuilder()
            .Append($"HTTP/1.1 {status} {reason ?? ReasonOf(status)}\r\n")
            .Append($"Content-Type: {contentType}\r\n")
            .Append("Connection: close\r\n");
        if (!withoutLength) head.Append($"Content-Length: {body.Length}\r\n");
        foreach (var (name, value) in headers) head.Append($"{name}: {value}\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), token);
        await stream.FlushAsync(token);

        if (stall)
        {
            // Returns when the client closes its side or the server stops.
            var sink = new byte[256];
            while (await stream.ReadAsync(sink, token) > 0) { }
            return;
        }

        int end = Math.Min(body.Length, closeAfter ?? body.Length);
        int sent = 0;
        while (sent < end)
        {
            int next = end;
            if (trickleBytes > 0) next = Math.Min(end, sent + trickleBytes);
            if (holdAfter is int at && hold != null && !hold.IsReleased && sent < at) next = Math.Min(next, at);
            if (next > sent)
            {
                await stream.WriteAsync(body.AsMemory(sent, next - sent), token);
                await stream.FlushAsync(token);
                sent = next;
            }
            if (holdAfter is int holdAt && hold != null && sent == Math.Min(holdAt, end) && !hold.IsReleased)
                await hold.WaitAsync(token);
            if (trickleBytes > 0 && sent < end) await Task.Delay(trickleInterval, token);
        }
    }

    private static string ReasonOf(int code) => code switch
    {
        200 => "OK",
        204 => "No Content",
        301 => "Moved Permanently",
        302 => "Found",
        304 => "Not Modified",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Status",
    };
}

/// <summary>The handle of <see cref="ScriptedReply.HoldAfter"/>.</summary>
public sealed class ReplyHold
{
    private readonly TaskCompletionSource reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes when the server has sent the bytes before the hold.</summary>
    public Task Reached => reached.Task;

    public bool IsReleased => released.Task.IsCompleted;

    /// <summary>Lets the server send the rest of the body.</summary>
    public void Release() => released.TrySetResult();

    internal async Task WaitAsync(CancellationToken token)
    {
        reached.TrySetResult();
        await released.Task.WaitAsync(token);
    }
}
