namespace MergeRing.Engine.Desktop;

/// <summary>A rectangle of whole screen pixels, x right and y down.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public long Pixels => Width > 0 && Height > 0 ? (long)Width * Height : 0;

    /// <summary>The whole pixels that lie entirely inside <paramref name="area"/>.</summary>
    public static PixelRect Inside(Rectangle area)
    {
        int x0 = (int)MathF.Ceiling(area.X), y0 = (int)MathF.Ceiling(area.Y);
        int x1 = (int)MathF.Floor(area.X + area.Width), y1 = (int)MathF.Floor(area.Y + area.Height);
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    /// <summary>True when the area x, y, width, height (pixels, y down) lies wholly inside this rectangle.</summary>
    public bool Contains(float x, float y, float width, float height) =>
        Pixels > 0 && x >= X && y >= Y && x + width <= X + Width && y + height <= Y + Height;

    public PixelRect ClampedTo(PixelRect bounds)
    {
        int x0 = Math.Max(X, bounds.X), y0 = Math.Max(Y, bounds.Y);
        int x1 = Math.Min(X + Width, bounds.X + bounds.Width), y1 = Math.Min(Y + Height, bounds.Y + bounds.Height);
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    /// <summary>
    /// Writes the parts of this rectangle outside <paramref name="hole"/> (which lies inside it, or is
    /// empty) into <paramref name="bands"/>: up to four, none overlapping, together covering exactly
    /// this rectangle less the hole. Returns how many.
    /// </summary>
    public int Around(PixelRect hole, Span<PixelRect> bands)
    {
        if (hole.Pixels == 0)
        {
            bands[0] = this;
            return Pixels > 0 ? 1 : 0;
        }
        int n = 0;
        int x1 = X + Width, y1 = Y + Height, hx1 = hole.X + hole.Width, hy1 = hole.Y + hole.Height;
        if (hole.Y > Y) bands[n++] = new PixelRect(X, Y, Width, hole.Y - Y);
        if (y1 > hy1) bands[n++] = new PixelRect(X, hy1, Width, y1 - hy1);
        if (hole.X > X) bands[n++] = new PixelRect(X, hole.Y, hole.X - X, hole.Height);
        if (x1 > hx1) bands[n++] = new PixelRect(hx1, hole.Y, x1 - hx1, hole.Height);
        return n;
    }
}
