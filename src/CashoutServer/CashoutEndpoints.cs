using System.Buffers;
using System.Text.Json;
using Cashout.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace CashoutServer;

/// <summary>The three endpoints the game's cash-out centre talks to.</summary>
public sealed class CashoutEndpoints(SignedRequests signed, RuleConfigFile config, ReviewStore reviews, TimeProvider clock, CashoutServerOptions options, RefusalLog refusals, CashoutMetrics metrics, PendingQueue pending, ILogger log)
{
    public const string RulePath = "/v1/rule/get";
    public const string ReviewPath = "/v1/cash/review";
    public const string TimestampPath = "/timestamp";

    internal const string JsonContentType = "application/json; charset=utf-8";

    private const string RuleKind = "configuration";
    private const string ReviewKind = "review";

    /// <summary>Told of every configuration request that was read (the operator console notes where devices are).</summary>
    public Func<RuleRequest, Task>? OnConfigurationRequest { get; init; }

    public void Map(WebApplication app)
    {
        // Handlers as Func rather than RequestDelegate: endpoint filters run only for the former.
        var group = signed.Group(app);
        group.MapPost(RulePath, (Func<HttpContext, Task>)GetRule).WithMetadata(new SignedRequests.Kind(RuleKind));
        var review = group.MapPost(ReviewPath, (Func<HttpContext, Task>)PostReview).WithMetadata(new SignedRequests.Kind(ReviewKind));
        if (!options.ReviewRateLimit.IsOff) review.RequireRateLimiting(CashoutServerOptions.ReviewRatePolicy);
        app.MapGet(TimestampPath, GetTimestamp);
    }

    private async Task GetRule(HttpContext context)
    {
        var request = await ReadRequest(context, RuleKind, RuleRequest.Read);
        if (request is null) return;
        if (OnConfigurationRequest is { } seen) await seen(request);

        RuleConfig current = config.Current;
        byte[] answer = current.AnswerFor(request.Channel, request.Country);
        bool open = ReferenceEquals(answer, current.OpenAnswer);
        metrics.ConfigAnswer(open);
        // Debug only: one line per game start would bury everything else; the metrics count them.
        if (log.IsEnabled(LogLevel.Debug))
            log.LogDebug("Configuration for game {Game} (channel {Channel}, country {Country}): {State}",
                LogSafe.Clean(request.GameId), LogSafe.Clean(request.Channel), LogSafe.Clean(request.Country), open ? "open" : "closed");
        await Answer(context, answer);
    }

    private async Task PostReview(HttpContext context)
    {
        var request = await ReadRequest(context, ReviewKind, ReviewRequest.Read);
        if (request is null) return;
        if (ReviewText.Problem(request) is { } textProblem)
        {
            await Refuse(context, ReviewKind, textProblem);
            return;
        }

        // A cash-out stored before is answered before the rules (the configuration may have
        // changed since, and a refusal now would leave that review without its debit), so the
        // lookup happens even for a request the rules refuse: all of it in one database call.
        ReviewCode code = ReviewRules.Decide(request, config.Current);
        bool room = code == ReviewCode.Accepted && await pending.HasRoomAsync();
        var result = await reviews.SubmitAsync(request, clock.GetUtcNow(), options.MaxPendingPerDevice, allowNew: room);
        switch (result.Outcome)
        {
            case SubmitOutcome.Repeated:
                log.LogInformation("Review {Id} asked again while {State}; answering its id", result.ReviewId, result.State);
                break;
            case SubmitOutcome.Stored:
                log.LogInformation("Review {Id} stored as pending for item {Item} ({Value} cents)", result.ReviewId, LogSafe.Clean(request.ItemName), request.ItemValue);
                metrics.Stored();
                pending.Stored();
                break;
            case SubmitOutcome.NotStored when code != ReviewCode.Accepted:
                log.LogInformation("Review for item {Item} refused with code {Code}: {Reason}", LogSafe.Clean(request.ItemName), (int)code, ReviewRules.Message(code));
                metrics.Refused((int)code);
                await Answer(context, ReviewAnswer.Refused((int)code, ReviewRules.Message(code)));
                return;
            case SubmitOutcome.NotStored:
                // Many devices at once: the line is bounded like every refusal of a flood.
                refusals.Refused("queue full", $"Refused a review with code {(int)ReviewCode.TooManyPending}: {pending.MaxPending} reviews are waiting for a decision");
                metrics.Refused((int)ReviewCode.TooManyPending);
                await Answer(context, ReviewAnswer.Refused((int)ReviewCode.TooManyPending, QueueFullMessage));
                return;
            default:
                log.LogInformation("Review for item {Item} refused with code {Code}: {Reason}", LogSafe.Clean(request.ItemName),
                    (int)ReviewCode.TooManyPending, ReviewRules.Message(ReviewCode.TooManyPending));
                metrics.Refused((int)ReviewCode.TooManyPending);
                await Answer(context, ReviewAnswer.Refused((int)ReviewCode.TooManyPending, ReviewRules.Message(ReviewCode.TooManyPending)));
                return;
        }
        await Answer(context, ReviewAnswer.Accepted(result.ReviewId!));
    }

    internal const string QueueFullMessage = "too many cash-out requests are waiting for a decision; try again later";

    private Task GetTimestamp(HttpContext context) =>
        Answer(context, writer => writer.WriteNumber("timestamp", clock.GetUtcNow().ToUnixTimeMilliseconds()));

    /// <summary>
    /// The signed body read as a request by <paramref name="read"/>. On any failure the answer has
    /// been written and null is returned: a body of the wrong shape gets 400.
    /// </summary>
    private async Task<T?> ReadRequest<T>(HttpContext context, string what, Func<JsonElement, T> read) where T : class
    {
        try
        {
            return read(SignedRequests.Body(context));
        }
        catch (RequestShapeException e)
        {
            await Refuse(context, what, e.Message);
            return null;
        }
    }

    /// <summary>400 for a signed request of the wrong shape, one bounded log line naming the member only.</summary>
    private Task Refuse(HttpContext context, string what, string reason) => signed.Malformed(context, what, reason);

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
