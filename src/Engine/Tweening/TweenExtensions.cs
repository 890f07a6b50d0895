namespace MergeRing.Engine;

/// <summary>Tween shortcuts on transforms. Each tween targets the transform's object and starts playing.</summary>
public static class TweenExtensions
{
    /// <summary>Starts a tween that ends with <paramref name="owner"/>; without one it runs in the current runtime.</summary>
    internal static T Start<T>(GameObject? owner, T tween) where T : Tween
    {
        tween.SetTarget(owner);
        return (owner?.Runtime ?? Runtime.Current).Tweens.Add(tween);
    }

    public static Vector3Tween TweenPosition(this Transform t, Vector3 end, float duration) =>
        Start(t.GameObject, new Vector3Tween(() => t.Position, v => t.Position = v, end, duration));

    public static Vector3Tween TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Start(t.GameObject, new Vector3Tween(() => t.LocalPosition, v => t.LocalPosition = v, end, duration));

    public static FloatTween TweenPositionX(this Transform t, float end, float duration) =>
        Start(t.GameObject, new FloatTween(() => t.Position.X, v => t.Position = t.Position with { X = v }, end, duration));

    public static FloatTween TweenPositionY(this Transform t, float end, float duration) =>
        Start(t.GameObject, new FloatTween(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, end, duration));

    public static FloatTween TweenPositionZ(this Transform t, float end, float duration) =>
        Start(t.GameObject, new FloatTween(() => t.Position.Z, v => t.Position = t.Position with { Z = v }, end, duration));

    public static FloatTween TweenLocalPositionY(this Transform t, float end, float duration) =>
        Start(t.GameObject, new FloatTween(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration));

    public static Vector3Tween TweenScale(this Transform t, Vector3 end, float duration) =>
        Start(t.GameObject, new Vector3Tween(() => t.LocalScale, v => t.LocalScale = v, end, duration));

    public static Vector3Tween TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    /// <summary>Rotates to world Euler angles (degrees) along the shortest arc.</summary>
    public static QuaternionTween TweenRotation(this Transform t, Vector3 endEuler, float duration) =>
        Start(t.GameObject, new QuaternionTween(() => t.Rotation, v => t.Rotation = v, MathUtil.FromEulerDegrees(endEuler), duration));

    public static QuaternionTween TweenLocalRotation(this Transform t, Vector3 endEuler, float duration) =>
        Start(t.GameObject, new QuaternionTween(() => t.LocalRotation, v => t.LocalRotation = v, MathUtil.FromEulerDegrees(endEuler), duration));

    /// <summary>Turns local Euler angles value by value, so turns beyond 360 degrees are kept.</summary>
    public static Vector3Tween TweenLocalEulerAngles(this Transform t, Vector3 endEuler, float duration)
    {
        // Read when the tween starts (after any delay), then kept as plain numbers so turns beyond 360 degrees survive.
        return Start(t.GameObject, new Vector3Tween(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, endEuler, duration));
    }

    /// <summary>Moves along a Catmull-Rom path from the current position through <paramref name="waypoints"/>.</summary>
    public static PathTween TweenPath(this Transform t, Vector3[] waypoints, float duration) =>
        Start(t.GameObject, new PathTween(() => t.Position, v => t.Position = v, waypoints, duration));

    public static PathTween TweenLocalPath(this Transform t, Vector3[] waypoints, float duration) =>
        Start(t.GameObject, new PathTween(() => t.LocalPosition, v => t.LocalPosition = v, waypoints, duration));

    public static Vector2Tween TweenAnchoredPosition(this RectTransform t, Vector2 end, float duration) =>
        Start(t.GameObject, new Vector2Tween(() => t.AnchoredPosition, v => t.AnchoredPosition = v, end, duration));

    public static FloatTween TweenAnchoredX(this RectTransform t, float end, float duration) =>
        Start(t.GameObject, new FloatTween(() => t.AnchoredPosition.X, v => t.AnchoredPosition = t.AnchoredPosition with { X = v }, end, duration));

    public static FloatTween TweenAnchoredY(this RectTransform t, float end, float duration) =>
        Start(t.GameObject, new FloatTween(() => t.AnchoredPosition.Y, v => t.AnchoredPosition = t.AnchoredPosition with { Y = v }, end, duration));

    /// <summary>Kills every tween that targets this transform's object.</summary>
    public static void KillTweens(this Transform t) => t.Runtime.Tweens.KillTarget(t.GameObject);

    /// <summary>Tweens the colour of anything that has one (materials, UI graphics).</summary>
    public static ColorTween TweenColor(this IColored target, Color end, float duration) =>
        Start(target.Owner, new ColorTween(() => target.Color, v => target.Color = v, end, duration));

    public static FloatTween TweenAlpha(this IColored target, float end, float duration) =>
        Start(target.Owner, new FloatTween(() => target.Color.A, v => target.Color = target.Color.WithAlpha(v), end, duration));
}

/// <summary>Something with a colour that tweens can animate.</summary>
public interface IColored
{
    Color Color { get; set; }

    /// <summary>The object whose destruction ends colour tweens (null for shared assets).</summary>
    GameObject? Owner { get; }
}
