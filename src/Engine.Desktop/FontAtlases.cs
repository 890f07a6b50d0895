using RlColor = Raylib_cs.Color;

namespace MergeRing.Engine.Desktop;

/// <summary>
/// Glyph atlases of one font, one per pixel size actually drawn, so text is rasterised at the size it
/// appears and stays crisp. Each atlas holds the characters of the UI's <see cref="GlyphSet"/>; when
/// the set grows, or a size is needed that has no atlas yet, the nearest existing atlas stands in
/// (scaled) while the right one is built, a couple per frame, so an animated scale never stalls a
/// frame on rasterising. Which sizes get an atlas, how many live at once and when they are released
/// (their textures unloaded) is <see cref="AtlasSizes{TAtlas}"/>'s rule. Asking allocates nothing.
/// </summary>
internal sealed unsafe class FontAtlases : IDisposable
{
    private sealed class Atlas
    {
        public Font Font;
        public readonly Dictionary<int, int> Index = new();
    }

    private readonly AtlasSizes<Atlas> sizes;
    private FontFace? face;
    private GlyphSet? glyphs;

    public FontAtlases() => sizes = new AtlasSizes<Atlas>(Build, atlas => Raylib.UnloadFont(atlas.Font));

    /// <summary>The font face these atlases rasterise; switching faces drops every atlas.</summary>
    public FontFace? Face => face;

    /// <summary>Atlases alive now.</summary>
    public int Count => sizes.Count;

    /// <summary>Raylib sizes a font by ascender-to-descender height; the layout by the em.</summary>
    public float LoadSizePerEm => face == null ? 1 : (face.Ascender - face.Descender) / (float)face.UnitsPerEm;

    /// <summary>Starts a frame drawn at <paramref name="seconds"/> on the runtime's real-time clock.</summary>
    public void BeginFrame(FontFace font, double seconds)
    {
        sizes.BeginFrame(seconds);
        if (font == face) return;
        sizes.Clear();
        face = font;
    }

    /// <summary>
    /// The best atlas for text whose em is <paramref name="pixelEm"/> pixels: the exact one if built for
    /// the current glyph set, else the nearest (larger preferred), asking for the exact one to be built.
    /// </summary>
    public bool TryGet(float pixelEm, GlyphSet glyphs, out Font font, out Dictionary<int, int> index)
    {
        font = default;
        index = null!;
        if (face == null || !face.HasData) return false;
        this.glyphs = glyphs;
        var atlas = sizes.Get(AtlasSizes<Atlas>.SizeFor(pixelEm * LoadSizePerEm), glyphs.Version);
        font = atlas.Font;
        index = atlas.Index;
        return true;
    }

    /// <summary>Builds a few of the atlases asked for this frame and releases long-unused ones.</summary>
    public void EndFrame(GlyphSet glyphs)
    {
        this.glyphs = glyphs;
        sizes.EndFrame(glyphs.Version);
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

    private Atlas Build(int size)
    {
        var codepoints = glyphs!.ToSortedArray();
        Font font;
        // The face's own bytes, pinned: the large font file is never copied.
        fixed (byte* type = ".ttf\0"u8)
        fixed (byte* data = face!.Data)
        fixed (int* cps = codepoints)
            font = Raylib.LoadFontFromMemory((sbyte*)type, data, face.Data.Length, size, cps, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var atlas = new Atlas { Font = font };
        for (int i = 0; i < font.GlyphCount; i++)
        {
            atlas.Index[font.Glyphs[i].Value] = i;
            // Each glyph keeps a CPU copy of its part of the texture; only the texture is ever drawn.
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        return atlas;
    }

    public void Dispose() => sizes.Clear();
}
