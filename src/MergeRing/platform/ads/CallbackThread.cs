using System.Collections.Concurrent;

/// <summary>
/// The mediation network's own thread: every callback to the app runs here, as a real network
/// may deliver them. The network's frame step waits until the thread is idle, so a run with a
/// manual clock stays deterministic; a callback that throws is rethrown on the waiting thread.
/// </summary>
public sealed class CallbackThread
{
    private static CallbackThread? shared;
    private static readonly object sharedGate = new();

    /// <summary>The one callback thread of the process, as a mediation SDK has.</summary>
    // Read every frame, so the lock is taken only until the thread exists.
    public static CallbackThread Shared => Volatile.Read(ref shared) ?? Create();

    private static CallbackThread Create()
    {
        lock (sharedGate)
        {
            if (shared is null) Volatile.Write(ref shared, new CallbackThread());
            return shared;
        }
    }

    private readonly BlockingCollection<Action> queue = new();
    private readonly Thread thread;
    private readonly object idleGate = new();
    private int pending;
    private Exception? failure;

    private CallbackThread()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "mediation callbacks" };
        thread.Start();
    }

    public int ManagedThreadId => thread.ManagedThreadId;

    /// <summary>Queues a callback; safe from any thread, including this one.</summary>
    public void Post(Action callback)
    {
        Interlocked.Increment(ref pending);
        queue.Add(callback);
    }

    /// <summary>Waits until every queued callback (and any it queued in turn) has run.</summary>
    /// <exception cref="AggregateException">A callback threw; the first failure is inside.</exception>
    public void Flush()
    {
        if (Thread.CurrentThread == thread) return;
        // Most frames queue nothing: an idle thread is seen without taking the lock. The count
        // drops only after a callback ran, so what it did is visible once the count reads 0.
        if (Volatile.Read(ref pending) > 0)
        {
            lock (idleGate)
            {
                while (Volatile.Read(ref pending) > 0) Monitor.Wait(idleGate);
            }
        }
        if (Volatile.Read(ref failure) is null) return;
        var error = Interlocked.Exchange(ref failure, null);
        if (error is not null) throw new AggregateException("A mediation callback failed on the network's thread.", error);
    }

    private void Run()
    {
        foreach (var callback in queue.GetConsumingEnumerable())
        {
            try { callback(); }
            catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
            if (Interlocked.Decrement(ref pending) == 0)
            {
                lock (idleGate) Monitor.PulseAll(idleGate);
            }
        }
    }
}
