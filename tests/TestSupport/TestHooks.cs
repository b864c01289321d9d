using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace DrumPractice.TestSupport;

/// <summary>How the server should misbehave on one path, for tests of the app's failure handling.</summary>
public sealed record HookRule
{
    /// <summary>Wait this long before answering.</summary>
    public TimeSpan Delay { get; init; }
    /// <summary>Answer with this status (and <see cref="Body"/>) instead of the real reply.</summary>
    public int? Status { get; init; }
    /// <summary>The canned body sent with <see cref="Status"/>.</summary>
    public byte[]? Body { get; init; }
    /// <summary>Send only this many bytes of the body, then drop the connection.</summary>
    public long? TruncateAfter { get; init; }
}

/// <summary>
/// Hooks that tests in the same process set on a running song server (its step before the
/// API): per-path delays, statuses, canned bodies, truncation, and hit counts. They live with
/// the tests; the server itself ships without them.
/// </summary>
public sealed class TestHooks
{
    readonly ConcurrentDictionary<string, HookRule> rules = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);

    public void Set(string path, HookRule rule) => rules[path] = rule;
    public void Clear(string path) => rules.TryRemove(path, out _);
    public void ClearAll() => rules.Clear();

    /// <summary>Requests seen for the path (as the request named it, decoded).</summary>
    public int Hits(string path) => hits.GetValueOrDefault(path);

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        string path = context.Request.Path.Value ?? "/";
        hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        if (!rules.TryGetValue(path, out var rule))
        {
            await next(context);
            return;
        }
        if (rule.Delay > TimeSpan.Zero) await Task.Delay(rule.Delay, context.RequestAborted);
        if (rule.Status is int status)
        {
            context.Response.StatusCode = status;
            byte[] body = rule.Body ?? [];
            context.Response.ContentLength = body.Length;
            await WriteMaybeTruncatedAsync(context, rule, body);
            return;
        }
        if (rule.TruncateAfter is long keep)
        {
            var real = context.Response.Body;
            var cut = new CuttingStream(real, keep);
            context.Response.Body = cut;
            try
            {
                await next(context);
                await cut.FlushAsync();
            }
            finally
            {
                context.Response.Body = real;
            }
            if (cut.Cut) context.Abort();
            return;
        }
        await next(context);
    }

    static async Task WriteMaybeTruncatedAsync(HttpContext context, HookRule rule, byte[] body)
    {
        if (rule.TruncateAfter is long keep && keep < body.Length)
        {
            await context.Response.Body.WriteAsync(body.AsMemory(0, (int)keep));
            await context.Response.Body.FlushAsync();
            context.Abort();
            return;
        }
        await context.Response.Body.WriteAsync(body);
    }

    /// <summary>Passes the first bytes through and swallows the rest.</summary>
    sealed class CuttingStream(Stream inner, long keep) : Stream
    {
        long written;
        public bool Cut { get; private set; }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
        {
            long room = Math.Max(0, keep - written);
            if (buffer.Length > room) Cut = true;
            int n = (int)Math.Min(room, buffer.Length);
            if (n > 0) await inner.WriteAsync(buffer[..n], ct);
            written += buffer.Length;
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
            WriteAsync(buffer.AsMemory(offset, count), ct).AsTask();

        public override void Write(byte[] buffer, int offset, int count) =>
            WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

        public override Task FlushAsync(CancellationToken ct) => inner.FlushAsync(ct);
        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => written; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
