using System.Text.Json;

namespace Cashout.Protocol;

/// <summary>
/// The answer to a review request: {"state": {"code": n, "msg": text}, "data": {"review_id": id}}.
/// Code 0 means accepted and carries the review id; any other code means refused.
/// </summary>
public static class ReviewAnswer
{
    public static byte[] Accepted(string reviewId) => ProtocolJson.WriteBytes(w =>
    {
        WriteState(w, 0, msg: null);
        w.WriteStartObject("data");
        w.WriteString("review_id", reviewId);
        w.WriteEndObject();
    });

    public static byte[] Refused(int code, string msg) => ProtocolJson.WriteBytes(w => WriteState(w, code, msg));

    /// <summary>The "state" member every answer but the clock's carries; an acceptance has no "msg".</summary>
    public static void WriteState(Utf8JsonWriter writer, int code, string? msg)
    {
        writer.WriteStartObject("state");
        writer.WriteNumber("code", code);
        if (msg is not null) writer.WriteString("msg", msg);
        writer.WriteEndObject();
    }

    /// <summary>Reads an answer; "data" is needed only when the code is 0. False for anything else.</summary>
    public static bool TryRead(string? answer, out long code, out string? reviewId)
    {
        code = 0;
        reviewId = null;
        if (answer is null) return false;
        try
        {
            using var doc = JsonDocument.Parse(answer);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("state", out var state) || state.ValueKind != JsonValueKind.Object
                || !state.TryGetProperty("code", out var codeElement) || codeElement.ValueKind != JsonValueKind.Number
                || !codeElement.TryGetInt64(out code))
            {
                return false;
            }
            if (code != 0) return true;
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object
                || !data.TryGetProperty("review_id", out var id) || id.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
            {
                return false;
            }
            reviewId = id.GetString();
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a review id that is not valid Unicode text.
            return false;
        }
    }
}
