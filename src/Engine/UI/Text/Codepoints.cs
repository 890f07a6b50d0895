namespace MergeRing.Engine;

/// <summary>Walking a string by Unicode code points.</summary>
public static class Codepoints
{
    /// <summary>
    /// The code point starting at <paramref name="i"/>; a surrogate pair advances <paramref name="i"/>
    /// to its second half. A lone surrogate comes back as itself.
    /// </summary>
    public static int Next(string text, ref int i) => Next(text.AsSpan(), ref i);

    /// <inheritdoc cref="Next(string, ref int)"/>
    public static int Next(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }

    public static bool IsWhiteSpace(int cp) => cp is ' ' or '\t' or 0xA0 or 0x3000;
}
