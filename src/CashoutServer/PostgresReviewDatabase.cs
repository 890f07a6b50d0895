/*
 * Runs the shared-server side of ReviewDatabase over one Npgsql data source that lives as long as
 * the object. The constructor settles the pool limits, and OpenAsync hands out connections for all
 * work. Submissions go through SubmitAsync, which leaves locking, repeat detection, the pending
 * limit and the insert to the function created by OwnMigration, so migration 4 must have run
 * first. Work that takes several statements calls BeginLockedAsync on an open connection and ends
 * the returned transaction itself.
 */
using System.Data.Common;
using Npgsql;
using NpgsqlTypes;

namespace CashoutServer;

/// <summary>
/// Reviews in a PostgreSQL database that several instances share. A submission is one prepared
/// call of the stored function cashout_submit: one round trip, the device's advisory lock and
/// every check inside the database. Each instance holds at most its pool of connections
/// (instances × pool must stay below the server's max_connections), gives idle ones back
/// within half a minute, and waits a moment for a connection when the server has none free.
/// </summary>
internal sealed class PostgresReviewDatabase : ReviewDatabase
{
    /// <summary>
    /// Applies when neither the caller nor the connection string sets a size; without it Npgsql's
    /// own, much larger default would count against the server's limit for each instance.
    /// </summary>
    public const int DefaultPoolSize = 10;

    /// <summary>
    /// Pauses between attempts in OpenAsync, indexed by attempt number: four waits, so at most five
    /// attempts and 1.75 seconds of waiting.
    /// </summary>
    private static readonly TimeSpan[] FullServerWaits = [TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(200), TimeSpan.FromMilliseconds(500), TimeSpan.FromSeconds(1)];

    /// <summary>
    /// The placeholders are positional, so their order must match both the function's parameter
    /// list and the order in which SubmitAsync adds values.
    /// </summary>
    private const string SubmitCall = "SELECT outcome, review_id, state FROM cashout_submit($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13, $14, $15, $16)";

    private readonly NpgsqlDataSource _source;
    private readonly string _description;

    /// <summary>
    /// The size comes from the argument first, then from the connection string, then from
    /// DefaultPoolSize. Text that Npgsql cannot parse ends in InvalidOperationException, before any
    /// data source exists.
    /// </summary>
    public PostgresReviewDatabase(string connectionString, int? poolSize)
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
        if (poolSize is { } size) builder.MaxPoolSize = size;
        else if (!NamesPoolSize(connectionString)) builder.MaxPoolSize = DefaultPoolSize;
        // Npgsql rejects a minimum above the maximum. A string asking for a minimum of 20 without
        // naming a maximum would meet the default of 10, so the minimum drops to 0.
        if (builder.MinPoolSize > builder.MaxPoolSize) builder.MinPoolSize = 0;
        // Only ever lowers the setting: 300 seconds becomes 30, while a configured 12 stays 12.
        // The pruning interval below follows the same rule with 5.
        builder.ConnectionIdleLifetime = Math.Min(builder.ConnectionIdleLifetime, 30);
        builder.ConnectionPruningInterval = Math.Min(builder.ConnectionPruningInterval, 5);
        // Connections here hold no session state (locks end with their transaction), so the reset
        // statements Npgsql would send with the next query are pure cost.
        builder.NoResetOnClose = true;
        PoolSize = builder.MaxPoolSize;
        // Built from chosen fields rather than the connection string, because this text may be
        // logged and must not carry the password.
        _description = $"PostgreSQL database {builder.Database ?? "(default)"} on {builder.Host}:{builder.Port}, pool of {builder.MaxPoolSize}";
        _source = NpgsqlDataSource.Create(builder);
    }

    /// <summary>
    /// The limit in force after the constructor's choices, which may differ from the argument it
    /// was given.
    /// </summary>
    public int PoolSize { get; }

    /// <summary>
    /// Looks for the key in the raw text, since the parsed builder shows a default the same way as
    /// a written value. Blanks and case are ignored: "maximum pool size=25" yields the key
    /// "maximumpoolsize" and counts as named.
    /// </summary>
    private static bool NamesPoolSize(string connectionString) =>
        connectionString.Split(';').Any(part => part.Split('=')[0].Trim().Replace(" ", "", StringComparison.Ordinal) is { } key
            && (key.Equals("MaximumPoolSize", StringComparison.OrdinalIgnoreCase) || key.Equals("MaxPoolSize", StringComparison.OrdinalIgnoreCase)));

    public override string Description => _description;

    /// <summary>
    /// Goes into the audit table's definition in migration 2. The database numbers the rows itself,
    /// and ReviewStore.AuditAsync sorts by that number.
    /// </summary>
    public override string IdentityColumn => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    /// <summary>
    /// Retries only when the server reports that it is full or cannot take connections now. When
    /// the waits are used up, the same error falls to the second handler and becomes
    /// DatabaseUnavailableException, as other server refusals do at once. Other exceptions,
    /// cancellation included, pass through unchanged. The caller disposes the connection, which
    /// returns it to the pool.
    /// </summary>
    public override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken = default)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                // The await must stay inside the try; returning the bare task would let a failed
                // open bypass both handlers.
                return await _source.OpenConnectionAsync(cancellationToken);
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.TooManyConnections or PostgresErrorCodes.CannotConnectNow && attempt < FullServerWaits.Length)
            {
                // Other instances hold the server's connections; theirs go back when idle.
                await Task.Delay(FullServerWaits[attempt], cancellationToken);
            }
            catch (PostgresException e)
            {
                // Refused at the door (database closed to connections, dropped, role gone): unreachable for this request.
                throw new DatabaseUnavailableException(e);
            }
        }
    }

    /// <summary>
    /// Waits in the database until no other transaction holds the key's lock. The lock has no
    /// release call: it ends with the commit or rollback of the returned transaction, which the
    /// caller owns. Keys are hashed to 64 bits, so two that collide would merely wait for each
    /// other.
    /// </summary>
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

    public override async Task<SubmitResult> SubmitAsync(ReviewSubmission s)
    {
        await using var connection = (NpgsqlConnection)await OpenAsync();
        // No transaction is opened, so the single statement is its own: the function's advisory
        // lock and its insert end together when the call completes.
        await using var command = new NpgsqlCommand(SubmitCall, connection);
        var r = s.Request;
        var p = command.Parameters;
        // Unnamed parameters bind by position, the first to $1 and the last to $16. Moving one of
        // these lines would shift values into the wrong arguments.
        p.Add(new NpgsqlParameter<string> { TypedValue = s.ReviewId });
        p.Add(new NpgsqlParameter<long> { TypedValue = s.CreatedAtMs });
        p.Add(new NpgsqlParameter<string> { TypedValue = r.GameId });
        p.Add(new NpgsqlParameter<string> { TypedValue = r.PackageName });
        p.Add(new NpgsqlParameter<string> { TypedValue = r.DeviceId });
        p.Add(new NpgsqlParameter<int> { TypedValue = r.Amount });
        p.Add(new NpgsqlParameter<string> { TypedValue = r.PaypalAccount });
        p.Add(new NpgsqlParameter<string> { TypedValue = r.Email });
        p.Add(new NpgsqlParameter<string> { TypedValue = r.ItemName });
        p.Add(new NpgsqlParameter<int> { TypedValue = r.ItemValue });
        // The type is stated because a null value gives Npgsql nothing to infer it from, and
        // preparing needs every type.
        p.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = (object?)r.ConfigVersion ?? DBNull.Value });
        p.Add(new NpgsqlParameter<string> { TypedValue = s.AchievementJson });
        p.Add(new NpgsqlParameter<string> { TypedValue = s.RequestKey });
        // Null makes the function skip the lookup by idempotency key and search by request key
        // alone.
        p.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = (object?)r.IdempotencyKey ?? DBNull.Value });
        // The function refuses once the pending count reaches this number: with 3, a device
        // holding two pending reviews may add one, and the next new one is refused.
        p.Add(new NpgsqlParameter<int> { TypedValue = s.MaxPendingPerDevice });
        // When false, the function still answers an earlier review but returns NotStored instead
        // of inserting.
        p.Add(new NpgsqlParameter<bool> { TypedValue = s.AllowNew });
        // Prepared once per physical connection; later calls on it reuse the statement.
        await command.PrepareAsync();
        await using var reader = await command.ExecuteReaderAsync();
        // Each path through the function either returns exactly one row or raises an error, so a
        // single read is enough.
        await reader.ReadAsync();
        // The cast holds because OwnMigration writes the enum's numbers into the function's text.
        // Renumbering SubmitOutcome would leave an already created function returning the old
        // ones.
        var outcome = (SubmitOutcome)reader.GetInt32(0);
        // Id and state are null for NotStored and TooManyPending; for Repeated they describe the
        // earlier review, whose state may no longer be pending.
        return new SubmitResult(outcome, reader.IsDBNull(1) ? null : reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2));
    }

    /// <summary>
    /// Migration 4: the submission as one function. Its outcome numbers are those of
    /// <see cref="SubmitOutcome"/>; the checks are the SQLite path's, in the same order.
    /// </summary>
    public override IReadOnlyList<string> OwnMigration(int version) => version != 4 ? [] :
    [
        $"""
        CREATE OR REPLACE FUNCTION cashout_submit(
            p_id text, p_created bigint, p_game text, p_pn text, p_device text, p_amount integer, p_account text, p_email text,
            p_item text, p_value integer, p_version text, p_achievement text, p_key text, p_idempotency text,
            p_max_pending integer, p_allow_new boolean)
        RETURNS TABLE (outcome integer, review_id text, state text)
        LANGUAGE plpgsql AS $fn$
        #variable_conflict use_column
        DECLARE
            earlier_id text;
            earlier_state text;
        BEGIN
            -- One device's submissions decide one after the other, on every instance.
            PERFORM pg_advisory_xact_lock(hashtextextended('device ' || p_device, 0));
            -- The key first: a retry whose counters moved on in between is still the same cash-out.
            IF p_idempotency IS NOT NULL THEN
                SELECT r.review_id, r.state INTO earlier_id, earlier_state FROM reviews r WHERE r.idempotency_key = p_idempotency;
            END IF;
            IF earlier_id IS NULL THEN
                SELECT r.review_id, r.state INTO earlier_id, earlier_state FROM reviews r WHERE r.request_key = p_key;
            END IF;
            IF earlier_id IS NOT NULL THEN
                RETURN QUERY SELECT {(int)SubmitOutcome.Repeated}, earlier_id, earlier_state;
                RETURN;
            END IF;
            IF NOT p_allow_new THEN
                RETURN QUERY SELECT {(int)SubmitOutcome.NotStored}, NULL::text, NULL::text;
                RETURN;
            END IF;
            IF (SELECT count(*) FROM reviews r WHERE r.device_id = p_device AND r.state = 'pending') >= p_max_pending THEN
                RETURN QUERY SELECT {(int)SubmitOutcome.TooManyPending}, NULL::text, NULL::text;
                RETURN;
            END IF;
            INSERT INTO reviews (review_id, state, created_at_ms, game_id, pn, device_id, amount, paypal_account, email, item_name, item_value,
                                 config_version, achievement, request_key, idempotency_key, updated_at_ms)
            VALUES (p_id, 'pending', p_created, p_game, p_pn, p_device, p_amount, p_account, p_email, p_item, p_value,
                    p_version, p_achievement, p_key, p_idempotency, p_created)
            ON CONFLICT DO NOTHING;
            IF NOT FOUND THEN
                -- A key reused by another device meets the unique key here, and still only one review stands.
                SELECT r.review_id, r.state INTO earlier_id, earlier_state FROM reviews r
                WHERE r.idempotency_key = p_idempotency OR r.request_key = p_key
                ORDER BY (r.idempotency_key = p_idempotency) DESC NULLS LAST LIMIT 1;
                IF earlier_id IS NULL THEN
                    RAISE EXCEPTION 'A review was not stored and no earlier copy was found.';
                END IF;
                RETURN QUERY SELECT {(int)SubmitOutcome.Repeated}, earlier_id, earlier_state;
                RETURN;
            END IF;
            RETURN QUERY SELECT {(int)SubmitOutcome.Stored}, p_id, 'pending'::text;
        END
        $fn$
        """,
    ];

    public override void Dispose() => _source.Dispose();
}
