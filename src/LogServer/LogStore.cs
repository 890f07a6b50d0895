using Microsoft.Data.Sqlite;

namespace LogServer;

/// <summary>Per event name: how many records, from how many devices, how many in the last hour, and the newest client time.</summary>
public sealed record EventSummary(string Event, long Records, long Devices, long LastHour, long? NewestClientTs);

/// <summary>
/// Received records in SQLite. A batch is written in one transaction, committed to disk before
/// the server answers, so a batch is kept whole or not at all and an acknowledged batch survives
/// the server being killed. Writes go through one connection in turn; every statement takes its
/// values as parameters.
/// </summary>
public sealed class LogStore : IDisposable
{
    private readonly string _connectionString;
    private readonly object _writeGate = new();
    private readonly SqliteConnection _writer;
    private readonly SqliteCommand _insert;

    public LogStore(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _connectionString = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
        DbPath = full;
        _writer = Open();
        Execute(_writer, "PRAGMA journal_mode=WAL;");
        // In WAL mode FULL puts every commit on disk before the server answers 200.
        Execute(_writer, "PRAGMA synchronous=FULL;");
        Execute(_writer, """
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
            CREATE INDEX IF NOT EXISTS records_event ON records (event, received_ms);
            """);
        _insert = _writer.CreateCommand();
        _insert.CommandText = """
            INSERT INTO records (received_ms, event, device_id, session_id, log_index, client_ts, fields)
            VALUES ($received, $event, $device, $session, $index, $client, $fields);
            """;
        foreach (string name in new[] { "$received", "$event", "$device", "$session", "$index", "$client", "$fields" })
        {
            _insert.Parameters.Add(new SqliteParameter { ParameterName = name });
        }
    }

    public string DbPath { get; }

    /// <summary>Stores every record of a batch, or none of them when anything fails.</summary>
    public void AddBatch(IReadOnlyList<LogRecord> records, DateTimeOffset received)
    {
        long receivedMs = received.ToUnixTimeMilliseconds();
        lock (_writeGate)
        {
            using var transaction = _writer.BeginTransaction();
            _insert.Transaction = transaction;
            foreach (var record in records)
            {
                _insert.Parameters["$received"].Value = receivedMs;
                _insert.Parameters["$event"].Value = record.Event;
                _insert.Parameters["$device"].Value = (object?)record.DeviceId ?? DBNull.Value;
                _insert.Parameters["$session"].Value = (object?)record.SessionId ?? DBNull.Value;
                _insert.Parameters["$index"].Value = (object?)record.LogIndex ?? DBNull.Value;
                _insert.Parameters["$client"].Value = (object?)record.ClientTs ?? DBNull.Value;
                _insert.Parameters["$fields"].Value = record.OtherFields;
                _insert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
    }

    /// <summary>One line per event name, by name; "last hour" counts records received after <paramref name="now"/> minus an hour.</summary>
    public List<EventSummary> Summary(DateTimeOffset now)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT event, COUNT(*), COUNT(DISTINCT device_id), SUM(received_ms > $since), MAX(client_ts)
            FROM records GROUP BY event ORDER BY event;
            """;
        command.Parameters.AddWithValue("$since", now.AddHours(-1).ToUnixTimeMilliseconds());
        using var reader = command.ExecuteReader();
        var result = new List<EventSummary>();
        while (reader.Read())
        {
            result.Add(new EventSummary(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.IsDBNull(4) ? null : reader.GetInt64(4)));
        }
        return result;
    }

    /// <summary>Every stored record in arrival order (operators' tools and tests).</summary>
    public List<LogRecord> All()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT event, device_id, session_id, log_index, client_ts, fields FROM records ORDER BY id;";
        using var reader = command.ExecuteReader();
        var result = new List<LogRecord>();
        while (reader.Read())
        {
            result.Add(new LogRecord(reader.GetString(0), NullableText(reader, 1), NullableText(reader, 2),
                reader.IsDBNull(3) ? null : reader.GetInt64(3), reader.IsDBNull(4) ? null : reader.GetInt64(4), reader.GetString(5)));
        }
        return result;
    }

    public long Count()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM records;";
        return (long)command.ExecuteScalar()!;
    }

    private static string? NullableText(SqliteDataReader reader, int i) => reader.IsDBNull(i) ? null : reader.GetString(i);

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (_writeGate)
        {
            _insert.Dispose();
            _writer.Dispose();
        }
    }
}
