using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace CashoutServer;

/// <summary>
/// What a failed piece of reviews-database work means: whether the database could not be reached
/// (an outage: 503, logged through <see cref="OutageLog"/> with <see cref="Lines"/>) and its cause in
/// a few words.
/// </summary>
public static class DatabaseFailure
{
    /// <summary>
    /// The outage lines: one warning when the first request fails, a count of the requests that
    /// failed after it once a minute while it lasts, and one line when the database answers again.
    /// </summary>
    public static readonly OutageLines Lines = new(
        LogLevel.Warning,
        OpeningFailureInFirstCount: false,
        error => $"The reviews database does not answer ({Reason(error)}); requests that need it get 503 until it does",
        (count, _) => $"The reviews database still does not answer: {OutageLog.Count(count)} requests failed in the last minute",
        (lasted, total) => $"The reviews database answers again after {Math.Round(lasted.TotalSeconds).ToString(CultureInfo.InvariantCulture)} s; {OutageLog.Count(total)} requests failed meanwhile");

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
public sealed class DatabaseUnavailableException(Exception cause) : Exception("The reviews database does not answer: " + DatabaseFailure.Reason(cause), cause);
