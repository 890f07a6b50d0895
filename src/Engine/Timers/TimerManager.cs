namespace MergeRing.Engine;

/// <summary>A scheduled one-shot call; cancelling an expired or cancelled timer does nothing.</summary>
public readonly record struct TimerHandle(long Id)
{
    public bool IsValid => Id != 0;
}

/// <summary>
/// Runs an action once after a delay in scaled game time (real time when asked). Timers due in the
/// same frame fire in the order they were scheduled; a timer scheduled by a firing timer waits for
/// the next frame at the earliest.
/// </summary>
public sealed class TimerManager
{
    private sealed class Entry
    {
        public long Id;
        public double Due;
        public bool Real;

        // The caller's delegate while the timer waits; with a state, the static function that calls it with that state.
        public Delegate? Action;
        public object? State;
        public Action<Delegate, object?>? Call;
    }

    private readonly Runtime runtime;
    private readonly List<Entry> active = new();
    private readonly List<Entry> adding = new();
    private readonly Stack<Entry> pool = new();
    private long nextId = 1;
    private bool iterating;

    internal TimerManager(Runtime runtime) => this.runtime = runtime;

    public int Count => active.Count + adding.Count;

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of game time.</summary>
    public TimerHandle After(float seconds, Action action, bool realTime = false) =>
        Schedule(seconds, action, null, null, realTime);

    /// <summary>
    /// Calls <paramref name="action"/> with <paramref name="state"/> once after <paramref name="seconds"/>;
    /// with a static or cached delegate nothing is captured, so scheduling allocates nothing.
    /// </summary>
    public TimerHandle After<T>(float seconds, Action<T> action, T state, bool realTime = false) where T : class =>
        Schedule(seconds, action, state, static (d, s) => ((Action<T>)d)((T)s!), realTime);

    private TimerHandle Schedule(float seconds, Delegate action, object? state, Action<Delegate, object?>? call, bool realTime)
    {
        ArgumentNullException.ThrowIfNull(action);
        runtime.CheckThread("A timer");
        var e = pool.Count > 0 ? pool.Pop() : new Entry();
        e.Id = nextId++;
        e.Real = realTime;
        e.Due = (realTime ? runtime.Time.RealTime : runtime.Time.Time) + Math.Max(0, seconds);
        e.Action = action;
        e.State = state;
        e.Call = call;
        (iterating ? adding : active).Add(e);
        return new TimerHandle(e.Id);
    }

    public bool Cancel(TimerHandle handle)
    {
        var e = Find(handle);
        if (e == null) return false;
        e.Action = null;
        e.State = null;
        return true;
    }

    public bool IsPending(TimerHandle handle) => Find(handle) != null;

    /// <summary>The entry of a timer still waiting to fire, or null.</summary>
    private Entry? Find(TimerHandle handle)
    {
        if (!handle.IsValid) return null;
        foreach (var e in active) if (e.Id == handle.Id && e.Action != null) return e;
        foreach (var e in adding) if (e.Id == handle.Id && e.Action != null) return e;
        return null;
    }

    internal void Run()
    {
        iterating = true;
        double game = runtime.Time.Time, real = runtime.Time.RealTime;
        int count = active.Count;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var e = active[i];
                if (e.Action == null) continue;
                if ((e.Real ? real : game) + 1e-9 < e.Due) continue;
                var action = e.Action;
                var state = e.State;
                var call = e.Call;
                e.Action = null;
                e.State = null;
                e.Call = null;
                if (call == null) runtime.Guard((Action)action, "timer");
                else runtime.Guard(call, action, state, "timer");
            }
        }
        finally
        {
            iterating = false;
            Settle();
        }
    }

    /// <summary>Returns fired and cancelled entries to the pool; timers scheduled during the pass join.</summary>
    private void Settle()
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            if (active[i].Action != null) continue;
            pool.Push(active[i]);
            active.RemoveAt(i);
        }
        if (adding.Count > 0)
        {
            active.AddRange(adding);
            adding.Clear();
        }
    }
}
