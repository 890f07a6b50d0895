using LogServer;
using Microsoft.Extensions.Logging;

namespace OrvexNS;

/// <summary>
/// The game's default log server: with no endpoint in the settings it runs inside the game's
/// process on 127.0.0.1 with a random port and its database in the data folder. It starts in the
/// background, so the first frame never waits for it; records queued meanwhile wait for it.
/// </summary>
public sealed class OrvexLogServer : IAsyncDisposable, IDisposable
{
    public const string DB_FILE = "logserver/sdklog.db";

    private readonly Task<LogServerHost?>? starting;

    private OrvexLogServer(Task<LogServerHost?>? starting) => this.starting = starting;

    /// <summary>Points analytics at the configured endpoints, or starts the embedded server and points it there once it listens.</summary>
    public static OrvexLogServer StartForGame(string dataDirectory, OrvexSettings settings, Logger log, Task? startAfter = null) =>
        StartForGame(OrvexAnalytics.instance, dataDirectory, settings, log, startAfter);

    /// <summary>
    /// As above, for the session whose analytics sender is <paramref name="sender"/>. With
    /// <paramref name="startAfter"/> the embedded server starts once that task completes, and never
    /// when it is cancelled.
    /// </summary>
    public static OrvexLogServer StartForGame(OrvexAnalytics sender, string dataDirectory, OrvexSettings settings, Logger log, Task? startAfter = null)
    {
        if (!settings.UsesEmbeddedServer)
        {
            string global = string.IsNullOrWhiteSpace(settings.Endpoint) ? settings.ChinaEndpoint! : settings.Endpoint!;
            string china = string.IsNullOrWhiteSpace(settings.ChinaEndpoint) ? global : settings.ChinaEndpoint!;
            sender.SetEndpointsOf(global, china);
            log.Info("Analytics uploads go to " + global + (china == global ? "" : " (China region " + china + ")"));
            return new OrvexLogServer(null);
        }
        return new OrvexLogServer(Task.Run(async () =>
        {
            if (startAfter is not null)
            {
                try { await startAfter; }
                catch (OperationCanceledException) { return null; }
            }
            return await StartEmbedded(sender, dataDirectory, log);
        }));
    }

    private static async Task<LogServerHost?> StartEmbedded(OrvexAnalytics sender, string dataDirectory, Logger log)
    {
        try
        {
            var host = await LogServerHost.StartAsync(new LogServerOptions
            {
                Urls = "http://127.0.0.1:0",
                DbPath = Path.Combine(dataDirectory, DB_FILE),
                ConfigureLogging = b => b.AddProvider(new ServerHosting.LineLoggerProvider((level, line) =>
                    log.Write(level >= Microsoft.Extensions.Logging.LogLevel.Warning ? MergeRing.Engine.LogLevel.Warning : MergeRing.Engine.LogLevel.Debug, "log server: " + line))),
            });
            sender.SetEndpointsOf(host.TrackUrl, host.TrackUrl);
            log.Info("Analytics uploads go to the embedded log server at " + host.BaseUrl);
            return host;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            log.Error("The embedded log server can't start, so analytics stay in memory: " + e.Message);
            return null;
        }
    }

    /// <summary>The embedded server once it listens (null when settings name another, or it could not start).</summary>
    public LogServerHost? Host => starting is { IsCompletedSuccessfully: true } ? starting.Result : null;

    /// <summary>Waits until the embedded server has started or failed to.</summary>
    public Task WhenStarted => starting ?? Task.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        if (starting is null) return;
        var host = await starting;
        if (host is not null) await host.DisposeAsync();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
