namespace MergeRing.Engine;

/// <summary>
/// Advances every playing tween once per frame after timers. Tweens created during the pass start
/// on the next frame; killed tweens are dropped at the end of the pass. Tweens come from pools,
/// one per kind, and go back to them once ended, so steady play creates none: callers hold
/// <see cref="Tween"/> handles, which go inert when their tween ends.
/// </summary>
public sealed class TweenManager
{
    private readonly Runtime runtime;
    private readonly List<TweenEntry> active = new();
    private readonly List<TweenEntry> adding = new();
    private readonly Dictionary<Type, Stack<TweenEntry>> pools = new();
    private bool iterating;

    internal TweenManager(Runtime runtime) => this.runtime = runtime;

    /// <summary>Tweens the manager drives (sequence steps are driven by their sequence).</summary>
    public int Count => active.Count + adding.Count;

    /// <summary>A tween of the given kind, from its pool when one is free.</summary>
    internal T Obtain<T>() where T : TweenEntry, new()
    {
        if (pools.TryGetValue(typeof(T), out var pool) && pool.Count > 0) return (T)pool.Pop();
        return new T();
    }

    /// <summary>Starts driving a tween made with <see cref="Obtain{T}"/>.</summary>
    internal Tween Add(TweenEntry tween)
    {
        runtime.CheckThread("A tween");
        if (tween.InSequence) throw new InvalidOperationException("A tween inside a sequence is driven by the sequence.");
        tween.Listed = true;
        (iterating ? adding : active).Add(tween);
        return new Tween(tween);
    }

    /// <summary>Starts a value tween of <paramref name="subject"/> that ends with <paramref name="target"/>.</summary>
    internal Tween Start<TEntry, T>(GameObject? target, object subject, Func<ValueTween<T>, T> get, Action<ValueTween<T>, T> set, T end, float duration)
        where TEntry : ValueTween<T>, new()
    {
        var tween = Obtain<TEntry>();
        tween.Setup(subject, get, set, end, duration);
        tween.SetTarget(target);
        return Add(tween);
    }

    /// <summary>A new, playing sequence.</summary>
    public Sequence Sequence()
    {
        var sequence = Obtain<SequenceTween>();
        sequence.Setup(this);
        Add(sequence);
        return new Sequence(sequence);
    }

    /// <summary>Tweens any float through a getter and a setter (the two delegates are the caller's).</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var tween = Obtain<FloatTween>();
        tween.Setup(getter, setter, end, duration);
        return Add(tween);
    }

    /// <summary>Kills every tween whose id equals <paramref name="id"/>; returns how many.</summary>
    public int Kill(object id, bool complete = false)
    {
        return KillIn(active, id, complete) + KillIn(adding, id, complete);
    }

    private static int KillIn(List<TweenEntry> list, object id, bool complete)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.IsActive && Equals(t.Id, id)) { t.Kill(complete); n++; }
        }
        return n;
    }

    /// <summary>Ends quietly every tween that targets <paramref name="target"/>.</summary>
    public void KillTarget(GameObject target)
    {
        foreach (var t in active) if (t.Target == target) t.Abandon();
        foreach (var t in adding) if (t.Target == target) t.Abandon();
    }

    /// <summary>Kills every tween; a tween started by a kill callback plays on.</summary>
    public void KillAll()
    {
        int activeCount = active.Count, addingCount = adding.Count;
        for (int i = 0; i < activeCount; i++) active[i].Kill();
        for (int i = 0; i < addingCount && i < adding.Count; i++) adding[i].Kill();
    }

    internal void Run()
    {
        iterating = true;
        float scaled = runtime.Time.DeltaTime, real = runtime.Time.UnscaledDeltaTime;
        int count = active.Count;
        bool anyDone = false;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var t = active[i];
                bool done;
                try { done = t.Tick(scaled, real); }
                catch (Exception e)
                {
                    // A tween whose callback failed ends quietly; the error goes to the guard.
                    t.Abandon();
                    anyDone = true;
                    runtime.Fail("tween callback", e);
                    continue;
                }
                anyDone |= done;
            }
        }
        finally
        {
            iterating = false;
            if (anyDone) DropEnded();
            if (adding.Count > 0)
            {
                active.AddRange(adding);
                adding.Clear();
            }
        }
    }

    /// <summary>Takes ended tweens and those adopted by a sequence out of the pass; ended ones go back to their pool.</summary>
    private void DropEnded()
    {
        int kept = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.IsActive && !t.InSequence)
            {
                active[kept++] = t;
                continue;
            }
            t.Listed = false;
            // A sequence's step belongs to its sequence and goes back with it.
            if (!t.InSequence) t.Released = true;
            TryRecycle(t);
        }
        active.RemoveRange(kept, active.Count - kept);
    }

    /// <summary>Puts a tween back in its pool once neither the pass nor its owner holds it.</summary>
    internal void TryRecycle(TweenEntry tween)
    {
        if (tween.Listed || !tween.Released) return;
        var kind = tween.GetType();
        tween.Recycle();
        if (!pools.TryGetValue(kind, out var pool))
        {
            pool = new Stack<TweenEntry>();
            pools.Add(kind, pool);
        }
        pool.Push(tween);
    }
}
