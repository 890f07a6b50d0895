using System.Globalization;
using Microsoft.Extensions.Logging;

namespace LogServer;

/// <summary>
/// Deletes the oldest records, whole hours at a time, when they are older than the retention
/// days or when the database has grown past the retention size (down to 90% of it, so that it
/// does not trim again at once). It runs soon after the start and then every interval, in small
/// transactions beside the writer; with several instances on one database one of them trims at a
/// time. Each pass that deletes anything says so in one line.
/// </summary>
public sealed class LogRetention : IAsyncDisposable
{
    private readonly LogStore _store;
    private readonly LogServerOptions _options;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly SemaphoreSlim _oneAtATime = new(1, 1);

    public LogRetention(LogStore store, LogServerOptions options, ILogger log)
    {
        _store = store;
        _options = options;
        _log = log;
        _loop = Task.Run(Loop);
    }

    /// <summary>One pass now; returns how many records it deleted.</summary>
    public async Task<long> RunOnceAsync(CancellationToken cancellationToken = default)
    {
        await _oneAtATime.WaitAsync(cancellationToken);
        try
        {
            return await Task.Run(() => Pass(cancellationToken), cancellationToken);
        }
        finally
        {
            _oneAtATime.Release();
        }
    }

    private async Task Loop()
    {
        var first = TimeSpan.FromSeconds(Math.Min(30, _options.RetentionInterval.TotalSeconds));
        try
        {
            await Task.Delay(first, _stop.Token);
            using var timer = new PeriodicTimer(_options.RetentionInterval);
            do
            {
                try
                {
                    await RunOnceAsync(_stop.Token);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // One line a pass at most; an outage of the database itself is the writer's to report.
                    _log.LogWarning("Retention could not run, it tries again in {Minutes} minutes: {Reason}", _options.RetentionInterval.TotalMinutes, OutageLog.Reason(e));
                }
            }
            while (await timer.WaitForNextTickAsync(_stop.Token));
        }
        catch (OperationCanceledException)
        {
        }
    }

    private long Pass(CancellationToken cancellationToken)
    {
        long nowMs = _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        _store.PruneMinutes(nowMs - Rollup.MinutesKeptMs);
        if (_options.RetentionDays == 0 && _options.RetentionBytes == 0) return 0;
        using var hold = _store.TryHoldTrim();
        if (hold is null) return 0;

        // Only whole hours go: an hour is old once its end is older than the retention days.
        long beforeMs = _options.RetentionDays > 0 ? Rollup.HourOf(nowMs - _options.RetentionDays * 24 * Rollup.HourMs) : long.MinValue;
        string why = $"older than {_options.RetentionDays} days";
        if (_options.RetentionBytes > 0)
        {
            long size = _store.SizeBytes();
            if (size > _options.RetentionBytes)
            {
                var hours = _store.Hours();
                long total = hours.Sum(h => h.Records);
                if (total > 0)
                {
                    // Records take about the same room each: delete the oldest share that brings the size to 90% of the bound.
                    long excess = (long)Math.Ceiling((size - 0.9 * _options.RetentionBytes) / size * total);
                    long counted = 0;
                    // The current hour stays, whatever the size: it is what the summary's last hour shows.
                    foreach (var (hourMs, records) in hours.Where(h => h.HourMs < Rollup.HourOf(nowMs)))
                    {
                        if (counted >= excess) break;
                        counted += records;
                        if (hourMs + Rollup.HourMs > beforeMs)
                        {
                            beforeMs = hourMs + Rollup.HourMs;
                            why = $"over the size bound of {_options.RetentionBytes.ToString(CultureInfo.InvariantCulture)} bytes ({size.ToString(CultureInfo.InvariantCulture)} bytes)";
                        }
                    }
                }
            }
        }
        if (beforeMs == long.MinValue) return 0;

        long deleted = 0;
        while (!cancellationToken.IsCancellationRequested)
        {
            long chunk = _store.TrimChunk(beforeMs);
            deleted += chunk;
            if (chunk == 0) break;
        }
        if (deleted > 0)
        {
            string before = DateTimeOffset.FromUnixTimeMilliseconds(beforeMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            _log.LogInformation("Retention deleted {Count} records received before {Before}Z, {Why}", deleted, before, why);
        }
        return deleted;
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _loop;
        await _oneAtATime.WaitAsync();
        _stop.Dispose();
    }
}
