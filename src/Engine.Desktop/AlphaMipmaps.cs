namespace MergeRing.Engine.Desktop;

/// <summary>
/// A full mipmap chain of a single-channel coverage image, built on the CPU (any thread) as
/// white-with-alpha pixels ready for upload: level 0 first, each next level half the size (at least
/// one pixel), down to 1 × 1, every pixel the mean of the 2 × 2 block above it.
/// </summary>
internal static class AlphaMipmaps
{
    /// <summary>The chain as gray-alpha byte pairs, all levels back to back, and how many levels.</summary>
    public static (byte[] Data, int Levels) Build(byte[] alpha, int width, int height)
    {
        int levels = 1, total = width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h;
        }
        var data = new byte[total * 2];
        var level = alpha;
        int lw = width, lh = height, offset = 0;
        for (int l = 0; l < levels; l++)
        {
            for (int i = 0; i < lw * lh; i++)
            {
                data[offset + 2 * i] = 255;
                data[offset + 2 * i + 1] = level[i];
            }
            offset += lw * lh * 2;
            if (l == levels - 1) break;
            int nw = Math.Max(1, lw / 2), nh = Math.Max(1, lh / 2);
            var next = new byte[nw * nh];
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, lh - 1) * lw, y1 = Math.Min(2 * y + 1, lh - 1) * lw;
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, lw - 1), x1 = Math.Min(2 * x + 1, lw - 1);
                    next[y * nw + x] = (byte)((level[y0 + x0] + level[y0 + x1] + level[y1 + x0] + level[y1 + x1] + 2) / 4);
                }
            }
            level = next;
            lw = nw;
            lh = nh;
        }
        return (data, levels);
    }
}
