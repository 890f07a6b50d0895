namespace MergeRing.Engine;

/// <summary>
/// Tween shortcuts for UI values the transform and colour shortcuts do not cover: the alpha of a
/// canvas group, the fill of a bar, the size of a rectangle and a turn about the z axis. Like every
/// tween they run in scaled time unless told otherwise, and end quietly with their object.
/// </summary>
public static class UiTweenExtensions
{
    public static FloatTween TweenAlpha(this CanvasGroup group, float end, float duration) =>
        TweenExtensions.Start(group.GameObject, new FloatTween(() => group.Alpha, v => group.Alpha = v, end, duration));

    public static FloatTween TweenFillAmount(this Image image, float end, float duration) =>
        TweenExtensions.Start(image.GameObject, new FloatTween(() => image.FillAmount, v => image.FillAmount = v, end, duration));

    public static Vector2Tween TweenSizeDelta(this RectTransform t, Vector2 end, float duration) =>
        TweenExtensions.Start(t.GameObject, new Vector2Tween(() => t.SizeDelta, v => t.SizeDelta = v, end, duration));

    /// <summary>Turns the local z angle (degrees) value by value, so turns beyond 360 degrees are kept.</summary>
    public static FloatTween TweenLocalRotationZ(this Transform t, float endDegrees, float duration)
    {
        var start = Vector3.Zero;
        return TweenExtensions.Start(t.GameObject, new FloatTween(
            () => { start = t.LocalEulerAngles; return start.Z; },
            v => t.LocalEulerAngles = start with { Z = v },
            endDegrees, duration));
    }
}
