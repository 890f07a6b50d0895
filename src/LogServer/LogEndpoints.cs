using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace LogServer;

/// <summary>
/// The upload endpoint the game's analytics sender posts batches to, and the operators' summary.
/// Log lines name counts, sizes and reasons only: never a record's contents or its ids. Refusals
/// go through the refusal log, database failures through the outage log, so that neither a flood
/// of bad requests nor a database outage floods the server's own log.
/// </summary>
public sealed class LogEndpoints(LogStore store, BatchWriter writer, OperatorToken token, TimeProvider clock, int maxBodyBytes,
    RefusalLog refusals, OutageLog outage, LogServerMetrics metrics, ILogger log)
{
    /// <summary>Seconds a client is asked to wait when the server cannot store its batch right now.</summary>
    public const int RetryAfterSeconds = 5;

    public const string TrackPath = "/logstores/sdklog/track";
    public const string SummaryPath = "/logstores/sdklog/summary";
    public const string ApiVersion = "0.6.0";
    public const string ApiVersionHeader = "x-log-apiversion";
    public const string BodyRawSizeHeader = "x-log-bodyrawsize";

    /// <param name="rateLimited">Whether uploads go through the per-address limit (its middleware is there).</param>
    public void Map(WebApplication app, bool rateLimited)
    {
        var track = app.MapPost(TrackPath, Track);
        if (rateLimited) track.RequireRateLimiting(LogServerOptions.UploadRatePolicy);
        app.MapGet(SummaryPath, Summary);
        new DaySummaryEndpoint(store, token, clock, refusals, outage, metrics).Map(app);
    }

    private async Task Track(HttpContext context)
    {
        var request = context.Request;
        string version = request.Headers[ApiVersionHeader].ToString();
        if (version != ApiVersion)
        {
            await Refuse(context, "api version", $"\"{ApiVersionHeader}\" must be {ApiVersion}");
            return;
        }

        byte[]? body = await ReadBody(request);
        if (body is null)
        {
            refusals.Refused("too large", $"Refused a batch: body larger than {maxBodyBytes} bytes");
            metrics.Refused("too large");
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }

        string declared = request.Headers[BodyRawSizeHeader].ToString();
        if (!int.TryParse(declared, NumberStyles.None, CultureInfo.InvariantCulture, out int size) || size != body.Length)
        {
            await Refuse(context, "raw size", $"\"{BodyRawSizeHeader}\" must be the body's length in bytes ({body.Length})");
            return;
        }

        List<LogRecord> records;
        try
        {
            records = LogBatch.Read(body);
        }
        catch (BatchShapeException e)
        {
            await Refuse(context, "shape", e.Message);
            return;
        }

        if (records.Count > 0)
        {
            var committed = writer.TryAdd(new ReceivedBatch(records, clock.GetUtcNow().ToUnixTimeMilliseconds()), body.Length);
            if (committed is null)
            {
                refusals.Refused("busy", "Refused a batch: too many batches already wait for the database");
                metrics.Refused("busy");
                Unavailable(context);
                return;
            }
            try
            {
                await committed;
            }
            catch (Exception e) when (store.IsRefusedData(e))
            {
                // The database's message may quote a value: it stays out of the log.
                await Refuse(context, "values refused", "the database refused the batch's values");
                return;
            }
            catch (Exception)
            {
                // The writer has counted the failure in the outage log.
                metrics.DatabaseError();
                Unavailable(context);
                return;
            }
        }
        metrics.Stored(records.Count);
        log.LogDebug("Stored a batch of {Count} records ({Bytes} bytes)", records.Count, body.Length);
        context.Response.StatusCode = StatusCodes.Status200OK;
    }

    /// <summary>503 with the Retry-After every database outage answers with.</summary>
    internal static void Unavailable(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// An operator's read of the store, off the request's thread. A database failure goes to the
    /// outage log and the metrics and is answered with <see cref="Unavailable"/>; the result is then null.
    /// </summary>
    internal static async Task<T?> ReadOrUnavailable<T>(HttpContext context, Func<T> read, OutageLog outage, LogServerMetrics metrics) where T : class
    {
        try
        {
            var result = await Task.Run(read);
            outage.Succeeded();
            return result;
        }
        catch (Exception e)
        {
            outage.Failed(e);
            metrics.DatabaseError();
            Unavailable(context);
            return null;
        }
    }

    private async Task Summary(HttpContext context)
    {
        if (!token.Admits(context, refusals, "summary")) return;

        var lines = await ReadOrUnavailable(context, () => store.Summary(clock.GetUtcNow()), outage, metrics);
        if (lines is null) return;

        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("events");
            foreach (var line in lines)
            {
                writer.WriteStartObject();
                writer.WriteString("event", line.Event);
                writer.WriteNumber("records", line.Records);
                writer.WriteNumber("devices", line.Devices);
                writer.WriteNumber("lastHour", line.LastHour);
                if (line.NewestClientTs is { } ts) writer.WriteNumber("newestClientTs", ts);
                else writer.WriteNull("newestClientTs");
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = buffer.WrittenCount;
        await context.Response.Body.WriteAsync(buffer.WrittenMemory);
    }

    private async Task<byte[]?> ReadBody(HttpRequest request)
    {
        if (request.ContentLength > maxBodyBytes) return null;
        var buffer = new ArrayBufferWriter<byte>(4096);
        while (true)
        {
            Memory<byte> chunk = buffer.GetMemory(16 * 1024);
            int read = await request.Body.ReadAsync(chunk);
            if (read == 0) return buffer.WrittenSpan.ToArray();
            buffer.Advance(read);
            if (buffer.WrittenCount > maxBodyBytes) return null;
        }
    }

    /// <param name="kind">A fixed word for the refusal log's counts.</param>
    private Task Refuse(HttpContext context, string kind, string reason)
    {
        refusals.Refused(kind, $"Refused a batch: {reason}");
        metrics.Refused(kind);
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(reason);
    }
}
