using Microsoft.Extensions.Logging;

namespace LogServer;

/// <summary>
/// Settings of one log server. A class rather than a record so that no generated text form can
/// ever print the operator token.
/// </summary>
public sealed class LogServerOptions
{
    /// <summary>Where to listen; port 0 picks a free port, reported by <see cref="LogServerHost.BaseUrl"/>.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>The database of received records: a SQLite file, created when missing, or a PostgreSQL connection string.</summary>
    public string DbPath { get; set; } = "sdklog.db";

    /// <summary>
    /// PostgreSQL connections one instance holds at most, unless the connection string names its
    /// own "Maximum Pool Size": one for the writer, the rest for summaries, readiness checks and
    /// retention. Keep instances × pool below the database's max_connections.
    /// </summary>
    public int DbPool { get; set; } = 4;

    /// <summary>When set, every read endpoint asks for it as "Authorization: Bearer TOKEN".</summary>
    public string? OperatorToken { get; set; }

    /// <summary>The clock behind the time each record is received and the summary's last hour.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Stand-alone servers stop on Ctrl+C; an embedded one leaves the console to its host process.</summary>
    public bool HandleConsoleSignals { get; set; }

    /// <summary>Replaces the default console logging, for instance to route lines into a host's log.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>The largest batch body accepted, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>Body bytes of accepted batches that may wait for the database at once; beyond that uploads get 503 at once.</summary>
    public long MaxWaitingBytes { get; set; } = 64 * 1024 * 1024;

    /// <summary>How often the refusal log sums up the refusals it did not write one by one.</summary>
    public TimeSpan RefusalLogInterval { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Uploads per client address (the proxy's client with a trusted proxy); over it the answer is
    /// 429 with Retry-After. Off for an embedded server, whose only client is its own game; the
    /// stand-alone command line sets 120 a minute with bursts of 30.
    /// </summary>
    public ClientRateLimit UploadRateLimit { get; set; } = new(UploadRatePolicy, 0, 1);

    public const string UploadRatePolicy = "uploads";

    /// <summary>Records received longer ago than this many days are deleted, a whole hour at a time; 0 keeps them all.</summary>
    public int RetentionDays { get; set; } = 30;

    /// <summary>When the records take more than this many bytes, the oldest hours are deleted until they take 90% of it; 0 for no bound.</summary>
    public long RetentionBytes { get; set; } = 10L * 1024 * 1024 * 1024;

    /// <summary>How often retention runs (and once soon after the start).</summary>
    public TimeSpan RetentionInterval { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Proxies (a load balancer, nginx) whose X-Forwarded-For gives the client's address for the upload limit.</summary>
    public TrustedProxies TrustedProxies { get; set; } = TrustedProxies.None;

    /// <summary>
    /// Whether "/metrics" is served (Prometheus, through OpenTelemetry). Off for a server embedded
    /// in the game, which has no one to scrape it and should not pay for it; on for the stand-alone server.
    /// </summary>
    public bool ServeMetrics { get; set; }

    /// <summary>The token "/metrics" asks for; without one, metrics are served to this machine only.</summary>
    public string? MetricsToken { get; set; }

    /// <summary>Reads "Logging__*" and "Kestrel__*" settings from the environment, as a stand-alone ASP.NET Core service does.</summary>
    public bool ReadEnvironment { get; set; }

    /// <summary>Why the server must not start with these settings, or null when it may.</summary>
    public string? Problem()
    {
        if (ListenAddress.Problem(Urls) is { } address) return address;
        if (string.IsNullOrEmpty(OperatorToken) && !ListenAddress.IsLoopbackOnly(Urls))
        {
            return $"without an operator token the summary would be served to other machines on {Urls}: give one with --operator-token or the environment variable {LogServerCommandLine.TokenVariable}, or listen on 127.0.0.1 only";
        }
        if (string.IsNullOrEmpty(OperatorToken) && TrustedProxies.Any)
        {
            return $"without an operator token the summary would be served to whoever the trusted proxy passes on: set {LogServerCommandLine.TokenVariable}";
        }
        if (UploadRateLimit.Problem("the upload rate limit") is { } rate) return rate;
        if (DbPool < 1) return $"the database pool must hold at least 1 connection; {DbPool} was given";
        if (RetentionDays < 0) return $"the retention must be 0 (keep everything) or more days; {RetentionDays} was given";
        if (RetentionBytes < 0) return $"the retention size must be 0 (no bound) or more bytes; {RetentionBytes} was given";
        return null;
    }
}
