namespace MergeRing.Engine;

/// <summary>
/// Tween shortcuts for UI values the transform and colour shortcuts do not cover: the alpha of a
/// canvas group, the fill of a bar, the size of a rectangle and a turn about the z axis. Like every
/// tween they run in scaled time unless told otherwise, end quietly with their object and, like
/// the transform shortcuts, capture nothing.
/// </summary>
public static class UiTweenExtensions
{
    public static Tween TweenAlpha(this CanvasGroup group, float end, float duration) =>
        group.Runtime.Tweens.Start<FloatTween, float>(group.GameObject, group,
            static e => ((CanvasGroup)e.Subject!).Alpha, static (e, v) => ((CanvasGroup)e.Subject!).Alpha = v, end, duration);

    public static Tween TweenFillAmount(this Image image, float end, float duration) =>
        image.Runtime.Tweens.Start<FloatTween, float>(image.GameObject, image,
            static e => ((Image)e.Subject!).FillAmount, static (e, v) => ((Image)e.Subject!).FillAmount = v, end, duration);

    public static Tween TweenSizeDelta(this RectTransform t, Vector2 end, float duration) =>
        t.Runtime.Tweens.Start<Vector2Tween, Vector2>(t.GameObject, t,
            static e => ((RectTransform)e.Subject!).SizeDelta, static (e, v) => ((RectTransform)e.Subject!).SizeDelta = v, end, duration);

    /// <summary>Turns the local z angle (degrees) value by value, so turns beyond 360 degrees are kept.</summary>
    public static Tween TweenLocalRotationZ(this Transform t, float endDegrees, float duration) =>
        t.Runtime.Tweens.Start<FloatTween, float>(t.GameObject, t,
            // The other two angles are read with the start value and kept for every write.
            static e => { e.Kept = ((Transform)e.Subject!).LocalEulerAngles; return e.Kept.Z; },
            static (e, v) => ((Transform)e.Subject!).LocalEulerAngles = e.Kept with { Z = v },
            endDegrees, duration);
}
