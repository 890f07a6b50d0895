using System.Diagnostics.Metrics;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry.Metrics;

namespace ServerHosting;

/// <summary>
/// The server's System.Diagnostics.Metrics meters, with ASP.NET Core's own (request duration,
/// rate-limiter refusals, Kestrel connections), in Prometheus's text format at "/metrics".
/// Metrics say much about a business, so they are served to requests made on this machine
/// only, or, with a metrics token set, to requests that carry it as "Authorization: Bearer TOKEN".
/// </summary>
public static class ServerMetrics
{
    public const string Path = "/metrics";

    /// <summary>ASP.NET Core's meters exported beside the server's own.</summary>
    public static readonly string[] FrameworkMeters = ["Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.RateLimiting"];

    // Two updates of one shared number per request, contended by every thread under load, for a
    // figure the request-duration histogram's rate already gives.
    private static readonly HashSet<string> Unwanted = ["http.server.active_requests"];

    public static void AddServerMetrics(this IServiceCollection services, params string[] meters)
    {
        services.AddOpenTelemetry().WithMetrics(metrics =>
        {
            metrics.AddMeter([.. meters, .. FrameworkMeters]).AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0);
            // Meters are found by name process-wide; a server embedded beside another (or a test
            // beside the next) reports only the meters made by its own host.
            ((IDeferredMeterProviderBuilder)metrics).Configure((provider, builder) =>
            {
                var own = provider.GetRequiredService<IMeterFactory>();
                builder.AddView(instrument =>
                    (instrument.Meter.Scope is IMeterFactory factory && !ReferenceEquals(factory, own)) || Unwanted.Contains(instrument.Name) ? MetricStreamConfiguration.Drop : null);
            });
        });
    }

    /// <summary>Serves "/metrics" to local requests, or to holders of <paramref name="token"/> when one is set.</summary>
    public static void MapServerMetrics(this WebApplication app, string? token)
    {
        byte[]? tokenHash = string.IsNullOrEmpty(token) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(token));
        app.Use((context, next) =>
        {
            if (!context.Request.Path.Equals(Path, StringComparison.Ordinal) || Allowed(context, tokenHash)) return next(context);
            context.Response.StatusCode = tokenHash is null ? StatusCodes.Status403Forbidden : StatusCodes.Status401Unauthorized;
            return Task.CompletedTask;
        });
        app.MapPrometheusScrapingEndpoint(Path);
    }

    private static bool Allowed(HttpContext context, byte[]? tokenHash)
    {
        if (tokenHash is null) return PeerAddress.IsLocal(context);
        string header = context.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal)
            && CryptographicOperations.FixedTimeEquals(tokenHash, SHA256.HashData(Encoding.UTF8.GetBytes(header["Bearer ".Length..].Trim())));
    }
}
