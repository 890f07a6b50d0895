using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace ServerHosting;

/// <summary>
/// The web host every server of ours starts from: Kestrel alone on the given addresses (https
/// with Kestrel's certificate settings), routing, a body limit, and either the caller's logging or
/// one-line console logging with UTC timestamps that "Logging__*" settings adjust.
/// </summary>
public static class ServerBuilder
{
    public const string TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";

    private const string HostingDiagnostics = "Microsoft.AspNetCore.Hosting.Diagnostics";

    /// <param name="handleConsoleSignals">False when the server is embedded: the host process owns Ctrl+C.</param>
    /// <param name="configureLogging">The embedding process's logging; null for the console.</param>
    public static WebApplicationBuilder Create(string urls, long maxRequestBodyBytes, bool handleConsoleSignals, Action<ILoggingBuilder>? configureLogging) =>
        Create(new ServerSettings { Urls = urls, MaxRequestBodyBytes = maxRequestBodyBytes, HandleConsoleSignals = handleConsoleSignals, ConfigureLogging = configureLogging });

    public static WebApplicationBuilder Create(ServerSettings settings)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        if (settings.ReadEnvironment) builder.Configuration.AddEnvironmentVariables();
        builder.Configuration.AddInMemoryCollection(settings.Configuration);
        var configuration = builder.Configuration;

        builder.WebHost.UseKestrelCore();
        // Kestrel's own settings and certificates only where they can matter: its loader costs a
        // start that serves plain http on loopback (a server embedded in a game) for nothing.
        bool kestrelSettings = settings.Urls.Contains("https://", StringComparison.OrdinalIgnoreCase) || configuration.GetSection("Kestrel").Exists();
        if (kestrelSettings) builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k =>
        {
            if (kestrelSettings) k.Configure(configuration.GetSection("Kestrel"));
            k.Limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
            k.AddServerHeader = false;
        });
        builder.WebHost.UseUrls(settings.Urls);
        builder.Services.AddRoutingCore();
        if (!settings.HandleConsoleSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        if (settings.ConfigureLogging is not null)
        {
            settings.ConfigureLogging(builder.Logging);
        }
        else
        {
            builder.Logging.AddSimpleConsole(c =>
            {
                c.SingleLine = true;
                c.TimestampFormat = TimestampFormat;
                c.UseUtcTimestamp = true;
            });
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            // The host writes only its request lines under this name, at Information and below.
            // Enabled at any level, it would still start an Activity and a log scope for every
            // request, which single-line logs never show; the setting
            // "Logging__LogLevel__Microsoft.AspNetCore.Hosting.Diagnostics=Information" brings the lines back.
            builder.Logging.AddFilter(HostingDiagnostics, LogLevel.None);
            // After the defaults, so that "Logging__LogLevel__..." overrides them.
            builder.Logging.AddConfiguration(configuration.GetSection("Logging"));
            // A failed start is reported by the caller in one line; the host's own report is a stack trace.
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        }
        return builder;
    }

    /// <summary>
    /// Starts listening and gives the first address bound (the real port when port 0 was asked
    /// for). When an address cannot be listened on (a port in use), <paramref name="release"/>
    /// closes what the server opened, the host is disposed, and the one-line reason is thrown.
    /// </summary>
    /// <param name="server">The server's name in the message, e.g. "The log server".</param>
    /// <exception cref="InvalidOperationException">The address cannot be listened on.</exception>
    public static async Task<string> ListenAsync(this WebApplication app, string urls, string server, Action release, CancellationToken cancellationToken)
    {
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (IOException e)
        {
            release();
            await app.DisposeAsync();
            throw new InvalidOperationException($"{server} cannot listen on {urls}: {ListenAddress.Reason(e)}.", e);
        }
        return app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    /// <summary>
    /// The shared middleware in its order: forwarded headers from trusted proxies first, then the
    /// client rate limits, health and (when <paramref name="metrics"/>, registered with
    /// <see cref="ServerMetrics.AddServerMetrics"/>) the metrics endpoint.
    /// </summary>
    public static void UseServerHosting(this WebApplication app, TrustedProxies proxies, string? metricsToken) =>
        app.UseServerHosting(proxies, rateLimits: true, metrics: true, metricsToken);

    /// <param name="rateLimits">False when no endpoint is limited (a server embedded in a game): the limiter is then left out.</param>
    public static void UseServerHosting(this WebApplication app, TrustedProxies proxies, bool rateLimits, bool metrics, string? metricsToken)
    {
        proxies.Use(app);
        if (rateLimits) app.UseClientRateLimits();
        app.MapServerHealth();
        if (metrics) app.MapServerMetrics(metricsToken);
    }
}
