namespace MergeRing.Engine;

/// <summary>
/// A pooled tween from a captured start value to an end value. It reads and writes the value
/// through two functions of itself that are static (shortcut tweens name a property of their
/// <see cref="Subject"/>), so starting one captures nothing and, from the pool, allocates nothing.
/// </summary>
internal abstract class ValueTween<T> : TweenEntry
{
    private Func<ValueTween<T>, T> get = null!;
    private Action<ValueTween<T>, T> set = null!;
    private T end = default!;
    private T start = default!;

    /// <summary>What the accessors work on: a transform, a graphic, or a caller's own getter.</summary>
    internal object? Subject;

    /// <summary>A caller's own setter, for tweens made from a getter and a setter.</summary>
    internal Action<T>? Setter;

    /// <summary>A value an accessor keeps over the tween's life (the other angles of a turn about one axis).</summary>
    internal Vector3 Kept;

    internal void Setup(object subject, Func<ValueTween<T>, T> get, Action<ValueTween<T>, T> set, T end, float duration)
    {
        Subject = subject;
        this.get = get;
        this.set = set;
        this.end = end;
        Duration = Math.Max(0, duration);
    }

    /// <summary>Drives a caller's getter and setter.</summary>
    internal void Setup(Func<T> getter, Action<T> setter, T end, float duration)
    {
        Setter = setter;
        Setup(getter, static e => ((Func<T>)e.Subject!)(), static (e, v) => e.Setter!(v), end, duration);
    }

    protected override void CaptureStart() => start = get(this);

    protected override void SwapForFrom()
    {
        start = end;
        end = get(this);
    }

    protected override void Apply(float eased) => set(this, Lerp(start, end, eased));

    protected override void Clear()
    {
        get = null!;
        set = null!;
        end = start = default!;
        Subject = null;
        Setter = null;
        Kept = default;
    }

    protected abstract T Lerp(T a, T b, float t);
}

internal sealed class FloatTween : ValueTween<float>
{
    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
}

internal sealed class Vector2Tween : ValueTween<Vector2>
{
    protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
}

internal sealed class Vector3Tween : ValueTween<Vector3>
{
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}

/// <summary>Rotation along the shortest arc.</summary>
internal sealed class QuaternionTween : ValueTween<Quaternion>
{
    protected override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
}

internal sealed class ColorTween : ValueTween<Color>
{
    protected override Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);
}
