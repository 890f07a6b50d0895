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

    /// <summary>Cash-out requests one device may have waiting for a decision; beyond it the answer is code 7.</summary>
    public int MaxPendingPerDevice { get; set; } = 5;

    /// <summary>
    /// The token every operator request must carry. Without one the operator endpoints answer
    /// only requests from this machine (loopback).
    /// </summary>
    public string? OperatorToken { get; set; }

    /// <summary>
    /// Whether the operator's review queue (API and page) is served. A server embedded in a game
    /// serves none: any local user could otherwise read the player's e-mail and payout account.
    /// </summary>
    public bool ServeOperatorEndpoints { get; set; } = true;

    /// <summary>Refused requests are logged one by one up to a few per interval, then summed up once per interval.</summary>
    public TimeSpan RefusalLogInterval { get; set; } = TimeSpan.FromSeconds(60);
}
