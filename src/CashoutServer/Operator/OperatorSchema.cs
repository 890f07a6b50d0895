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

    public static Task MigrateAsync(ReviewDatabase db, long nowMs) =>
        SchemaMigrations.RunAsync(db, nowMs, "operator_schema_migrations", "operator schema", Version, Migration,
            current => $"The operator tables are at version {current}, newer than this server's {Version}; run a newer server.");
}
