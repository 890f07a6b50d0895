/*
 * Opens a connection pool, creates the schema if needed, and then stores, summarises and trims log
 * records through it. Write copies raw rows and adds matching running counts in one transaction;
 * ReadSummary and Hours read only those counts, so TrimChunk must subtract whatever it deletes.
 * The SQL texts and the row readers come partly from the base class and match by column position.
 * The pool is the only state the methods share; locks between instances live in the database.
 * Trimming is meant to run under the hold that TryHoldTrim returns, which keeps a connection of
 * its own.
 */
using Npgsql;
using NpgsqlTypes;

namespace LogServer;

/// <summary>
/// The records in a PostgreSQL database that several server instances share. A group of batches
/// is one transaction: the records go in with COPY, then the running counts are added in one
/// round trip; the counters' rows are locked in key order, so concurrent writers queue rather
/// than deadlock.
/// </summary>
public sealed partial class PostgresLogStore : LogStore
{
    // Any fixed number shared by every instance: the schema is set up by one of them at a time.
    private const long SchemaLock = 0x4D52_4C6F_6753_0001;
    /// <summary>
    /// Must differ from SchemaLock: both are keys in the same database-wide space, so an equal
    /// number would make a starting instance wait for a running trim.
    /// </summary>
    private const long TrimLock = 0x4D52_4C6F_6753_0002;

    /// <summary>
    /// Write must supply the seven values in exactly this order and in the columns' own types,
    /// because binary COPY converts nothing. The id is left out; the database assigns it, and All
    /// relies on it for arrival order.
    /// </summary>
    private const string CopySql = "COPY records (received_ms, event, device_id, session_id, log_index, client_ts, fields) FROM STDIN (FORMAT BINARY)";

    /// <summary>
    /// Each unnest walks its arrays in step, one row per position, and SELECT * fills the columns
    /// by position. A key may occur only once per statement, since ON CONFLICT DO UPDATE refuses to
    /// touch a row twice. GREATEST skips nulls, so a batch without client times keeps the stored
    /// newest one. xmax = 0 holds only for a row just inserted, not for one updated: if three
    /// devices arrive and two are already known for the event, a total of 10 becomes 11.
    /// </summary>
    private const string CountsSql = """
        INSERT INTO event_hours (event, hour_ms, records, newest_client_ts)
        SELECT * FROM unnest(@h_event, @h_hour, @h_records, @h_newest)
        ON CONFLICT (event, hour_ms) DO UPDATE SET records = event_hours.records + excluded.records,
            newest_client_ts = GREATEST(event_hours.newest_client_ts, excluded.newest_client_ts);
        INSERT INTO event_minutes (event, minute_ms, records)
        SELECT * FROM unnest(@m_event, @m_minute, @m_records)
        ON CONFLICT (event, minute_ms) DO UPDATE SET records = event_minutes.records + excluded.records;
        WITH seen AS (
            INSERT INTO event_devices (event, device_id, last_ms)
            SELECT * FROM unnest(@d_event, @d_device, @d_last)
            ON CONFLICT (event, device_id) DO UPDATE SET last_ms = GREATEST(event_devices.last_ms, excluded.last_ms)
            RETURNING event, xmax = 0 AS inserted)
        INSERT INTO event_totals (event, devices)
        SELECT event, COUNT(*) FROM seen WHERE inserted GROUP BY event ORDER BY event
        ON CONFLICT (event) DO UPDATE SET devices = event_totals.devices + excluded.devices;
        """;

    /// <summary>
    /// Owned by the store. Every method borrows a connection and gives it back on disposal, apart
    /// from the trim hold, which keeps its connection until released.
    /// </summary>
    private readonly NpgsqlDataSource _source;

    /// <summary>
    /// Connects at once instead of on first use, so a bad connection string, an unreachable server
    /// or a wrong encoding stops the start with an InvalidOperationException.
    /// </summary>
    public PostgresLogStore(string connectionString, TimeProvider clock, int pool = 4)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new InvalidOperationException("The log server cannot read its PostgreSQL connection string: " + e.Message);
        }
        // Built from single parts, since the connection string itself may hold a password. It has
        // to be set before SetUp, whose error messages use it.
        Description = $"PostgreSQL database {builder.Database ?? "(default)"} on {builder.Host}:{builder.Port}";
        // Looks at the text because the builder reports a pool size whether or not one was given.
        // "Host=db" gets the pool argument, while "Host=db;Maximum Pool Size=20" keeps 20.
        if (!NamesPoolSize().IsMatch(connectionString)) builder.MaxPoolSize = pool;
        _source = NpgsqlDataSource.Create(builder);
        try
        {
            SetUp();
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            // When a constructor throws, the caller has no object to dispose, so the pool must be
            // closed here.
            _source.Dispose();
            throw new InvalidOperationException($"The log server cannot open its {Description}: {e.Message}", e);
        }
        catch
        {
            // The encoding refusal from SetUp passes through here with its own message, unwrapped.
            _source.Dispose();
            throw;
        }
    }

    public override string Description { get; }

    /// <summary>
    /// Leaving before the commit, by any exception, disposes the transaction and so rolls back the
    /// copied rows and the counts together. That is what lets a caller run the same group again
    /// after an error that IsWorthRetrying accepts.
    /// </summary>
    public override void Write(IReadOnlyList<ReceivedBatch> batches)
    {
        var rollup = Rollup.Of(batches);
        using var connection = _source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        // The importer occupies the connection until disposed, so this block has to end before the
        // counts command can run.
        using (var copy = connection.BeginBinaryImport(CopySql))
        {
            foreach (var batch in batches)
            {
                foreach (var record in batch.Records)
                {
                    copy.StartRow();
                    copy.Write(batch.ReceivedMs, NpgsqlDbType.Bigint);
                    copy.Write(record.Event, NpgsqlDbType.Text);
                    WriteNullable(copy, record.DeviceId);
                    WriteNullable(copy, record.SessionId);
                    WriteNullable(copy, record.LogIndex);
                    WriteNullable(copy, record.ClientTs);
                    copy.Write(record.OtherFields, NpgsqlDbType.Text);
                }
            }
            // Disposing the importer without this call cancels the COPY, and the rows would not be
            // stored.
            copy.Complete();
        }
        // Both texts share one parameter collection, so the prefixes h_, m_ and d_ here must stay
        // distinct from the dd_ and dk_ that AddDayParameters uses.
        using (var counts = new NpgsqlCommand(CountsSql + DayCountsSql, connection, transaction))
        {
            var p = counts.Parameters;
            // Arrays with the same prefix are all drawn from one rollup list, which keeps them
            // equally long and aligned; unnest would pad a shorter one with nulls.
            p.Add(Array("h_event", rollup.Hours.Select(h => h.Event), NpgsqlDbType.Text));
            p.Add(Array("h_hour", rollup.Hours.Select(h => h.HourMs), NpgsqlDbType.Bigint));
            p.Add(Array("h_records", rollup.Hours.Select(h => h.Records), NpgsqlDbType.Bigint));
            p.Add(Array("h_newest", rollup.Hours.Select(h => h.NewestClientTs), NpgsqlDbType.Bigint));
            p.Add(Array("m_event", rollup.Minutes.Select(m => m.Event), NpgsqlDbType.Text));
            p.Add(Array("m_minute", rollup.Minutes.Select(m => m.MinuteMs), NpgsqlDbType.Bigint));
            p.Add(Array("m_records", rollup.Minutes.Select(m => m.Records), NpgsqlDbType.Bigint));
            p.Add(Array("d_event", rollup.Devices.Select(d => d.Event), NpgsqlDbType.Text));
            p.Add(Array("d_device", rollup.Devices.Select(d => d.DeviceId), NpgsqlDbType.Text));
            p.Add(Array("d_last", rollup.Devices.Select(d => d.LastMs), NpgsqlDbType.Bigint));
            AddDayParameters(p, batches);
            counts.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    protected override List<EventSummary> ReadSummary(long minutesAfterMs)
    {
        using var command = _source.CreateCommand(SummarySql);
        command.Parameters.AddWithValue("since", minutesAfterMs);
        using var reader = command.ExecuteReader();
        return ReadSummaryLines(reader);
    }

    /// <summary>
    /// Reads the whole table into one list, so memory use grows with the number of records.
    /// </summary>
    public override List<LogRecord> All()
    {
        using var command = _source.CreateCommand(AllSql);
        using var reader = command.ExecuteReader();
        return ReadRecords(reader);
    }

    /// <summary>
    /// The result is ignored: an answer of any kind means success, and failure shows only as an
    /// exception. It needs a connection from the same pool as the writers.
    /// </summary>
    public override async Task PingAsync(CancellationToken cancellationToken)
    {
        await using var command = _source.CreateCommand("SELECT 1");
        await command.ExecuteScalarAsync(cancellationToken);
    }

    /// <summary>
    /// COUNT(*) returns a bigint, which arrives as a boxed long; unboxing it as an int would throw.
    /// </summary>
    public override long Count()
    {
        using var command = _source.CreateCommand("SELECT COUNT(*) FROM records");
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Call it repeatedly until it returns 0. With 45,000 old records the calls return 20,000,
    /// 20,000, 5,000 and 0, and only that last call clears old devices and days. beforeMs has to be
    /// a whole hour, or an hour's count would be cut in part.
    /// </summary>
    public override long TrimChunk(long beforeMs)
    {
        using var connection = _source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        Dictionary<(string Event, long HourMs), long> trimmed;
        using (var delete = new NpgsqlCommand(TrimSql, connection, transaction))
        {
            delete.Parameters.AddWithValue("before", beforeMs);
            delete.Parameters.AddWithValue("limit", TrimChunkRecords);
            using var reader = delete.ExecuteReader();
            trimmed = Trimmed(reader);
        }
        // One sorted list feeds all three arrays below, so each position describes a single event
        // and hour.
        var keys = trimmed.OrderBy(p => p.Key.Event, StringComparer.Ordinal).ThenBy(p => p.Key.HourMs).ToList();
        // The subtraction comes first, then the hours that reached zero go; a row left at zero
        // would still appear in the summary and in Hours. An hour of 50,000 records passes through
        // 30,000 and 10,000 before its row is deleted.
        using (var hours = new NpgsqlCommand("""
            UPDATE event_hours AS h SET records = h.records - t.n FROM unnest(@event, @hour, @n) AS t(event, hour_ms, n)
            WHERE h.event = t.event AND h.hour_ms = t.hour_ms;
            DELETE FROM event_hours WHERE records <= 0;
            """, connection, transaction))
        {
            hours.Parameters.Add(Array("event", keys.Select(k => k.Key.Event), NpgsqlDbType.Text));
            hours.Parameters.Add(Array("hour", keys.Select(k => k.Key.HourMs), NpgsqlDbType.Bigint));
            hours.Parameters.Add(Array("n", keys.Select(k => k.Value), NpgsqlDbType.Bigint));
            hours.ExecuteNonQuery();
        }
        // Devices wait until no older record is left, so they are not uncounted while records of
        // theirs from before the limit remain. Write keeps moving last_ms forward, so a device
        // seen again since then stays. Deleting the devices and lowering the totals is one
        // statement, which keeps the two in agreement.
        if (trimmed.Count == 0)
        {
            using var devices = new NpgsqlCommand("""
                WITH gone AS (DELETE FROM event_devices WHERE last_ms < @before RETURNING event)
                UPDATE event_totals AS t SET devices = t.devices - g.n FROM (SELECT event, COUNT(*) AS n FROM gone GROUP BY event) AS g WHERE t.event = g.event
                """, connection, transaction);
            devices.Parameters.AddWithValue("before", beforeMs);
            devices.ExecuteNonQuery();
            // Only days that have wholly ended by beforeMs go: with a limit of 05:00 on the 2nd,
            // the 1st is removed and the 2nd stays.
            TrimDays(connection, transaction, beforeMs);
        }
        transaction.Commit();
        // Trimmed adds one per deleted row, so the sum is the number of records deleted.
        return trimmed.Values.Sum();
    }

    /// <summary>
    /// TrimChunk leaves the per-minute rows alone, so this is what removes them. A limit later than
    /// the one ReadSummary uses would make the last hour come out too low.
    /// </summary>
    public override void PruneMinutes(long beforeMs)
    {
        using var command = _source.CreateCommand("DELETE FROM event_minutes WHERE minute_ms < @before");
        command.Parameters.AddWithValue("before", beforeMs);
        command.ExecuteNonQuery();
    }

    // Deleted rows keep their space until vacuumed and reused: the live share of each table counts.
    public override long SizeBytes()
    {
        // A table of 100 MB with 3 million live and 1 million dead rows counts as 75 MB, indexes
        // included. The row numbers are the server's statistics, hence estimates; a table without
        // any yet counts in full. A new table must be added to this list to be counted.
        using var command = _source.CreateCommand("""
            SELECT COALESCE(SUM(pg_total_relation_size(relid) * CASE WHEN n_live_tup + n_dead_tup > 0 THEN n_live_tup::float8 / (n_live_tup + n_dead_tup) ELSE 1 END), 0)::bigint
            FROM pg_stat_user_tables WHERE schemaname = current_schema() AND relname IN ('records', 'event_hours', 'event_minutes', 'event_devices', 'event_totals', 'day_devices', 'day_totals', 'day_kinds')
            """);
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Sums over all events. An hour without records has no row, so the list can have gaps.
    /// </summary>
    public override List<(long HourMs, long Records)> Hours()
    {
        using var command = _source.CreateCommand(HoursSql);
        using var reader = command.ExecuteReader();
        var result = new List<(long, long)>();
        while (reader.Read()) result.Add((reader.GetInt64(0), reader.GetInt64(1)));
        return result;
    }

    /// <summary>
    /// Does not wait: if another session has the lock, the answer is null at once. The lock belongs
    /// to the session, so the connection must stay open while trimming, and since TrimChunk opens
    /// another, the pool needs room for at least two.
    /// </summary>
    public override IDisposable? TryHoldTrim()
    {
        var connection = _source.OpenConnection();
        try
        {
            using var command = new NpgsqlCommand("SELECT pg_try_advisory_lock(@key)", connection);
            command.Parameters.AddWithValue("key", TrimLock);
            // From here the hold owns the connection, which is why it is not in a using statement;
            // the other two ways out dispose it themselves.
            if ((bool)command.ExecuteScalar()!) return new TrimHold(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        connection.Dispose();
        return null;
    }

    // Closing the session ends its advisory lock.
    private sealed class TrimHold(NpgsqlConnection connection) : IDisposable
    {
        public void Dispose()
        {
            // Disposing a pooled connection returns it with its session still open, so the lock is
            // released explicitly first.
            using (var unlock = new NpgsqlCommand("SELECT pg_advisory_unlock_all()", connection)) unlock.ExecuteNonQuery();
            connection.Dispose();
        }
    }

    // 40P01: deadlock detected, 40001: serialization failure; PostgreSQL rolled the transaction back whole.
    public override bool IsWorthRetrying(Exception e) => e is PostgresException { SqlState: "40P01" or "40001" };

    // Class 22 is data exceptions (a value the column cannot take), 23 integrity violations.
    public override bool IsRefusedData(Exception e) =>
        e is PostgresException { SqlState: var state } && (state.StartsWith("22", StringComparison.Ordinal) || state.StartsWith("23", StringComparison.Ordinal));

    /// <summary>
    /// Everything runs in one transaction, so a failure leaves no half-made schema, and the
    /// advisory lock ends with the commit or rollback.
    /// </summary>
    private void SetUp()
    {
        using var connection = _source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        using var command = new NpgsqlCommand("", connection, transaction);
        // A second instance waits here until the first commits, then finds the tables in place.
        // Without the lock, two simultaneous CREATE TABLE IF NOT EXISTS statements can still
        // collide.
        command.CommandText = "SELECT pg_advisory_xact_lock(@key), current_setting('server_encoding')";
        command.Parameters.AddWithValue("key", SchemaLock);
        using (var reader = command.ExecuteReader())
        {
            reader.Read();
            // Column 0 is the lock function's empty result; the encoding is column 1.
            string encoding = reader.GetString(1);
            // Records hold any Unicode text; a database in another encoding would refuse some batches.
            if (encoding != "UTF8") throw new InvalidOperationException($"The log server needs a database in UTF8, but {Description} is in {encoding}.");
        }
        command.Parameters.Clear();
        // IF NOT EXISTS only adds what is missing, so editing a column here does not change a
        // database that already has the table. The primary keys of the count tables are the
        // conflict targets of the upserts and must change together with them. The indexes on
        // received_ms and last_ms serve the trimming queries.
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS records (
                id           BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                received_ms  BIGINT NOT NULL,
                event        TEXT NOT NULL,
                device_id    TEXT,
                session_id   TEXT,
                log_index    BIGINT,
                client_ts    BIGINT,
                fields       TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS records_received ON records (received_ms);
            CREATE TABLE IF NOT EXISTS event_hours (
                event            TEXT NOT NULL,
                hour_ms          BIGINT NOT NULL,
                records          BIGINT NOT NULL,
                newest_client_ts BIGINT,
                PRIMARY KEY (event, hour_ms)
            );
            CREATE TABLE IF NOT EXISTS event_minutes (
                event      TEXT NOT NULL,
                minute_ms  BIGINT NOT NULL,
                records    BIGINT NOT NULL,
                PRIMARY KEY (event, minute_ms)
            );
            CREATE TABLE IF NOT EXISTS event_devices (
                event      TEXT NOT NULL,
                device_id  TEXT NOT NULL,
                last_ms    BIGINT NOT NULL,
                PRIMARY KEY (event, device_id)
            );
            CREATE INDEX IF NOT EXISTS event_devices_last ON event_devices (last_ms);
            CREATE TABLE IF NOT EXISTS event_totals (
                event    TEXT PRIMARY KEY,
                devices  BIGINT NOT NULL
            );
            """ + DayTablesSql;
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    /// <summary>
    /// A null must still be written, because each COPY row needs a value for every listed column.
    /// </summary>
    private static void WriteNullable(NpgsqlBinaryImporter copy, string? value)
    {
        if (value is null) copy.WriteNull();
        else copy.Write(value, NpgsqlDbType.Text);
    }

    private static void WriteNullable(NpgsqlBinaryImporter copy, long? value)
    {
        if (value is null) copy.WriteNull();
        else copy.Write(value.Value, NpgsqlDbType.Bigint);
    }

    /// <summary>
    /// Array is a flag combined with the element type. Naming the type explicitly means an empty
    /// array, or one with only nulls, still reaches the server typed.
    /// </summary>
    private static NpgsqlParameter Array<T>(string name, IEnumerable<T> values, NpgsqlDbType element) =>
        new(name, NpgsqlDbType.Array | element) { Value = values.ToArray() };

    public override void Dispose() => _source.Dispose();

    /// <summary>
    /// The keyword must open the string or follow a semicolon, so the same words inside another
    /// setting's value do not count. "MaxPoolSize=20" and "maximum pool size = 20" match; "Minimum
    /// Pool Size=2" does not.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex(@"(^|;)\s*(max(imum)?\s*pool\s*size|maxpoolsize)\s*=", System.Text.RegularExpressions.RegexOptions.IgnoreCase)]
    private static partial System.Text.RegularExpressions.Regex NamesPoolSize();
}
