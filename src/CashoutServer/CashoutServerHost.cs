using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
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

    private CashoutServerHost(WebApplication app, string baseUrl, RuleConfigFile config, ReviewStore reviews)
    {
        _app = app;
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
    /// <exception cref="InvalidOperationException">A setting is unusable; the message says which and why.</exception>
    public static async Task<CashoutServerHost> StartAsync(CashoutServerOptions options, CancellationToken cancellationToken = default)
    {
        string? problem = SigningSecret.Problem(options.Secret);
        if (problem is not null) throw new InvalidOperationException($"The cash-out server cannot start: {problem}.");

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = options.MaxBodyBytes);
        builder.Services.AddRoutingCore();
        if (!options.HandleConsoleSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        if (options.ConfigureLogging is not null)
        {
            options.ConfigureLogging(builder.Logging);
        }
        else
        {
            builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        }

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("CashoutServer");

        var config = new RuleConfigFile(options.ConfigPath, log);
        ReviewStore reviews;
        try
        {
            reviews = new ReviewStore(options.DbPath);
        }
        catch (SqliteException e)
        {
            throw new InvalidOperationException($"The cash-out server cannot open its database {options.DbPath}: {e.Message}", e);
        }

        new CashoutEndpoints(new RequestSignature(options.Secret), config, reviews, options.Clock, options.MaxBodyBytes, log).Map(app);

        await app.StartAsync(cancellationToken);
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        log.LogInformation("Cash-out server listening on {Address} (configuration {Config}, database {Db})", address, config.FilePath, Path.GetFullPath(options.DbPath));
        return new CashoutServerHost(app, address.TrimEnd('/'), config, reviews);
    }

    /// <summary>Completes when the server has been asked to stop (Ctrl+C for a stand-alone server).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public Task StopAsync(CancellationToken cancellationToken = default) => _app.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        SqliteConnection.ClearAllPools();
    }

    /// <summary>Leaves start-up and Ctrl+C to the process that embeds the server.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
