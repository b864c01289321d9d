using System.Buffers;
using System.Net.Http.Headers;
using System.Text;

namespace DrumPractice.Engine.Http;

/// <summary>
/// One HTTP request on the app's shared client: a GET or a form post whose reply is kept in
/// memory, or a GET streamed into a file. <see cref="Send"/> starts it on a worker; a routine
/// waits for it by yielding it (<see cref="IsDone"/>) and reads the outcome on the main
/// thread. <see cref="Dispose"/> cancels a running request, so a routine that disposes it in
/// <c>finally</c> cancels its fetch when the routine is stopped.
/// </summary>
/// <remarks>
/// Redirects are not followed: a 3xx reply is a <see cref="WebResult.ProtocolError"/>, and no
/// reply can send a request to another host. Error texts name the method, host and path but
/// never the query or the form, which can carry an account's details.
/// </remarks>
public sealed class WebRequest : IPendingOperation, IDisposable
{
    public const long DefaultMaxBodyBytes = 32L * 1024 * 1024;
    private const int ChunkBytes = 64 * 1024;

    private static readonly Lazy<HttpClient> sharedClient = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly object gate = new();
    private readonly CancellationTokenSource cancelled = new();
    private readonly WebForm? form;
    private readonly Uri? uri;
    private Task? worker;
    private bool disposed;
    private volatile bool done;
    private long bytesReceived;
    private long contentLength = -1;
    private byte[] body = Array.Empty<byte>();
    private string? text;
    private TimeSpan timeout = System.Threading.Timeout.InfiniteTimeSpan;
    private TimeSpan idleTimeout = System.Threading.Timeout.InfiniteTimeSpan;
    private long maxBodyBytes = DefaultMaxBodyBytes;
    private readonly List<KeyValuePair<string, string>> headers = new();

    private WebRequest(HttpMethod method, string url, WebForm? form, string? targetFile)
    {
        ArgumentNullException.ThrowIfNull(url);
        Method = method;
        this.form = form;
        TargetFile = targetFile;
        if (Uri.TryCreate(url, UriKind.Absolute, out var parsed) && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps))
            uri = parsed;
    }

    /// <summary>
    /// The one client every request of the app goes through, including the song download
    /// worker: no automatic redirects, no client-wide time-out (each request carries its own).
    /// </summary>
    public static HttpClient SharedClient => sharedClient.Value;

    /// <summary>Adds a request header (e.g. "Accept-Language"); only before <see cref="Send"/>.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        BeforeSend();
        headers.Add(new(name, value));
    }

    /// <summary>A GET whose reply is kept in memory.</summary>
    public static WebRequest Get(string url) => new(HttpMethod.Get, url, null, null);

    /// <summary>A urlencoded form post whose reply is kept in memory.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new(HttpMethod.Post, url, form, null);
    }

    /// <summary>
    /// A GET streamed into a temporary file beside <paramref name="targetFile"/>, renamed to it
    /// once the whole reply arrived. The rename never replaces an existing file; whatever does
    /// not end in success leaves no file behind. A non-2xx reply's body is kept in memory instead.
    /// </summary>
    public static WebRequest Download(string url, string targetFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(targetFile);
        return new(HttpMethod.Get, url, null, targetFile);
    }

    public HttpMethod Method { get; }
    public string? TargetFile { get; }

    /// <summary>The longest the whole request may take; infinite by default.</summary>
    public TimeSpan Timeout { get => timeout; set { BeforeSend(); timeout = value; } }

    /// <summary>The longest wait for the reply or for its next bytes; infinite by default.</summary>
    public TimeSpan IdleTimeout { get => idleTimeout; set { BeforeSend(); idleTimeout = value; } }

    /// <summary>The largest reply body kept in memory; a longer one ends the request with <see cref="WebResult.DataProcessingError"/>.</summary>
    public long MaxBodyBytes
    {
        get => maxBodyBytes;
        set { BeforeSend(); maxBodyBytes = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)); }
    }

    public bool IsDone => done;
    public WebResult Result { get; private set; }
    /// <summary>The reply's status; 0 when no reply arrived.</summary>
    public int StatusCode { get; private set; }
    /// <summary>Why the request did not succeed; null on success.</summary>
    public string? Error { get; private set; }
    public long BytesReceived => Interlocked.Read(ref bytesReceived);
    /// <summary>The reply's announced length, or null when it did not say.</summary>
    public long? ContentLength => Interlocked.Read(ref contentLength) is var n and >= 0 ? n : null;

    /// <summary>0 to 1: the share of the announced length received (0 while unknown); 1 once succeeded.</summary>
    public float DownloadProgress
    {
        get
        {
            if (done && Result == WebResult.Success) return 1f;
            long length = Interlocked.Read(ref contentLength);
            if (length <= 0) return 0f;
            return (float)Math.Min(1.0, (double)BytesReceived / length);
        }
    }

    /// <summary>The reply body kept in memory, whatever the status (empty for a download's file body).</summary>
    public byte[] Bytes => done ? body : Array.Empty<byte>();

    /// <summary><see cref="Bytes"/> decoded by the reply's charset, UTF-8 when it names none.</summary>
    public string Text => done ? text ??= Decode() : "";

    /// <summary>Ends when the work, clean-up of a partial file included, has ended.</summary>
    public Task Completion => worker ?? Task.CompletedTask;

    /// <summary>Starts the request; yields itself so a routine can write <c>yield return request.Send()</c>.</summary>
    public WebRequest Send()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (worker != null) throw new InvalidOperationException("The request was already sent.");
            worker = uri == null ? Task.Run(RefuseAddress) : Task.Run(RunAsync);
        }
        return this;
    }

    /// <summary>Cancels a running request; what it had received is dropped and a partial file removed.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            // Under the gate, so a download cannot be renamed into place between the two:
            // the rename looks at the token under the same gate.
            cancelled.Cancel();
        }
    }

    private void BeforeSend()
    {
        if (worker != null) throw new InvalidOperationException("A request's limits are set before it is sent.");
    }

    private string SafeUrl => uri?.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped) ?? "(no address)";

    private void RefuseAddress() =>
        Finish(WebResult.ConnectionError, $"{Method} refused: only absolute http and https addresses are requested.");

    private async Task RunAsync()
    {
        using var overall = new CancellationTokenSource();
        using var idle = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancelled.Token, overall.Token, idle.Token);
        var token = linked.Token;
        if (timeout != System.Threading.Timeout.InfiniteTimeSpan) overall.CancelAfter(timeout);
        void StillAlive()
        {
            if (idleTimeout != System.Threading.Timeout.InfiniteTimeSpan) idle.CancelAfter(idleTimeout);
        }

        string? partFile = null;
        try
        {
            StillAlive();
            using var message = new HttpRequestMessage(Method, uri);
            foreach (var (name, value) in headers) message.Headers.TryAddWithoutValidation(name, value);
            if (form != null)
            {
                message.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(form.Encode()));
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            }
            using var response = await SharedClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            StillAlive();
            StatusCode = (int)response.StatusCode;
            contentType = response.Content.Headers.ContentType;
            if (response.Content.Headers.ContentLength is long announced) Interlocked.Exchange(ref contentLength, announced);
            bool succeeded = StatusCode is >= 200 and <= 299;

            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            if (succeeded && TargetFile != null)
            {
                partFile = PartFileFor(TargetFile);
                await using (var file = new FileStream(partFile, FileMode.CreateNew, FileAccess.Write, FileShare.None, ChunkBytes, useAsync: true))
                    await CopyAsync(stream, file, long.MaxValue, StillAlive, token).ConfigureAwait(false);
                lock (gate)
                {
                    token.ThrowIfCancellationRequested();
                    if (File.Exists(TargetFile)) { Finish(WebResult.DataProcessingError, $"{Method} {SafeUrl}: '{TargetFile}' already exists and was left as it is."); return; }
                    File.Move(partFile, TargetFile, overwrite: false);
                    partFile = null;
                }
                Finish(WebResult.Success, null);
                return;
            }

            if (ContentLength > maxBodyBytes) { Finish(WebResult.DataProcessingError, TooLarge()); return; }
            using var memory = new MemoryStream();
            if (!await CopyAsync(stream, memory, maxBodyBytes, StillAlive, token).ConfigureAwait(false))
            {
                Finish(WebResult.DataProcessingError, TooLarge());
                return;
            }
            body = memory.ToArray();
            if (succeeded) Finish(WebResult.Success, null);
            else Finish(WebResult.ProtocolError, $"{Method} {SafeUrl}: HTTP {StatusCode} {response.ReasonPhrase}".TrimEnd());
        }
        catch (OperationCanceledException) when (cancelled.IsCancellationRequested)
        {
            Finish(WebResult.ConnectionError, $"{Method} {SafeUrl}: cancelled.");
        }
        catch (OperationCanceledException) when (overall.IsCancellationRequested)
        {
            Finish(WebResult.ConnectionError, $"{Method} {SafeUrl}: timed out after {timeout.TotalSeconds:0.###} s.");
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested)
        {
            Finish(WebResult.ConnectionError, $"{Method} {SafeUrl}: no data for {idleTimeout.TotalSeconds:0.###} s.");
        }
        catch (HttpRequestException e)
        {
            Finish(WebResult.ConnectionError, $"{Method} {SafeUrl}: {Scrub(e.Message)}");
        }
        catch (IOException e) when (e is HttpIOException || e.InnerException is System.Net.Sockets.SocketException)
        {
            // The reply was cut off mid-body.
            Finish(WebResult.ConnectionError, $"{Method} {SafeUrl}: {Scrub(e.Message)}");
        }
        catch (IOException e)
        {
            Finish(WebResult.DataProcessingError, $"{Method} {SafeUrl}: {Scrub(e.Message)}");
        }
        catch (UnauthorizedAccessException e)
        {
            Finish(WebResult.DataProcessingError, $"{Method} {SafeUrl}: {Scrub(e.Message)}");
        }
        catch (Exception e)
        {
            Finish(WebResult.ConnectionError, $"{Method} {SafeUrl}: {e.GetType().Name}: {Scrub(e.Message)}");
        }
        finally
        {
            if (partFile != null) TryDelete(partFile);
        }
    }

    private MediaTypeHeaderValue? contentType;

    /// <summary>Copies until the end of the reply; false when it holds more than <paramref name="limit"/> bytes.</summary>
    private async Task<bool> CopyAsync(Stream from, Stream to, long limit, Action stillAlive, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        try
        {
            long total = 0;
            while (true)
            {
                int read = await from.ReadAsync(buffer.AsMemory(0, ChunkBytes), token).ConfigureAwait(false);
                if (read == 0) return true;
                stillAlive();
                total += read;
                if (total > limit) return false;
                await to.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                Interlocked.Exchange(ref bytesReceived, total);
            }
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    private string TooLarge() => $"{Method} {SafeUrl}: the reply is larger than the limit of {maxBodyBytes} bytes.";

    private void Finish(WebResult result, string? error)
    {
        Result = result;
        Error = error;
        done = true;
    }

    /// <summary>Keeps the query (and anything else past the path) out of a library's message.</summary>
    private string Scrub(string message)
    {
        if (uri == null) return message;
        foreach (var form in new[] { uri.OriginalString, uri.AbsoluteUri, uri.PathAndQuery, uri.Query })
            if (form.Length > 1) message = message.Replace(form, SafeUrl, StringComparison.Ordinal);
        return message;
    }

    private string Decode()
    {
        Encoding encoding = Encoding.UTF8;
        if (contentType?.CharSet is { Length: > 0 } charset)
        {
            // A charset the runtime does not know or will not decode (UTF-7) reads as UTF-8.
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException) { }
        }
        var preamble = encoding.Preamble;
        int skip = preamble.Length > 0 && body.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(body, skip, body.Length - skip);
    }

    private static string PartFileFor(string target)
    {
        var full = Path.GetFullPath(target);
        var folder = Path.GetDirectoryName(full) ?? ".";
        return Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.part");
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        // The folder is not there, so neither is the file: nothing was left behind.
        catch (DirectoryNotFoundException) { }
        catch (IOException e) { Log.Warning($"Could not remove the partial download '{path}': {e.Message}"); }
        catch (UnauthorizedAccessException e) { Log.Warning($"Could not remove the partial download '{path}': {e.Message}"); }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }
}
