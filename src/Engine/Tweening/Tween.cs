namespace MergeRing.Engine;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// A handle to a playing animation of one value over time; tweens come from a pool, so what a
/// caller keeps is this handle, never the tween itself. A tween starts playing when created, waits
/// its delay, captures its start value on its first played frame and, with auto-kill on (the
/// default), ends once complete. A tween whose target object is destroyed ends quietly: no further
/// writes and no completion callback. The rule a caller must know: once a tween has ended its
/// handle is inert. Every call on it does nothing and every question answers "not active", even
/// after the pool has handed the tween out again, so a handle kept to kill later is always safe.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenEntry? entry;
    private readonly int version;

    internal Tween(TweenEntry entry)
    {
        this.entry = entry;
        version = entry.Version;
    }

    /// <summary>The entry while this handle's life of it lasts.</summary>
    internal TweenEntry? Live => entry != null && entry.Version == version ? entry : null;

    public bool IsActive => Live is { IsActive: true };
    public bool IsPlaying => Live is { IsPlaying: true };

    /// <summary>True once the tween reached its end, while its handle is live (a kept, non-auto-killed tween).</summary>
    public bool IsComplete => Live is { IsComplete: true };

    public float Duration => Live?.Duration ?? 0;
    public float Delay => Live?.Delay ?? 0;
    public Ease Ease => Live?.Ease ?? Ease.OutQuad;
    public int Loops => Live?.Loops ?? 1;
    public LoopType LoopType => Live?.LoopType ?? Engine.LoopType.Restart;
    public bool AutoKill => Live?.AutoKill ?? true;

    /// <summary>True when the tween advances with unscaled (real) time.</summary>
    public bool IgnoreTimeScale => Live?.IgnoreTimeScale ?? false;

    /// <summary>The object whose destruction ends this tween.</summary>
    public GameObject? Target => Live?.Target;

    /// <summary>An optional id for finding and killing groups of tweens.</summary>
    public object? Id => Live?.Id;

    /// <summary>Delay plus every loop; infinite loops count once.</summary>
    public float TotalLength => Live?.TotalLength ?? 0;

    /// <summary>Time since the tween started, delay included.</summary>
    public float Elapsed => Live?.Elapsed ?? 0;

    public Tween SetEase(Ease ease) { Live?.SetEase(ease); return this; }
    public Tween SetDelay(float seconds) { Live?.SetDelay(seconds); return this; }
    public Tween SetLoops(int loops, LoopType type = Engine.LoopType.Restart) { Live?.SetLoops(loops, type); return this; }
    public Tween SetAutoKill(bool autoKill) { Live?.SetAutoKill(autoKill); return this; }
    public Tween SetUpdate(bool ignoreTimeScale) { Live?.SetUpdate(ignoreTimeScale); return this; }
    public Tween SetTarget(GameObject? target) { Live?.SetTarget(target); return this; }
    public Tween SetId(object? id) { Live?.SetId(id); return this; }

    /// <summary>Replaces the completion callback.</summary>
    public Tween OnComplete(Action? action) { Live?.OnComplete(action); return this; }
    /// <summary>
    /// Replaces the completion callback with one that is handed <paramref name="state"/>; with a
    /// static or cached delegate it captures nothing, so steady play allocates nothing for it.
    /// </summary>
    public Tween OnComplete<T>(Action<T> action, T state) where T : class { Live?.OnComplete(action, state); return this; }

    /// <summary>As <see cref="OnComplete{T}(Action{T}, T)"/>, with a number handed over too (a slot, a kind).</summary>
    public Tween OnComplete<T>(Action<T, int> action, T state, int number) where T : class { Live?.OnComplete(action, state, number); return this; }

    public Tween OnStart(Action? action) { Live?.OnStart(action); return this; }
    public Tween OnUpdate(Action? action) { Live?.OnUpdate(action); return this; }
    public Tween OnKill(Action? action) { Live?.OnKill(action); return this; }

    /// <summary>
    /// Turns the tween around: the value given at creation becomes the start, the current value the
    /// end, and the start value is applied at once.
    /// </summary>
    public Tween From() { Live?.From(); return this; }

    public void Pause() => Live?.Pause();
    public void Play() => Live?.Play();

    /// <summary>Plays again from the start, keeping the values captured on the first run.</summary>
    public void Restart(bool includeDelay = true) => Live?.Restart(includeDelay);

    /// <summary>Goes back to the start and pauses.</summary>
    public void Rewind() => Live?.Rewind();

    /// <summary>Jumps to the end, firing the completion callback; infinite loops jump to the end of one loop.</summary>
    public void Complete() => Live?.Complete();

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to the end.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    public bool Equals(Tween other) => ReferenceEquals(entry, other.entry) && version == other.version;
    public override bool Equals(object? obj) => obj is Tween other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(entry, version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
