using System.Data.Common;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace CashoutServer;

/// <summary>
/// Database failures as answers instead of stack traces: an unreachable database gets 503 with
/// Retry-After (the outage is logged by <see cref="OutageLog"/>), any other database error
/// 500 with one bounded line.
/// </summary>
public static class DatabaseErrors
{
    public static void UseDatabaseErrors(this WebApplication app, RefusalLog refusals, CashoutMetrics metrics)
    {
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (DatabaseUnavailableException) when (!context.Response.HasStarted)
            {
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                context.Response.Headers.RetryAfter = "5";
            }
            catch (DbException e) when (!context.Response.HasStarted)
            {
                metrics.DatabaseError();
                refusals.Refused("database error", $"A request to {Bounded(context.Request.Path.Value)} failed in the database: {DatabaseFailure.Reason(e)}");
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
        });
    }

    private static string Bounded(string? path) => LogSafe.Clean(path is { Length: > 100 } ? path[..100] + "…" : path);
}
