namespace MergeRing.Engine;

/// <summary>
/// Tween shortcuts on transforms. Each tween targets the transform's object, starts playing and
/// returns its handle. The accessors are static functions of the tween, so a shortcut captures
/// nothing: with the pools warm, starting one allocates nothing.
/// </summary>
public static class TweenExtensions
{
    private static TweenManager TweensOf(GameObject? owner) => (owner?.Runtime ?? Runtime.Current).Tweens;

    private static Tween Move<TEntry, T>(Transform t, Func<ValueTween<T>, T> get, Action<ValueTween<T>, T> set, T end, float duration)
        where TEntry : ValueTween<T>, new() =>
        TweensOf(t.GameObject).Start<TEntry, T>(t.GameObject, t, get, set, end, duration);

    private static Transform Of<T>(ValueTween<T> e) => (Transform)e.Subject!;

    public static Tween TweenPosition(this Transform t, Vector3 end, float duration) =>
        Move<Vector3Tween, Vector3>(t, static e => Of(e).Position, static (e, v) => Of(e).Position = v, end, duration);

    public static Tween TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Move<Vector3Tween, Vector3>(t, static e => Of(e).LocalPosition, static (e, v) => Of(e).LocalPosition = v, end, duration);

    public static Tween TweenPositionX(this Transform t, float end, float duration) =>
        Move<FloatTween, float>(t, static e => Of(e).Position.X, static (e, v) => Of(e).Position = Of(e).Position with { X = v }, end, duration);

    public static Tween TweenPositionY(this Transform t, float end, float duration) =>
        Move<FloatTween, float>(t, static e => Of(e).Position.Y, static (e, v) => Of(e).Position = Of(e).Position with { Y = v }, end, duration);

    public static Tween TweenPositionZ(this Transform t, float end, float duration) =>
        Move<FloatTween, float>(t, static e => Of(e).Position.Z, static (e, v) => Of(e).Position = Of(e).Position with { Z = v }, end, duration);

    public static Tween TweenLocalPositionY(this Transform t, float end, float duration) =>
        Move<FloatTween, float>(t, static e => Of(e).LocalPosition.Y, static (e, v) => Of(e).LocalPosition = Of(e).LocalPosition with { Y = v }, end, duration);

    public static Tween TweenScale(this Transform t, Vector3 end, float duration) =>
        Move<Vector3Tween, Vector3>(t, static e => Of(e).LocalScale, static (e, v) => Of(e).LocalScale = v, end, duration);

    public static Tween TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    /// <summary>Rotates to world Euler angles (degrees) along the shortest arc.</summary>
    public static Tween TweenRotation(this Transform t, Vector3 endEuler, float duration) =>
        Move<QuaternionTween, Quaternion>(t, static e => Of(e).Rotation, static (e, v) => Of(e).Rotation = v, MathUtil.FromEulerDegrees(endEuler), duration);

    public static Tween TweenLocalRotation(this Transform t, Vector3 endEuler, float duration) =>
        t.TweenLocalRotation(MathUtil.FromEulerDegrees(endEuler), duration);

    /// <summary>Rotates to a local rotation along the shortest arc.</summary>
    public static Tween TweenLocalRotation(this Transform t, Quaternion end, float duration) =>
        Move<QuaternionTween, Quaternion>(t, static e => Of(e).LocalRotation, static (e, v) => Of(e).LocalRotation = v, end, duration);

    /// <summary>Turns local Euler angles value by value, so turns beyond 360 degrees are kept.</summary>
    public static Tween TweenLocalEulerAngles(this Transform t, Vector3 endEuler, float duration) =>
        // Read when the tween starts (after any delay), then kept as plain numbers so turns beyond 360 degrees survive.
        Move<Vector3Tween, Vector3>(t, static e => Of(e).LocalEulerAngles, static (e, v) => Of(e).LocalEulerAngles = v, endEuler, duration);

    /// <summary>Moves along a Catmull-Rom path from the current position through <paramref name="waypoints"/>.</summary>
    public static Tween TweenPath(this Transform t, Vector3[] waypoints, float duration) => Path(t, local: false, waypoints, duration);

    public static Tween TweenLocalPath(this Transform t, Vector3[] waypoints, float duration) => Path(t, local: true, waypoints, duration);

    private static Tween Path(Transform t, bool local, Vector3[] waypoints, float duration)
    {
        var tweens = TweensOf(t.GameObject);
        var path = tweens.Obtain<PathTween>();
        path.Setup(t, local, waypoints, duration);
        path.SetTarget(t.GameObject);
        return tweens.Add(path);
    }

    private static RectTransform Rect<T>(ValueTween<T> e) => (RectTransform)e.Subject!;

    public static Tween TweenAnchoredPosition(this RectTransform t, Vector2 end, float duration) =>
        Move<Vector2Tween, Vector2>(t, static e => Rect(e).AnchoredPosition, static (e, v) => Rect(e).AnchoredPosition = v, end, duration);

    public static Tween TweenAnchoredX(this RectTransform t, float end, float duration) =>
        Move<FloatTween, float>(t, static e => Rect(e).AnchoredPosition.X, static (e, v) => Rect(e).AnchoredPosition = Rect(e).AnchoredPosition with { X = v }, end, duration);

    public static Tween TweenAnchoredY(this RectTransform t, float end, float duration) =>
        Move<FloatTween, float>(t, static e => Rect(e).AnchoredPosition.Y, static (e, v) => Rect(e).AnchoredPosition = Rect(e).AnchoredPosition with { Y = v }, end, duration);

    /// <summary>Kills every tween that targets this transform's object.</summary>
    public static void KillTweens(this Transform t) => t.Runtime.Tweens.KillTarget(t.GameObject);

    private static IColored Colored<T>(ValueTween<T> e) => (IColored)e.Subject!;

    /// <summary>Tweens the colour of anything that has one (materials, UI graphics).</summary>
    public static Tween TweenColor(this IColored target, Color end, float duration) =>
        TweensOf(target.Owner).Start<ColorTween, Color>(target.Owner, target,
            static e => Colored(e).Color, static (e, v) => Colored(e).Color = v, end, duration);

    public static Tween TweenAlpha(this IColored target, float end, float duration) =>
        TweensOf(target.Owner).Start<FloatTween, float>(target.Owner, target,
            static e => Colored(e).Color.A, static (e, v) => Colored(e).Color = Colored(e).Color.WithAlpha(v), end, duration);
}

/// <summary>Something with a colour that tweens can animate.</summary>
public interface IColored
{
    Color Color { get; set; }

    /// <summary>The object whose destruction ends colour tweens (null for shared assets).</summary>
    GameObject? Owner { get; }
}
