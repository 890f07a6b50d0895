using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace ServerHosting;

/// <summary>
/// "/healthz" answers 200 while the process serves requests at all; "/readyz" runs the server's
/// readiness checks (database reachable, configuration loaded) and answers 200 or 503 with one
/// JSON member per check. Neither says more than a load balancer needs: no error texts, no addresses.
/// </summary>
public static class HealthEndpoints
{
    public const string LivePath = "/healthz";
    public const string ReadyPath = "/readyz";
    public const string ReadyTag = "ready";

    /// <summary>The checks behind "/readyz"; add them with AddCheck(..., tags: [ReadyTag]).</summary>
    public static IHealthChecksBuilder AddServerHealth(this IServiceCollection services) => services.AddHealthChecks();

    public static void MapServerHealth(this WebApplication app)
    {
        app.MapHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false, ResponseWriter = Write });
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions { Predicate = c => c.Tags.Contains(ReadyTag), ResponseWriter = Write });
    }

    private static async Task Write(HttpContext context, HealthReport report)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("status", Word(report.Status));
            foreach (var (name, entry) in report.Entries)
            {
                json.WriteStartObject(name);
                json.WriteString("status", Word(entry.Status));
                if (entry.Description is not null) json.WriteString("detail", entry.Description);
                foreach (var (key, value) in entry.Data)
                {
                    if (value is double d) json.WriteNumber(key, Math.Round(d, 1));
                    else if (value is long l) json.WriteNumber(key, l);
                    else json.WriteString(key, value?.ToString());
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        await context.Response.Body.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length));
    }

    private static string Word(HealthStatus status) => status switch
    {
        HealthStatus.Healthy => "ok",
        HealthStatus.Degraded => "degraded",
        _ => "failing",
    };
}
