using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Server.Content;
using Server.Endpoints;
using Server.Faults;
using Server.Hosting;
using Server.Records;
using Server.Signing;
using Server.Stores;

namespace Server;

/// <summary>
/// The game server and content server in one: the signed version request, the published tree as static files,
/// the alert webhook sink, the analytics sink and the signed leaderboard. Runs standalone (Program) or in-process (the desktop run,
/// tests): <c>await using var server = await GameServer.StartAsync(options);</c> then <see cref="BaseAddress"/>.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServerState _state;
    private bool _stopped;

    private GameServer(WebApplication app, ServerState state, Uri baseAddress)
    {
        _app = app;
        _state = state;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the server listens, e.g. http://127.0.0.1:41234/ (ends with "/").</summary>
    public Uri BaseAddress { get; }

    /// <summary><see cref="BaseAddress"/> without the final "/", the form of a game-server address setting.</summary>
    public string BaseUrl => BaseAddress.AbsoluteUri.TrimEnd('/');

    public string ContentRoot => _state.Content.Root;

    /// <summary>Where alerts.log, analytics.log and the leaderboard's database are written.</summary>
    public string DataDirectory => _state.DataDirectory;

    /// <summary>The faults to inject; empty (off) unless the options or a test add some.</summary>
    public FaultInjector Faults => _state.Faults;

    /// <summary>The shape of the next version replies; may be switched while running.</summary>
    public VersionReplyShape ReplyShape
    {
        get => _state.ReplyShape;
        set => _state.ReplyShape = value;
    }

    /// <summary>Whether the next version replies carry "url"; may be switched while running.</summary>
    public bool ReplyWithUrl
    {
        get => _state.ReplyWithUrl;
        set => _state.ReplyWithUrl = value;
    }

    /// <summary>The alert listing (shared by the instances when the records are in Redis).</summary>
    public IReadOnlyList<AlertRecord> Alerts => _state.Alerts.Snapshot();

    public IReadOnlyList<AnalyticsRecord> AnalyticsEvents => _state.Analytics.Snapshot();

    /// <summary>The counting behind the console (usage.db, or Redis with the records).</summary>
    public Usage.IUsageStats Usage => _state.Usage;

    /// <summary>The version named by CONTENT/current, when its directory is in place.</summary>
    public string? CurrentVersion => _state.Content.CurrentVersion();

    /// <summary>The resource base address the version reply gives for <paramref name="version"/>.</summary>
    public string ResourceBaseFor(string version) =>
        (_state.PublicBase ?? BaseUrl + (_state.Options.PathBase ?? string.Empty)) + StaticContent.RequestPath + "/" + Uri.EscapeDataString(version) + "/";

    /// <summary>How many requests for exactly <paramref name="path"/> (as requested, query aside) have arrived.</summary>
    public int RequestCount(string path) => _state.RequestCount(path);

    public static async Task<GameServer> StartAsync(GameServerOptions options, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var state = new ServerState(options);
        await state.OpenStoresAsync(cancellation).ConfigureAwait(false);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(options.Urls);
        builder.Logging.ClearProviders();
        ConsoleLog.Add(builder.Logging, options.LogFormat);
        if (options.LogSink is not null)
        {
            builder.Logging.AddProvider(options.LogSink);
        }

        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);

        // Hosting's request lines carry whole query strings; keep framework chatter to warnings.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);

        // A failure to start (a port in use) is thrown to the caller, who reports it; the host's own log of it
        // would print the same with a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        builder.Services.AddSingleton(state.Faults);
        builder.Services.AddSignedRequests(state.Verifier);
        builder.Services.AddReplyJson();

        // The framework's console lifetime, which also keeps which signal stopped the server.
        builder.Services.AddSingleton<SignalLifetime>();
        builder.Services.AddSingleton<IHostLifetime>(services => services.GetRequiredService<SignalLifetime>());

        // The operator's console: its login, cookie and antiforgery services (none without a password hash).
        OperatorConsole.ConsoleSetup.AddServices(builder.Services, options);

        // Made by a factory so that the host disposes the stores (their Redis connections) with itself.
        builder.Services.AddSingleton(_ => state.Stores);

        var app = builder.Build();
        _ = app.Services.GetRequiredService<ServerStores>();
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        var log = loggers.CreateLogger("Server");
        (state.Usage as Usage.QueuedUsageStats)?.Warnings = message => log.LogWarning("{Message}", message);
        var lifetime = app.Services.GetRequiredService<IHostApplicationLifetime>();
        var signals = app.Services.GetRequiredService<SignalLifetime>();
        lifetime.ApplicationStopping.Register(() =>
            log.LogInformation("Stopping ({Reason}); requests under way may finish.", signals.Reason ?? "asked to stop"));
        lifetime.ApplicationStopped.Register(() => log.LogInformation("Stopped."));

        // First the original client (behind a configured proxy), then the request line of everything after.
        ProxyHeaders.Use(app, state.KnownProxies);
        RequestLog.Use(app, loggers.CreateLogger(RequestLog.Category));
        DotSegments.Use(app);
        app.Use((context, next) =>
        {
            state.CountRequest(context.Request.Path.Value ?? "/");
            return next(context);
        });
        app.UseMiddleware<FaultMiddleware>();
        if (!string.IsNullOrEmpty(options.PathBase))
        {
            app.UsePathBase(options.PathBase);
        }

        StaticContent.Use(app, state.Content);
        app.UseRouting();
        VersionEndpoint.Map(app, state, log);
        WebhookEndpoints.Map(app, state, log);
        AnalyticsEndpoints.Map(app, state, log);
        LeaderboardEndpoints.Map(app, state, log);
        ReportEndpoint.Map(app, state);
        AgreementPages.Map(app);
        HealthEndpoint.Map(app, state);
        OperatorConsole.ConsoleSetup.Map(app, state, log);

        await app.StartAsync(cancellation).ConfigureAwait(false);
        var bound = app.Urls.First();
        var server = new GameServer(app, state, new Uri(bound.EndsWith('/') ? bound : bound + "/"));
        log.LogInformation("Serving at {Address}: {Options}", server.BaseAddress, options);
        switch (state.Stores.ScoreImport)
        {
            case { Copied: { } copied } import:
                log.LogInformation("Copied {Count} scores of {File} into the shared leaderboard; {Marker} marks it done, the file is kept.", copied, import.File, import.File + Leaderboard.ScoreImport.MarkerSuffix);
                break;
            case { Problem: { } problem } import:
                log.LogWarning("The scores of {File} were not copied into the shared leaderboard ({Problem}); they are tried again at the next start.", import.File, problem);
                break;
        }

        if (state.PublicBase is null && !ListenAddresses.AllLoopback(state.ListenAddresses))
        {
            log.LogWarning("No public base is set (--public-base, LAUNCHER_PUBLIC_BASE): version requests that name this server other than by a loopback name are refused.");
        }
        return server;
    }

    /// <summary>Completes when the host is asked to stop (Ctrl+C, SIGTERM, <see cref="StopAsync"/>).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellation = default) => _app.WaitForShutdownAsync(cancellation);

    public async Task StopAsync(CancellationToken cancellation = default)
    {
        if (_stopped)
        {
            return;
        }

        _stopped = true;
        await _app.StopAsync(cancellation).ConfigureAwait(false);
    }

    /// <summary>Stops the server (open requests are let finish) and releases it. There is no blocking Dispose: await this.</summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
