namespace MergeRing.Engine;

/// <summary>
/// A coloured shape filling its rectangle: a plain or rounded rectangle, a circle, a ring or a
/// procedural icon, with an optional outline. <see cref="FillAmount"/> below 1 draws only the left
/// part of the shape (a horizontal progress bar).
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1;

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius of <see cref="ImageShape.RoundedRectangle"/>, in canvas units.</summary>
    public float CornerRadius { get; set; } = 24;

    /// <summary>Width of the <see cref="ImageShape.Ring"/> outline, in canvas units.</summary>
    public float RingThickness { get; set; } = 12;

    public IconKind Icon { get; set; }

    /// <summary>Fraction of the shape drawn from the left, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
    }

    /// <summary>Outline colour; drawn when <see cref="OutlineWidth"/> is above 0.</summary>
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline width in canvas units, drawn inside the shape's edge.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Circles and rings are hit inside their ellipse only; other shapes over their rectangle.</summary>
    public override bool HitTest(Vector2 screen)
    {
        var rt = RectTransform;
        if (!rt.ScreenToLocal(screen, out var local)) return false;
        var r = rt.Rect;
        if (!r.Contains(local)) return false;
        if (Shape is not (ImageShape.Circle or ImageShape.Ring)) return true;
        if (r.Width <= 0 || r.Height <= 0) return false;
        var d = (local - r.Center) / (r.Size * 0.5f);
        return d.LengthSquared() <= 1;
    }
}
