using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace CashoutServer;

/// <summary>
/// A database that stops answering, logged as an outage: one warning when the first request
/// fails, a count of failed requests once a minute while it lasts, and one line when the
/// database answers again. Requests meanwhile get 503 and add nothing to the log.
/// </summary>
public sealed class DatabaseOutage(ILogger log, TimeProvider clock, CashoutMetrics? metrics = null)
{
    private static readonly TimeSpan ReportEvery = TimeSpan.FromMinutes(1);

    private readonly Lock _lock = new();
    private volatile bool _down;
    private DateTimeOffset _since;
    private DateTimeOffset _reported;
    private long _failed;
    private long _failedSinceReport;

    public bool IsDown => _down;

    /// <summary>True for failures to reach the database, as against a statement the database refused.</summary>
    public static bool IsUnreachable(Exception e) => e switch
    {
        DatabaseUnavailableException => true,
        PostgresException p => p.SqlState.Length >= 2 && p.SqlState[..2] is "08" or "53" or "57" or "58",
        NpgsqlException => true,
        SqliteException s => s.SqliteErrorCode is 5 or 6 or 8 or 10 or 13 or 14,
        TimeoutException => true,
        _ => false,
    };

    public void Failed(Exception e)
    {
        metrics?.DatabaseError();
        string? line = null;
        long count = 0;
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            _failed++;
            _failedSinceReport++;
            if (!_down)
            {
                _down = true;
                _since = now;
                _reported = now;
                _failed = 1;
                _failedSinceReport = 0;
                line = "start";
            }
            else if (now - _reported >= ReportEvery)
            {
                count = _failedSinceReport;
                _failedSinceReport = 0;
                _reported = now;
                line = "still";
            }
        }
        if (line == "start")
            log.LogWarning("The reviews database does not answer ({Reason}); requests that need it get 503 until it does", Reason(e));
        else if (line == "still")
            log.LogWarning("The reviews database still does not answer: {Count} requests failed in the last minute", count.ToString(CultureInfo.InvariantCulture));
    }

    public void Answered()
    {
        if (!_down) return;
        TimeSpan lasted;
        long failed;
        lock (_lock)
        {
            if (!_down) return;
            _down = false;
            lasted = clock.GetUtcNow() - _since;
            failed = _failed;
        }
        log.LogWarning("The reviews database answers again after {Seconds} s; {Count} requests failed meanwhile",
            Math.Round(lasted.TotalSeconds).ToString(CultureInfo.InvariantCulture), failed.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The cause in a few words: the error's code and first line, never a stack trace.</summary>
    public static string Reason(Exception e)
    {
        var inner = e is DatabaseUnavailableException d ? d.InnerException! : e;
        string code = inner switch
        {
            PostgresException p => p.SqlState + " ",
            SqliteException s => "SQLite " + s.SqliteErrorCode.ToString(CultureInfo.InvariantCulture) + " ",
            _ => "",
        };
        string message = (inner.InnerException is { } cause && inner is NpgsqlException and not PostgresException ? cause.Message : inner.Message).Split('\n')[0];
        if (message.Length > 160) message = message[..160] + "…";
        return LogSafe.Clean(code + message);
    }
}

/// <summary>The database could not be reached for a request; the request gets 503.</summary>
public sealed class DatabaseUnavailableException(Exception cause) : Exception("The reviews database does not answer: " + DatabaseOutage.Reason(cause), cause);
