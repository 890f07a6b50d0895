using RlColor = Raylib_cs.Color;

namespace MergeRing.Engine.Desktop;

/// <summary>
/// Textured quads for a run of glyphs from one atlas, written straight into the immediate-mode
/// batch: the texture is set and the quad list opened once per run rather than once per glyph.
/// Coordinates are in the current 2D frame (pixels, y down, after any pushed matrix).
/// </summary>
internal static class GlyphQuads
{
    private const int Quads = 0x0007;

    private static float inverseWidth, inverseHeight;

    /// <summary>Opens a run of at most <paramref name="maxQuads"/> quads from <paramref name="atlas"/>.</summary>
    public static void Begin(Texture2D atlas, int maxQuads)
    {
        // Room for the whole run now, so the batch is never flushed in the middle of it.
        Rlgl.CheckRenderBatchLimit(4 * Math.Max(1, maxQuads));
        Rlgl.SetTexture(atlas.Id);
        Rlgl.Begin(Quads);
        Rlgl.Normal3f(0, 0, 1);
        inverseWidth = 1f / atlas.Width;
        inverseHeight = 1f / atlas.Height;
    }

    public static void Color(RlColor color) => Rlgl.Color4ub(color.R, color.G, color.B, color.A);

    /// <summary>The atlas rectangle <paramref name="source"/> drawn over <paramref name="target"/>.</summary>
    public static void Quad(in Rectangle source, in Rectangle target)
    {
        float u0 = source.X * inverseWidth, v0 = source.Y * inverseHeight;
        float u1 = (source.X + source.Width) * inverseWidth, v1 = (source.Y + source.Height) * inverseHeight;
        float x0 = target.X, y0 = target.Y, x1 = target.X + target.Width, y1 = target.Y + target.Height;
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
    }

    public static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
