using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace LogServer;

/// <summary>
/// A running log server, stand-alone or inside another process. Start it with
/// <see cref="StartAsync"/>; <see cref="BaseUrl"/> is the address clients use (the real port when
/// port 0 was asked for) and <see cref="TrackUrl"/> the upload address. Disposing stops it.
/// </summary>
public sealed class LogServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly BatchWriter _writer;
    private readonly RefusalLog _refusals;

    private LogServerHost(WebApplication app, string baseUrl, LogStore store, BatchWriter writer, RefusalLog refusals, LogRetention retention)
    {
        _app = app;
        BaseUrl = baseUrl;
        Store = store;
        _writer = writer;
        _refusals = refusals;
        Retention = retention;
    }

    /// <summary>The server's base address without a trailing slash, for example http://127.0.0.1:43127.</summary>
    public string BaseUrl { get; }

    /// <summary>The whole upload address, as the game's settings take it.</summary>
    public string TrackUrl => BaseUrl + LogEndpoints.TrackPath;

    public LogStore Store { get; }

    public LogRetention Retention { get; }

    /// <summary>Checks the settings, opens the database and starts listening.</summary>
    /// <exception cref="InvalidOperationException">A setting is unusable, or the address cannot be listened on; the message says which and why.</exception>
    public static async Task<LogServerHost> StartAsync(LogServerOptions options, CancellationToken cancellationToken = default)
    {
        string? problem = options.Problem() ?? ListenAddress.InUse(options.Urls);
        if (problem is not null) throw new InvalidOperationException($"The log server cannot start: {problem}.");

        var builder = ServerBuilder.Create(new ServerSettings
        {
            Urls = options.Urls,
            MaxRequestBodyBytes = options.MaxBodyBytes + 1,
            HandleConsoleSignals = options.HandleConsoleSignals,
            ConfigureLogging = options.ConfigureLogging,
            ReadEnvironment = options.ReadEnvironment,
            TrustedProxies = options.TrustedProxies,
        });
        problem = HttpsCertificate.Problem(builder.Configuration, options.Urls, "give one with Kestrel__Certificates__Default__Path (and __KeyPath for a separate PEM key)");
        if (problem is not null) throw new InvalidOperationException($"The log server cannot start: {problem}.");
        // The refusal log needs the built host's logger; rate-limit refusals come only after the start.
        RefusalLog? refusalLog = null;
        LogServerMetrics? metricsRef = null;
        bool limited = !options.UploadRateLimit.IsOff;
        if (limited) builder.Services.AddClientRateLimits([options.UploadRateLimit], (_, _) =>
        {
            metricsRef?.Refused("rate limited");
            refusalLog?.Refused("rate limited", $"Refused a batch: its client address is over the limit of {options.UploadRateLimit.PerMinute} uploads a minute");
        });
        if (options.ServeMetrics) builder.Services.AddServerMetrics(LogServerMetrics.MeterName);
        var readiness = new LogReadiness();
        builder.Services.AddServerHealth().AddAsyncCheck("database", readiness.DatabaseAsync, [HealthEndpoints.ReadyTag]);
        // A failed start is reported by the caller in one line; the host's own report is a stack trace.
        if (options.ConfigureLogging is null) builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("LogServer");

        LogStore store;
        try
        {
            store = LogStore.Open(options.DbPath, options.Clock, options.DbPool);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var outage = new OutageLog(log, options.Clock, "The database", "requests");
        var writer = new BatchWriter(store, outage, options.MaxWaitingBytes);
        var refusals = refusalLog = new RefusalLog(log, options.Clock, options.RefusalLogInterval);
        var metrics = metricsRef = new LogServerMetrics(app.Services.GetRequiredService<IMeterFactory>());
        readiness.Attach(store);
        app.UseServerHosting(options.TrustedProxies, limited, options.ServeMetrics, options.MetricsToken);
        var token = new OperatorToken(options.OperatorToken);
        new LogEndpoints(store, writer, token, options.Clock, options.MaxBodyBytes, refusals, outage, metrics, log).Map(app, limited);

        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (IOException e)
        {
            writer.Dispose();
            store.Dispose();
            await app.DisposeAsync();
            throw new InvalidOperationException($"The log server cannot listen on {options.Urls}: {ListenAddress.Reason(e)}.", e);
        }
        var retention = new LogRetention(store, options, log);
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        log.LogInformation("Log server listening on {Address} (database {Db}, summary {Access})", address, store.Description,
            token.IsSet ? "behind the operator token" : "open to this machine");
        return new LogServerHost(app, address.TrimEnd('/'), store, writer, refusals, retention);
    }

    /// <summary>Completes when the server has been asked to stop (Ctrl+C for a stand-alone server).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        await Retention.DisposeAsync();
        _writer.Dispose();
        _refusals.Flush();
        Store.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
