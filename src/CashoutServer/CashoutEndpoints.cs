using System.Buffers;
using System.Text.Json;
using Cashout.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace CashoutServer;

/// <summary>The three endpoints the game's cash-out centre talks to.</summary>
public sealed class CashoutEndpoints(RequestSignature signature, RuleConfigFile config, ReviewStore reviews, TimeProvider clock, CashoutServerOptions options, RefusalLog refusals, ILogger log)
{
    public const string RulePath = "/v1/rule/get";
    public const string ReviewPath = "/v1/cash/review";
    public const string TimestampPath = "/timestamp";

    internal const string JsonContentType = "application/json; charset=utf-8";

    public void Map(WebApplication app)
    {
        app.MapPost(RulePath, GetRule);
        app.MapPost(ReviewPath, PostReview);
        app.MapGet(TimestampPath, GetTimestamp);
    }

    private async Task GetRule(HttpContext context)
    {
        var request = await ReadRequest(context, "configuration", RuleRequest.Read);
        if (request is null) return;

        RuleConfig current = config.Current;
        byte[] answer = current.AnswerFor(request.Channel, request.Country);
        log.LogInformation("Configuration for game {Game} (channel {Channel}, country {Country}): {State}",
            LogSafe.Clean(request.GameId), LogSafe.Clean(request.Channel), LogSafe.Clean(request.Country), ReferenceEquals(answer, current.OpenAnswer) ? "open" : "closed");
        await Answer(context, answer);
    }

    private async Task PostReview(HttpContext context)
    {
        var request = await ReadRequest(context, "review", ReviewRequest.Read);
        if (request is null) return;

        // A cash-out stored before is answered before the rules: the configuration may have
        // changed since, and a refusal now would leave that review without its debit.
        if (await reviews.FindRepeatAsync(request) is { } earlier)
        {
            log.LogInformation("Review {Id} asked again while {State}; answering its id", earlier.ReviewId, earlier.State);
            await Answer(context, ReviewAnswer.Accepted(earlier.ReviewId));
            return;
        }

        ReviewCode code = ReviewRules.Decide(request, config.Current);
        if (code != ReviewCode.Accepted)
        {
            log.LogInformation("Review for item {Item} refused with code {Code}: {Reason}", LogSafe.Clean(request.ItemName), (int)code, ReviewRules.Message(code));
            await Answer(context, ReviewAnswer.Refused((int)code, ReviewRules.Message(code)));
            return;
        }

        var (outcome, id) = await reviews.SubmitAsync(request, clock.GetUtcNow(), options.MaxPendingPerDevice);
        switch (outcome)
        {
            case SubmitOutcome.TooManyPending:
                log.LogInformation("Review for item {Item} refused with code {Code}: {Reason}", LogSafe.Clean(request.ItemName),
                    (int)ReviewCode.TooManyPending, ReviewRules.Message(ReviewCode.TooManyPending));
                await Answer(context, ReviewAnswer.Refused((int)ReviewCode.TooManyPending, ReviewRules.Message(ReviewCode.TooManyPending)));
                return;
            case SubmitOutcome.Repeated:
                log.LogInformation("Review {Id} asked again; answering its id", id);
                break;
            default:
                log.LogInformation("Review {Id} stored as pending for item {Item} ({Value} cents)", id, LogSafe.Clean(request.ItemName), request.ItemValue);
                break;
        }
        await Answer(context, ReviewAnswer.Accepted(id!));
    }

    private Task GetTimestamp(HttpContext context) =>
        Answer(context, writer => writer.WriteNumber("timestamp", clock.GetUtcNow().ToUnixTimeMilliseconds()));

    /// <summary>
    /// The signed body read as a request by <paramref name="read"/>. On any failure the answer has
    /// been written and null is returned; a body of the wrong shape gets 400.
    /// </summary>
    private async Task<T?> ReadRequest<T>(HttpContext context, string what, Func<JsonElement, T> read) where T : class
    {
        using var body = await ReadSignedJson(context, what);
        if (body is null) return null;
        try
        {
            return read(body.RootElement);
        }
        catch (RequestShapeException e)
        {
            await Refuse(context, what, e.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads the body, checks its "sign" header and parses it. On any failure the answer has been
    /// written and null is returned: 401 with an empty body for a bad signature, 413 for an
    /// oversized body and 400 for text that is not JSON.
    /// </summary>
    private async Task<JsonDocument?> ReadSignedJson(HttpContext context, string what)
    {
        byte[]? bytes = await ReadBody(context.Request);
        if (bytes is null)
        {
            refusals.Refused("body too large", $"Refused a {what} request: body larger than {options.MaxBodyBytes} bytes");
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return null;
        }

        if (!signature.Verify(bytes, context.Request.Headers[RequestSignature.Header].ToString()))
        {
            refusals.Refused("bad signature", $"Refused a {what} request: bad signature");
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return null;
        }

        try
        {
            return JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            await Refuse(context, what, "the body is not JSON");
            return null;
        }
    }

    private async Task<byte[]?> ReadBody(HttpRequest request)
    {
        if (request.ContentLength > options.MaxBodyBytes) return null;
        var buffer = new ArrayBufferWriter<byte>(1024);
        while (true)
        {
            Memory<byte> chunk = buffer.GetMemory(4096);
            int read = await request.Body.ReadAsync(chunk);
            if (read == 0) return buffer.WrittenSpan.ToArray();
            buffer.Advance(read);
            if (buffer.WrittenCount > options.MaxBodyBytes) return null;
        }
    }

    private Task Refuse(HttpContext context, string what, string reason)
    {
        refusals.Refused("malformed", $"Refused a malformed {what} request: {reason}");
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        return Answer(context, writer => ReviewAnswer.WriteState(writer, 400, reason));
    }

    private static async Task Answer(HttpContext context, Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        await Answer(context, buffer.WrittenMemory);
    }

    internal static async Task Answer(HttpContext context, ReadOnlyMemory<byte> json)
    {
        context.Response.ContentType = JsonContentType;
        context.Response.ContentLength = json.Length;
        await context.Response.Body.WriteAsync(json);
    }
}
