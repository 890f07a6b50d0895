namespace MergeRing.Engine;

/// <summary>One laid-out character: pen position from the rectangle's top-left corner, y down.</summary>
public readonly record struct GlyphPlacement(int Codepoint, float X, float Y, float Advance, int Source, int Line, Color Color, bool HasColor, bool Bold);

/// <summary>One line of laid-out text: its placements, width and top (y down from the rectangle's top).</summary>
public readonly record struct TextLine(int Start, int Count, float Width, float Top);

/// <summary>
/// Lays text out in a rectangle: rich-text tags, explicit line breaks (LF, CR LF, CR), word wrap at
/// spaces and between East Asian wide characters (never at a no-break space), a word longer than
/// the line broken where it overflows, and the nine alignments. Sizes are in the label's units with
/// the font size as the em size; positions are pen positions at the top of each line (the baseline
/// is <see cref="FontFace.AscenderEm"/> × size lower). Instances are reused: building again allocates
/// nothing once the lists have grown.
/// </summary>
public sealed class TextLayout
{
    private readonly List<StyledChar> chars = new();
    private readonly List<GlyphPlacement> glyphs = new();
    private readonly List<TextLine> lines = new();

    public IReadOnlyList<GlyphPlacement> Glyphs => glyphs;
    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines.</summary>
    public float Height { get; private set; }

    public float LineHeight { get; private set; }

    /// <summary>The size the text was laid out at (the em size).</summary>
    public float FontSize { get; private set; }

    public FontFace? Font { get; private set; }

    public void Build(ReadOnlySpan<char> text, FontFace font, float fontSize, Vector2 box, TextAnchor alignment,
        bool wrap = true, bool richText = true, float lineSpacing = 1)
    {
        chars.Clear();
        glyphs.Clear();
        lines.Clear();
        Font = font;
        FontSize = fontSize;
        LineHeight = font.LineHeight * fontSize * lineSpacing;
        RichText.Parse(text, richText, chars);

        float limit = wrap && box.X > 0 ? box.X : float.PositiveInfinity;
        int lineStart = 0;
        float x = 0;
        int lastBreak = -1;
        bool skipSpaces = false;
        for (int i = 0; i < chars.Count; i++)
        {
            var ch = chars[i];
            int cp = ch.Codepoint;
            if (cp is '\n' or '\r')
            {
                if (cp == '\r' && i + 1 < chars.Count && chars[i + 1].Codepoint == '\n') i++;
                EndLine(lineStart, glyphs.Count);
                lineStart = glyphs.Count;
                x = 0;
                lastBreak = -1;
                skipSpaces = false;
                continue;
            }
            bool breakingSpace = cp is ' ' or '\t' or 0x3000;
            if (skipSpaces && breakingSpace) continue;
            skipSpaces = false;
            float advance = cp == '\t' ? font.SpaceAdvance * 4 * fontSize : font.AdvanceOf(cp) * fontSize;
            if (x + advance > limit && glyphs.Count > lineStart && !breakingSpace)
            {
                int breakAt = lastBreak > lineStart ? lastBreak : glyphs.Count;
                EndLine(lineStart, breakAt);
                float shift = breakAt < glyphs.Count ? glyphs[breakAt].X : x;
                for (int k = breakAt; k < glyphs.Count; k++) glyphs[k] = glyphs[k] with { X = glyphs[k].X - shift };
                lineStart = breakAt;
                x -= shift;
                lastBreak = -1;
            }
            glyphs.Add(new GlyphPlacement(cp, x, 0, advance, ch.Source, lines.Count, ch.Color, ch.HasColor, ch.Bold));
            x += advance;
            if (breakingSpace || FontFace.IsWide(cp)) lastBreak = glyphs.Count;
            if (breakingSpace && x > limit) skipSpaces = true;
        }
        EndLine(lineStart, glyphs.Count);
        Align(box, alignment);
    }

    private void EndLine(int start, int end)
    {
        float width = 0;
        for (int k = end - 1; k >= start; k--)
        {
            if (Codepoints.IsWhiteSpace(glyphs[k].Codepoint) && glyphs[k].Codepoint != 0xA0) continue;
            width = glyphs[k].X + glyphs[k].Advance - glyphs[start].X;
            break;
        }
        for (int k = start; k < end; k++) glyphs[k] = glyphs[k] with { Line = lines.Count };
        lines.Add(new TextLine(start, end - start, width, 0));
    }

    private void Align(Vector2 box, TextAnchor alignment)
    {
        int column = (int)alignment % 3, row = (int)alignment / 3;
        Height = lines.Count * LineHeight;
        float top = row switch { 0 => 0, 1 => (box.Y - Height) * 0.5f, _ => box.Y - Height };
        Width = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            Width = Math.Max(Width, line.Width);
            float left = column switch { 0 => 0, 1 => (box.X - line.Width) * 0.5f, _ => box.X - line.Width };
            float y = top + l * LineHeight;
            lines[l] = line with { Top = y };
            float origin = line.Count > 0 ? glyphs[line.Start].X : 0;
            for (int k = line.Start; k < line.Start + line.Count; k++)
                glyphs[k] = glyphs[k] with { X = glyphs[k].X - origin + left, Y = y };
        }
    }

    /// <summary>
    /// The pen position (top of the line) just before the character at <paramref name="sourceIndex"/>
    /// of the text, or after the last character when the index is at or past the end.
    /// </summary>
    public Vector2 CaretPosition(int sourceIndex, Vector2 box, TextAnchor alignment)
    {
        for (int k = 0; k < glyphs.Count; k++)
            if (glyphs[k].Source >= sourceIndex) return new Vector2(glyphs[k].X, glyphs[k].Y);
        if (glyphs.Count > 0)
        {
            var last = glyphs[^1];
            return new Vector2(last.X + last.Advance, last.Y);
        }
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float left = column switch { 0 => 0, 1 => box.X * 0.5f, _ => box.X };
        float top = row switch { 0 => 0, 1 => (box.Y - LineHeight) * 0.5f, _ => box.Y - LineHeight };
        return new Vector2(left, top);
    }

    /// <summary>The text index whose caret position is nearest to a point (x right, y down from the top-left).</summary>
    public int SourceIndexAt(Vector2 point, int textLength)
    {
        if (glyphs.Count == 0) return textLength;
        int line = 0;
        for (int l = 0; l < lines.Count; l++)
            if (point.Y >= lines[l].Top) line = l;
        var info = lines[line];
        for (int k = info.Start; k < info.Start + info.Count; k++)
            if (point.X < glyphs[k].X + glyphs[k].Advance * 0.5f) return glyphs[k].Source;
        int next = info.Start + info.Count;
        return next < glyphs.Count ? glyphs[next].Source : textLength;
    }
}
