namespace CashoutServer;

/// <summary>
/// The bound on reviews waiting for a decision over every instance, against floods from many
/// devices. The count comes from the database at most once a second and is raised by what this
/// instance stores in between, so the bound costs no query per review; several instances may
/// overshoot it by what they store within that second.
/// </summary>
public sealed class PendingQueue(ReviewStore reviews, int maxPending, TimeProvider clock)
{
    private static readonly TimeSpan Refresh = TimeSpan.FromSeconds(1);

    private readonly SemaphoreSlim _refreshing = new(1, 1);
    private long _counted;
    private long _storedSince;
    private DateTimeOffset _countedAt = DateTimeOffset.MinValue;

    /// <summary>Zero: no bound.</summary>
    public int MaxPending => maxPending;

    /// <summary>True while a new review may be stored.</summary>
    public async ValueTask<bool> HasRoomAsync()
    {
        if (maxPending == 0) return true;
        if (clock.GetUtcNow() - _countedAt >= Refresh && await _refreshing.WaitAsync(0))
        {
            try
            {
                long counted = await reviews.CountPendingAsync();
                Interlocked.Exchange(ref _storedSince, 0);
                Interlocked.Exchange(ref _counted, counted);
                _countedAt = clock.GetUtcNow();
            }
            finally
            {
                _refreshing.Release();
            }
        }
        return Interlocked.Read(ref _counted) + Interlocked.Read(ref _storedSince) < maxPending;
    }

    public void Stored()
    {
        if (maxPending != 0) Interlocked.Increment(ref _storedSince);
    }
}
