using System.Data.Common;

namespace CashoutServer;

/// <summary>
/// Runs a set of numbered migrations in one locked transaction, recording each in its own table,
/// so any number of instances may start together over one database and each migration runs once.
/// A database already past <paramref name="version"/> (made by a newer server) is refused.
/// </summary>
public static class SchemaMigrations
{
    /// <param name="table">The table that records the versions applied, e.g. "schema_migrations".</param>
    /// <param name="lockKey">The lock the instances starting together queue on.</param>
    /// <param name="migration">The statements of one version.</param>
    /// <param name="newer">The refusal for a database at the given (newer) version.</param>
    public static async Task RunAsync(ReviewDatabase db, long nowMs, string table, string lockKey, int version,
        Func<int, IReadOnlyList<string>> migration, Func<int, string> newer)
    {
        using var turn = await db.WriteTurnAsync();
        await using var connection = await db.OpenAsync();
        await using var transaction = await db.BeginLockedAsync(connection, lockKey);
        await Execute(connection, transaction, $"CREATE TABLE IF NOT EXISTS {table} (version INTEGER PRIMARY KEY, applied_at_ms BIGINT NOT NULL)");

        await using var read = connection.CreateCommand();
        read.Transaction = transaction;
        read.CommandText = $"SELECT COALESCE(MAX(version), 0) FROM {table}";
        int current = Convert.ToInt32(await read.ExecuteScalarAsync());
        if (current > version) throw new InvalidOperationException(newer(current));

        for (int next = current + 1; next <= version; next++)
        {
            foreach (string sql in migration(next)) await Execute(connection, transaction, sql);
            await using var record = connection.CreateCommand();
            record.Transaction = transaction;
            record.CommandText = $"INSERT INTO {table} (version, applied_at_ms) VALUES (@version, @at)";
            ReviewDatabase.Add(record, "@version", next);
            ReviewDatabase.Add(record, "@at", nowMs);
            await record.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
    }

    private static async Task Execute(DbConnection connection, DbTransaction transaction, string sql)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }
}
