using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace ServerHosting;

/// <summary>
/// The web host every server of ours starts from: Kestrel alone on the given addresses, routing,
/// a body limit, and either the caller's logging or one-line console logging.
/// </summary>
public static class ServerBuilder
{
    /// <param name="handleConsoleSignals">False when the server is embedded: the host process owns Ctrl+C.</param>
    /// <param name="configureLogging">The embedding process's logging; null for the console.</param>
    public static WebApplicationBuilder Create(string urls, long maxRequestBodyBytes, bool handleConsoleSignals, Action<ILoggingBuilder>? configureLogging)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = maxRequestBodyBytes);
        builder.Services.AddRoutingCore();
        if (!handleConsoleSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        if (configureLogging is not null)
        {
            configureLogging(builder.Logging);
        }
        else
        {
            builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        }
        return builder;
    }
}
