using Microsoft.Extensions.Logging;

namespace CashoutServer;

/// <summary>
/// Settings of one cash-out server. A class rather than a record so that no generated text form
/// can ever print the secret or the operator token.
/// </summary>
public sealed class CashoutServerOptions
{
    /// <summary>Where to listen; port 0 picks a free port, reported by <see cref="CashoutServerHost.BaseUrl"/>.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>The signing secret shared with the game: 18 lowercase ASCII letters.</summary>
    public string Secret { get; set; } = "";

    /// <summary>The operator's configuration file; created from the shipped default when missing.</summary>
    public string ConfigPath { get; set; } = "cashout-config.json";

    /// <summary>
    /// The database of cash-out requests: a SQLite file (created when missing) or a PostgreSQL
    /// connection string ("Host=...;Database=...;Username=..."), which several instances may share.
    /// </summary>
    public string DbPath { get; set; } = "cashout.db";

    /// <summary>The clock behind "/timestamp" and the review records.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Stand-alone servers stop on Ctrl+C; an embedded one leaves the console to its host process.</summary>
    public bool HandleConsoleSignals { get; set; }

    /// <summary>Replaces the default console logging, for instance to route lines into a host's log.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>The largest request body accepted, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>
    /// Reviews that may wait for a decision over all devices and instances; beyond it new
    /// requests get code 7 (a request for a cash-out stored before still gets its id). Zero: no
    /// bound, as for an embedded server; the stand-alone command line sets 10000.
    /// </summary>
    public int MaxPendingTotal { get; set; }

    /// <summary>PostgreSQL connections this instance may hold (instances × pool below max_connections); null for 10, or what the connection string says.</summary>
    public int? DbPoolSize { get; set; }

    /// <summary>Cash-out requests one device may have waiting for a decision; beyond it the answer is code 7.</summary>
    public int MaxPendingPerDevice { get; set; } = 5;

    /// <summary>
    /// The token every operator request must carry. Without one the operator endpoints answer
    /// only requests from this machine (loopback).
    /// </summary>
    public string? OperatorToken { get; set; }

    /// <summary>The operator console's settings: sessions, allowed hosts, fraud thresholds, the log server.</summary>
    public Operator.OperatorConsoleOptions Console { get; set; } = new();

    /// <summary>
    /// Proxies (a load balancer, nginx) whose X-Forwarded-For and X-Forwarded-Proto give the
    /// client's address and scheme. Requests through a proxy come from other machines, so with a
    /// proxy the operator endpoints need a token.
    /// </summary>
    public TrustedProxies TrustedProxies { get; set; } = TrustedProxies.None;

    /// <summary>
    /// Review submissions per client address (the proxy's client with a trusted proxy); over it
    /// the answer is 429 with Retry-After. Off for an embedded server, whose only client is its
    /// own game; the stand-alone command line sets 60 a minute with bursts of 20.
    /// </summary>
    public ClientRateLimit ReviewRateLimit { get; set; } = new(ReviewRatePolicy, 0, 1);

    public const string ReviewRatePolicy = "reviews";

    /// <summary>
    /// Whether "/metrics" is served (Prometheus, through OpenTelemetry). Off for a server embedded
    /// in the game, which has no one to scrape it and should not pay for it; on for the stand-alone server.
    /// </summary>
    public bool ServeMetrics { get; set; }

    /// <summary>The token "/metrics" asks for; without one, metrics are served to this machine only.</summary>
    public string? MetricsToken { get; set; }

    /// <summary>The certificate for https addresses (PEM or PKCS#12); Kestrel's own settings from the environment work as well.</summary>
    public string? CertificatePath { get; set; }

    /// <summary>The PEM private key of <see cref="CertificatePath"/>, when it is a separate file.</summary>
    public string? CertificateKeyPath { get; set; }

    /// <summary>Reads "Logging__*" and "Kestrel__*" settings from the environment, as a stand-alone ASP.NET Core service does.</summary>
    public bool ReadEnvironment { get; set; }

    /// <summary>
    /// Whether the operator's review queue (API and page) is served. A server embedded in a game
    /// serves none: any local user could otherwise read the player's e-mail and payout account.
    /// </summary>
    public bool ServeOperatorEndpoints { get; set; } = true;

    /// <summary>Refused requests are logged one by one up to a few per interval, then summed up once per interval.</summary>
    public TimeSpan RefusalLogInterval { get; set; } = TimeSpan.FromSeconds(60);
}
