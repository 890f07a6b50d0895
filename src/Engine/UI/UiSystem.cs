namespace MergeRing.Engine;

/// <summary>
/// The UI of one runtime: its canvases, pointer event routing, the immediate-mode GUI, the font and
/// the set of characters in use. It installs itself in <see cref="Runtime.PointerEvents"/> on first
/// use (any canvas or label does that), so it runs first in every frame: canvas layout for the
/// current screen size, pointer events, then the <c>OnGui</c> step of every component.
/// </summary>
public sealed class UiSystem : IFramePhase
{
    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> drawOrder = new();
    private bool orderDirty;
    private int nextSequence;
    private FontFace? font;

    private UiSystem(Runtime runtime)
    {
        this.runtime = runtime;
        Events = new EventSystem(runtime, this);
        Gui = new ImmediateGui(runtime);
    }

    /// <summary>The runtime's UI, installed on first use.</summary>
    public static UiSystem Of(Runtime runtime)
    {
        if (runtime.PointerEvents is UiSystem ui) return ui;
        if (runtime.PointerEvents != null) throw new InvalidOperationException("Another pointer event phase is installed in this runtime.");
        ui = new UiSystem(runtime);
        runtime.PointerEvents = ui;
        return ui;
    }

    public EventSystem Events { get; }
    public ImmediateGui Gui { get; }

    /// <summary>Every character labels have been given, for the renderer's glyph atlases.</summary>
    public GlyphSet Glyphs { get; } = new();

    /// <summary>Where the default font is looked for: the first font file in "assets/fonts" beside the program.</summary>
    public string FontDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>
    /// The font labels use unless they name their own. Loaded from <see cref="FontDirectory"/> on first
    /// use; without a font file there, approximate built-in metrics (see <see cref="FontFace.BuiltIn"/>).
    /// </summary>
    public FontFace Font
    {
        get
        {
            if (font == null)
            {
                font = FontCache.FirstIn(FontDirectory, runtime.Log);
                if (font == null)
                {
                    runtime.Log.Warning($"No font file in {FontDirectory}; text is measured with built-in metrics.");
                    font = FontFace.BuiltIn;
                }
            }
            return font;
        }
        set => font = value;
    }

    /// <summary>True once <see cref="Font"/> has been loaded or set; a host that loads the font itself checks this first.</summary>
    public bool HasFont => font != null;

    /// <summary>Enabled canvases, back to front: by sort order, then in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> CanvasesInDrawOrder
    {
        get
        {
            if (orderDirty)
            {
                drawOrder.Clear();
                drawOrder.AddRange(canvases);
                drawOrder.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.sequence.CompareTo(b.sequence));
                orderDirty = false;
            }
            return drawOrder;
        }
    }

    /// <summary>Lays out every canvas for the current screen size (cheap when nothing changed).</summary>
    public void RefreshLayout()
    {
        var list = CanvasesInDrawOrder;
        for (int i = 0; i < list.Count; i++) list[i].Refresh();
    }

    /// <summary>
    /// The screen point (pixels, origin bottom-left) at the centre of a UI element as currently laid
    /// out, for scripted input: a press there hits the element unless something is drawn over it.
    /// </summary>
    public Vector2 ScreenPointOf(RectTransform target)
    {
        RefreshLayout();
        var c = target.WorldCenter;
        return new Vector2(c.X, c.Y);
    }

    void IFramePhase.Run(Runtime frameRuntime)
    {
        RefreshLayout();
        Events.Process();
        Gui.BeginFrame();
        frameRuntime.Lifecycle.GuiPass();
        Gui.EndFrame();
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.sequence = nextSequence++;
        canvases.Add(canvas);
        orderDirty = true;
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        if (canvases.Remove(canvas)) orderDirty = true;
    }

    internal void CanvasOrderChanged() => orderDirty = true;
}

/// <summary>Reaches a runtime's UI as <c>runtime.Ui</c>.</summary>
public static class UiRuntimeExtensions
{
    extension(Runtime runtime)
    {
        /// <summary>The runtime's UI (canvases, pointer events, GUI, font).</summary>
        public UiSystem Ui => UiSystem.Of(runtime);
    }
}
