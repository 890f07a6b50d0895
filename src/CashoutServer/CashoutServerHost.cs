using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using System.Data.Common;
using System.Diagnostics.Metrics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace CashoutServer;

/// <summary>
/// A running cash-out server, stand-alone or inside another process. Start it with
/// <see cref="StartAsync"/>; <see cref="BaseUrl"/> is the address clients use (the real port when
/// port 0 was asked for). Disposing stops it.
/// </summary>
public sealed class CashoutServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private readonly RefusalLog _refusals;

    private CashoutServerHost(WebApplication app, string baseUrl, RuleConfigFile config, ReviewStore reviews, RefusalLog refusals)
    {
        _app = app;
        _refusals = refusals;
        BaseUrl = baseUrl;
        Config = config;
        Reviews = reviews;
    }

    /// <summary>The server's base address without a trailing slash, for example http://127.0.0.1:43127.</summary>
    public string BaseUrl { get; }

    /// <summary>The operator's configuration file in force.</summary>
    public RuleConfigFile Config { get; }

    /// <summary>The stored cash-out requests.</summary>
    public ReviewStore Reviews { get; }

    /// <summary>Every endpoint the server answers, with its metadata (whether it is signed, for one).</summary>
    public IReadOnlyList<Endpoint> Endpoints =>
        _app.Services.GetRequiredService<EndpointDataSource>().Endpoints;

    /// <summary>
    /// Checks the settings, opens the configuration file and the database, and starts listening.
    /// </summary>
    /// <exception cref="InvalidOperationException">A setting is unusable, or the address cannot be listened on; the message says which and why.</exception>
    public static async Task<CashoutServerHost> StartAsync(CashoutServerOptions options, CancellationToken cancellationToken = default)
    {
        string? problem = SigningSecret.Problem(options.Secret) ?? ListenAddress.Problem(options.Urls) ?? OperatorAccess.TokenProblem(options.OperatorToken)
            ?? ListenAddress.InUse(options.Urls);
        if (options.MaxPendingPerDevice < 1) problem ??= "the number of pending reviews per device must be at least 1";
        if (options.MaxPendingTotal < 0) problem ??= "the number of pending reviews in all must be 0 (no bound) or more";
        if (options.DbPoolSize is < 1) problem ??= "the database pool must hold at least 1 connection";
        problem ??= options.ReviewRateLimit.Problem("the review rate limit") ?? OperatorExposure(options);
        if (problem is not null) throw new InvalidOperationException($"The cash-out server cannot start: {problem}.");

        var builder = ServerBuilder.Create(new ServerSettings
        {
            Urls = options.Urls,
            MaxRequestBodyBytes = options.MaxBodyBytes,
            HandleConsoleSignals = options.HandleConsoleSignals,
            ConfigureLogging = options.ConfigureLogging,
            ReadEnvironment = options.ReadEnvironment,
            Configuration = CertificateSettings(options),
            TrustedProxies = options.TrustedProxies,
        });
        problem = HttpsCertificate.Problem(builder.Configuration, options.Urls, "give --certificate FILE (and --certificate-key FILE for a separate PEM key), or Kestrel__Certificates__Default__Path");
        if (problem is not null) throw new InvalidOperationException($"The cash-out server cannot start: {problem}.");
        // The refusal log needs the built host's logger; rate-limit refusals come only after the start.
        RefusalLog? refusalLog = null;
        if (!options.ReviewRateLimit.IsOff) builder.Services.AddClientRateLimits([options.ReviewRateLimit], (_, policy) =>
            refusalLog?.Refused("rate limited", $"Refused a {policy} request: its client address is over the limit of {options.ReviewRateLimit.PerMinute} a minute"));
        if (options.ServeMetrics) builder.Services.AddServerMetrics(CashoutMetrics.MeterName);
        var readiness = new CashoutReadiness();
        builder.Services.AddServerHealth()
            .AddAsyncCheck("database", readiness.DatabaseAsync, [HealthEndpoints.ReadyTag])
            .AddCheck("configuration", readiness.Configuration, [HealthEndpoints.ReadyTag]);
        // A failed start is reported by the caller in one line; the host's own report is a stack trace.
        if (options.ConfigureLogging is null) builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);

        var console = new Operator.ConsoleContext(options);
        if (options.ServeOperatorEndpoints) Operator.OperatorConsole.AddServices(builder.Services, console);
        var app = builder.Build();
        // First of all, so that every answer carries it, refusals of the rate limiter included.
        Operator.OperatorConsole.UseNoSniff(app);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("CashoutServer");

        RuleConfigFile? config = null;
        ReviewStore reviews;
        try
        {
            config = new RuleConfigFile(options.ConfigPath, log);
            reviews = await ReviewStore.OpenAsync(options.DbPath, options.Clock.GetUtcNow().ToUnixTimeMilliseconds(), options.DbPoolSize);
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException or TimeoutException or ArgumentException)
        {
            config?.Dispose();
            await app.DisposeAsync();
            throw new InvalidOperationException($"The cash-out server cannot open its database {DatabaseName(options.DbPath)}: {e.Message}", e);
        }
        catch (InvalidOperationException)
        {
            config?.Dispose();
            await app.DisposeAsync();
            throw;
        }

        var refusals = new RefusalLog(log, options.Clock, options.RefusalLogInterval);
        refusalLog = refusals;
        readiness.Attach(config, reviews);
        app.UseServerHosting(options.TrustedProxies, !options.ReviewRateLimit.IsOff, options.ServeMetrics, options.MetricsToken);
        var access = new OperatorAccess(options.OperatorToken);
        var metrics = new CashoutMetrics(app.Services.GetRequiredService<IMeterFactory>());
        reviews.Outage = new DatabaseOutage(log, options.Clock, metrics);
        try
        {
            if (options.ServeOperatorEndpoints) await console.OpenAsync(reviews, config, refusals, log);
        }
        catch (DbException e)
        {
            reviews.Dispose();
            config.Dispose();
            await app.DisposeAsync();
            throw new InvalidOperationException($"The cash-out server cannot open its database {DatabaseName(options.DbPath)}: {e.Message}", e);
        }
        app.UseDatabaseErrors(refusals, metrics);
        Operator.OperatorConsole.Use(app, console, options.ServeOperatorEndpoints, Operator.OperatorConsole.AllowedHosts(options.Console, options.Urls, options.TrustedProxies.Any));
        var pending = new PendingQueue(reviews, options.MaxPendingTotal, options.Clock);
        var signed = new SignedRequests(new RequestSignature(options.Secret), options, refusals);
        new CashoutEndpoints(signed, config, reviews, options.Clock, options, refusals, metrics, pending, log)
        {
            OnConfigurationRequest = options.ServeOperatorEndpoints ? console.Origins.SeenAsync : null,
        }.Map(app);
        if (options.ServeOperatorEndpoints)
        {
            new OperatorEndpoints(reviews, access, console, options.Clock, refusals, log).Map(app);
            Operator.OperatorConsole.Map(app);
        }

        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (IOException e)
        {
            reviews.Dispose();
            config.Dispose();
            await app.DisposeAsync();
            throw new InvalidOperationException($"The cash-out server cannot listen on {options.Urls}: {ListenAddress.Reason(e)}.", e);
        }
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        log.LogInformation("Cash-out server listening on {Address} (configuration {Config}, database {Db}, operator endpoints {Operator})",
            address, config.FilePath, reviews.Description, !options.ServeOperatorEndpoints ? "off" : access.HasToken ? "need the operator token" : "on loopback only");
        return new CashoutServerHost(app, address.TrimEnd('/'), config, reviews, refusals);
    }

    /// <summary>
    /// Why the operator endpoints would be open to other machines, or null: without a token they
    /// answer local requests only, which a listener on a public address or a proxy in front
    /// (whose requests all look local) would turn into anyone's.
    /// </summary>
    private static string? OperatorExposure(CashoutServerOptions options)
    {
        if (!options.ServeOperatorEndpoints || !string.IsNullOrEmpty(options.OperatorToken)) return null;
        if (!ListenAddress.IsLoopbackOnly(options.Urls))
            return $"without an operator token the operator endpoints would be served to other machines on {options.Urls}; set {ServerCommandLine.OperatorTokenVariable} or listen on 127.0.0.1";
        if (options.TrustedProxies.Any)
            return $"without an operator token the operator endpoints would be served to whoever the trusted proxy passes on; set {ServerCommandLine.OperatorTokenVariable}";
        return null;
    }

    private static Dictionary<string, string?> CertificateSettings(CashoutServerOptions options)
    {
        var settings = new Dictionary<string, string?>();
        if (options.CertificatePath is not null) settings[HttpsCertificate.PathKey] = Path.GetFullPath(options.CertificatePath);
        if (options.CertificateKeyPath is not null) settings[HttpsCertificate.KeyPathKey] = Path.GetFullPath(options.CertificateKeyPath);
        return settings;
    }

    /// <summary>A database setting fit for a message: a connection string may hold a password.</summary>
    private static string DatabaseName(string db) => ReviewDatabase.IsPostgres(db) ? "(PostgreSQL)" : Path.GetFullPath(db);

    /// <summary>Completes when the server has been asked to stop (Ctrl+C for a stand-alone server).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public Task StopAsync(CancellationToken cancellationToken = default) => _app.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        _refusals.Flush();
        await _app.DisposeAsync();
        Config.Dispose();
        Reviews.Dispose();
    }
}
