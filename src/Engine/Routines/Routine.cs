using System.Collections;

namespace MergeRing.Engine;

/// <summary>
/// An iterator run over several frames by its owner component. Yield <c>null</c> to wait one frame,
/// a <see cref="Wait"/>, a <see cref="WebRequest"/>, another <see cref="Routine"/> or a nested
/// iterator. It ends when the iterator ends, when stopped, or when its owner is disabled or destroyed.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new(2);
    internal Component? owner;
    internal Wait? wait;
    internal double waitState;
    internal WebRequest? request;
    internal Routine? awaited;
    internal long resumeFrame;

    public bool IsRunning { get; internal set; }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (owner != null) owner.routineCount--;
        stack.Clear();
        wait = null;
        request = null;
        awaited = null;
    }
}

/// <summary>Advances every running routine once per frame, after the update pass.</summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime runtime;
    private readonly List<Routine> running = new();
    private readonly List<Routine> started = new();
    private bool iterating;

    public RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count + started.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine { owner = owner, IsRunning = true };
        owner.routineCount++;
        routine.stack.Push(body);
        routine.resumeFrame = runtime.Time.FrameCount;
        Advance(routine);
        if (routine.IsRunning) (iterating ? started : running).Add(routine);
        return routine;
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
            running.RemoveAll(static r => !r.IsRunning);
            if (started.Count > 0)
            {
                running.AddRange(started);
                started.Clear();
            }
        }
    }

    private bool Ready(Routine r)
    {
        if (runtime.Time.FrameCount <= r.resumeFrame) return false;
        if (r.wait != null) return !r.wait.KeepWaiting(runtime, r.waitState);
        if (r.request != null) return r.request.IsDone;
        if (r.awaited != null) return !r.awaited.IsRunning;
        return true;
    }

    private void Advance(Routine r)
    {
        r.wait = null;
        r.request = null;
        r.awaited = null;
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
