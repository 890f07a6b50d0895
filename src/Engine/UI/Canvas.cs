namespace MergeRing.Engine;

/// <summary>How a canvas scales its reference resolution to the screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>Blends the width and height ratios by <see cref="Canvas.Match"/> (0 = width, 1 = height), in log space.</summary>
    MatchWidthOrHeight,

    /// <summary>The smaller ratio: the whole reference area stays visible.</summary>
    Fit,

    /// <summary>One canvas unit is one pixel.</summary>
    ConstantPixelSize,
}

/// <summary>
/// A screen-space UI root drawn over the 3D scene. It sizes its own rectangle to the screen divided by
/// its scale factor, so children lay out in reference units (1080 × 1920 by default); world
/// coordinates of everything below it are screen pixels, origin bottom-left, y up. Canvases draw in
/// <see cref="SortOrder"/> order, then in the order they were enabled; inside a canvas, later siblings
/// draw on top. The object must be a UI object (<see cref="GameObject.CreateUi(string, Transform?)"/>).
/// A canvas below another canvas is drawn as part of its parent and lays out as a plain rectangle.
/// </summary>
public sealed class Canvas : Component
{
    private int sortOrder;
    internal int sequence;
    private int laidOutWidth = -1, laidOutHeight = -1;
    private float laidOutScale;


    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    /// <summary>
    /// Fit by default: a portrait layout in a window of any shape keeps its whole reference area on
    /// screen and never squeezes its top and bottom bands together.
    /// </summary>
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Fit;

    /// <summary>For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 follows the width, 1 the height.</summary>
    public float Match { get; set; } = 0.5f;

    public int SortOrder
    {
        get => sortOrder;
        set { sortOrder = value; if (IsActiveAndEnabled) Runtime.Ui.CanvasOrderChanged(); }
    }

    /// <summary>Screen pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas '{Name}' needs a UI object (GameObject.CreateUi).");

    /// <summary>True when no canvas sits above this one in the tree.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Transform.Parent; p != null; p = p.Parent)
                if (p.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return false;
            return true;
        }
    }

    /// <summary>The scale factor this canvas uses on a screen of the given size.</summary>
    public float ScaleFor(int width, int height)
    {
        float w = width / Math.Max(1f, ReferenceResolution.X);
        float h = height / Math.Max(1f, ReferenceResolution.Y);
        return ScaleMode switch
        {
            CanvasScaleMode.Fit => Math.Min(w, h),
            CanvasScaleMode.ConstantPixelSize => 1f,
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(w), MathF.Log2(h), Math.Clamp(Match, 0, 1))),
        };
    }

    /// <summary>Lays the canvas out over the screen when the screen or the scaling changed.</summary>
    public void Refresh()
    {
        var screen = Runtime.Screen;
        if (!IsRootCanvas) return;
        float scale = ScaleFor(screen.Width, screen.Height);
        if (screen.Width == laidOutWidth && screen.Height == laidOutHeight && scale == laidOutScale) return;
        laidOutWidth = screen.Width;
        laidOutHeight = screen.Height;
        laidOutScale = scale;
        ScaleFactor = scale;
        RectTransform.SetWorldLayout(new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0),
            new Vector2(screen.Width / scale, screen.Height / scale), scale);
    }

    /// <summary>Converts a screen point (pixels, origin bottom-left) to canvas units relative to the canvas centre.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        Refresh();
        RectTransform.ScreenToLocal(screen, out var local);
        return local;
    }

    internal override void EngineEnable()
    {
        _ = RectTransform;
        laidOutWidth = -1;
        Runtime.Ui.AddCanvas(this);
        Refresh();
    }

    internal override void EngineDisable() => Runtime.Ui.RemoveCanvas(this);
}
