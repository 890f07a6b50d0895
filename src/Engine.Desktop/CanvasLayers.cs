namespace MergeRing.Engine.Desktop;

/// <summary>How a root canvas reaches the screen this frame.</summary>
internal enum LayerUse
{
    /// <summary>Drawn element by element, as always.</summary>
    Direct,

    /// <summary>Drawn into the canvas's layer, which is then put on the screen.</summary>
    Record,

    /// <summary>The layer recorded on an earlier frame is put on the screen; nothing is drawn.</summary>
    Reuse,
}

/// <summary>
/// Off-screen layers for root canvases that stand still while they cost much to draw: a pop-up card
/// with its full-screen dim, cells, coins and outlined titles fills the screen two or three times a
/// frame, which software GL pays pixel by pixel. Once such a canvas draws the same thing on two
/// frames in a row (<see cref="CanvasDrawKey"/>), it is drawn once into a screen-sized texture with
/// premultiplied alpha and, while its key holds, that texture is blended over the scene in one quad:
/// the same pixels, since "over" composes. Only for windows without multisampling (a texture has
/// none) and whose render size is the UI's screen. A layer no canvas reused for a while is freed.
/// </summary>
internal sealed class CanvasLayers : IDisposable
{
    /// <summary>A canvas is worth a layer when it fills at least this many screens a frame.</summary>
    public const double ScreensWorthALayer = 1.5;

    /// <summary>Frames a layer stays loaded without being reused.</summary>
    public const int IdleFramesBeforeFree = 120;

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private sealed class Slot
    {
        public Canvas Canvas = null!;
        public RenderTexture2D Texture;
        public bool Loaded;
        public ulong LayerKey, LastKey;
        public long LastSeen, LastUsed;
        // Whole pixels of the layer an opaque graphic covers: copied without blending.
        public PixelRect Opaque;
    }

    private readonly List<Slot> slots = new(4);
    private Slot? recording;
    private readonly CanvasDrawKey key = new();
    private long frame;

    /// <summary>False turns layers off: every canvas is drawn directly.</summary>
    public bool Enabled { get; set; } = true;

    public CanvasDrawKey Key => key;

    /// <summary>
    /// The choice for a canvas whose content has <paramref name="current"/> as its key: reuse the
    /// layer that holds exactly it; record one when the content stood still since the last frame and
    /// draws more than <see cref="ScreensWorthALayer"/> screens (putting a layer on the screen costs
    /// about one); else draw directly, as a canvas that changes every frame would gain nothing.
    /// </summary>
    public static LayerUse Choose(ulong current, ulong previous, bool layerLoaded, ulong layerKey, double filledPixels, double screenPixels)
    {
        if (layerLoaded && layerKey == current) return LayerUse.Reuse;
        if (current == previous && filledPixels >= ScreensWorthALayer * screenPixels) return LayerUse.Record;
        return LayerUse.Direct;
    }

    /// <summary>
    /// The screen pixels a canvas drawn as <paramref name="use"/> hides this frame: its layer's
    /// opaque part when the layer is reused (copied whole, without blending); nothing otherwise, as a
    /// canvas being drawn or recorded has not yet shown what it covers.
    /// </summary>
    public static PixelRect Covers(LayerUse use, PixelRect opaque) => use == LayerUse.Reuse ? opaque : default;

    /// <summary>The opaque part of the layer of <paramref name="canvas"/>, when it is used this frame.</summary>
    public PixelRect OpaqueOf(Canvas canvas, LayerUse use)
    {
        if (use == LayerUse.Direct) return default;
        var slot = SlotOf(canvas);
        return slot.Opaque.ClampedTo(new PixelRect(0, 0, slot.Texture.Texture.Width, slot.Texture.Texture.Height));
    }

    public void BeginFrame() => frame++;

    /// <summary>Decides how <paramref name="canvas"/> is drawn this frame; with Record, draw it between <see cref="BeginRecording"/> and <see cref="EndRecording"/>.</summary>
    public LayerUse Decide(Canvas canvas, int screenWidth, int screenHeight)
    {
        if (!Enabled || screenWidth != Raylib.GetRenderWidth() || screenHeight != Raylib.GetRenderHeight()) return LayerUse.Direct;
        var slot = SlotOf(canvas);
        slot.LastSeen = frame;
        ulong current = key.Compute(canvas.Transform, screenWidth, screenHeight);
        bool sized = slot.Loaded && slot.Texture.Texture.Width == screenWidth && slot.Texture.Texture.Height == screenHeight;
        var use = Choose(current, slot.LastKey, sized, slot.LayerKey, key.FilledPixels, (double)screenWidth * screenHeight);
        slot.LastKey = current;
        if (use == LayerUse.Direct) return use;
        slot.LastUsed = frame;
        if (use == LayerUse.Record)
        {
            if (slot.Loaded && !sized) Free(slot);
            if (!slot.Loaded)
            {
                slot.Texture = Raylib.LoadRenderTexture(screenWidth, screenHeight);
                slot.Loaded = slot.Texture.Id != 0;
                if (!slot.Loaded) return LayerUse.Direct;
            }
            slot.LayerKey = current;
        }
        return use;
    }

    /// <summary>Points drawing at the canvas's layer, cleared, with alpha kept premultiplied.</summary>
    public void BeginRecording(Canvas canvas)
    {
        var slot = SlotOf(canvas);
        recording = slot;
        slot.Opaque = default;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(slot.Texture);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        // Colour blends as on the screen; alpha accumulates coverage, so the layer holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>
    /// Tells the layer being recorded that an opaque graphic covers <paramref name="area"/> (screen
    /// pixels): the layer's alpha is whole there, whatever is drawn over it later (alpha only grows).
    /// The largest such area is put on the screen without blending, so the GL may drop what was
    /// drawn beneath it.
    /// </summary>
    public void CoveredWhileRecording(Rectangle area)
    {
        if (recording == null) return;
        var inside = PixelRect.Inside(area);
        if (inside.Pixels > recording.Opaque.Pixels) recording.Opaque = inside;
    }

    public void EndRecording()
    {
        recording = null;
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Blends the canvas's layer over what the screen holds.</summary>
    public void Composite(Canvas canvas)
    {
        var slot = SlotOf(canvas);
        var texture = slot.Texture.Texture;
        var whole = new PixelRect(0, 0, texture.Width, texture.Height);
        var hole = slot.Opaque.ClampedTo(whole);
        if (hole.Pixels > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Copy(texture, hole);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Span<PixelRect> bands = stackalloc PixelRect[4];
        int count = whole.Around(hole, bands);
        for (int i = 0; i < count; i++) Copy(texture, bands[i]);
        Raylib.EndBlendMode();
    }

    private static void Copy(Texture2D texture, PixelRect part)
    {
        // Render textures are stored bottom-up: a negative height reads the rows the other way.
        var source = new Rectangle(part.X, texture.Height - part.Y - part.Height, part.Width, -part.Height);
        Raylib.DrawTextureRec(texture, source, new Vector2(part.X, part.Y), new Raylib_cs.Color(255, 255, 255, 255));
    }

    /// <summary>Frees the layers no canvas has used for <see cref="IdleFramesBeforeFree"/> frames.</summary>
    public void EndFrame()
    {
        for (int i = slots.Count - 1; i >= 0; i--)
        {
            var slot = slots[i];
            if (slot.Loaded && frame - slot.LastUsed > IdleFramesBeforeFree) Free(slot);
            // A canvas that is no longer drawn (hidden or destroyed) lets go of its slot.
            if (frame - slot.LastSeen > IdleFramesBeforeFree)
            {
                if (slot.Loaded) Free(slot);
                slots.RemoveAt(i);
            }
        }
    }

    private Slot SlotOf(Canvas canvas)
    {
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].Canvas == canvas) return slots[i];
        var slot = new Slot { Canvas = canvas, LastSeen = frame, LastUsed = frame };
        slots.Add(slot);
        return slot;
    }

    private static void Free(Slot slot)
    {
        Raylib.UnloadRenderTexture(slot.Texture);
        slot.Texture = default;
        slot.Loaded = false;
        slot.LayerKey = 0;
    }

    public void Dispose()
    {
        foreach (var slot in slots)
            if (slot.Loaded) Free(slot);
        slots.Clear();
    }
}
