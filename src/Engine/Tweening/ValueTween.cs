namespace MergeRing.Engine;

/// <summary>A tween from a captured start value to an end value through a getter and a setter.</summary>
public abstract class ValueTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private T end;
    private T start = default!;

    protected ValueTween(Func<T> getter, Action<T> setter, T end, float duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        Duration = Math.Max(0, duration);
    }

    public T StartValue => start;
    public T EndValue => end;

    /// <summary>Changes the end value; the tween continues from its captured start.</summary>
    public void ChangeEndValue(T value) => end = value;

    protected override void CaptureStart() => start = getter();

    protected override void SwapForFrom()
    {
        start = end;
        end = getter();
    }

    protected override void Apply(float eased) => setter(Lerp(start, end, eased));

    protected abstract T Lerp(T a, T b, float t);
}

public sealed class FloatTween(Func<float> getter, Action<float> setter, float end, float duration)
    : ValueTween<float>(getter, setter, end, duration)
{
    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
}

public sealed class Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    : ValueTween<Vector2>(getter, setter, end, duration)
{
    protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
}

public sealed class Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    : ValueTween<Vector3>(getter, setter, end, duration)
{
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}

/// <summary>Rotation along the shortest arc.</summary>
public sealed class QuaternionTween(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    : ValueTween<Quaternion>(getter, setter, end, duration)
{
    protected override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
}

public sealed class ColorTween(Func<Color> getter, Action<Color> setter, Color end, float duration)
    : ValueTween<Color>(getter, setter, end, duration)
{
    protected override Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);
}
