/*
 * Stores log records in SQLite together with running counts per event, hour, minute and device, so
 * that a summary need not scan the records. The constructor opens the file, migrates it and
 * prepares the statements that Write reuses. Write, TrimChunk and PruneMinutes share the one
 * _writer connection and take _writeGate in turn; records and the counts derived from them change
 * in one transaction. The reading methods open a connection each, so they see committed data
 * without waiting for the gate. Dispose takes the gate too, and later writes throw.
 */
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace LogServer;

/// <summary>
/// The records in one SQLite file, for one server process: writes go through one connection in
/// turn, in WAL mode with synchronous=FULL so that every commit is on disk before it returns.
/// </summary>
public sealed partial class SqliteLogStore : LogStore
{
    // 0: the records table alone (earlier servers); 1: the running counts beside it.
    private const int SchemaVersion = 1;

    private readonly string _connectionString;
    /// <summary>
    /// Guards _writer, the statements prepared on it and _disposed. A connection carries one
    /// transaction at a time, so two writers must not interleave on it.
    /// </summary>
    private readonly Lock _writeGate = new();
    private readonly SqliteConnection _writer;
    /// <summary>
    /// Belongs to the connection's native handle, so it has to be released before _writer is.
    /// </summary>
    private readonly sqlite3_stmt _insertStatement;
    private readonly SqliteCommand _addHour, _addMinute, _addDevice, _touchDevice, _addDevices;
    private bool _disposed;

    /// <summary>
    /// The order matters: the journal mode cannot change inside a transaction, so it is set before
    /// Migrate, and the statements can be prepared only once the tables they name exist.
    /// </summary>
    public SqliteLogStore(string path, TimeProvider clock)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new InvalidOperationException($"The log server's database {full} is a directory, not a file.");
        DbPath = full;
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // DefaultTimeout is in seconds: a command that meets a locked database retries for
            // that long before it fails. Pooling keeps the short-lived reading connections cheap
            // to open.
            _connectionString = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
            _writer = Open();
            // WAL is recorded in the file and so holds for later connections too, whereas
            // synchronous belongs to a connection and is set on the one that writes.
            Execute("PRAGMA journal_mode=WAL;");
            // In WAL mode FULL puts every commit on disk before the server answers 200.
            Execute("PRAGMA synchronous=FULL;");
            Migrate(clock.GetUtcNow().ToUnixTimeMilliseconds());
            // Runs at every start, outside the version check, so that a file already at
            // SchemaVersion also gets these tables.
            CreateDayTables();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // _writer is still null when creating the folder or opening the connection is what
            // failed.
            _writer?.Dispose();
            throw new InvalidOperationException($"The log server cannot open its database {full}: {e.Message}", e);
        }

        // The numbers ?1 to ?7 are the positions InsertRecords binds; a change to the column list
        // has to be made in both places.
        int prepared = raw.sqlite3_prepare_v2(_writer.Handle, """
            INSERT INTO records (received_ms, event, device_id, session_id, log_index, client_ts, fields) VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7);
            """, out _insertStatement);
        SqliteException.ThrowExceptionForRC(prepared, _writer.Handle);
        // A stored 500 stays when 300 arrives, and a stored NULL gives way to what arrives. An
        // arriving NULL makes the comparison NULL, which is not true, so ELSE keeps the stored
        // time.
        _addHour = Command("""
            INSERT INTO event_hours (event, hour_ms, records, newest_client_ts) VALUES ($event, $hour, $records, $newest)
            ON CONFLICT (event, hour_ms) DO UPDATE SET records = records + excluded.records,
                newest_client_ts = CASE WHEN newest_client_ts IS NULL OR excluded.newest_client_ts > newest_client_ts THEN excluded.newest_client_ts ELSE newest_client_ts END;
            """, "$event", "$hour", "$records", "$newest");
        _addMinute = Command("""
            INSERT INTO event_minutes (event, minute_ms, records) VALUES ($event, $minute, $records)
            ON CONFLICT (event, minute_ms) DO UPDATE SET records = records + excluded.records;
            """, "$event", "$minute", "$records");
        // The number of changed rows is the answer Write needs: 1 for a device new to the event, 0
        // for one already there.
        _addDevice = Command("INSERT OR IGNORE INTO event_devices (event, device_id, last_ms) VALUES ($event, $device, $last);", "$event", "$device", "$last");
        // max keeps last_ms from moving back when a batch with an earlier receipt time is written
        // later.
        _touchDevice = Command("UPDATE event_devices SET last_ms = max(last_ms, $last) WHERE event = $event AND device_id = $device;", "$event", "$device", "$last");
        _addDevices = Command("""
            INSERT INTO event_totals (event, devices) VALUES ($event, $devices)
            ON CONFLICT (event) DO UPDATE SET devices = devices + excluded.devices;
            """, "$event", "$devices");
    }

    public string DbPath { get; }

    public override string Description => "SQLite " + DbPath;

    public override void Write(IReadOnlyList<ReceivedBatch> batches)
    {
        // Computed before the gate is taken, so that other writers do not wait for the counting.
        var rollup = Rollup.Of(batches);
        lock (_writeGate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // Takes SQLite's write lock at the start, not at the first insert, so any wait for it
            // comes before work has been done.
            using var transaction = _writer.BeginTransaction(deferred: false);
            // These commands outlive each transaction, and Microsoft.Data.Sqlite refuses to run a
            // command whose Transaction is not the connection's current one.
            foreach (var command in Commands) command.Transaction = transaction;
            InsertRecords(batches);
            foreach (var hour in rollup.Hours)
            {
                // A parameter set to a plain null counts as having no value and fails;
                // DBNull.Value is what stores NULL.
                Run(_addHour, hour.Event, hour.HourMs, hour.Records, (object?)hour.NewestClientTs ?? DBNull.Value);
            }
            foreach (var minute in rollup.Minutes)
            {
                Run(_addMinute, minute.Event, minute.MinuteMs, minute.Records);
            }
            var newDevices = new SortedDictionary<string, long>(StringComparer.Ordinal);
            foreach (var seen in rollup.Devices)
            {
                // Counts the devices seen for the first time, per event. If an event brings
                // devices A and B and B is already known, A adds 1 to newDevices and B only has
                // its last_ms moved on.
                if (Run(_addDevice, seen.Event, seen.DeviceId, seen.LastMs) == 1) newDevices[seen.Event] = newDevices.GetValueOrDefault(seen.Event) + 1;
                else Run(_touchDevice, seen.Event, seen.DeviceId, seen.LastMs);
            }
            foreach (var (ev, count) in newDevices)
            {
                Run(_addDevices, ev, count);
            }
            AddDays(transaction, batches);
            // An exception before this point disposes the transaction uncommitted, which rolls
            // back the records, the running counts and the day counts together.
            transaction.Commit();
        }
    }

    // The records go through SQLite's own prepared statement: binding by position, without the
    // per-parameter name lookup and boxing of the ADO.NET command, is most of a row's cost here.
    private void InsertRecords(IReadOnlyList<ReceivedBatch> batches)
    {
        var statement = _insertStatement;
        foreach (var batch in batches)
        {
            foreach (var record in batch.Records)
            {
                raw.sqlite3_bind_int64(statement, 1, batch.ReceivedMs);
                raw.sqlite3_bind_text(statement, 2, record.Event);
                BindText(statement, 3, record.DeviceId);
                BindText(statement, 4, record.SessionId);
                BindInteger(statement, 5, record.LogIndex);
                BindInteger(statement, 6, record.ClientTs);
                raw.sqlite3_bind_text(statement, 7, record.OtherFields);
                int result = raw.sqlite3_step(statement);
                // Reset comes before the result is checked, so that a refused row leaves the
                // statement ready for the next Write. The step's own code was kept in result for
                // the check.
                raw.sqlite3_reset(statement);
                // An INSERT that succeeds returns no row, so its step ends with SQLITE_DONE and
                // not SQLITE_OK.
                if (result != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(result, _writer.Handle);
            }
        }
    }

    /// <summary>
    /// A null has to be bound explicitly: sqlite3_reset keeps the earlier bindings, so skipping it
    /// would store the previous record's value in this row.
    /// </summary>
    private static void BindText(sqlite3_stmt statement, int index, string? value)
    {
        if (value is null) raw.sqlite3_bind_null(statement, index);
        else raw.sqlite3_bind_text(statement, index, value);
    }

    private static void BindInteger(sqlite3_stmt statement, int index, long? value)
    {
        if (value is null) raw.sqlite3_bind_null(statement, index);
        else raw.sqlite3_bind_int64(statement, index, value.Value);
    }

    /// <summary>
    /// The commands that need their Transaction set in Write and disposing at the end.
    /// _insertStatement is not among them: it is a native statement and runs in whatever
    /// transaction its connection has open.
    /// </summary>
    private IEnumerable<SqliteCommand> Commands => [_addHour, _addMinute, _addDevice, _touchDevice, _addDevices];

    protected override List<EventSummary> ReadSummary(long minutesAfterMs)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = SummarySql;
        command.Parameters.AddWithValue("@since", minutesAfterMs);
        using var reader = command.ExecuteReader();
        return ReadSummaryLines(reader);
    }

    /// <summary>
    /// Builds the whole result in memory, so its cost grows with the number of records stored.
    /// </summary>
    public override List<LogRecord> All()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = AllSql;
        using var reader = command.ExecuteReader();
        return ReadRecords(reader);
    }

    public override async Task PingAsync(CancellationToken cancellationToken)
    {
        await using var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        // Proves that the file opens and that a table of the schema can be read. event_totals has
        // one row per event, so the check stays cheap however many records there are.
        command.CommandText = "SELECT COUNT(*) FROM event_totals;";
        await command.ExecuteScalarAsync(cancellationToken);
    }

    public override long Count()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM records;";
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Deletes a limited number of old records and returns how many went, so the gate is held for
    /// one chunk at a time. Devices and days are trimmed only by a call that finds no record to
    /// delete, so a caller should repeat until it gets 0.
    /// </summary>
    public override long TrimChunk(long beforeMs)
    {
        lock (_writeGate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var transaction = _writer.BeginTransaction(deferred: false);
            Dictionary<(string Event, long HourMs), long> trimmed;
            using (var delete = _writer.CreateCommand())
            {
                delete.Transaction = transaction;
                delete.CommandText = TrimSql;
                delete.Parameters.AddWithValue("@before", beforeMs);
                delete.Parameters.AddWithValue("@limit", TrimChunkRecords);
                using var reader = delete.ExecuteReader();
                // Reads the deleted records as a count per event and hour, which is what the hour
                // rows must be lowered by. The reader closes with this block, ahead of the updates
                // on the same connection.
                trimmed = Trimmed(reader);
            }
            using (var hours = _writer.CreateCommand())
            {
                hours.Transaction = transaction;
                hours.CommandText = "UPDATE event_hours SET records = records - $n WHERE event = $event AND hour_ms = $hour;";
                var n = hours.Parameters.Add("$n", SqliteType.Integer);
                var ev = hours.Parameters.Add("$event", SqliteType.Text);
                var hour = hours.Parameters.Add("$hour", SqliteType.Integer);
                foreach (var ((e, h), count) in trimmed.OrderBy(p => p.Key.Event, StringComparer.Ordinal).ThenBy(p => p.Key.HourMs))
                {
                    (n.Value, ev.Value, hour.Value) = (count, e, h);
                    // An hour of 1,000 records that loses 400 in this chunk is left at 600; when a
                    // later chunk takes the rest it reaches 0 and the next statement removes it.
                    hours.ExecuteNonQuery();
                }
            }
            Execute("DELETE FROM event_hours WHERE records <= 0;", transaction);
            // last_ms is a device's newest receipt, so a device older than beforeMs has no newer
            // record. Waiting until the old records are gone keeps it counted for as long as some
            // of them remain.
            if (trimmed.Count == 0)
            {
                using var devices = _writer.CreateCommand();
                devices.Transaction = transaction;
                // The totals must be lowered first, since the subquery counts the very rows the
                // DELETE then removes; the other way round it would subtract 0. An event with 10
                // devices, 3 of them last seen before $before, goes to 7.
                devices.CommandText = """
                    UPDATE event_totals SET devices = devices - (SELECT COUNT(*) FROM event_devices AS d WHERE d.event = event_totals.event AND d.last_ms < $before)
                    WHERE event IN (SELECT event FROM event_devices WHERE last_ms < $before);
                    DELETE FROM event_devices WHERE last_ms < $before;
                    """;
                devices.Parameters.AddWithValue("$before", beforeMs);
                devices.ExecuteNonQuery();
                TrimDays(transaction, beforeMs);
            }
            transaction.Commit();
            return trimmed.Values.Sum();
        }
    }

    /// <summary>
    /// Compares the start of the minute: with beforeMs at 90,000 the minute at 60,000 is deleted,
    /// though it runs on to 120,000. A single statement commits by itself, so no transaction is
    /// opened.
    /// </summary>
    public override void PruneMinutes(long beforeMs)
    {
        lock (_writeGate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var command = _writer.CreateCommand();
            command.CommandText = "DELETE FROM event_minutes WHERE minute_ms < $before;";
            command.Parameters.AddWithValue("$before", beforeMs);
            command.ExecuteNonQuery();
        }
    }

    // Pages on the free list are reused by new records, so they do not count.
    public override long SizeBytes()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // With 1,000 pages, 200 of them free, and 4,096 bytes a page the result is 800 * 4,096 =
        // 3,276,800. Trimming therefore lowers it even where the file keeps its length.
        command.CommandText = "SELECT (SELECT page_count FROM pragma_page_count()) - (SELECT freelist_count FROM pragma_freelist_count()), (SELECT page_size FROM pragma_page_size());";
        using var reader = command.ExecuteReader();
        reader.Read();
        return reader.GetInt64(0) * reader.GetInt64(1);
    }

    public override List<(long HourMs, long Records)> Hours()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = HoursSql;
        using var reader = command.ExecuteReader();
        var result = new List<(long, long)>();
        while (reader.Read()) result.Add((reader.GetInt64(0), reader.GetInt64(1)));
        return result;
    }

    // One server process owns a SQLite file: there is no one else to keep out.
    public override IDisposable? TryHoldTrim() => new NoHold();

    /// <summary>
    /// Has nothing to release: trims within the process already take turns at _writeGate.
    /// </summary>
    private sealed class NoHold : IDisposable
    {
        public void Dispose() { }
    }

    /// <summary>
    /// True where the row itself was refused, false for conditions such as a busy or full database.
    /// SqliteErrorCode is the primary code, so a NOT NULL failure, extended code 1299, arrives as
    /// 19, SQLITE_CONSTRAINT.
    /// </summary>
    public override bool IsRefusedData(Exception e) =>
        e is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_CONSTRAINT or SQLitePCL.raw.SQLITE_MISMATCH or SQLitePCL.raw.SQLITE_TOOBIG };

    /// <summary>
    /// Brings an earlier file up to date in one transaction: the running counts are built once from
    /// the records already there, and the index the old summary scanned gives way to one on arrival.
    /// </summary>
    private void Migrate(long nowMs)
    {
        using var transaction = _writer.BeginTransaction(deferred: false);
        using var version = _writer.CreateCommand();
        version.Transaction = transaction;
        version.CommandText = "PRAGMA user_version;";
        // A new file reports 0, like one from before the counts, so both take the path below; in a
        // new file the filling statements simply find no records.
        if ((long)version.ExecuteScalar()! >= SchemaVersion)
        {
            transaction.Commit();
            return;
        }
        // records may already exist, hence IF NOT EXISTS; the count tables must not, and a plain
        // CREATE fails if one does. Hours are cut as in Rollup.HourOf: 7,500,000 - 300,000 gives
        // 7,200,000. event_devices is filled before event_totals, which is counted from it.
        Execute("""
            CREATE TABLE IF NOT EXISTS records (
                id           INTEGER PRIMARY KEY,
                received_ms  INTEGER NOT NULL,
                event        TEXT NOT NULL,
                device_id    TEXT,
                session_id   TEXT,
                log_index    INTEGER,
                client_ts    INTEGER,
                fields       TEXT NOT NULL
            );
            DROP INDEX IF EXISTS records_event;
            CREATE INDEX IF NOT EXISTS records_received ON records (received_ms);
            CREATE TABLE event_hours (
                event            TEXT NOT NULL,
                hour_ms          INTEGER NOT NULL,
                records          INTEGER NOT NULL,
                newest_client_ts INTEGER,
                PRIMARY KEY (event, hour_ms)
            ) WITHOUT ROWID;
            CREATE TABLE event_minutes (
                event      TEXT NOT NULL,
                minute_ms  INTEGER NOT NULL,
                records    INTEGER NOT NULL,
                PRIMARY KEY (event, minute_ms)
            ) WITHOUT ROWID;
            CREATE TABLE event_devices (
                event      TEXT NOT NULL,
                device_id  TEXT NOT NULL,
                last_ms    INTEGER NOT NULL,
                PRIMARY KEY (event, device_id)
            ) WITHOUT ROWID;
            CREATE INDEX event_devices_last ON event_devices (last_ms);
            CREATE TABLE event_totals (
                event    TEXT PRIMARY KEY,
                devices  INTEGER NOT NULL
            ) WITHOUT ROWID;
            INSERT INTO event_hours (event, hour_ms, records, newest_client_ts)
                SELECT event, received_ms - (received_ms % 3600000), COUNT(*), MAX(client_ts) FROM records GROUP BY 1, 2;
            INSERT INTO event_devices (event, device_id, last_ms)
                SELECT event, device_id, MAX(received_ms) FROM records WHERE device_id IS NOT NULL GROUP BY 1, 2;
            INSERT INTO event_totals (event, devices) SELECT event, COUNT(*) FROM event_devices GROUP BY event;
            """, transaction);
        using (var minutes = _writer.CreateCommand())
        {
            minutes.Transaction = transaction;
            minutes.CommandText = """
                INSERT INTO event_minutes (event, minute_ms, records)
                SELECT event, received_ms - (received_ms % 60000), COUNT(*) FROM records WHERE received_ms >= $since GROUP BY 1, 2;
                """;
            // Older minutes are left out because they are past the time minute counts are kept:
            // two hours, or 7,200,000 ms, before now.
            minutes.Parameters.AddWithValue("$since", nowMs - Rollup.MinutesKeptMs);
            minutes.ExecuteNonQuery();
        }
        Execute($"PRAGMA user_version = {SchemaVersion};", transaction);
        transaction.Commit();
    }

    /// <summary>
    /// Prepared once and kept until Dispose. The order of the names is the order in which Run
    /// expects the values.
    /// </summary>
    private SqliteCommand Command(string sql, params string[] parameters)
    {
        var command = _writer.CreateCommand();
        command.CommandText = sql;
        foreach (string name in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        command.Prepare();
        return command;
    }

    /// <summary>
    /// Assigns values by position and returns the number of rows changed, which the device counts
    /// rely on. Pass every value: a parameter left out would keep the one from the previous run.
    /// </summary>
    private static int Run(SqliteCommand command, params object[] values)
    {
        for (int i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i];
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller owns the connection and must dispose it, which hands it back to the pool.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Runs on _writer, so while a transaction is open there it has to be passed in; null is for
    /// statements outside one.
    /// </summary>
    private void Execute(string sql, SqliteTransaction? transaction = null)
    {
        using var command = _writer.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public override void Dispose()
    {
        // Waits for a write in progress to finish. Writers that get the gate afterwards see
        // _disposed and throw.
        lock (_writeGate)
        {
            if (_disposed) return;
            _disposed = true;
            // Statements go before the connection they were prepared on.
            foreach (var command in Commands) command?.Dispose();
            _insertStatement?.Dispose();
            _writer.Dispose();
        }
    }
}
