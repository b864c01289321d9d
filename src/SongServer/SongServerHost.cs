using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Threading.RateLimiting;
using DrumPractice.SongServer.Accounts;
using DrumPractice.SongServer.Api;
using DrumPractice.SongServer.Files;
using DrumPractice.SongServer.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DrumPractice.SongServer;

/// <summary>What an in-process host takes beyond the settings: a clock, a step of its own before the API, and a log sink.</summary>
public sealed class HostExtras
{
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    /// <summary>Runs before the rate limits and the API on every request (tests put their hooks here).</summary>
    public Func<HttpContext, RequestDelegate, Task>? Before { get; init; }
    public ILoggerProvider? Log { get; init; }
}

/// <summary>
/// The web server: the app's API, song files and documents on Kestrel with tight limits. Start
/// it with a store; <see cref="BaseAddress"/> then tells where it listens (port 0 becomes a
/// free port).
/// </summary>
public sealed class SongServerHost : IAsyncDisposable
{
    const string ApiRoute = "/API/Marovel/{name}";

    readonly WebApplication app;

    SongServerHost(WebApplication app, string baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>"http://127.0.0.1:PORT" of the first listen address, without a trailing "/".</summary>
    public string BaseAddress { get; }

    public static async Task<SongServerHost> StartAsync(ServerSettings settings, ISongStore store, HostExtras? extras = null)
    {
        extras ??= new HostExtras();
        var urls = settings.CheckedUrls();

        ConnectionShares? shares = null;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        if (extras.Log != null) builder.Logging.AddProvider(extras.Log);
        else builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        builder.WebHost.UseUrls(urls.Select(u => u.GetLeftPart(UriPartial.Authority)).ToArray());
        // The certificate comes from the settings or else from Kestrel's own, e.g. the environment
        // variables Kestrel__Certificates__Default__Path and Kestrel__Certificates__Default__KeyPath.
        if (urls.Any(u => u.Scheme == "https")) builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = ApiRequest.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestHeaderCount = 50;
            k.Limits.MaxRequestLineSize = 4 * 1024;
            // The connection limit is kept by the shares below, per address and in all.
            k.Limits.MaxConcurrentConnections = null;
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(15);
            k.ConfigureEndpointDefaults(listen => listen.Use(next => connection => shares!.HandleAsync(connection, next)));
            if (settings.CertificateFile != null)
                k.ConfigureHttpsDefaults(https => https.ServerCertificate =
                    X509Certificate2.CreateFromPemFile(settings.CertificateFile, settings.CertificateKeyFile));
        });

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(extras.Clock);
        builder.Services.AddSingleton<Passwords>();
        builder.Services.AddSingleton<AccountService>();
        builder.Services.AddSingleton<MarovelApi>();
        builder.Services.AddSingleton(new FileRoutes(store, Path.Combine(settings.DataFolder, FileRoutes.FilesFolderName)));
        builder.Services.AddRateLimiter(o =>
        {
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx => Partition(ctx, settings));
            o.OnRejected = (ctx, ct) =>
                new ValueTask(ApiReply.Build(false, "请求过于频繁，请稍后再试", status: StatusCodes.Status429TooManyRequests)
                    .WriteAsync(ctx.HttpContext.Response));
        });

        var app = builder.Build();
        var faults = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("SongServer");
        shares = new ConnectionShares(settings.MaxConnections, settings.ConnectionsPerAddress,
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("SongServer.Connections"), extras.Clock);
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
            {
                // The machine's own faults (a full disk) are one line each; anything else is a bug
                // whose trace is wanted.
                if (StartFaults.Reason(e) is { } reason)
                    faults.LogError("fault answering {Method} {Path}: {Kind}: {Reason}", context.Request.Method, context.Request.Path,
                        e.GetType().Name, reason);
                else
                    faults.LogError(e, "fault answering {Method} {Path}", context.Request.Method, context.Request.Path);
                if (!context.Response.HasStarted)
                    await ApiReply.Build(false, "服务器内部错误", status: StatusCodes.Status500InternalServerError)
                        .WriteAsync(context.Response);
            }
        });
        if (extras.Before != null) app.Use(extras.Before);
        app.UseRateLimiter();

        app.MapPost(ApiRoute, async (string name, HttpContext context, MarovelApi api) =>
        {
            if (!MarovelApi.Knows(name)) return (IResult)ApiReply.Build(false, "接口不存在", status: StatusCodes.Status404NotFound);
            var request = await ApiRequest.ReadAsync(context.Request);
            if (request == null) return ApiReply.BadFrame();
            return await api.HandleAsync(name, request);
        });
        app.MapMethods("/files/{**rest}", [HttpMethods.Get, HttpMethods.Head],
            (HttpContext context, FileRoutes files) => files.ServeSongFileAsync(context));
        app.MapMethods("/drum/{name}", [HttpMethods.Get, HttpMethods.Head],
            (string name, HttpContext context) => FileRoutes.ServeDocumentAsync(context, name));

        await app.StartAsync();
        string first = app.Urls.First();
        return new SongServerHost(app, first.TrimEnd('/'));
    }

    static RateLimitPartition<string> Partition(HttpContext context, ServerSettings settings)
    {
        // By the endpoint the request was routed to, not by the path's spelling: routing takes
        // "/api/marovel/CheckLogin" and a trailing "/" too, and those must share the window.
        string? name = context.GetEndpoint() is RouteEndpoint { RoutePattern.RawText: ApiRoute }
            ? context.Request.RouteValues["name"] as string
            : null;
        int perMinute = name switch
        {
            "CheckLogin" => settings.LoginsPerMinute,
            "Register" => settings.RegistrationsPerMinute,
            _ => 0,
        };
        if (perMinute == 0) return RateLimitPartition.GetNoLimiter("");
        string client = context.Connection.RemoteIpAddress?.ToString() ?? IPAddress.None.ToString();
        return RateLimitPartition.GetFixedWindowLimiter(name + " " + client, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = perMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        });
    }

    /// <summary>Ends when the host is told to stop (Ctrl-C, SIGTERM) or <see cref="StopAsync"/> is called.</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public Task StopAsync() => app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
