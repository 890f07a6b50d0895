using System.Text.Json;

namespace MergeRing
{
    /// <summary>
    /// Reads an appsettings.json: one JSON object whose nested objects are sections, flattened to
    /// keys such as "Cashout:ServerUrl". A file that cannot be read, is not JSON or is not an object
    /// is a <see cref="SettingsException"/> naming the file and the problem.
    /// </summary>
    public static class SettingsFile
    {
        public const string NAME = "appsettings.json";

        /// <summary>The file's entries, or null when there is no such file.</summary>
        public static Dictionary<string, string?>? Read(string path)
        {
            if (Directory.Exists(path)) throw new SettingsException($"{path} is a directory, not a settings file; remove it or put a JSON object in a file of that name.");
            if (!File.Exists(path)) return null;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SettingsException($"{path} cannot be read: {e.Message}");
            }

            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException e)
            {
                // The parser's own message may quote the offending byte; the place is enough to find it.
                string where = e.LineNumber is long line ? $" at line {line + 1}, column {e.BytePositionInLine + 1}" : "";
                throw new SettingsException($"{path} is not valid JSON{where}; fix it or delete it to use the defaults.");
            }
            using (document)
            {
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                    throw new SettingsException($"{path} must hold one JSON object such as {{\"width\": 540}}, not {Describe(document.RootElement.ValueKind)}.");
                var entries = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
                Flatten(document.RootElement, "", entries);
                return entries;
            }
        }

        private static void Flatten(JsonElement element, string prefix, Dictionary<string, string?> entries)
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var member in element.EnumerateObject())
                        Flatten(member.Value, prefix.Length == 0 ? member.Name : prefix + ":" + member.Name, entries);
                    break;
                case JsonValueKind.Array:
                    int i = 0;
                    foreach (var item in element.EnumerateArray()) Flatten(item, prefix + ":" + i++, entries);
                    break;
                case JsonValueKind.String:
                    entries[prefix] = element.GetString();
                    break;
                case JsonValueKind.Null:
                    entries[prefix] = null;
                    break;
                default:
                    entries[prefix] = element.GetRawText();
                    break;
            }
        }

        private static string Describe(JsonValueKind kind) => kind switch
        {
            JsonValueKind.Array => "a list",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "true or false",
            _ => "null",
        };
    }
}
