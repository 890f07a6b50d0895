/*
 * Answers one GET route with per-day device and event counts as JSON. A request passes the
 * operator token, then the check on "days", then a store read through
 * LogEndpoints.ReadOrUnavailable, and each of these steps can end it early. The reply is built
 * whole in memory before any of it is sent, so a failure while building leaves the response
 * unstarted.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace LogServer;

/// <summary>
/// The operators' figures by day: "GET /logstores/sdklog/days?days=N" answers the last N UTC days
/// of receipt (today included) that hold anything, oldest first, behind the operator token as the
/// summary is. Read from the running counts only, so it costs the same at any number of records.
/// </summary>
public sealed class DaySummaryEndpoint(LogStore store, OperatorToken token, TimeProvider clock, RefusalLog refusals, OutageLog outage, LogServerMetrics metrics)
{
    public const string DaysPath = "/logstores/sdklog/days";
    public const int DefaultDays = 30;
    public const int MaxDays = 400;

    public void Map(WebApplication app) => app.MapGet(DaysPath, Days);

    private async Task Days(HttpContext context)
    {
        if (!token.Admits(context, refusals, "by-day summary")) return;
        int days = DefaultDays;
        string given = context.Request.Query["days"].ToString();
        // An absent or empty value skips the parse and keeps DefaultDays. NumberStyles.None takes
        // digits only, so "+7", " 7" and a repeated parameter (joined as "7,8") are refused, as
        // are 0 and 401.
        if (given.Length > 0 && (!int.TryParse(given, NumberStyles.None, CultureInfo.InvariantCulture, out days) || days < 1 || days > MaxDays))
        {
            refusals.Refused("days", "Refused a by-day summary request: \"days\" out of range");
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync($"\"days\" must be a whole number from 1 to {MaxDays}");
            return;
        }

        var today = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
        // Today counts as one of the days, hence 1 - days: with 30 days on 30 June the range
        // starts on 1 June, and with 1 it is today alone.
        var lines = await LogEndpoints.ReadOrUnavailable(context, () => store.Days(today.AddDays(1 - days), today), outage, metrics);
        // Null means the 503 is already set, so nothing more may be written.
        if (lines is null) return;

        var buffer = new ArrayBufferWriter<byte>(4096);
        // The writer must be disposed before WrittenCount is read, since disposal flushes its last
        // bytes into the buffer.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("days");
            foreach (var day in lines)
            {
                writer.WriteStartObject();
                writer.WriteString("day", day.Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
                writer.WriteNumber("devices", day.Devices);
                writer.WriteStartArray("events");
                foreach (var ev in day.Events)
                {
                    writer.WriteStartObject();
                    writer.WriteString("event", ev.Event);
                    writer.WriteNumber("records", ev.Records);
                    // Events without a split by kind omit "kinds" altogether, so readers must
                    // treat it as optional.
                    if (ev.Kinds.Count > 0)
                    {
                        writer.WriteStartObject("kinds");
                        foreach (var (kind, count) in ev.Kinds) writer.WriteNumber(kind, count);
                        writer.WriteEndObject();
                    }
                    writer.WriteEndObject();
                }
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = buffer.WrittenCount;
        await context.Response.Body.WriteAsync(buffer.WrittenMemory);
    }
}
