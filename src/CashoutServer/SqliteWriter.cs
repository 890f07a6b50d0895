using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace CashoutServer;

/// <summary>
/// The one writer of a SQLite file in this process, with group commit: submissions queue here,
/// the writer takes all that are waiting, runs each in a savepoint of one transaction (so one
/// that fails leaves the others alone), commits once and only then completes them. A request is
/// answered only after its commit, while one flush to disk serves every request of the batch.
/// The writer's connection is its own; no request touches it.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    private const int MaxBatch = 256;

    private readonly Channel<Job> _jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Func<CancellationToken, Task<SqliteConnection>> _open;
    private readonly Func<CancellationToken, ValueTask<IDisposable>> _turn;
    private readonly Task _loop;

    private abstract class Job
    {
        public abstract Task RunAsync(SqliteConnection connection, SqliteTransaction transaction);

        /// <summary>The job's own statement failed; its savepoint is rolled back and the batch goes on.</summary>
        public abstract void Refused(Exception e);

        public abstract void Fail(Exception e);
        public abstract void Complete();
    }

    private sealed class Job<T>(Func<SqliteConnection, SqliteTransaction, Task<T>> work) : Job
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;
        private Exception? _error;

        public Task<T> Done => _done.Task;

        public override async Task RunAsync(SqliteConnection connection, SqliteTransaction transaction)
        {
            _error = null;
            _result = await work(connection, transaction);
        }

        public override void Refused(Exception e) => _error = e;

        public override void Fail(Exception e) => _done.TrySetException(e);

        public override void Complete()
        {
            if (_error is not null) _done.TrySetException(_error);
            else _done.TrySetResult(_result);
        }
    }

    /// <param name="open">Opens the writer's connection (again after a failure).</param>
    /// <param name="turn">The process's write turn, shared with other writers of the file.</param>
    public SqliteWriter(Func<CancellationToken, Task<SqliteConnection>> open, Func<CancellationToken, ValueTask<IDisposable>> turn)
    {
        _open = open;
        _turn = turn;
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>Runs <paramref name="work"/> inside the writer's transaction; completes after the commit.</summary>
    public Task<T> RunAsync<T>(Func<SqliteConnection, SqliteTransaction, Task<T>> work)
    {
        var job = new Job<T>(work);
        if (!_jobs.Writer.TryWrite(job)) job.Fail(new ObjectDisposedException(nameof(SqliteWriter)));
        return job.Done;
    }

    private async Task LoopAsync()
    {
        SqliteConnection? connection = null;
        var batch = new List<Job>(MaxBatch);
        var reader = _jobs.Reader;
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var job)) batch.Add(job);
            try
            {
                connection ??= await _open(CancellationToken.None);
                using var turn = await _turn(CancellationToken.None);
                using var transaction = connection.BeginTransaction(deferred: false);
                foreach (var job in batch)
                {
                    transaction.Save("job");
                    try
                    {
                        await job.RunAsync(connection, transaction);
                        transaction.Release("job");
                    }
                    catch (Exception e) when (!DatabaseFailure.IsUnreachable(e))
                    {
                        transaction.Rollback("job");
                        transaction.Release("job");
                        job.Refused(e);
                    }
                }
                transaction.Commit();
                foreach (var job in batch) job.Complete();
            }
            catch (Exception e)
            {
                foreach (var job in batch) job.Fail(e);
                // The connection may be broken (disk full, file gone): the next batch opens a new one.
                connection?.Dispose();
                connection = null;
            }
        }
        connection?.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        _jobs.Writer.TryComplete();
        await _loop;
    }
}
