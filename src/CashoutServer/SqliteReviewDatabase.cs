using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace CashoutServer;

/// <summary>
/// Reviews in one SQLite file. Every request opens a connection of its own (the driver's pool can
/// hand one native connection to two requests at once under load, so it is off); writes queue in
/// this process for the single writer SQLite allows instead of retrying the file lock, and
/// submissions are committed in groups by <see cref="SqliteWriter"/>.
/// </summary>
internal sealed class SqliteReviewDatabase : ReviewDatabase
{
    private readonly string _connectionString;
    private readonly string _path;
    private readonly SemaphoreSlim _writer = new(1, 1);

    // Open for the database's lifetime and used by no request: while one connection stays open,
    // SQLite keeps the WAL and its index instead of making them anew at every request.
    private readonly SqliteConnection _keeper;
    private readonly SqliteWriter _submissions;

    public SqliteReviewDatabase(string path)
    {
        _path = Path.GetFullPath(path);
        if (Directory.Exists(_path)) throw new InvalidOperationException($"The cash-out database {_path} is a directory, not a file.");
        string? dir = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        CreateForOwnerOnly(_path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        _keeper = new SqliteConnection(_connectionString);
        _keeper.Open();
        using var wal = _keeper.CreateCommand();
        wal.CommandText = "PRAGMA journal_mode=WAL;";
        wal.ExecuteNonQuery();
        // A new, empty file records WAL mode only with its first write; until then other
        // connections would still write with a rollback journal.
        wal.CommandText = "PRAGMA user_version;";
        long version = Convert.ToInt64(wal.ExecuteScalar());
        wal.CommandText = $"PRAGMA user_version = {version};";
        wal.ExecuteNonQuery();
        _submissions = new SqliteWriter(async ct => (SqliteConnection)await OpenAsync(ct), WriteTurnAsync);
    }

    /// <summary>
    /// A new database file is made readable by its owner only, since it holds players' e-mail and
    /// payout accounts; SQLite gives its journal and WAL files the mode of the database file.
    /// An empty file is a valid empty database.
    /// </summary>
    private static void CreateForOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows() || File.Exists(path)) return;
        try
        {
            using var created = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another instance made it in the meantime.
        }
    }

    public override string Description => "SQLite " + _path;

    public override string IdentityColumn => "INTEGER PRIMARY KEY";

    public override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken = default)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    public override async ValueTask<IDisposable> WriteTurnAsync(CancellationToken cancellationToken = default)
    {
        await _writer.WaitAsync(cancellationToken);
        return new Turn(_writer);
    }

    // Writers already queue in WriteTurnAsync; BEGIN IMMEDIATE also holds off other processes on the file.
    public override Task<DbTransaction> BeginLockedAsync(DbConnection connection, string lockKey) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    public override async Task<SubmitResult> SubmitAsync(ReviewSubmission s)
    {
        if (!s.AllowNew)
        {
            // Only a lookup: no write turn needed.
            await using var connection = await OpenAsync();
            return await Earlier(connection, null, s) is { } found ? found : new SubmitResult(SubmitOutcome.NotStored);
        }
        return await _submissions.RunAsync((connection, transaction) => Submit(connection, transaction, s));
    }

    // One device's requests are decided one after the other: the writer runs one job at a time.
    private static async Task<SubmitResult> Submit(SqliteConnection connection, SqliteTransaction transaction, ReviewSubmission s)
    {
        if (await Earlier(connection, transaction, s) is { } earlier) return earlier;

        await using (var count = Command(connection, transaction, "SELECT COUNT(*) FROM reviews WHERE device_id = @device AND state = 'pending'"))
        {
            Add(count, "@device", s.Request.DeviceId);
            if (Convert.ToInt64(await count.ExecuteScalarAsync()) >= s.MaxPendingPerDevice) return new SubmitResult(SubmitOutcome.TooManyPending);
        }

        await using var insert = Command(connection, transaction, """
            INSERT INTO reviews (review_id, state, created_at_ms, game_id, pn, device_id, amount, paypal_account, email, item_name, item_value, config_version, achievement, request_key, idempotency_key, updated_at_ms)
            VALUES (@id, 'pending', @created, @game, @pn, @device, @amount, @account, @email, @item, @value, @version, @achievement, @key, @idempotency, @created)
            ON CONFLICT DO NOTHING
            """);
        var r = s.Request;
        Add(insert, "@id", s.ReviewId);
        Add(insert, "@created", s.CreatedAtMs);
        Add(insert, "@game", r.GameId);
        Add(insert, "@pn", r.PackageName);
        Add(insert, "@device", r.DeviceId);
        Add(insert, "@amount", r.Amount);
        Add(insert, "@account", r.PaypalAccount);
        Add(insert, "@email", r.Email);
        Add(insert, "@item", r.ItemName);
        Add(insert, "@value", r.ItemValue);
        Add(insert, "@version", r.ConfigVersion);
        Add(insert, "@achievement", s.AchievementJson);
        Add(insert, "@key", s.RequestKey);
        Add(insert, "@idempotency", r.IdempotencyKey);
        if (await insert.ExecuteNonQueryAsync() == 0)
        {
            // A key reused by another device meets the unique key here, and still only one review stands.
            return await Earlier(connection, transaction, s) ?? throw new InvalidOperationException("A review was not stored and no earlier copy was found.");
        }
        return new SubmitResult(SubmitOutcome.Stored, s.ReviewId, ReviewStore.Pending);
    }

    private static async Task<SubmitResult?> Earlier(DbConnection connection, DbTransaction? transaction, ReviewSubmission s)
    {
        // The key first: a retry whose counters moved on in between is still the same cash-out.
        await using var command = Command(connection, transaction, """
            SELECT review_id, state, 0 AS rank FROM reviews WHERE idempotency_key = @idempotency
            UNION ALL
            SELECT review_id, state, 1 AS rank FROM reviews WHERE request_key = @key
            ORDER BY rank LIMIT 1
            """);
        Add(command, "@idempotency", s.Request.IdempotencyKey);
        Add(command, "@key", s.RequestKey);
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? new SubmitResult(SubmitOutcome.Repeated, reader.GetString(0), reader.GetString(1)) : null;
    }

    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    public override void Dispose()
    {
        _submissions.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _keeper.Dispose();
        _writer.Dispose();
    }

    private sealed class Turn(SemaphoreSlim writer) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) writer.Release();
        }
    }
}
