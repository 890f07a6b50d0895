using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace CashoutServer;

/// <summary>
/// Where the reviews live: a SQLite file (the embedded default) or a PostgreSQL database that
/// several server instances share. Both hold the same schema; only connecting, locking and a few
/// column types differ.
/// </summary>
public abstract class ReviewDatabase : IDisposable
{
    /// <summary>A SQLite file path, or a PostgreSQL connection string such as "Host=db;Database=cashout;Username=cashout".</summary>
    public static ReviewDatabase Open(string db)
    {
        if (IsPostgres(db)) return new PostgresReviewDatabase(db);
        return new SqliteReviewDatabase(db);
    }

    /// <summary>A connection string names its host; a file name does not.</summary>
    public static bool IsPostgres(string db) =>
        db.Contains('=') && db.Split(';').Any(part => part.Trim().StartsWith("Host=", StringComparison.OrdinalIgnoreCase)
                                                   || part.Trim().StartsWith("Server=", StringComparison.OrdinalIgnoreCase));

    /// <summary>What the log may say about the database: never a password.</summary>
    public abstract string Description { get; }

    /// <summary>The column type of a generated row number.</summary>
    public abstract string IdentityColumn { get; }

    public abstract Task<DbConnection> OpenAsync();

    /// <summary>
    /// A write transaction that holds the lock named by <paramref name="lockKey"/> until it ends,
    /// so that two requests for one key, from any server instance, decide one after the other.
    /// </summary>
    public abstract Task<DbTransaction> BeginLockedAsync(DbConnection connection, string lockKey);

    public virtual void Dispose() { }

    internal static void Add(DbCommand command, string name, object? value)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        command.Parameters.Add(p);
    }
}

internal sealed class SqliteReviewDatabase : ReviewDatabase
{
    private readonly string _connectionString;
    private readonly string _path;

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
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var wal = connection.CreateCommand();
        wal.CommandText = "PRAGMA journal_mode=WAL;";
        wal.ExecuteNonQuery();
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

    public override async Task<DbConnection> OpenAsync()
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync();
        return connection;
    }

    // One writer at a time for the whole file: BEGIN IMMEDIATE takes the write lock at once.
    public override Task<DbTransaction> BeginLockedAsync(DbConnection connection, string lockKey) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    public override void Dispose() => SqliteConnection.ClearAllPools();
}

internal sealed class PostgresReviewDatabase : ReviewDatabase
{
    private readonly NpgsqlDataSource _source;
    private readonly string _description;

    public PostgresReviewDatabase(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new InvalidOperationException("The PostgreSQL connection string cannot be read: " + e.Message);
        }
        _description = $"PostgreSQL database {builder.Database ?? "(default)"} on {builder.Host}:{builder.Port}";
        _source = NpgsqlDataSource.Create(builder);
    }

    public override string Description => _description;

    public override string IdentityColumn => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    public override async Task<DbConnection> OpenAsync() => await _source.OpenConnectionAsync();

    public override async Task<DbTransaction> BeginLockedAsync(DbConnection connection, string lockKey)
    {
        var transaction = await connection.BeginTransactionAsync();
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT pg_advisory_xact_lock(hashtextextended(@key, 0));";
        Add(command, "@key", lockKey);
        await command.ExecuteNonQueryAsync();
        return transaction;
    }

    public override void Dispose() => _source.Dispose();
}
