using Microsoft.Extensions.Logging;

namespace CashoutServer;

/// <summary>
/// Settings of one cash-out server. A class rather than a record so that no generated text form
/// can ever print the secret.
/// </summary>
public sealed class CashoutServerOptions
{
    /// <summary>Where to listen; port 0 picks a free port, reported by <see cref="CashoutServerHost.BaseUrl"/>.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>The signing secret shared with the game: 18 lowercase ASCII letters.</summary>
    public string Secret { get; set; } = "";

    /// <summary>The operator's configuration file; created from the shipped default when missing.</summary>
    public string ConfigPath { get; set; } = "cashout-config.json";

    /// <summary>The SQLite database of cash-out requests; created when missing.</summary>
    public string DbPath { get; set; } = "cashout.db";

    /// <summary>The clock behind "/timestamp" and the review records.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Stand-alone servers stop on Ctrl+C; an embedded one leaves the console to its host process.</summary>
    public bool HandleConsoleSignals { get; set; }

    /// <summary>Replaces the default console logging, for instance to route lines into a host's log.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>The largest request body accepted, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 64 * 1024;
}
