namespace LogServer;

/// <summary>Per event name: how many records, from how many devices, how many in the last hour, and the newest client time.</summary>
public sealed record EventSummary(string Event, long Records, long Devices, long LastHour, long? NewestClientTs);

/// <summary>
/// Received records, in a SQLite file (the default) or a PostgreSQL database that several server
/// instances share. <see cref="Write"/> stores a group of batches in one transaction together with
/// the running counts the summary is read from (<see cref="Rollup"/>), so a batch is kept whole or
/// not at all, the counts always match the records, and the summary costs the same at ten records
/// or ten million. A write returns once its transaction is committed to disk. Every statement
/// takes its values as parameters.
/// </summary>
public abstract partial class LogStore : IDisposable
{
    /// <summary>A SQLite file path, or a PostgreSQL connection string such as "Host=db;Database=logs;Username=logs".</summary>
    /// <exception cref="InvalidOperationException">The database cannot be opened or set up; the message says why.</exception>
    /// <param name="pool">PostgreSQL connections held at most, unless the connection string names its own pool size.</param>
    public static LogStore Open(string db, TimeProvider clock, int pool = 4) =>
        DatabaseSetting.IsPostgres(db) ? new PostgresLogStore(db, clock, pool) : new SqliteLogStore(db, clock);

    /// <summary>What the log may say about the database: a file path, or a host and database name, never a password.</summary>
    public abstract string Description { get; }

    /// <summary>Stores every record of every batch, or none of them when anything fails.</summary>
    public abstract void Write(IReadOnlyList<ReceivedBatch> batches);

    /// <summary>Stores one batch (tools and tests; the server groups batches through <see cref="BatchWriter"/>).</summary>
    public void AddBatch(IReadOnlyList<LogRecord> records, DateTimeOffset received) =>
        Write([new ReceivedBatch(records, received.ToUnixTimeMilliseconds())]);

    /// <summary>
    /// One line per event name, ordered by name (ordinal); "last hour" counts the records received
    /// in the whole minutes that end after <paramref name="now"/> minus an hour.
    /// </summary>
    public List<EventSummary> Summary(DateTimeOffset now)
    {
        var lines = ReadSummary(now.ToUnixTimeMilliseconds() - Rollup.HourMs - Rollup.MinuteMs);
        lines.Sort((a, b) => string.CompareOrdinal(a.Event, b.Event));
        return lines;
    }

    /// <param name="minutesAfterMs">Count the per-minute rows whose minute starts after this.</param>
    protected abstract List<EventSummary> ReadSummary(long minutesAfterMs);

    /// <summary>Every stored record in arrival order (operators' tools and tests).</summary>
    public abstract List<LogRecord> All();

    public abstract long Count();

    /// <summary>Records deleted by one step of <see cref="TrimChunk"/> at most, so that no step holds the writers up for long.</summary>
    public const int TrimChunkRecords = 20_000;

    /// <summary>
    /// Deletes up to <see cref="TrimChunkRecords"/> of the oldest records received before
    /// <paramref name="beforeMs"/> (a whole hour), with their share of the running counts, in one
    /// transaction; when none is left, also the devices seen last before it. Returns how many
    /// records it deleted.
    /// </summary>
    public abstract long TrimChunk(long beforeMs);

    /// <summary>Deletes the per-minute counts older than the summary's last hour needs.</summary>
    public abstract void PruneMinutes(long beforeMs);

    /// <summary>The bytes the records and their counts take, as near as the database tells.</summary>
    public abstract long SizeBytes();

    /// <summary>Records per hour of receipt, oldest first.</summary>
    public abstract List<(long HourMs, long Records)> Hours();

    /// <summary>
    /// Keeps other instances on the same database from trimming at the same time: null when one
    /// of them is at it, otherwise a hold to dispose when done.
    /// </summary>
    public abstract IDisposable? TryHoldTrim();

    /// <summary>Runs a trivial query; throws when the database does not answer.</summary>
    public abstract Task PingAsync(CancellationToken cancellationToken);

    /// <summary>True when the same transaction would succeed if simply run again (a deadlock with another instance or retention).</summary>
    public virtual bool IsWorthRetrying(Exception e) => false;

    /// <summary>True when <paramref name="e"/> says the values of a batch were refused rather than the database being unreachable.</summary>
    public abstract bool IsRefusedData(Exception e);

    public abstract void Dispose();

    // The summary's query reads the same on both databases.
    protected const string SummarySql = """
        SELECT h.event, h.records, COALESCE(t.devices, 0), COALESCE(m.records, 0), h.newest
        FROM (SELECT event, CAST(SUM(records) AS BIGINT) AS records, MAX(newest_client_ts) AS newest FROM event_hours GROUP BY event) AS h
        LEFT JOIN event_totals AS t ON t.event = h.event
        LEFT JOIN (SELECT event, CAST(SUM(records) AS BIGINT) AS records FROM event_minutes WHERE minute_ms > @since GROUP BY event) AS m ON m.event = h.event
        """;

    protected const string TrimSql = """
        DELETE FROM records WHERE id IN (SELECT id FROM records WHERE received_ms < @before ORDER BY received_ms LIMIT @limit)
        RETURNING event, received_ms
        """;

    protected const string HoursSql = "SELECT hour_ms, CAST(SUM(records) AS BIGINT) FROM event_hours GROUP BY hour_ms ORDER BY hour_ms";

    /// <summary>What a trimmed chunk takes away from the per-hour counts.</summary>
    protected static Dictionary<(string Event, long HourMs), long> Trimmed(System.Data.Common.DbDataReader reader)
    {
        var counts = new Dictionary<(string, long), long>();
        while (reader.Read())
        {
            var key = (reader.GetString(0), Rollup.HourOf(reader.GetInt64(1)));
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        return counts;
    }

    protected const string AllSql = "SELECT event, device_id, session_id, log_index, client_ts, fields FROM records ORDER BY id";

    protected static List<EventSummary> ReadSummaryLines(System.Data.Common.DbDataReader reader)
    {
        var result = new List<EventSummary>();
        while (reader.Read())
        {
            result.Add(new EventSummary(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.IsDBNull(4) ? null : reader.GetInt64(4)));
        }
        return result;
    }

    protected static List<LogRecord> ReadRecords(System.Data.Common.DbDataReader reader)
    {
        var result = new List<LogRecord>();
        while (reader.Read())
        {
            result.Add(new LogRecord(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2),
                reader.IsDBNull(3) ? null : reader.GetInt64(3), reader.IsDBNull(4) ? null : reader.GetInt64(4), reader.GetString(5)));
        }
        return result;
    }
}
