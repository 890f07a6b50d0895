using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using System.Data.Common;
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

    /// <summary>
    /// Checks the settings, opens the configuration file and the database, and starts listening.
    /// </summary>
    /// <exception cref="InvalidOperationException">A setting is unusable, or the address cannot be listened on; the message says which and why.</exception>
    public static async Task<CashoutServerHost> StartAsync(CashoutServerOptions options, CancellationToken cancellationToken = default)
    {
        string? problem = SigningSecret.Problem(options.Secret) ?? ListenAddress.Problem(options.Urls) ?? OperatorAccess.TokenProblem(options.OperatorToken)
            ?? ListenAddress.InUse(options.Urls);
        if (options.MaxPendingPerDevice < 1) problem ??= "the number of pending reviews per device must be at least 1";
        if (problem is not null) throw new InvalidOperationException($"The cash-out server cannot start: {problem}.");

        var builder = ServerBuilder.Create(options.Urls, options.MaxBodyBytes, options.HandleConsoleSignals, options.ConfigureLogging);
        // A failed start is reported by the caller in one line; the host's own report is a stack trace.
        if (options.ConfigureLogging is null) builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("CashoutServer");

        RuleConfigFile? config = null;
        ReviewStore reviews;
        try
        {
            config = new RuleConfigFile(options.ConfigPath, log);
            reviews = await ReviewStore.OpenAsync(options.DbPath, options.Clock.GetUtcNow().ToUnixTimeMilliseconds());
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
        var access = new OperatorAccess(options.OperatorToken);
        new CashoutEndpoints(new RequestSignature(options.Secret), config, reviews, options.Clock, options, refusals, log).Map(app);
        if (options.ServeOperatorEndpoints) new OperatorEndpoints(reviews, access, options.Clock, refusals, log).Map(app);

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
