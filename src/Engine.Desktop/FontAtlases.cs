using RlColor = Raylib_cs.Color;

namespace MergeRing.Engine.Desktop;

/// <summary>
/// Glyph atlases of one font, one per pixel size actually drawn, so text is rasterised at the size it
/// appears and stays crisp. Each atlas holds the characters of the UI's <see cref="GlyphSet"/>; when
/// the set grows, or a size is needed that has no atlas yet, the nearest existing atlas stands in
/// (scaled) while the right one is built, a couple per frame, so an animated scale never stalls a
/// frame on rasterising. A new size is built only once it has been asked for over
/// <see cref="SettleFrames"/> frames in a row: the sizes a scale animation passes through live a
/// frame or two each and are served by the nearest atlas. Atlases unused for a while are released.
/// Asking allocates nothing.
/// </summary>
internal sealed unsafe class FontAtlases : IDisposable
{
    private const int MinSize = 6;
    private const int MaxSize = 160;
    private const int LoadsPerFrame = 2;
    private const int KeepUnusedFrames = 600;

    /// <summary>Frames in a row a size without an atlas must be asked for before it gets one.</summary>
    public const int SettleFrames = 12;

    private sealed class Atlas
    {
        public Font Font;
        public readonly Dictionary<int, int> Index = new();
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<int, Atlas> atlases = new();
    // Per size: the frame its current run of requests began, and the last frame it was asked for.
    private readonly long[] askedSince = new long[MaxSize + 1];
    private readonly long[] askedLast = new long[MaxSize + 1];
    private readonly List<int> scratch = new();
    private FontFace? face;
    private long frame;

    /// <summary>The font face these atlases rasterise; switching faces drops every atlas.</summary>
    public FontFace? Face => face;

    /// <summary>Raylib sizes a font by ascender-to-descender height; the layout by the em.</summary>
    public float LoadSizePerEm => face == null ? 1 : (face.Ascender - face.Descender) / (float)face.UnitsPerEm;

    public void BeginFrame(FontFace font)
    {
        frame++;
        if (font == face) return;
        Clear();
        face = font;
    }

    /// <summary>
    /// The best atlas for text whose em is <paramref name="pixelEm"/> pixels: the exact one if built for
    /// the current glyph set, else the nearest (larger preferred), asking for the exact one to be built.
    /// </summary>
    public bool TryGet(float pixelEm, GlyphSet glyphs, out Font font, out Dictionary<int, int> index)
    {
        int size = Math.Clamp((int)MathF.Round(pixelEm * LoadSizePerEm), MinSize, MaxSize);
        font = default;
        index = null!;
        if (face == null || !face.HasData) return false;
        if (atlases.TryGetValue(size, out var exact) && exact.Version == glyphs.Version)
        {
            exact.LastUsed = frame;
            font = exact.Font;
            index = exact.Index;
            return true;
        }
        Ask(size);
        var stand = exact ?? Nearest(size);
        if (stand == null)
        {
            stand = Build(size, glyphs);
            askedLast[size] = 0;
        }
        stand.LastUsed = frame;
        font = stand.Font;
        index = stand.Index;
        return true;
    }

    private void Ask(int size)
    {
        if (askedLast[size] < frame - 1) askedSince[size] = frame;
        askedLast[size] = frame;
    }

    /// <summary>
    /// Builds a few of the atlases asked for this frame: stale ones (the glyph set grew) at once, new
    /// sizes once they have settled. Releases long-unused atlases.
    /// </summary>
    public void EndFrame(GlyphSet glyphs)
    {
        int built = 0;
        for (int size = MinSize; size <= MaxSize && built < LoadsPerFrame; size++)
        {
            if (askedLast[size] != frame) continue;
            bool stale = atlases.TryGetValue(size, out var old);
            if (stale && old!.Version == glyphs.Version) continue;
            if (!stale && frame - askedSince[size] + 1 < SettleFrames) continue;
            Build(size, glyphs);
            askedLast[size] = 0;
            built++;
        }
        if (frame % 120 != 0) return;
        scratch.Clear();
        foreach (var (size, atlas) in atlases)
            if (frame - atlas.LastUsed > KeepUnusedFrames) scratch.Add(size);
        foreach (int size in scratch)
        {
            Raylib.UnloadFont(atlases[size].Font);
            atlases.Remove(size);
        }
    }

    /// <summary>
    /// Adds one glyph with its pen at the top of the line to the open <see cref="GlyphQuads"/> run on
    /// <paramref name="font"/>'s texture; <paramref name="loadSize"/> is the ascender-to-descender
    /// height in the current drawing units.
    /// </summary>
    public static void DrawGlyph(Font font, Dictionary<int, int> index, int codepoint, Vector2 pen, float loadSize)
    {
        // Every character of the glyph set is in an up-to-date atlas (the font's empty box when it has
        // none); one missing here is new and its atlas is being rebuilt, so it shows a frame later.
        if (!index.TryGetValue(codepoint, out int i)) return;
        float scale = loadSize / font.BaseSize;
        var rec = font.Recs[i];
        var glyph = font.Glyphs[i];
        float pad = font.GlyphPadding;
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dst = new Rectangle(pen.X + (glyph.OffsetX - pad) * scale, pen.Y + (glyph.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
        GlyphQuads.Quad(src, dst);
    }

    private Atlas? Nearest(int size)
    {
        Atlas? best = null;
        int bestCost = int.MaxValue;
        foreach (var (s, atlas) in atlases)
        {
            // Scaling down blurs less than scaling up, so larger atlases cost half as much.
            int cost = s >= size ? (s - size) : (size - s) * 2;
            if (cost < bestCost) { best = atlas; bestCost = cost; }
        }
        return best;
    }

    private Atlas Build(int size, GlyphSet glyphs)
    {
        var codepoints = glyphs.ToSortedArray();
        Font font;
        // The face's own bytes, pinned: the large font file is never copied.
        fixed (byte* type = ".ttf\0"u8)
        fixed (byte* data = face!.Data)
        fixed (int* cps = codepoints)
            font = Raylib.LoadFontFromMemory((sbyte*)type, data, face.Data.Length, size, cps, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var atlas = new Atlas { Font = font, Version = glyphs.Version, LastUsed = frame };
        for (int i = 0; i < font.GlyphCount; i++) atlas.Index[font.Glyphs[i].Value] = i;
        if (atlases.Remove(size, out var old)) Raylib.UnloadFont(old.Font);
        atlases[size] = atlas;
        return atlas;
    }

    private void Clear()
    {
        foreach (var atlas in atlases.Values) Raylib.UnloadFont(atlas.Font);
        atlases.Clear();
        Array.Clear(askedLast);
    }

    public void Dispose() => Clear();
}
