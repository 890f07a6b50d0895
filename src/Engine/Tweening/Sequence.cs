namespace MergeRing.Engine;

/// <summary>
/// A handle to a playing sequence: tweens and callbacks placed on one timeline. <see cref="Append"/>
/// places a step after everything so far, <see cref="Join"/> alongside the last appended step, and
/// <see cref="Insert"/> at a given time. A tween placed in a sequence is driven by it from then on
/// and ends with it. Like a <see cref="Tween"/> handle, it goes inert once the sequence has ended;
/// a tween handle that has already ended places nothing.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween tween;

    internal Sequence(SequenceTween entry) => tween = new Tween(entry);

    private SequenceTween? Live => (SequenceTween?)tween.Live;

    /// <summary>The sequence as a tween, for everything sequences share with tweens.</summary>
    public static implicit operator Tween(Sequence sequence) => sequence.tween;

    public bool IsActive => tween.IsActive;
    public bool IsPlaying => tween.IsPlaying;
    public float Duration => tween.Duration;

    public Sequence Append(Tween step)
    {
        if (step.Live is { } e) Live?.Append(e);
        return this;
    }

    public Sequence Join(Tween step)
    {
        if (step.Live is { } e) Live?.Join(e);
        return this;
    }

    public Sequence Insert(float at, Tween step)
    {
        if (step.Live is { } e) Live?.Insert(at, e);
        return this;
    }

    public Sequence AppendInterval(float seconds) { Live?.AppendInterval(seconds); return this; }
    public Sequence AppendCallback(Action callback) { Live?.AppendCallback(callback); return this; }
    public Sequence InsertCallback(float at, Action callback) { Live?.InsertCallback(at, callback); return this; }

    public Sequence SetTarget(GameObject? target) { tween.SetTarget(target); return this; }
    public Sequence SetLoops(int loops, LoopType type = Engine.LoopType.Restart) { tween.SetLoops(loops, type); return this; }
    public Sequence SetDelay(float seconds) { tween.SetDelay(seconds); return this; }
    public Sequence SetAutoKill(bool autoKill) { tween.SetAutoKill(autoKill); return this; }
    public Sequence SetUpdate(bool ignoreTimeScale) { tween.SetUpdate(ignoreTimeScale); return this; }
    public Sequence SetId(object? id) { tween.SetId(id); return this; }
    public Sequence OnComplete(Action? action) { tween.OnComplete(action); return this; }
    public Sequence OnComplete<T>(Action<T> action, T state) where T : class { tween.OnComplete(action, state); return this; }

    public void Kill(bool complete = false) => tween.Kill(complete);

    public bool Equals(Sequence other) => tween.Equals(other.tween);
    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);
    public override int GetHashCode() => tween.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
