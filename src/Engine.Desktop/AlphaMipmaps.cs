namespace MergeRing.Engine.Desktop;

/// <summary>
/// A full mipmap chain of a single-channel coverage image, built on the CPU (any thread) as
/// white-with-alpha pixels ready for upload: level 0 first, each next level half the size (at least
/// one pixel), down to 1 × 1, every pixel the mean of the 2 × 2 block above it.
/// </summary>
internal static class AlphaMipmaps
{
    /// <summary>Bytes of the whole chain of a <paramref name="width"/> × <paramref name="height"/> image, and its levels.</summary>
    public static int ByteCount(int width, int height, out int levels)
    {
        levels = 1;
        int total = width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h;
        }
        return total * 2;
    }

    /// <summary>
    /// Writes the chain into <paramref name="data"/> (<see cref="ByteCount"/> bytes), each level
    /// averaged from the one before it in place, so nothing else is allocated: the chain of a large
    /// atlas can live in memory that is freed as soon as it is uploaded.
    /// </summary>
    public static unsafe void Build(ReadOnlySpan<byte> alpha, int width, int height, Span<byte> data)
    {
        if (alpha.Length < width * height || data.Length < ByteCount(width, height, out _))
            throw new ArgumentException("the image or the chain's buffer is too small");
        // Pointers: this runs once, at start-up, often before the JIT has optimised it, and span
        // indexing there is a call per pixel.
        fixed (byte* source = alpha)
        fixed (byte* chain = data)
        {
            for (int i = 0; i < width * height; i++)
            {
                chain[2 * i] = 255;
                chain[2 * i + 1] = source[i];
            }
            byte* level = chain;
            int lw = width, lh = height;
            while (lw > 1 || lh > 1)
            {
                int nw = Math.Max(1, lw / 2), nh = Math.Max(1, lh / 2);
                byte* next = level + lw * lh * 2;
                for (int y = 0; y < nh; y++)
                {
                    int y0 = Math.Min(2 * y, lh - 1) * lw, y1 = Math.Min(2 * y + 1, lh - 1) * lw;
                    for (int x = 0; x < nw; x++)
                    {
                        int x0 = Math.Min(2 * x, lw - 1), x1 = Math.Min(2 * x + 1, lw - 1);
                        int sum = level[2 * (y0 + x0) + 1] + level[2 * (y0 + x1) + 1] + level[2 * (y1 + x0) + 1] + level[2 * (y1 + x1) + 1];
                        next[2 * (y * nw + x)] = 255;
                        next[2 * (y * nw + x) + 1] = (byte)((sum + 2) / 4);
                    }
                }
                level = next;
                lw = nw;
                lh = nh;
            }
        }
    }
}
