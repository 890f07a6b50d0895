using System.Collections.Concurrent;

namespace LogServer;

/// <summary>
/// Group commit: batches from concurrent requests wait in one queue, and a single writer thread
/// stores everything that has gathered in one transaction, so a burst of requests pays for one
/// commit to disk instead of one each. A request is answered only once the transaction holding
/// its batch has committed: <see cref="TryAdd"/>'s task completes then, or fails with the reason.
/// The queue is bounded by body bytes; beyond that a request is turned away at once.
/// </summary>
public sealed class BatchWriter : IDisposable
{
    /// <summary>Records written in one transaction at most, so one commit never grows without bound.</summary>
    public const int MaxGroupRecords = 20_000;

    private readonly LogStore _store;
    private readonly OutageLog _outage;
    private readonly long _maxWaitingBytes;
    private readonly BlockingCollection<Pending> _queue = new(new ConcurrentQueue<Pending>());
    private readonly Thread _thread;
    private long _waitingBytes;

    public BatchWriter(LogStore store, OutageLog outage, long maxWaitingBytes)
    {
        _store = store;
        _outage = outage;
        _maxWaitingBytes = maxWaitingBytes;
        _thread = new Thread(Run) { IsBackground = true, Name = "log server writer" };
        _thread.Start();
    }

    /// <summary>
    /// Queues a batch of <paramref name="bodyBytes"/> bytes; null when too much already waits for
    /// the database. The task completes when the batch is committed.
    /// </summary>
    public Task? TryAdd(ReceivedBatch batch, int bodyBytes)
    {
        long waiting = Interlocked.Add(ref _waitingBytes, bodyBytes);
        if (waiting > _maxWaitingBytes && waiting != bodyBytes)
        {
            Interlocked.Add(ref _waitingBytes, -bodyBytes);
            return null;
        }
        var pending = new Pending(batch, bodyBytes);
        try
        {
            _queue.Add(pending);
        }
        catch (InvalidOperationException)
        {
            Interlocked.Add(ref _waitingBytes, -bodyBytes);
            throw new ObjectDisposedException(nameof(BatchWriter));
        }
        return pending.Task;
    }

    private void Run()
    {
        var group = new List<Pending>();
        var batches = new List<ReceivedBatch>();
        foreach (var first in _queue.GetConsumingEnumerable())
        {
            group.Clear();
            group.Add(first);
            int records = first.Batch.Records.Count;
            while (records < MaxGroupRecords && _queue.TryTake(out var next))
            {
                group.Add(next);
                records += next.Batch.Records.Count;
            }
            Commit(group, batches);
        }
    }

    private void Commit(List<Pending> group, List<ReceivedBatch> batches)
    {
        batches.Clear();
        foreach (var pending in group) batches.Add(pending.Batch);
        Exception? error = Write(batches);
        if (error is not null && group.Count > 1 && _store.IsRefusedData(error))
        {
            // One batch's values were refused: write each alone, so that the others are kept.
            foreach (var pending in group) Finish([pending], Write([pending.Batch]));
            return;
        }
        Finish(group, error);
    }

    private Exception? Write(IReadOnlyList<ReceivedBatch> batches)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                _store.Write(batches);
                return null;
            }
            catch (Exception e) when (attempt < 3 && _store.IsWorthRetrying(e))
            {
            }
            catch (Exception e)
            {
                return e;
            }
        }
    }

    private void Finish(List<Pending> group, Exception? error)
    {
        long bytes = 0;
        foreach (var pending in group) bytes += pending.BodyBytes;
        Interlocked.Add(ref _waitingBytes, -bytes);
        if (error is null) _outage.Succeeded();
        else if (!_store.IsRefusedData(error)) _outage.Failed(error, group.Count);
        foreach (var pending in group)
        {
            if (error is null) pending.SetResult();
            else pending.SetException(error);
        }
    }

    /// <summary>Writes what is queued, then stops the writer.</summary>
    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join();
        _queue.Dispose();
    }

    private sealed class Pending(ReceivedBatch batch, int bodyBytes) : TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)
    {
        public ReceivedBatch Batch { get; } = batch;
        public int BodyBytes { get; } = bodyBytes;
    }
}
