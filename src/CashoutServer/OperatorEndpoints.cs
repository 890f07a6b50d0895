/*
 * Serves the review list, a review's audit trail and the moves between states as JSON. Each
 * handler first passes Authorize, which yields a Caller or has already answered with the refusal;
 * Act checks the content type and the sending site even before that. A move then goes through the
 * role check and the body check before the store is asked to make it. Answers, errors included,
 * leave through Json, which sets the status and forbids caching. The class holds no state of its
 * own that changes between requests.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using CashoutServer.Operator;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace CashoutServer;

/// <summary>
/// The operator's review queue for tools: list reviews by state (paged, with the true count),
/// approve, reject (with a reason) and mark paid (with the payout reference). Each move and its
/// audit row are written in one transaction. JSON in and out; a POST must be sent as
/// application/json and, when a browser says where it comes from, from this very site, so no page
/// elsewhere can act through an operator's browser. People use the console's pages instead.
/// </summary>
public sealed class OperatorEndpoints(ReviewStore reviews, OperatorAccess access, ConsoleContext console, TimeProvider clock, RefusalLog refusals, ILogger log)
{
    public const string ListPath = "/operator/reviews";
    /// <summary>
    /// Counted in UTF-16 units after trimming, like the operator's name below.
    /// </summary>
    public const int MaxNoteLength = 500;
    public const int MaxOperatorLength = 64;
    private const int MaxList = 1000;

    /// <summary>
    /// The states a list request may name. The word "all" is handled apart from these, since it is
    /// no state a review can be in.
    /// </summary>
    private static readonly string[] States = [ReviewStore.Pending, ReviewStore.Approved, ReviewStore.Rejected, ReviewStore.Paid];

    /// <summary>Who a request acts for: a machine with the shared token (or on loopback without one) names the operator in the body; an account token is its account.</summary>
    private sealed record Caller(OperatorAccount? Account);

    /// <summary>
    /// The action is a free route segment, so an unknown word still reaches Act and gets its 404
    /// with the list of valid actions.
    /// </summary>
    public void Map(WebApplication app)
    {
        app.MapGet(ListPath, List);
        app.MapGet(ListPath + "/{id}/audit", Audit);
        app.MapPost(ListPath + "/{id}/{action}", Act);
    }

    private async Task List(HttpContext context)
    {
        if (await Authorize(context) is null) return;
        // A missing or empty state means pending; "all" is handed to the query as null.
        string? state = context.Request.Query["state"].ToString() is { Length: > 0 } s ? s : ReviewStore.Pending;
        if (state == "all") state = null;
        else if (!States.Contains(state))
        {
            await Error(context, StatusCodes.Status400BadRequest, "state must be one of pending, approved, rejected, paid or all");
            return;
        }
        // NumberStyles.None accepts digits alone, so a sign, a space or an overflowing number
        // fails to parse and falls back to the maximum instead of an error. A limit of 0 becomes 1
        // and 5000 becomes 1000.
        int limit = int.TryParse(context.Request.Query["limit"], NumberStyles.None, CultureInfo.InvariantCulture, out int l) ? Math.Clamp(l, 1, MaxList) : MaxList;
        // For the same reason the offset cannot be negative: "-5" does not parse and counts as 0.
        long offset = long.TryParse(context.Request.Query["offset"], NumberStyles.None, CultureInfo.InvariantCulture, out long o) ? o : 0;
        bool newest = context.Request.Query["order"] == "newest";
        var (rows, total) = await console.Queries.SliceAsync(state, newest, limit, offset);
        await Json(context, StatusCodes.Status200OK, w =>
        {
            w.WriteNumber("total", total);
            w.WriteNumber("offset", offset);
            w.WriteStartArray("reviews");
            foreach (var review in rows) WriteReview(w, review);
            w.WriteEndArray();
        });
    }

    /// <summary>
    /// The id is not checked separately: whatever entries the store returns for it are sent with
    /// status 200.
    /// </summary>
    private async Task Audit(HttpContext context, string id)
    {
        if (await Authorize(context) is null) return;
        var entries = await reviews.AuditAsync(id);
        await Json(context, StatusCodes.Status200OK, w =>
        {
            w.WriteStartArray("audit");
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteString("from", e.FromState);
                w.WriteString("to", e.ToState);
                w.WriteString("operator", e.Operator);
                w.WriteNumber("at_ms", e.AtMs);
                w.WriteString("note", e.Note);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    /// <summary>
    /// The order of the checks matters. The content type and site are tested before Authorize
    /// because a request from this machine may be admitted without any token, so being admitted
    /// does not show that the operator meant to send it. The body is read last, when the action is
    /// known, because the action decides which note field is required.
    /// </summary>
    private async Task Act(HttpContext context, string id, string action)
    {
        // A plain HTML form cannot send application/json, and script on another origin needs the
        // server's consent through a CORS preflight first.
        if (!IsJson(context.Request.ContentType))
        {
            refusals.Refused("operator content type", $"Refused an operator request from {context.Connection.RemoteIpAddress}: not application/json");
            await Error(context, StatusCodes.Status415UnsupportedMediaType, "an operator action is a JSON body sent as application/json");
            return;
        }
        if (!IsSameSite(context))
        {
            refusals.Refused("operator cross-site", $"Refused an operator request from {context.Connection.RemoteIpAddress}: sent from another site");
            await Error(context, StatusCodes.Status403Forbidden, "a request from another site cannot act on reviews");
            return;
        }
        var caller = await Authorize(context);
        if (caller is null) return;
        var move = ReviewMoves.Find(action);
        if (move is null)
        {
            await Error(context, StatusCodes.Status404NotFound, "unknown action; use approve, reject or paid");
            return;
        }
        // A caller with the shared token, or on loopback without one, has no account and therefore
        // no role to test.
        if (caller.Account is { } account && !account.Can(OperatorRoles.For(move)))
        {
            await Error(context, StatusCodes.Status403Forbidden, $"the account {account.Name} is not a {OperatorRoles.For(move)}");
            return;
        }

        // For an account the name comes from the account, so an "operator" in the body cannot
        // replace it. When problem is null, Checked has made sure that the name is not.
        var (operatorName, note, problem) = await ReadJson(context, move, caller.Account?.Name);
        if (problem is not null)
        {
            await Error(context, StatusCodes.Status400BadRequest, problem);
            return;
        }

        // The expected old state goes along with the new one, so a review that has meanwhile left
        // it is not moved. Without a move, a null current state means the id is unknown (404); any
        // other value is the state that stood in the way (409).
        var (moved, current) = await reviews.MoveAsync(id, move.From, move.To, operatorName!, note, clock.GetUtcNow());
        if (moved is null)
        {
            if (current is null) await Error(context, StatusCodes.Status404NotFound, "no review has this id");
            else await Error(context, StatusCodes.Status409Conflict, ReviewMoves.Illegal(move, current));
            return;
        }
        log.LogInformation("Review {Id} moved from {From} to {To} by {Operator}", id, move.From, move.To, LogSafe.Clean(operatorName));
        await Json(context, StatusCodes.Status200OK, w =>
        {
            w.WritePropertyName("review");
            WriteReview(w, moved);
        });
    }

    /// <summary>
    /// Parameters are ignored, so "application/json; charset=utf-8" passes as well. A missing or
    /// malformed type gives false.
    /// </summary>
    public static bool IsJson(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var type) && string.Equals(type.MediaType, "application/json", StringComparison.OrdinalIgnoreCase);

    /// <summary>No browser said the request comes from elsewhere: its Origin, when sent, is this server (scheme and host as the client saw them), and it is not marked cross-site.</summary>
    public static bool IsSameSite(HttpContext context)
    {
        string site = context.Request.Headers["Sec-Fetch-Site"].ToString();
        // "same-site" is refused too, as it covers other hosts under the same registrable domain.
        // "same-origin", "none" and a missing header go on to the Origin test.
        if (site is "cross-site" or "same-site") return false;
        string origin = context.Request.Headers.Origin.ToString();
        return origin.Length == 0 || string.Equals(origin, context.Request.Scheme + "://" + context.Request.Host, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Reads the name and note from the body; on failure Problem holds the text for the 400 answer
    /// and the other two are null.
    /// </summary>
    private async Task<(string? Operator, string? Note, string? Problem)> ReadJson(HttpContext context, ReviewMoves.Move move, string? accountName)
    {
        try
        {
            // Deeper nesting than 4 raises a JsonException, as does an empty body, and both end in
            // the catch below.
            using var doc = await JsonDocument.ParseAsync(context.Request.Body, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, null, "the body must be a JSON object");
            // A value of the wrong type counts as absent, so {"operator": 5} gets the message
            // about the name from Checked.
            string? name = accountName ?? (root.TryGetProperty("operator", out var o) && o.ValueKind == JsonValueKind.String ? o.GetString() : null);
            // The move tells which field holds its note; a move without one leaves the note null.
            string? note = move.NoteField is not null && root.TryGetProperty(move.NoteField, out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            return Checked(name, note, move);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return (null, null, "the body must be a JSON object");
        }
    }

    /// <summary>
    /// Trims before measuring, so surrounding spaces do not count: a 64-character name with a
    /// trailing space passes, and one of spaces alone is refused as empty. The limits apply to the
    /// text before LogSafe.Clean.
    /// </summary>
    private static (string? Operator, string? Note, string? Problem) Checked(string? name, string? note, ReviewMoves.Move move)
    {
        name = name?.Trim();
        if (string.IsNullOrEmpty(name) || name.Length > MaxOperatorLength)
            return (null, null, $"\"operator\" must name who decides, 1 to {MaxOperatorLength} characters");
        if (move.NoteField is not null)
        {
            note = note?.Trim();
            if (string.IsNullOrEmpty(note) || note.Length > MaxNoteLength)
                return (null, null, $"\"{move.NoteField}\" is needed, 1 to {MaxNoteLength} characters");
        }
        return (LogSafe.Clean(name), note is null ? null : LogSafe.Clean(note), null);
    }

    /// <summary>The caller, or null once the refusal has been answered.</summary>
    private async Task<Caller?> Authorize(HttpContext context)
    {
        string header = context.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.Ordinal))
        {
            string token = header["Bearer ".Length..].Trim();
            // The shared token is tried first, which spares machine calls the account lookup.
            if (access.IsToken(token)) return new Caller(null);
            // The length bound keeps empty and oversized values away from the account lookup.
            if (token.Length is > 0 and <= 200 && await console.Accounts.FindByTokenAsync(token) is { } account) return new Caller(account);
        }
        // Reached without a matching token. Check still admits a request from this machine when no
        // shared token is set; otherwise its status and reason become the answer.
        var refusal = access.Check(context);
        if (refusal is null) return new Caller(null);
        refusals.Refused("operator access", $"Refused an operator request from {context.Connection.RemoteIpAddress}: {refusal.Value.Reason}");
        await Error(context, refusal.Value.Status, refusal.Value.Reason);
        return null;
    }

    private static Task Error(HttpContext context, int status, string error) => Json(context, status, w => w.WriteString("error", error));

    /// <summary>
    /// Two record types carry a review; both overloads forward to the one below, so the fields and
    /// their order stay the same for either.
    /// </summary>
    private static void WriteReview(Utf8JsonWriter w, StoredReview r) =>
        WriteReview(w, r.ReviewId, r.State, r.CreatedAtMs, r.DeviceId, r.ItemName, r.ItemValue, r.Amount, r.Email, r.PaypalAccount, r.ConfigVersion, r.RejectReason, r.PayoutReference);

    private static void WriteReview(Utf8JsonWriter w, ReviewRecord r) =>
        WriteReview(w, r.ReviewId, r.State, r.CreatedAtMs, r.DeviceId, r.ItemName, r.ItemValue, r.Amount, r.Email, r.PaypalAccount, r.ConfigVersion, r.RejectReason, r.PayoutReference);

    private static void WriteReview(Utf8JsonWriter w, string id, string state, long created, string device, string item, int value, int amount,
        string email, string account, string? version, string? reason, string? reference)
    {
        w.WriteStartObject();
        w.WriteString("review_id", id);
        w.WriteString("state", state);
        w.WriteNumber("created_at_ms", created);
        w.WriteString("device_id", device);
        w.WriteString("item_name", item);
        w.WriteNumber("item_value", value);
        w.WriteNumber("amount", amount);
        w.WriteString("email", email);
        w.WriteString("paypal_account", account);
        // The version, reason and reference may be null and are then written as JSON null, so the
        // properties are present in each review.
        w.WriteString("config_version", version);
        w.WriteString("reject_reason", reason);
        w.WriteString("payout_reference", reference);
        w.WriteEndObject();
    }

    /// <summary>
    /// The callback writes properties with their values and no enclosing object. Status and headers
    /// are set first because they cannot change once the body is being sent.
    /// </summary>
    private static async Task Json(HttpContext context, int status, Action<Utf8JsonWriter> members)
    {
        context.Response.StatusCode = status;
        // Reviews contain e-mail addresses and payout accounts, so no cache may keep an answer.
        context.Response.Headers.CacheControl = "no-store";
        await CashoutEndpoints.Answer(context, ProtocolJson.WriteBytes(members));
    }
}
