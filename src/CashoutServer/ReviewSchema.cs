namespace CashoutServer;

/// <summary>
/// The reviews schema as numbered migrations, run at start in one locked transaction: any number
/// of instances may start together over one database, and each migration runs once.
/// </summary>
public static class ReviewSchema
{
    public const int Version = 4;

    private static IReadOnlyList<string> Migration(int version, ReviewDatabase db) => version switch
    {
        1 =>
        [
            """
            CREATE TABLE IF NOT EXISTS reviews (
                review_id      TEXT PRIMARY KEY,
                state          TEXT NOT NULL,
                created_at_ms  BIGINT NOT NULL,
                game_id        TEXT NOT NULL,
                pn             TEXT NOT NULL,
                device_id      TEXT NOT NULL,
                amount         INTEGER NOT NULL,
                paypal_account TEXT NOT NULL,
                email          TEXT NOT NULL,
                item_name      TEXT NOT NULL,
                item_value     INTEGER NOT NULL,
                config_version TEXT,
                achievement    TEXT NOT NULL
            )
            """,
        ],
        // Idempotent submission and the operator's queue. Rows stored before have no request key
        // and never count as repeats.
        2 =>
        [
            "ALTER TABLE reviews ADD COLUMN request_key TEXT",
            "ALTER TABLE reviews ADD COLUMN updated_at_ms BIGINT",
            "ALTER TABLE reviews ADD COLUMN reject_reason TEXT",
            "ALTER TABLE reviews ADD COLUMN payout_reference TEXT",
            "CREATE UNIQUE INDEX reviews_pending_request ON reviews (request_key) WHERE state = 'pending'",
            "CREATE INDEX reviews_device_state ON reviews (device_id, state)",
            "CREATE INDEX reviews_state_created ON reviews (state, created_at_ms)",
            $"""
            CREATE TABLE review_audit (
                audit_id   {db.IdentityColumn},
                review_id  TEXT NOT NULL REFERENCES reviews (review_id),
                from_state TEXT NOT NULL,
                to_state   TEXT NOT NULL,
                operator   TEXT NOT NULL,
                at_ms      BIGINT NOT NULL,
                note       TEXT
            )
            """,
            "CREATE INDEX review_audit_review ON review_audit (review_id)",
        ],
        // A cash-out is one review for good: a repeated idempotency key or an identical body answers
        // the first review in whatever state it is now. Before, an identical body was stored again
        // once its first copy was decided; of such copies the earliest keeps the identity.
        3 =>
        [
            "ALTER TABLE reviews ADD COLUMN idempotency_key TEXT",
            "CREATE UNIQUE INDEX reviews_idempotency_key ON reviews (idempotency_key)",
            """
            UPDATE reviews SET request_key = NULL
            WHERE request_key IS NOT NULL AND EXISTS (
                SELECT 1 FROM reviews first
                WHERE first.request_key = reviews.request_key
                  AND (first.created_at_ms < reviews.created_at_ms
                       OR (first.created_at_ms = reviews.created_at_ms AND first.review_id < reviews.review_id)))
            """,
            "DROP INDEX reviews_pending_request",
            "CREATE UNIQUE INDEX reviews_request_key ON reviews (request_key)",
        ],
        // A submission in one round trip where the database can hold it as a function (PostgreSQL).
        4 => db.OwnMigration(4),
        _ => throw new ArgumentOutOfRangeException(nameof(version)),
    };

    /// <summary>Brings the database to <see cref="Version"/>; refuses a database made by a newer server.</summary>
    public static Task MigrateAsync(ReviewDatabase db, long nowMs) =>
        SchemaMigrations.RunAsync(db, nowMs, "schema_migrations", "cashout schema", Version, version => Migration(version, db),
            current => $"The cash-out database is at schema version {current}, newer than this server's {Version}; run a newer server.");
}
