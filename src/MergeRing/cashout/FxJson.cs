using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace FxNS;

/// <summary>Writes the SDK's JSON texts with members in the order given.</summary>
internal static class FxJson
{
    // The bodies go to our server, never into a web page: keep "+8" and non-ASCII names readable.
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A flat object of strings, in the map's order.</summary>
    public static string Write(IEnumerable<KeyValuePair<string, string>> map) => Write(w =>
    {
        foreach (var (key, value) in map) w.WriteString(key, value);
    });
}
