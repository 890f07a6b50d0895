using System.Collections;

namespace MergeRing.Engine;

/// <summary>
/// A handle to an iterator run over several frames by its owner component. Yield <c>null</c> to
/// wait one frame, a <see cref="Wait"/>, a <see cref="WebRequest"/>, another routine's handle or a
/// nested iterator. A routine ends when the iterator ends, when stopped, or when its owner is
/// disabled or destroyed. Routines come from a pool: once ended, the handle is inert (not running,
/// stopping it does nothing) even after the pool has handed the routine out again.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    private readonly RoutineEntry? entry;
    private readonly int version;

    internal Routine(RoutineEntry entry)
    {
        this.entry = entry;
        version = entry.Version;
    }

    public bool IsRunning => entry != null && entry.Version == version && entry.IsRunning;

    public void Stop()
    {
        if (IsRunning) entry!.Stop();
    }

    public bool Equals(Routine other) => ReferenceEquals(entry, other.entry) && version == other.version;
    public override bool Equals(object? obj) => obj is Routine other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(entry, version);
    public static bool operator ==(Routine a, Routine b) => a.Equals(b);
    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);
}

/// <summary>The pooled state of one routine: its iterator stack and what it waits on.</summary>
internal sealed class RoutineEntry
{
    internal readonly Stack<IEnumerator> stack = new(2);
    internal Component? owner;
    internal Wait? wait;
    internal double waitState;
    internal WebRequest? request;
    internal Routine awaited;
    internal bool awaiting;
    internal long resumeFrame;

    /// <summary>Moves on each time the entry is recycled; a handle holds the version it was given.</summary>
    internal int Version;

    public bool IsRunning { get; internal set; }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (owner != null) owner.routineCount--;
        stack.Clear();
        wait = null;
        request = null;
        awaited = default;
        awaiting = false;
    }

    /// <summary>Makes the entry as new for its next routine; handles to this one go inert.</summary>
    internal void Recycle()
    {
        Stop();
        Version++;
        owner = null;
        waitState = 0;
        resumeFrame = 0;
    }
}

/// <summary>Advances every running routine once per frame, after the update pass.</summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime runtime;
    private readonly List<RoutineEntry> running = new();
    private readonly List<RoutineEntry> started = new();
    private readonly Stack<RoutineEntry> pool = new();
    private bool iterating;

    public RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count + started.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = pool.Count > 0 ? pool.Pop() : new RoutineEntry();
        routine.owner = owner;
        routine.IsRunning = true;
        owner.routineCount++;
        routine.stack.Push(body);
        routine.resumeFrame = runtime.Time.FrameCount;
        var handle = new Routine(routine);
        try { Advance(routine); }
        finally
        {
            // One that ended on its first step is done at once; the others join the pass.
            if (routine.IsRunning) (iterating ? started : running).Add(routine);
            else Release(routine);
        }
        return handle;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in running) if (r.owner == owner) r.Stop();
        foreach (var r in started) if (r.owner == owner) r.Stop();
    }

    public void Run()
    {
        iterating = true;
        try
        {
            int count = running.Count;
            for (int i = 0; i < count; i++)
            {
                var r = running[i];
                if (r.IsRunning && Ready(r)) Advance(r);
            }
        }
        finally
        {
            iterating = false;
            DropEnded();
            if (started.Count > 0)
            {
                running.AddRange(started);
                started.Clear();
            }
        }
    }

    /// <summary>Takes ended routines out of the pass and back to the pool.</summary>
    private void DropEnded()
    {
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsRunning) running[kept++] = r;
            else Release(r);
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    private void Release(RoutineEntry r)
    {
        r.Recycle();
        pool.Push(r);
    }

    private bool Ready(RoutineEntry r)
    {
        if (runtime.Time.FrameCount <= r.resumeFrame) return false;
        if (r.wait != null) return !r.wait.KeepWaiting(runtime, r.waitState);
        if (r.request != null) return r.request.IsDone;
        if (r.awaiting) return !r.awaited.IsRunning;
        return true;
    }

    private void Advance(RoutineEntry r)
    {
        r.wait = null;
        r.request = null;
        r.awaited = default;
        r.awaiting = false;
        while (r.IsRunning && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // A failing routine ends; the error goes to the guard.
                var owner = r.owner;
                r.Stop();
                runtime.Fail($"routine of {owner}", e);
                return;
            }
            if (!r.IsRunning) return;
            if (!moved)
            {
                r.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.resumeFrame = runtime.Time.FrameCount;
                    return;
                case Wait w:
                    r.wait = w;
                    r.waitState = w.Begin(runtime);
                    r.resumeFrame = runtime.Time.FrameCount;
                    if (w.KeepWaiting(runtime, r.waitState)) return;
                    r.wait = null;
                    return;
                case WebRequest req:
                    r.request = req;
                    r.resumeFrame = runtime.Time.FrameCount;
                    return;
                case Routine other:
                    r.awaited = other;
                    r.awaiting = true;
                    r.resumeFrame = runtime.Time.FrameCount;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                default:
                    r.resumeFrame = runtime.Time.FrameCount;
                    return;
            }
        }
        if (r.stack.Count == 0) r.Stop();
    }
}
