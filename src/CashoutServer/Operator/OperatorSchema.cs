using System.Data.Common;

namespace CashoutServer.Operator;

/// <summary>
/// The console's own tables (accounts, sessions, account tokens, the key ring that protects the
/// session cookies), numbered apart from the reviews schema and brought up to date at start in one
/// locked transaction, so several instances over one database start together safely.
/// </summary>
public static class OperatorSchema
{
    public const int Version = 3;

    private static IReadOnlyList<string> Migration(int version) => version switch
    {
        1 =>
        [
            """
            CREATE TABLE operator_accounts (
                name          TEXT PRIMARY KEY,
                password_hash TEXT NOT NULL,
                roles         TEXT NOT NULL,
                created_at_ms BIGINT NOT NULL
            )
            """,
            // Only hashes of session ids and tokens are stored: a copy of the database opens no session.
            """
            CREATE TABLE operator_sessions (
                session_hash  TEXT PRIMARY KEY,
                operator      TEXT NOT NULL,
                created_at_ms BIGINT NOT NULL,
                last_seen_ms  BIGINT NOT NULL
            )
            """,
            "CREATE INDEX operator_sessions_operator ON operator_sessions (operator)",
            """
            CREATE TABLE operator_tokens (
                token_hash    TEXT PRIMARY KEY,
                operator      TEXT NOT NULL UNIQUE,
                created_at_ms BIGINT NOT NULL
            )
            """,
            """
            CREATE TABLE operator_keys (
                name TEXT PRIMARY KEY,
                xml  TEXT NOT NULL
            )
            """,
        ],
        // Where each device says it is, from its configuration requests, for the queue's filters.
        2 =>
        [
            """
            CREATE TABLE operator_devices (
                device_id  TEXT PRIMARY KEY,
                channel    TEXT NOT NULL,
                country    TEXT NOT NULL,
                seen_at_ms BIGINT NOT NULL
            )
            """,
            "CREATE INDEX operator_devices_country ON operator_devices (country)",
            "CREATE INDEX operator_devices_channel ON operator_devices (channel)",
        ],
        // Failed sign-ins, shared by every instance, so a load balancer does not multiply the guesses allowed.
        3 =>
        [
            "CREATE TABLE operator_sign_in_failures (failure_key TEXT NOT NULL, at_ms BIGINT NOT NULL)",
            "CREATE INDEX operator_sign_in_failures_key ON operator_sign_in_failures (failure_key, at_ms)",
        ],
        _ => throw new ArgumentOutOfRangeException(nameof(version)),
    };

    public static async Task MigrateAsync(ReviewDatabase db, long nowMs)
    {
        using var turn = await db.WriteTurnAsync();
        await using var connection = await db.OpenAsync();
        await using var transaction = await db.BeginLockedAsync(connection, "operator schema");
        await Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS operator_schema_migrations (version INTEGER PRIMARY KEY, applied_at_ms BIGINT NOT NULL)");
        await using var read = connection.CreateCommand();
        read.Transaction = transaction;
        read.CommandText = "SELECT COALESCE(MAX(version), 0) FROM operator_schema_migrations";
        int current = Convert.ToInt32(await read.ExecuteScalarAsync());
        if (current > Version)
            throw new InvalidOperationException($"The operator tables are at version {current}, newer than this server's {Version}; run a newer server.");
        for (int version = current + 1; version <= Version; version++)
        {
            foreach (string sql in Migration(version)) await Execute(connection, transaction, sql);
            await using var record = connection.CreateCommand();
            record.Transaction = transaction;
            record.CommandText = "INSERT INTO operator_schema_migrations (version, applied_at_ms) VALUES (@version, @at)";
            ReviewDatabase.Add(record, "@version", version);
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
