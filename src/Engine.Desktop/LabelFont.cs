using System.Runtime.InteropServices;
using RlColor = Raylib_cs.Color;

namespace MergeRing.Engine.Desktop;

/// <summary>
/// The font of the 3D labels (ball numbers and the like): the UI's font face rasterised once at a
/// large size into an atlas with an outline copy of every glyph and CPU-built mipmaps, so labels
/// stay crisp and smooth at any scale. Everything but the texture upload happens on a worker; until
/// the atlas is in, <see cref="IsReady"/> is false and labels wait. Latin text only (codepoints 32
/// to 126), which is all the scene's labels carry.
/// </summary>
internal sealed unsafe class LabelFont : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at (ascender to descender).</summary>
    public const int AtlasSize = 112;

    private const int First = 32, Count = 95;

    private Task<LabelAtlasBuilder.Atlas?>? building;
    // The mipmap chain waiting for upload: several megabytes, in native memory freed once uploaded,
    // so they never sit in the managed large-object heap waiting for a full collection.
    private byte* mipmaps;
    private int mipmapLevels;
    private Texture2D texture;
    private LabelAtlasBuilder.GlyphCells[] cells = [];
    private bool uploaded;

    public bool IsReady => uploaded;

    /// <summary>Starts rasterising <paramref name="face"/> on a worker once it has loaded.</summary>
    public void Prepare(Task<FontFace?> face)
    {
        building = face.ContinueWith(t =>
        {
            var f = t.IsCompletedSuccessfully ? t.Result : null;
            if (f == null || !f.HasData) return null;
            var atlas = LabelAtlasBuilder.Build(Rasterise(f));
            int bytes = AlphaMipmaps.ByteCount(atlas.Width, atlas.Height, out mipmapLevels);
            mipmaps = (byte*)NativeMemory.Alloc((nuint)bytes);
            AlphaMipmaps.Build(atlas.Coverage, atlas.Width, atlas.Height, new Span<byte>(mipmaps, bytes));
            return atlas;
        }, TaskScheduler.Default);
    }

    /// <summary>True when the worker found no font to rasterise: labels then use the window library's font.</summary>
    public bool Unavailable => !uploaded && (building == null || (building.IsCompleted && (!building.IsCompletedSuccessfully || building.Result == null)));

    /// <summary>Uploads the atlas once the worker has finished; call on the window's thread.</summary>
    public void Poll()
    {
        if (uploaded || building is not { IsCompletedSuccessfully: true } || building.Result is not { } atlas) return;
        uint id = Rlgl.LoadTexture(mipmaps, atlas.Width, atlas.Height, PixelFormat.UncompressedGrayAlpha, mipmapLevels);
        texture = new Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = mipmapLevels, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        cells = atlas.Glyphs;
        FreeMipmaps();
        // The coverage image is in the texture now: only the glyphs' cells are kept.
        building = null;
        uploaded = true;
    }

    private static LabelAtlasBuilder.GlyphBitmap[] Rasterise(FontFace face)
    {
        var codepoints = new int[Count];
        for (int i = 0; i < Count; i++) codepoints[i] = First + i;
        var result = new LabelAtlasBuilder.GlyphBitmap[Count];
        fixed (byte* file = face.Data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(file, face.Data.Length, AtlasSize, cps, Count, FontType.Default);
            if (glyphs == null) throw new InvalidDataException($"font {face.Name} cannot be rasterised");
            try
            {
                for (int i = 0; i < Count; i++)
                {
                    var g = glyphs[i];
                    int w = g.Image.Width, h = g.Image.Height;
                    var coverage = new byte[w * h];
                    if (g.Image.Data != null) new ReadOnlySpan<byte>(g.Image.Data, w * h).CopyTo(coverage);
                    result[i] = new LabelAtlasBuilder.GlyphBitmap(g.Value, w, h, g.OffsetX, g.OffsetY, g.AdvanceX, coverage);
                }
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, Count);
            }
        }
        return result;
    }

    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public float Measure(string text, float size)
    {
        float width = 0;
        for (int i = 0; i < text.Length; i++)
            if (Cell(text[i]) is { } c) width += c.AdvanceX != 0 ? c.AdvanceX : c.CellWidth - 2 * LabelAtlasBuilder.Margin + c.OffsetX;
        return width * size / AtlasSize;
    }

    /// <summary>
    /// Draws <paramref name="text"/> with its top-left at <paramref name="position"/>: the outline
    /// first when <paramref name="outline"/> is visible, then the glyphs, in one run.
    /// </summary>
    public void Draw(string text, Vector2 position, float size, RlColor color, RlColor outline)
    {
        float scale = size / AtlasSize;
        bool outlined = outline.A > 0;
        GlyphQuads.Begin(texture, text.Length * (outlined ? 2 : 1));
        if (outlined)
        {
            GlyphQuads.Color(outline);
            Run(text, position, scale, outlinePass: true);
        }
        GlyphQuads.Color(color);
        Run(text, position, scale, outlinePass: false);
        GlyphQuads.End();
    }

    private void Run(string text, Vector2 position, float scale, bool outlinePass)
    {
        float pen = position.X;
        const int m = LabelAtlasBuilder.Margin;
        for (int i = 0; i < text.Length; i++)
        {
            if (Cell(text[i]) is not { } c) continue;
            if (text[i] != ' ')
            {
                var source = new Rectangle(outlinePass ? c.OutlineX : c.FillX, outlinePass ? c.OutlineY : c.FillY, c.CellWidth, c.CellHeight);
                var target = new Rectangle(pen + (c.OffsetX - m) * scale, position.Y + (c.OffsetY - m) * scale, c.CellWidth * scale, c.CellHeight * scale);
                GlyphQuads.Quad(source, target);
            }
            pen += (c.AdvanceX != 0 ? c.AdvanceX : c.CellWidth - 2 * m + c.OffsetX) * scale;
        }
    }

    private LabelAtlasBuilder.GlyphCells? Cell(char ch)
    {
        int i = ch - First;
        return (uint)i < (uint)cells.Length ? cells[i] : null;
    }

    private void FreeMipmaps()
    {
        NativeMemory.Free(mipmaps);
        mipmaps = null;
    }

    public void Dispose()
    {
        if (uploaded) Rlgl.UnloadTexture(texture.Id);
        // A chain still being built is freed by nobody else: wait for the worker, then free it.
        else if (building == null || ((IAsyncResult)building).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10))) FreeMipmaps();
        uploaded = false;
    }
}
