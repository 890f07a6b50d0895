using System.Text;

namespace OrvexNS;

/// <summary>
/// The analytics JSON writer: flat objects of strings, members in the order given, and every
/// character outside printable ASCII written as a \u escape of four hexadecimal digits, so the
/// upload body is pure ASCII and its length in characters is its length in bytes.
/// </summary>
public static class OrvexJson
{
    private const string Hex = "0123456789abcdef";

    /// <summary>A flat object of the non-null members, in order.</summary>
    public static string WriteObject(IEnumerable<KeyValuePair<string, string?>> members)
    {
        var text = new StringBuilder(128);
        AppendObject(text, members);
        return text.ToString();
    }

    public static void AppendObject(StringBuilder text, IEnumerable<KeyValuePair<string, string?>> members)
    {
        text.Append('{');
        bool first = true;
        foreach (var (key, value) in members)
        {
            if (value is null) continue;
            if (!first) text.Append(',');
            first = false;
            AppendString(text, key);
            text.Append(':');
            AppendString(text, value);
        }
        text.Append('}');
    }

    public static void AppendString(StringBuilder text, string value)
    {
        text.Append('"');
        int start = 0;
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c >= ' ' && c <= '~' && c != '"' && c != '\\') continue;
            text.Append(value, start, i - start);
            if (c is '"' or '\\')
            {
                text.Append('\\').Append(c);
            }
            else
            {
                text.Append("\\u").Append(Hex[c >> 12]).Append(Hex[(c >> 8) & 0xF]).Append(Hex[(c >> 4) & 0xF]).Append(Hex[c & 0xF]);
            }
            start = i + 1;
        }
        text.Append(value, start, value.Length - start);
        text.Append('"');
    }
}
