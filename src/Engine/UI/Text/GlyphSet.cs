namespace MergeRing.Engine;

/// <summary>
/// Every code point the UI has been asked to show. Labels add their text when it changes; a
/// renderer compares <see cref="Version"/> with the version its glyph atlases were built for and
/// rebuilds them when new characters appeared. Printable ASCII is always included.
/// </summary>
public sealed class GlyphSet
{
    private readonly HashSet<int> codepoints = new();
    private int[] sorted = [];
    private int sortedVersion = -1;

    public GlyphSet()
    {
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        Version = 1;
    }

    /// <summary>Grows whenever a new code point is added.</summary>
    public int Version { get; private set; }

    public int Count => codepoints.Count;

    public bool Contains(int codepoint) => codepoints.Contains(codepoint);

    public void Add(int codepoint)
    {
        if (codepoint < 32 || Codepoints.IsWhiteSpace(codepoint) && codepoint != ' ') return;
        if (codepoints.Add(codepoint)) Version++;
    }

    public void Add(string? text) => Add(text.AsSpan());

    public void Add(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++) Add(Codepoints.Next(text, ref i));
    }

    /// <summary>The code points in ascending order (the same array until the set grows).</summary>
    public int[] ToSortedArray()
    {
        if (sortedVersion != Version)
        {
            sorted = [.. codepoints.Order()];
            sortedVersion = Version;
        }
        return sorted;
    }
}
