namespace MergeRing.Engine;

/// <summary>
/// Advances every playing tween once per frame after timers. Tweens created during the pass start
/// on the next frame; killed tweens are dropped at once.
/// </summary>
public sealed class TweenManager
{
    private readonly Runtime runtime;
    private readonly List<Tween> active = new();
    private readonly List<Tween> adding = new();
    private bool iterating;

    internal TweenManager(Runtime runtime) => this.runtime = runtime;

    public int Count => active.Count + adding.Count;

    /// <summary>Starts driving a tween; extension methods call this for you.</summary>
    public T Add<T>(T tween) where T : Tween
    {
        if (tween.InSequence) throw new InvalidOperationException("A tween inside a sequence is driven by the sequence.");
        (iterating ? adding : active).Add(tween);
        return tween;
    }

    /// <summary>A new, playing sequence.</summary>
    public Sequence Sequence() => Add(new Sequence());

    public FloatTween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new FloatTween(getter, setter, end, duration));

    /// <summary>Kills every tween whose id equals <paramref name="id"/>; returns how many.</summary>
    public int Kill(object id, bool complete = false)
    {
        return KillIn(active, id, complete) + KillIn(adding, id, complete);
    }

    private static int KillIn(List<Tween> list, object id, bool complete)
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

    public void KillAll()
    {
        foreach (var t in active) t.Kill();
        foreach (var t in adding) t.Kill();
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
            if (anyDone) active.RemoveAll(static t => !t.IsActive || t.InSequence);
            if (adding.Count > 0)
            {
                active.AddRange(adding);
                adding.Clear();
            }
        }
    }
}
