using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace LogServer;

/// <summary>A batch body that cannot be stored; the message says why without quoting the body.</summary>
public sealed class BatchShapeException(string message) : Exception(message);

/// <summary>
/// Reads an upload body: a JSON object with the single member "__logs__", an array of flat
/// records whose values are all strings, each naming its event under "ev". Text that no store can
/// keep is refused here, with the batch: a lone surrogate escape such as "\ud800" anywhere (it
/// has no UTF-8 form), and a NUL character in the event, device or session id (columns of their
/// own, which PostgreSQL's text cannot hold).
/// </summary>
public static class LogBatch
{
    public const string LogsMember = "__logs__";

    private static readonly JsonWriterOptions FieldsWriter = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <exception cref="BatchShapeException">The body is not valid UTF-8, not JSON or not of the agreed shape.</exception>
    public static List<LogRecord> Read(ReadOnlySpan<byte> body)
    {
        if (!Utf8.IsValid(body)) throw new BatchShapeException("the body is not valid UTF-8");
        JsonDocument document;
        try
        {
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 8 });
            document = JsonDocument.ParseValue(ref reader);
            if (reader.Read()) throw new BatchShapeException("the body has text after its JSON value");
        }
        catch (JsonException)
        {
            throw new BatchShapeException("the body is not JSON");
        }

        using (document)
        {
            try
            {
                return ReadLogs(document.RootElement);
            }
            catch (InvalidOperationException)
            {
                // The reader takes "\ud800" alone as valid JSON; only turning it into a string fails.
                throw new BatchShapeException("the body holds a lone surrogate escape (\\ud800 to \\udfff without its pair)");
            }
        }
    }

    private static List<LogRecord> ReadLogs(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new BatchShapeException("the body is not a JSON object");
        JsonElement? logs = null;
        foreach (var member in root.EnumerateObject())
        {
            if (member.Name != LogsMember || logs is not null) throw new BatchShapeException($"the body must hold \"{LogsMember}\" and nothing else");
            logs = member.Value;
        }
        if (logs is not { ValueKind: JsonValueKind.Array } array) throw new BatchShapeException($"\"{LogsMember}\" must be an array of records");

        var records = new List<LogRecord>(array.GetArrayLength());
        var scratch = new RecordScratch();
        int index = 0;
        foreach (var item in array.EnumerateArray())
        {
            records.Add(ReadRecord(item, index++, scratch));
        }
        scratch.Writer.Dispose();
        return records;
    }

    /// <summary>What reading one record needs, made once per batch and reused for each of its records.</summary>
    private sealed class RecordScratch
    {
        public readonly List<string> Names = new(16);
        public readonly ArrayBufferWriter<byte> Fields = new(512);
        public readonly Utf8JsonWriter Writer;

        public RecordScratch() => Writer = new Utf8JsonWriter(Fields, FieldsWriter);
    }

    private static LogRecord ReadRecord(JsonElement item, int index, RecordScratch scratch)
    {
        if (item.ValueKind != JsonValueKind.Object) throw new BatchShapeException($"record {index} is not an object");
        string? ev = null, deviceId = null, sessionId = null;
        long? logIndex = null, clientTs = null;
        var names = scratch.Names;
        names.Clear();
        scratch.Fields.ResetWrittenCount();
        var writer = scratch.Writer;
        writer.Reset(scratch.Fields);
        writer.WriteStartObject();
        foreach (var member in item.EnumerateObject())
        {
            if (member.Value.ValueKind != JsonValueKind.String) throw new BatchShapeException($"record {index}: every value must be a string");
            string name = member.Name;
            // A record has a dozen members: a scan of the names so far beats hashing them.
            foreach (string earlier in names)
            {
                if (string.Equals(earlier, name, StringComparison.Ordinal)) throw new BatchShapeException($"record {index}: a member appears twice");
            }
            names.Add(name);
            string value = member.Value.GetString()!;
            switch (name)
            {
                case "ev": ev = value; break;
                case "deviceId": deviceId = value; break;
                case "sessionId": sessionId = value; break;
                case "logIndex": logIndex = Whole(value, index, "logIndex"); break;
                case "clientTs": clientTs = Whole(value, index, "clientTs"); break;
                default: writer.WriteString(name, value); break;
            }
        }
        writer.WriteEndObject();
        writer.Flush();
        if (string.IsNullOrEmpty(ev)) throw new BatchShapeException($"record {index} names no event (\"ev\")");
        if (HasNul(ev) || HasNul(deviceId) || HasNul(sessionId)) throw new BatchShapeException($"record {index}: \"ev\", \"deviceId\" and \"sessionId\" cannot hold a NUL character");
        return new LogRecord(ev, deviceId, sessionId, logIndex, clientTs, System.Text.Encoding.UTF8.GetString(scratch.Fields.WrittenSpan));
    }

    private static bool HasNul(string? text) => text is not null && text.Contains('\0');

    private static long Whole(string text, int index, string name) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value)
            ? value
            : throw new BatchShapeException($"record {index}: \"{name}\" must be a whole number");
}
