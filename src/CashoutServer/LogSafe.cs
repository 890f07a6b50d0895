namespace CashoutServer;

/// <summary>
/// Client-sent text made safe for a log line: control characters (line breaks above all) become
/// '?', so a request cannot forge or split log lines.
/// </summary>
public static class LogSafe
{
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int i = 0;
        while (i < text.Length && !char.IsControl(text[i])) i++;
        if (i == text.Length) return text;
        return string.Create(text.Length, text, static (span, source) =>
        {
            for (int k = 0; k < source.Length; k++) span[k] = char.IsControl(source[k]) ? '?' : source[k];
        });
    }
}
