using System.Collections.Concurrent;

/// <summary>
/// The mediation network's own thread: every callback to the app runs here, as a real network
/// may deliver them. Each session has one, which works for that session only (its runtime is
/// current there) and ends with it. The network's frame step waits until the thread is idle, so a
/// run with a manual clock stays deterministic; a callback that throws is rethrown on the waiting
/// thread, and one that never returns fails the wait after <see cref="FlushTimeout"/> instead of
/// freezing the frame.
/// </summary>
public sealed class CallbackThread : IDisposable
{
    /// <summary>How long <see cref="Flush"/> waits for the callbacks before it gives up.</summary>
    public static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The callback thread of <paramref name="runtime"/>'s session.</summary>
    public static CallbackThread Of(Runtime runtime) => runtime.Services.Get(static r => new CallbackThread(r));

    /// <summary>The callback thread of the current session.</summary>
    public static CallbackThread Shared => Of(Runtime.Current);

    private readonly BlockingCollection<Action> queue = new();
    private readonly Runtime owner;
    private readonly Thread thread;
    private readonly object idleGate = new();
    private int pending;
    private Exception? failure;

    private CallbackThread(Runtime owner)
    {
        this.owner = owner;
        thread = new Thread(Run) { IsBackground = true, Name = "mediation callbacks" };
        thread.Start();
    }

    public int ManagedThreadId => thread.ManagedThreadId;

    /// <summary>Queues a callback; safe from any thread, including this one.</summary>
    public void Post(Action callback)
    {
        Interlocked.Increment(ref pending);
        try { queue.Add(callback); }
        catch (InvalidOperationException) when (queue.IsAddingCompleted)
        {
            // The session has ended: nobody is left to call back.
            Done();
        }
    }

    /// <summary>Waits until every queued callback (and any it queued in turn) has run.</summary>
    /// <exception cref="AggregateException">A callback threw; the first failure is inside.</exception>
    /// <exception cref="TimeoutException">The callbacks did not finish within <see cref="FlushTimeout"/>.</exception>
    public void Flush() => Flush(FlushTimeout);

    /// <summary>As <see cref="Flush()"/>, giving up after <paramref name="timeout"/>.</summary>
    public void Flush(TimeSpan timeout)
    {
        if (Thread.CurrentThread == thread) return;
        if (!WaitIdle(timeout))
            throw new TimeoutException($"The mediation network's callbacks did not finish within {timeout.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)} s.");
        if (Volatile.Read(ref failure) is null) return;
        var error = Interlocked.Exchange(ref failure, null);
        if (error is not null) throw new AggregateException("A mediation callback failed on the network's thread.", error);
    }

    /// <summary>True once every queued callback has run; false when <paramref name="timeout"/> passed first.</summary>
    private bool WaitIdle(TimeSpan timeout)
    {
        // Most frames queue nothing: an idle thread is seen without taking the lock. The count
        // drops only after a callback ran, so what it did is visible once the count reads 0.
        if (Volatile.Read(ref pending) == 0) return true;
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (idleGate)
        {
            while (Volatile.Read(ref pending) > 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(idleGate, (int)Math.Min(left, int.MaxValue));
            }
        }
        return true;
    }

    private void Run()
    {
        using var scope = owner.MakeCurrent();
        foreach (var callback in queue.GetConsumingEnumerable())
        {
            try { callback(); }
            catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
            Done();
        }
    }

    /// <summary>One callback fewer to wait for: the last one wakes whoever waits for the thread to be idle.</summary>
    private void Done()
    {
        if (Interlocked.Decrement(ref pending) == 0)
        {
            lock (idleGate) Monitor.PulseAll(idleGate);
        }
    }

    /// <summary>
    /// Returns once the callbacks queued so far have run (the session is over); nothing can be
    /// queued after. The thread then ends by itself: waiting for it to go as well cost each simulated
    /// day about half a millisecond, on a busy machine many times that.
    /// </summary>
    public void Dispose()
    {
        queue.CompleteAdding();
        if (Thread.CurrentThread != thread) WaitIdle(FlushTimeout);
    }
}
