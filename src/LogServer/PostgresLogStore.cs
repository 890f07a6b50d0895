using Npgsql;
using NpgsqlTypes;

namespace LogServer;

/// <summary>
/// The records in a PostgreSQL database that several server instances share. A group of batches
/// is one transaction: the records go in with COPY, then the running counts are added in one
/// round trip; the counters' rows are locked in key order, so concurrent writers queue rather
/// than deadlock.
/// </summary>
public sealed class PostgresLogStore : LogStore
{
    // Any fixed number shared by every instance: the schema is set up by one of them at a time.
    private const long SchemaLock = 0x4D52_4C6F_6753_0001;

    private const string CopySql = "COPY records (received_ms, event, device_id, session_id, log_index, client_ts, fields) FROM STDIN (FORMAT BINARY)";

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

    private readonly NpgsqlDataSource _source;

    public PostgresLogStore(string connectionString, TimeProvider clock)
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
        Description = $"PostgreSQL database {builder.Database ?? "(default)"} on {builder.Host}:{builder.Port}";
        _source = NpgsqlDataSource.Create(builder);
        try
        {
            SetUp();
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            _source.Dispose();
            throw new InvalidOperationException($"The log server cannot open its {Description}: {e.Message}", e);
        }
        catch
        {
            _source.Dispose();
            throw;
        }
    }

    public override string Description { get; }

    public override void Write(IReadOnlyList<ReceivedBatch> batches)
    {
        var rollup = Rollup.Of(batches);
        using var connection = _source.OpenConnection();
        using var transaction = connection.BeginTransaction();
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
            copy.Complete();
        }
        using (var counts = new NpgsqlCommand(CountsSql, connection, transaction))
        {
            var p = counts.Parameters;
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

    public override List<LogRecord> All()
    {
        using var command = _source.CreateCommand(AllSql);
        using var reader = command.ExecuteReader();
        return ReadRecords(reader);
    }

    public override long Count()
    {
        using var command = _source.CreateCommand("SELECT COUNT(*) FROM records");
        return (long)command.ExecuteScalar()!;
    }

    // Class 22 is data exceptions (a value the column cannot take), 23 integrity violations.
    public override bool IsRefusedData(Exception e) =>
        e is PostgresException { SqlState: var state } && (state.StartsWith("22", StringComparison.Ordinal) || state.StartsWith("23", StringComparison.Ordinal));

    private void SetUp()
    {
        using var connection = _source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        using var command = new NpgsqlCommand("", connection, transaction);
        command.CommandText = "SELECT pg_advisory_xact_lock(@key), current_setting('server_encoding')";
        command.Parameters.AddWithValue("key", SchemaLock);
        using (var reader = command.ExecuteReader())
        {
            reader.Read();
            string encoding = reader.GetString(1);
            // Records hold any Unicode text; a database in another encoding would refuse some batches.
            if (encoding != "UTF8") throw new InvalidOperationException($"The log server needs a database in UTF8, but {Description} is in {encoding}.");
        }
        command.Parameters.Clear();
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
            CREATE TABLE IF NOT EXISTS event_totals (
                event    TEXT PRIMARY KEY,
                devices  BIGINT NOT NULL
            );
            """;
        command.ExecuteNonQuery();
        transaction.Commit();
    }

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

    private static NpgsqlParameter Array<T>(string name, IEnumerable<T> values, NpgsqlDbType element) =>
        new(name, NpgsqlDbType.Array | element) { Value = values.ToArray() };

    public override void Dispose() => _source.Dispose();
}
