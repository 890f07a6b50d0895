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

    internal MainThreadDispatcher(Runtime runtime) => this.runtime = runtime;

    /// <summary>Queues an action; safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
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
