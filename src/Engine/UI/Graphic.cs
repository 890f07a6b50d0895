namespace MergeRing.Engine;

/// <summary>
/// Something a canvas draws: an <see cref="Image"/> or a <see cref="Label"/>. It has a colour (which
/// colour and alpha tweens animate) and can be a target of pointer hit tests. What is drawn is
/// <see cref="Color"/> times the tint of a button that uses it, times the alpha of the canvas groups above.
/// </summary>
public abstract class Graphic : Component, IColored
{
    protected Graphic() => isGraphic = true;

    public Color Color { get; set; } = Color.White;

    /// <summary>When true, pointer hit tests stop at this graphic (and clicks do not fall through it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The press, disabled or normal tint a <see cref="Selectable"/> applies; white when none.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    public GameObject? Owner => GameObject;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' needs a UI object (GameObject.CreateUi) to carry a graphic.");

    /// <summary>The colour as drawn before canvas group alpha: <see cref="Color"/> times <see cref="StateTint"/>.</summary>
    public Color TintedColor => Color * StateTint;

    /// <summary>True when the screen point hits the drawn shape (the rectangle, unless the shape says otherwise).</summary>
    public virtual bool HitTest(Vector2 screen) => RectTransform.ContainsScreenPoint(screen);
}
