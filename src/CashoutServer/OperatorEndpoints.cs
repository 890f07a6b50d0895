using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace CashoutServer;

/// <summary>
/// The operator's review queue: list reviews by state, approve, reject (with a reason) and mark
/// paid (with the payout reference). Each move and its audit row are written in one transaction.
/// JSON in and out for tools; the operator page posts forms to the same addresses.
/// </summary>
public sealed class OperatorEndpoints(ReviewStore reviews, OperatorAccess access, TimeProvider clock, RefusalLog refusals, ILogger log)
{
    public const string ListPath = "/operator/reviews";
    public const int MaxNoteLength = 500;
    public const int MaxOperatorLength = 64;
    private const int MaxList = 1000;

    private static readonly string[] States = [ReviewStore.Pending, ReviewStore.Approved, ReviewStore.Rejected, ReviewStore.Paid];

    public void Map(WebApplication app)
    {
        app.MapGet(ListPath, List);
        app.MapGet(ListPath + "/{id}/audit", Audit);
        app.MapPost(ListPath + "/{id}/{action}", Act);
        new OperatorPage(reviews, access).Map(app);
    }

    private async Task List(HttpContext context)
    {
        if (await Refused(context)) return;
        string? state = context.Request.Query["state"].ToString() is { Length: > 0 } s ? s : ReviewStore.Pending;
        if (state == "all") state = null;
        else if (!States.Contains(state))
        {
            await Error(context, StatusCodes.Status400BadRequest, "state must be one of pending, approved, rejected, paid or all");
            return;
        }
        int limit = int.TryParse(context.Request.Query["limit"], NumberStyles.None, CultureInfo.InvariantCulture, out int l) ? Math.Clamp(l, 1, MaxList) : MaxList;
        var list = await reviews.ListAsync(state, limit);
        await Json(context, StatusCodes.Status200OK, w =>
        {
            w.WriteStartArray("reviews");
            foreach (var review in list) WriteReview(w, review);
            w.WriteEndArray();
        });
    }

    private async Task Audit(HttpContext context, string id)
    {
        if (await Refused(context)) return;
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

    private async Task Act(HttpContext context, string id, string action)
    {
        bool form = context.Request.HasFormContentType;
        if (await Refused(context)) return;
        var move = ReviewMoves.Find(action);
        if (move is null)
        {
            await Error(context, StatusCodes.Status404NotFound, "unknown action; use approve, reject or paid");
            return;
        }
        if (form && !OperatorPage.IsSameOrigin(context))
        {
            await Error(context, StatusCodes.Status403Forbidden, "a form from another site cannot act on reviews");
            return;
        }

        var (operatorName, note, problem) = form ? await ReadForm(context, move) : await ReadJson(context, move);
        if (problem is not null)
        {
            await Answer(context, form, StatusCodes.Status400BadRequest, problem, null);
            return;
        }

        var (moved, current) = await reviews.MoveAsync(id, move.From, move.To, operatorName!, note, clock.GetUtcNow());
        if (moved is null)
        {
            if (current is null) await Answer(context, form, StatusCodes.Status404NotFound, "no review has this id", null);
            else await Answer(context, form, StatusCodes.Status409Conflict, ReviewMoves.Illegal(move, current), null);
            return;
        }
        log.LogInformation("Review {Id} moved from {From} to {To} by {Operator}", id, move.From, move.To, LogSafe.Clean(operatorName));
        await Answer(context, form, StatusCodes.Status200OK, null, moved);
    }

    private async Task<(string? Operator, string? Note, string? Problem)> ReadJson(HttpContext context, ReviewMoves.Move move)
    {
        try
        {
            using var doc = await JsonDocument.ParseAsync(context.Request.Body, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, null, "the body must be a JSON object");
            string? name = root.TryGetProperty("operator", out var o) && o.ValueKind == JsonValueKind.String ? o.GetString() : null;
            string? note = move.NoteField is not null && root.TryGetProperty(move.NoteField, out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            return Checked(name, note, move);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return (null, null, "the body must be a JSON object");
        }
    }

    private static async Task<(string? Operator, string? Note, string? Problem)> ReadForm(HttpContext context, ReviewMoves.Move move)
    {
        var fields = await context.Request.ReadFormAsync();
        string? name = context.Request.Cookies[OperatorAccess.NameCookie];
        string? note = move.NoteField is null ? null : fields[move.NoteField].ToString();
        return Checked(name, note, move);
    }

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

    private async Task<bool> Refused(HttpContext context)
    {
        var refusal = access.Check(context);
        if (refusal is null) return false;
        refusals.Refused("operator access", $"Refused an operator request from {context.Connection.RemoteIpAddress}: {refusal.Value.Reason}");
        await Error(context, refusal.Value.Status, refusal.Value.Reason);
        return true;
    }

    private static Task Answer(HttpContext context, bool form, int status, string? error, StoredReview? review)
    {
        if (form)
        {
            if (error is not null) return OperatorPage.ErrorPage(context, status, error);
            context.Response.StatusCode = StatusCodes.Status303SeeOther;
            context.Response.Headers.Location = OperatorPage.Path;
            return Task.CompletedTask;
        }
        if (error is not null) return Error(context, status, error);
        return Json(context, status, w =>
        {
            w.WritePropertyName("review");
            WriteReview(w, review!);
        });
    }

    private static Task Error(HttpContext context, int status, string error) => Json(context, status, w => w.WriteString("error", error));

    private static void WriteReview(Utf8JsonWriter w, StoredReview r)
    {
        w.WriteStartObject();
        w.WriteString("review_id", r.ReviewId);
        w.WriteString("state", r.State);
        w.WriteNumber("created_at_ms", r.CreatedAtMs);
        w.WriteString("device_id", r.DeviceId);
        w.WriteString("item_name", r.ItemName);
        w.WriteNumber("item_value", r.ItemValue);
        w.WriteNumber("amount", r.Amount);
        w.WriteString("email", r.Email);
        w.WriteString("paypal_account", r.PaypalAccount);
        w.WriteString("config_version", r.ConfigVersion);
        w.WriteString("reject_reason", r.RejectReason);
        w.WriteString("payout_reference", r.PayoutReference);
        w.WriteEndObject();
    }

    private static async Task Json(HttpContext context, int status, Action<Utf8JsonWriter> members)
    {
        context.Response.StatusCode = status;
        context.Response.Headers.CacheControl = "no-store";
        await CashoutEndpoints.Answer(context, ProtocolJson.WriteBytes(members));
    }
}
