using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace CashoutServer;

/// <summary>
/// Where the reviews live: a SQLite file (the embedded default) or a PostgreSQL database that
/// several server instances share. Both hold the same schema; connecting, locking, a few column
/// types and the way a submission is stored differ.
/// </summary>
public abstract class ReviewDatabase : IDisposable
{
    /// <summary>A SQLite file path, or a PostgreSQL connection string such as "Host=db;Database=cashout;Username=cashout".</summary>
    /// <param name="poolSize">PostgreSQL connections this instance may hold at most; null for the default.</param>
    public static ReviewDatabase Open(string db, int? poolSize = null)
    {
        if (DatabaseSetting.IsPostgres(db)) return new PostgresReviewDatabase(db, poolSize);
        return new SqliteReviewDatabase(db);
    }

    /// <summary>What the log may say about the database: never a password.</summary>
    public abstract string Description { get; }

    /// <summary>The column type of a generated row number.</summary>
    public abstract string IdentityColumn { get; }

    public abstract Task<DbConnection> OpenAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// A write transaction that holds the lock named by <paramref name="lockKey"/> until it ends,
    /// so that two requests for one key, from any server instance, decide one after the other.
    /// </summary>
    public abstract Task<DbTransaction> BeginLockedAsync(DbConnection connection, string lockKey);

    /// <summary>
    /// This process's turn to write, held until disposed: SQLite takes one writer at a time, and
    /// writers that queue here wait in order instead of retrying the file lock.
    /// </summary>
    public virtual ValueTask<IDisposable> WriteTurnAsync(CancellationToken cancellationToken = default) => ValueTask.FromResult<IDisposable>(NoTurn.Instance);

    /// <summary>
    /// Stores <paramref name="submission"/> as pending, or finds the review stored before for the
    /// same cash-out (by idempotency key first, then by identical body), or refuses when the
    /// device has too many pending; one device's submissions decide one after the other.
    /// </summary>
    public abstract Task<SubmitResult> SubmitAsync(ReviewSubmission submission);

    /// <summary>Schema objects of this kind of database only (stored functions), by migration number.</summary>
    public virtual IReadOnlyList<string> OwnMigration(int version) => [];

    public virtual void Dispose() { }

    private sealed class NoTurn : IDisposable
    {
        public static readonly NoTurn Instance = new();
        public void Dispose() { }
    }

    internal static void Add(DbCommand command, string name, object? value)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        command.Parameters.Add(p);
    }
}
