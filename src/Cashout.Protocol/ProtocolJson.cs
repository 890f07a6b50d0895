using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Cashout.Protocol;

/// <summary>Writes the protocol's JSON texts with members in the order given.</summary>
public static class ProtocolJson
{
    // The bodies travel between the game and its server, never into a web page: keep "+8" and
    // non-ASCII names readable.
    public static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static byte[] WriteBytes(Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    public static string Write(Action<Utf8JsonWriter> members) => Encoding.UTF8.GetString(WriteBytes(members));

    /// <summary>A flat object of strings, in the given order.</summary>
    public static string Write(IEnumerable<KeyValuePair<string, string>> map) => Write(w =>
    {
        foreach (var (key, value) in map) w.WriteString(key, value);
    });
}
