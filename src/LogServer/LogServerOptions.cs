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

    /// <summary>Why the server must not start with these settings, or null when it may.</summary>
    public string? Problem()
    {
        if (string.IsNullOrEmpty(OperatorToken) && !ListenAddress.IsLoopbackOnly(Urls))
        {
            return $"the log server refuses to listen on {Urls} without an operator token: give one with --operator-token or the environment variable {LogServerCommandLine.TokenVariable}, or listen on 127.0.0.1 only";
        }
        return null;
    }
}
