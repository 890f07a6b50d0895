namespace MergeRing.Engine;

/// <summary>One character to lay out, with the style rich-text tags gave it.</summary>
public readonly record struct StyledChar(int Codepoint, int Source, Color Color, bool HasColor, bool Bold);

/// <summary>
/// Parses the rich-text tags labels understand: <c>&lt;color=#RRGGBBAA&gt;</c> (also #RRGGBB, a
/// quoted value or one of the names red, green, blue, white, black, yellow, gray), its closing
/// <c>&lt;/color&gt;</c>, and <c>&lt;b&gt;</c> … <c>&lt;/b&gt;</c>. Tags nest; a tag left open runs to the
/// end of the text. Anything else in angle brackets, a malformed tag, or a closing tag with nothing
/// open, is ordinary text.
/// </summary>
public static class RichText
{
    public static void Parse(ReadOnlySpan<char> text, bool richText, List<StyledChar> output)
    {
        Span<Color> colorStack = stackalloc Color[16];
        int colorDepth = 0, boldDepth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (richText && text[i] == '<' && TryTag(text, i, out int end, out var tag, out var color))
            {
                bool handled = true;
                switch (tag)
                {
                    case TagKind.Color when colorDepth < colorStack.Length: colorStack[colorDepth++] = color; break;
                    case TagKind.EndColor when colorDepth > 0: colorDepth--; break;
                    case TagKind.Bold: boldDepth++; break;
                    case TagKind.EndBold when boldDepth > 0: boldDepth--; break;
                    default: handled = false; break;
                }
                if (handled)
                {
                    i = end;
                    continue;
                }
            }
            int source = i;
            int cp = Codepoints.Next(text, ref i);
            output.Add(new StyledChar(cp, source, colorDepth > 0 ? colorStack[colorDepth - 1] : default, colorDepth > 0, boldDepth > 0));
        }
    }

    /// <summary>The text without the tags that <see cref="Parse"/> would consume.</summary>
    public static string Strip(string text)
    {
        var chars = new List<StyledChar>(text.Length);
        Parse(text, true, chars);
        var sb = new System.Text.StringBuilder(chars.Count);
        foreach (var c in chars) sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }

    private enum TagKind { None, Color, EndColor, Bold, EndBold }

    private static bool TryTag(ReadOnlySpan<char> text, int start, out int end, out TagKind tag, out Color color)
    {
        tag = TagKind.None;
        color = default;
        end = text[(start + 1)..].IndexOf('>');
        if (end < 0) return false;
        end += start + 1;
        var body = text.Slice(start + 1, end - start - 1);
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) tag = TagKind.Bold;
        else if (body.Equals("/b", StringComparison.OrdinalIgnoreCase)) tag = TagKind.EndBold;
        else if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) tag = TagKind.EndColor;
        else if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = body["color=".Length..];
            if (value.Length >= 2 && value[0] is '"' or '\'' && value[^1] == value[0]) value = value[1..^1];
            if (!TryColor(value, out color)) return false;
            tag = TagKind.Color;
        }
        return tag != TagKind.None;
    }

    private static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value, out color);
        color = value switch
        {
            _ when value.Equals("red", StringComparison.OrdinalIgnoreCase) => Color.Red,
            _ when value.Equals("green", StringComparison.OrdinalIgnoreCase) => Color.Green,
            _ when value.Equals("blue", StringComparison.OrdinalIgnoreCase) => Color.Blue,
            _ when value.Equals("white", StringComparison.OrdinalIgnoreCase) => Color.White,
            _ when value.Equals("black", StringComparison.OrdinalIgnoreCase) => Color.Black,
            _ when value.Equals("yellow", StringComparison.OrdinalIgnoreCase) => Color.Yellow,
            _ when value.Equals("gray", StringComparison.OrdinalIgnoreCase) || value.Equals("grey", StringComparison.OrdinalIgnoreCase) => Color.Gray,
            _ => Color.Clear,
        };
        return color != Color.Clear;
    }
}
