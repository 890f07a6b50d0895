using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Cashout.Protocol;

/// <summary>
/// The operator file that ships with the game and the server: the server writes it out when the
/// operator has none yet, and a development build of the game reads its thresholds before any
/// server has answered. Both read this one copy, so they can never ship different values.
/// </summary>
public static class ShippedOperatorFile
{
    private const string ResourceName = "Cashout.Protocol.default-config.json";

    /// <summary>The file as shipped, comments and all.</summary>
    public static string Text { get; } = Load();

    /// <summary>
    /// The configuration answer the server sends an open device for this file: its "data" member
    /// behind a code-0 state, written as strict JSON.
    /// </summary>
    public static string OpenAnswer()
    {
        using var doc = JsonDocument.Parse(Text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return System.Text.Encoding.UTF8.GetString(ConfigAnswer.Open(doc.RootElement.GetProperty("data")));
    }

    private static string Load()
    {
        using var stream = typeof(ShippedOperatorFile).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"Cashout.Protocol was built without its resource {ResourceName}.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

/// <summary>The configuration answers a server sends.</summary>
public static class ConfigAnswer
{
    /// <summary>
    /// The answer around <paramref name="data"/>, written anew rather than copied: an operator's
    /// comments and trailing commas stay in their file, since the game reads strict JSON.
    /// </summary>
    public static byte[] Open(JsonElement data)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("state");
            writer.WriteNumber("code", 0);
            writer.WriteEndObject();
            writer.WritePropertyName("data");
            data.WriteTo(writer);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
