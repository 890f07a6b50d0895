/// <summary>
/// The squash-and-stretch played on a merged ball and on the score and combo labels: five scale
/// steps back to back, each with an out-quad ease, 0.40 s in all.
/// </summary>
public static class Squash
{
    private static readonly float[] _durations = [0.06f, 0.07f, 0.08f, 0.09f, 0.1f];

    /// <summary>Squash of a ball lying on the platform (x and z wobble).</summary>
    public static readonly Vector3[] BALL =
        [new(1.2f, 1, 1.2f), new(0.8f, 1, 0.8f), new(1.1f, 1, 1.1f), new(0.9f, 1, 0.9f), new(1, 1, 1)];

    /// <summary>Squash of a label on the screen (x against y).</summary>
    public static readonly Vector3[] LABEL =
        [new(1.2f, 0.8f, 1), new(0.8f, 1.2f, 1), new(1.1f, 0.9f, 1), new(0.9f, 1.1f, 1), new(1, 1, 1)];

    /// <summary>Plays the steps on <paramref name="target"/>; <paramref name="onDone"/> runs when the last one ends.</summary>
    public static Sequence Play(Transform target, Vector3[] steps, Action? onDone = null)
    {
        var seq = target.Runtime.Tweens.Sequence();
        seq.SetTarget(target.GameObject);
        for (int i = 0; i < steps.Length; i++)
            seq.Append(target.TweenScale(steps[i], _durations[i]).SetEase(Ease.OutQuad));
        if (onDone != null) seq.OnComplete(onDone);
        return seq;
    }

    /// <summary>As <see cref="Play(Transform, Vector3[], Action?)"/>, handing <paramref name="state"/> to <paramref name="onDone"/>.</summary>
    public static Sequence Play<T>(Transform target, Vector3[] steps, Action<T> onDone, T state) where T : class =>
        Play(target, steps).OnComplete(onDone, state);
}
