using System.Text.Json;

namespace Cashout.Protocol;

/// <summary>
/// Typed reads of required request members. Each read names the member that is wrong so that a
/// refused request can be logged by its shape alone, never by the values it carried.
/// </summary>
public static class JsonRead
{
    public static JsonElement Object(JsonElement parent, string key, string path)
    {
        if (!parent.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Object)
            throw new RequestShapeException($"'{path}' must be an object");
        return v;
    }

    public static string String(JsonElement parent, string key, string path, int maxLength = 256)
    {
        if (!parent.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String)
            throw new RequestShapeException($"'{path}' must be a string");
        string s;
        try
        {
            s = v.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // Invalid UTF-8 bytes or a lone surrogate escape: well-formed JSON, but no text.
            throw new RequestShapeException($"'{path}' is not valid Unicode text");
        }
        if (s.Length > maxLength) throw new RequestShapeException($"'{path}' is longer than {maxLength} characters");
        return s;
    }

    public static string? StringOrNull(JsonElement parent, string key, string path, int maxLength = 256)
    {
        if (parent.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Null) return null;
        return String(parent, key, path, maxLength);
    }

    public static int Int32(JsonElement parent, string key, string path)
    {
        if (!parent.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
            throw new RequestShapeException($"'{path}' must be a whole number");
        return n;
    }
}

/// <summary>A request body that does not have the agreed shape; the message names the member only.</summary>
public sealed class RequestShapeException(string message) : Exception(message);
