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
    /// Blocks the calling thread until <paramref name="arrived"/> holds or <paramref name="milliseconds"/>
    /// pass; <paramref name="arrived"/> is asked again after each action queued meanwhile. True when it held.
    /// It is asked once the waiter is counted, so an action queued at any moment wakes it: none
    /// slips in between the check and the wait to leave it sleeping out its time.
    /// </summary>
    internal bool WaitUntil(Func<bool> arrived, int milliseconds)
    {
        long deadline = Environment.TickCount64 + milliseconds;
        lock (arrival)
        {
            Interlocked.Increment(ref waiting);
            try
            {
                while (!arrived())
                {
                    long left = deadline - Environment.TickCount64;
                    if (left <= 0) return false;
                    Monitor.Wait(arrival, (int)Math.Min(left, int.MaxValue));
                }
                return true;
            }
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
