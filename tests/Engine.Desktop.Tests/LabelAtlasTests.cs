/*
 * Checks the label atlas and its mipmaps on small synthetic bitmaps, without a font or a GPU.
 * LabelAtlasBuilder.Build gives each glyph a fill cell and an outline cell of equal size in one
 * coverage array, which the tests read through At. AlphaMipmaps is tested apart from it, through
 * the Mipmaps helper, on plain alpha arrays.
 */
namespace MergeRing.Engine.Desktop.Tests;

/// <summary>The 3D labels' atlas: glyphs and their outlines laid out once, with mipmaps made on the CPU.</summary>
public class LabelAtlasTests
{
    private const int D = LabelAtlasBuilder.OutlineOffset, M = LabelAtlasBuilder.Margin;

    /// <summary>
    /// A solid square, so that a pixel of the atlas reads 255 where a copy landed and 0 elsewhere.
    /// </summary>
    private static LabelAtlasBuilder.GlyphBitmap Dot(int codepoint, int size = 1)
    {
        var coverage = new byte[size * size];
        Array.Fill(coverage, (byte)255);
        return new(codepoint, size, size, 0, 0, size + 2, coverage);
    }

    private static byte At(LabelAtlasBuilder.Atlas a, int x, int y) => a.Coverage[y * a.Width + x];

    [Fact]
    public void The_outline_covers_the_eight_shifted_copies_and_nothing_between_them()
    {
        var atlas = LabelAtlasBuilder.Build([Dot('.')]);
        var c = atlas.Glyphs[0];
        // Where the unshifted glyph would sit in the outline cell; the copies lie D pixels around
        // it, inside the margin.
        int ox = c.OutlineX + M, oy = c.OutlineY + M;

        Assert.Equal(255, At(atlas, c.FillX + M, c.FillY + M));
        // The centre stays 0 because the outline holds only the eight shifted copies, not the
        // glyph itself.
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
                Assert.Equal(dx == 0 && dy == 0 ? 0 : 255, At(atlas, ox + dx * D, oy + dy * D));
        Assert.Equal(0, At(atlas, ox + D / 2, oy));
        Assert.Equal(0, At(atlas, ox + D + 1, oy));
    }

    [Fact]
    public void Overlapping_copies_compound_like_drawing_them_one_over_another()
    {
        // A half-covered square a little wider than the shift: inside it, near a corner, the copies
        // shifted right, down and diagonally (three of the eight) all land.
        int size = D + 4;
        var half = new byte[size * size];
        Array.Fill(half, (byte)128);
        var atlas = LabelAtlasBuilder.Build([new LabelAtlasBuilder.GlyphBitmap('#', size, size, 0, 0, size, half)]);
        var c = atlas.Glyphs[0];

        // The share each copy lets through, 127/255 ≈ 0.498. Pixel (D + 1, 1) lies in the copies
        // shifted by (D, 0), (0, -D) and (D, -D), so 0.498³ ≈ 0.124 stays clear and coverage is
        // 223; adding the copies would have clipped at 255. The second pixel is the far corner of
        // the copy shifted by (D, D), reached by that one alone, and keeps 128.
        float clear = 1 - 128 / 255f;
        Assert.Equal((byte)MathF.Round((1 - clear * clear * clear) * 255), At(atlas, c.OutlineX + M + D + 1, c.OutlineY + M + 1));
        Assert.Equal((byte)MathF.Round((1 - clear) * 255), At(atlas, c.OutlineX + M + size + D - 1, c.OutlineY + M + size + D - 1));
    }

    [Fact]
    public void Cells_never_overlap_and_keep_their_margin_clear()
    {
        // Sizes run from 5 to 44 and then start again, so the packer meets cells of mixed height.
        var glyphs = Enumerable.Range(0, 60).Select(i => Dot(32 + i, 5 + i % 40)).ToArray();
        var atlas = LabelAtlasBuilder.Build(glyphs);
        var rects = atlas.Glyphs.SelectMany(c => new[] { (c.FillX, c.FillY, c.CellWidth, c.CellHeight), (c.OutlineX, c.OutlineY, c.CellWidth, c.CellHeight) }).ToArray();

        for (int i = 0; i < rects.Length; i++)
        {
            var a = rects[i];
            Assert.True(a.Item1 + a.Item3 <= atlas.Width && a.Item2 + a.Item4 <= atlas.Height);
            for (int j = i + 1; j < rects.Length; j++)
            {
                var b = rects[j];
                // Two cells are apart if one ends at or before the other's start on either axis;
                // touching edges are allowed.
                bool apart = a.Item1 + a.Item3 <= b.Item1 || b.Item1 + b.Item3 <= a.Item1 || a.Item2 + a.Item4 <= b.Item2 || b.Item2 + b.Item4 <= a.Item2;
                Assert.True(apart, $"cells {i} and {j} overlap");
            }
        }
        var first = atlas.Glyphs[0];
        for (int x = 0; x < first.CellWidth; x++)
            Assert.Equal(0, At(atlas, first.OutlineX + x, first.OutlineY));
    }

    /// <summary>The chain as gray-alpha byte pairs, all levels back to back, and how many levels.</summary>
    private static (byte[] Data, int Levels) Mipmaps(byte[] alpha, int width, int height)
    {
        var data = new byte[AlphaMipmaps.ByteCount(width, height, out int levels)];
        AlphaMipmaps.Build(alpha, width, height, data);
        return (data, levels);
    }

    [Theory]
    [InlineData(5, 3, 3)]
    [InlineData(1, 1, 1)]
    [InlineData(2048, 1024, 12)]
    public void A_mipmap_chain_goes_down_to_one_pixel(int width, int height, int levels)
    {
        var (data, count) = Mipmaps(new byte[width * height], width, height);

        Assert.Equal(levels, count);
        int pixels = 0;
        // Halves each side, rounding down but not below 1: 5 × 3, 2 × 1, 1 × 1 is 18 pixels, so 36
        // bytes at two per pixel.
        for (int w = width, h = height, l = 0; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) pixels += w * h;
        Assert.Equal(pixels * 2, data.Length);
    }

    [Fact]
    public void Each_mipmap_pixel_is_the_mean_of_its_block_in_white()
    {
        // Two rows of four. The left block averages 510 / 4 = 127.5, rounded to 128, the right one
        // 100, and the last level 114.
        byte[] alpha = [0, 255, 100, 100, 255, 0, 100, 100];
        var (data, levels) = Mipmaps(alpha, 4, 2);

        Assert.Equal(3, levels);
        Assert.All(Enumerable.Range(0, data.Length / 2), i => Assert.Equal(255, data[2 * i]));
        // Level 0 takes 8 pixels of 2 bytes; level 1 follows with 2 pixels, so the last level
        // starts 4 bytes later. Alpha is the odd byte of each pair.
        int level1 = 8 * 2;
        Assert.Equal(128, data[level1 + 1]);
        Assert.Equal(100, data[level1 + 3]);
        Assert.Equal(114, data[level1 + 4 + 1]);
    }
}
