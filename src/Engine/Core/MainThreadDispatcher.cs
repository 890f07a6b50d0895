using System.Collections.Concurrent;

namespace MergeRing.Engine;

/// <summary>
/// Runs actions queued from any thread on the main thread, during the frame after they were queued.
/// Actions queued while the queue drains wait for the next frame, so a handler that re-queues itself
/// cannot stall a frame. An action that throws goes to the runtime's guard.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly Runtime runtime;
    private readonly object arrival = new();
    private int waiting;

    internal MainThreadDispatcher(Runtime runtime) => this.runtime = runtime;

    /// <summary>Queues an action; safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
        if (Volatile.Read(ref waiting) > 0)
        {
            lock (arrival) Monitor.PulseAll(arrival);
        }
    }

    /// <summary>
    /// Blocks the calling thread until an action is queued or <paramref name="milliseconds"/> pass.
    /// An action queued just before the wait began wakes nobody, so callers check what they wait
    /// for between short waits.
    /// </summary>
    internal void WaitForArrival(int milliseconds)
    {
        lock (arrival)
        {
            Interlocked.Increment(ref waiting);
            try { Monitor.Wait(arrival, milliseconds); }
            finally { Interlocked.Decrement(ref waiting); }
        }
    }

    /// <summary>Number of actions waiting.</summary>
    public int Pending => queue.Count;

    internal void Drain()
    {
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { runtime.Fail("dispatched action", e); }
        }
    }
}
