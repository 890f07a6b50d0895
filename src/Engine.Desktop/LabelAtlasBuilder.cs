namespace MergeRing.Engine.Desktop;

/// <summary>
/// Lays out the 3D labels' glyphs in one coverage image: every glyph twice, as itself and as its
/// outline, each in a cell with a clear margin so that mipmaps never bleed between glyphs. The
/// outline is what drawing the glyph eight times, shifted by <see cref="OutlineOffset"/> pixels to
/// the sides and corners, would cover, so a label's outline is one quad per glyph instead of eight.
/// Pure CPU work: it runs on a worker while the window opens.
/// </summary>
internal static class LabelAtlasBuilder
{
    /// <summary>Pixels the outline reaches past the glyph at the atlas's size.</summary>
    public const int OutlineOffset = 7;

    /// <summary>Clear pixels around each glyph in its cell: the outline plus room for six mipmap levels.</summary>
    public const int Margin = OutlineOffset + 9;

    private const int RowWidth = 2048;

    /// <summary>One rasterised glyph: its coverage, size and placement relative to the pen.</summary>
    public readonly record struct GlyphBitmap(int Codepoint, int Width, int Height, int OffsetX, int OffsetY, int AdvanceX, byte[] Coverage);

    /// <summary>Where a glyph's cells lie in the atlas; both cells have the same size.</summary>
    public readonly record struct GlyphCells(int Codepoint, int FillX, int FillY, int OutlineX, int OutlineY, int CellWidth, int CellHeight, int OffsetX, int OffsetY, int AdvanceX);

    public sealed record Atlas(int Width, int Height, byte[] Coverage, GlyphCells[] Glyphs);

    public static Atlas Build(IReadOnlyList<GlyphBitmap> glyphs)
    {
        // Shelf packing, tallest first: each cell goes right of the last on its row.
        var order = Enumerable.Range(0, glyphs.Count).OrderByDescending(i => glyphs[i].Height).ThenBy(i => i).ToArray();
        var places = new (int X, int Y)[glyphs.Count * 2];
        int x = 0, y = 0, rowHeight = 0;
        foreach (int i in order)
        {
            int cw = glyphs[i].Width + 2 * Margin, ch = glyphs[i].Height + 2 * Margin;
            for (int copy = 0; copy < 2; copy++)
            {
                if (x + cw > RowWidth) { x = 0; y += rowHeight; rowHeight = 0; }
                places[2 * i + copy] = (x, y);
                x += cw;
                rowHeight = Math.Max(rowHeight, ch);
            }
        }
        int width = RowWidth, height = Math.Max(1, y + rowHeight);
        var coverage = new byte[width * height];
        var cells = new GlyphCells[glyphs.Count];
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var fill = places[2 * i];
            var outline = places[2 * i + 1];
            int cw = g.Width + 2 * Margin, ch = g.Height + 2 * Margin;
            for (int row = 0; row < g.Height; row++)
                Array.Copy(g.Coverage, row * g.Width, coverage, (fill.Y + Margin + row) * width + fill.X + Margin, g.Width);
            Dilate(g, coverage, width, outline.X, outline.Y);
            cells[i] = new GlyphCells(g.Codepoint, fill.X, fill.Y, outline.X, outline.Y, cw, ch, g.OffsetX, g.OffsetY, g.AdvanceX);
        }
        return new Atlas(width, height, coverage, cells);
    }

    /// <summary>Coverage of the eight shifted copies drawn over one another: 1 − Π(1 − a).</summary>
    private static void Dilate(in GlyphBitmap g, byte[] target, int stride, int cellX, int cellY)
    {
        int cw = g.Width + 2 * Margin, ch = g.Height + 2 * Margin;
        for (int cy = 0; cy < ch; cy++)
        {
            for (int cx = 0; cx < cw; cx++)
            {
                float clear = 1;
                for (int dy = -1; dy <= 1; dy++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if (dx == 0 && dy == 0) continue;
                        int gx = cx - Margin - dx * OutlineOffset, gy = cy - Margin - dy * OutlineOffset;
                        if ((uint)gx >= (uint)g.Width || (uint)gy >= (uint)g.Height) continue;
                        clear *= 1 - g.Coverage[gy * g.Width + gx] / 255f;
                    }
                }
                if (clear < 1) target[(cellY + cy) * stride + cellX + cx] = (byte)MathF.Round((1 - clear) * 255);
            }
        }
    }
}
