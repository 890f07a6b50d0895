using System.Data.Common;
using System.Security.Cryptography;
using System.Text;

namespace CashoutServer;

/// <summary>A stored cash-out request.</summary>
public sealed record StoredReview(
    string ReviewId, string State, long CreatedAtMs, string DeviceId, string ItemName, int ItemValue, int Amount,
    string Email, string PaypalAccount, string? ConfigVersion, string? RejectReason = null, string? PayoutReference = null)
{
    public override string ToString() => $"review {ReviewId} ({State}) for item {ItemName}";
}

/// <summary>One state change of a review: who made it, when, and the reason or payout reference.</summary>
public sealed record AuditEntry(string ReviewId, string FromState, string ToState, string Operator, long AtMs, string? Note);

/// <summary>What became of a submitted request.</summary>
public enum SubmitOutcome { Stored, Repeated, TooManyPending }

/// <summary>
/// Cash-out requests, each under a generated id and "pending" until an operator decides it. A
/// cash-out is stored once for good: a request carrying the idempotency key of a stored review, or
/// identical to one, gets that review's id whatever state it is in now (the database holds both
/// with unique keys, so this stands across instances). A device may have only a bounded number
/// pending. Every statement takes its values as parameters.
/// </summary>
public sealed class ReviewStore : IDisposable
{
    public const string Pending = "pending";
    public const string Approved = "approved";
    public const string Rejected = "rejected";
    public const string Paid = "paid";

    private const string Columns = "review_id, state, created_at_ms, device_id, item_name, item_value, amount, email, paypal_account, config_version, reject_reason, payout_reference";

    private readonly ReviewDatabase _db;

    private ReviewStore(ReviewDatabase db) => _db = db;

    public string Description => _db.Description;

    /// <summary>Opens a SQLite file or a PostgreSQL connection string and brings its schema up to date.</summary>
    public static async Task<ReviewStore> OpenAsync(string db, long nowMs)
    {
        var database = ReviewDatabase.Open(db);
        try
        {
            await ReviewSchema.MigrateAsync(database, nowMs);
        }
        catch
        {
            database.Dispose();
            throw;
        }
        return new ReviewStore(database);
    }

    /// <summary>
    /// The review stored earlier for this cash-out, in whatever state it is now: the one with the
    /// request's idempotency key, else the one with an identical body; null when there is none.
    /// </summary>
    public async Task<(string ReviewId, string State)?> FindRepeatAsync(ReviewRequest request)
    {
        await using var connection = await _db.OpenAsync();
        return await Earlier(connection, null, request.IdempotencyKey, RequestKey(request));
    }

    /// <summary>
    /// Stores an accepted request as pending, or answers the id of the review stored earlier for
    /// the same cash-out (see <see cref="FindRepeatAsync"/>), or refuses when the device already
    /// has <paramref name="maxPendingPerDevice"/> pending.
    /// </summary>
    public async Task<(SubmitOutcome Outcome, string? ReviewId)> SubmitAsync(ReviewRequest request, DateTimeOffset now, int maxPendingPerDevice)
    {
        string key = RequestKey(request);
        await using var connection = await _db.OpenAsync();
        await using var transaction = await _db.BeginLockedAsync(connection, "device " + request.DeviceId);

        if (await Earlier(connection, transaction, request.IdempotencyKey, key) is { } earlier)
        {
            await transaction.CommitAsync();
            return (SubmitOutcome.Repeated, earlier.ReviewId);
        }

        await using (var count = Command(connection, transaction, "SELECT COUNT(*) FROM reviews WHERE device_id = @device AND state = @pending"))
        {
            ReviewDatabase.Add(count, "@device", request.DeviceId);
            ReviewDatabase.Add(count, "@pending", Pending);
            if (Convert.ToInt64(await count.ExecuteScalarAsync()) >= maxPendingPerDevice)
            {
                await transaction.CommitAsync();
                return (SubmitOutcome.TooManyPending, null);
            }
        }

        string id = Guid.NewGuid().ToString("N");
        await using (var insert = Command(connection, transaction, """
            INSERT INTO reviews (review_id, state, created_at_ms, game_id, pn, device_id, amount, paypal_account, email, item_name, item_value, config_version, achievement, request_key, idempotency_key, updated_at_ms)
            VALUES (@id, @state, @created, @game, @pn, @device, @amount, @account, @email, @item, @value, @version, @achievement, @key, @idempotency, @created)
            ON CONFLICT DO NOTHING
            """))
        {
            ReviewDatabase.Add(insert, "@id", id);
            ReviewDatabase.Add(insert, "@state", Pending);
            ReviewDatabase.Add(insert, "@created", now.ToUnixTimeMilliseconds());
            ReviewDatabase.Add(insert, "@game", request.GameId);
            ReviewDatabase.Add(insert, "@pn", request.PackageName);
            ReviewDatabase.Add(insert, "@device", request.DeviceId);
            ReviewDatabase.Add(insert, "@amount", request.Amount);
            ReviewDatabase.Add(insert, "@account", request.PaypalAccount);
            ReviewDatabase.Add(insert, "@email", request.Email);
            ReviewDatabase.Add(insert, "@item", request.ItemName);
            ReviewDatabase.Add(insert, "@value", request.ItemValue);
            ReviewDatabase.Add(insert, "@version", request.ConfigVersion);
            ReviewDatabase.Add(insert, "@achievement", request.AchievementJson());
            ReviewDatabase.Add(insert, "@key", key);
            ReviewDatabase.Add(insert, "@idempotency", request.IdempotencyKey);
            if (await insert.ExecuteNonQueryAsync() == 0)
            {
                // The device lock serialises one device's requests; a key reused by another device
                // meets the unique key here, and still only one review stands.
                var other = await Earlier(connection, transaction, request.IdempotencyKey, key)
                    ?? throw new InvalidOperationException("A review was not stored and no earlier copy was found.");
                await transaction.CommitAsync();
                return (SubmitOutcome.Repeated, other.ReviewId);
            }
        }
        await transaction.CommitAsync();
        return (SubmitOutcome.Stored, id);
    }

    /// <summary>
    /// The identity of a request for repeat detection: device, item, amount, account, e-mail and
    /// every counter (in key order, so the counters' order does not matter).
    /// </summary>
    public static string RequestKey(ReviewRequest request)
    {
        var text = new StringBuilder();
        void Part(string s) => text.Append(s.Length).Append(':').Append(s).Append('|');
        Part(request.DeviceId);
        Part(request.ItemName);
        Part(request.ItemValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Part(request.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Part(request.PaypalAccount);
        Part(request.Email);
        foreach (var (name, value) in request.Achievement.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            Part(name);
            Part(value);
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>The request stored under <paramref name="reviewId"/>, or null.</summary>
    public async Task<StoredReview?> FindAsync(string reviewId)
    {
        await using var connection = await _db.OpenAsync();
        await using var command = Command(connection, null, $"SELECT {Columns} FROM reviews WHERE review_id = @id");
        ReviewDatabase.Add(command, "@id", reviewId);
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? ReadReview(reader) : null;
    }

    public StoredReview? Find(string reviewId) => FindAsync(reviewId).GetAwaiter().GetResult();

    /// <summary>Reviews in <paramref name="state"/> (every state when null), oldest first.</summary>
    public async Task<IReadOnlyList<StoredReview>> ListAsync(string? state, int limit)
    {
        await using var connection = await _db.OpenAsync();
        string where = state is null ? "" : "WHERE state = @state";
        await using var command = Command(connection, null, $"SELECT {Columns} FROM reviews {where} ORDER BY created_at_ms, review_id LIMIT @limit");
        if (state is not null) ReviewDatabase.Add(command, "@state", state);
        ReviewDatabase.Add(command, "@limit", limit);
        var list = new List<StoredReview>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync()) list.Add(ReadReview(reader));
        return list;
    }

    /// <summary>How many requests are stored.</summary>
    public long Count() => CountAsync().GetAwaiter().GetResult();

    public async Task<long> CountAsync()
    {
        await using var connection = await _db.OpenAsync();
        await using var command = Command(connection, null, "SELECT COUNT(*) FROM reviews");
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }

    /// <summary>
    /// Moves a review from <paramref name="from"/> to <paramref name="to"/> and writes the audit
    /// row in the same transaction. Returns the review after the move; or null with the state it
    /// is in when the move is not allowed from there (null state: no such review). Nothing
    /// changes unless the move is made.
    /// </summary>
    public async Task<(StoredReview? Moved, string? CurrentState)> MoveAsync(
        string reviewId, string from, string to, string operatorName, string? note, DateTimeOffset now)
    {
        await using var connection = await _db.OpenAsync();
        await using var transaction = await _db.BeginLockedAsync(connection, "review " + reviewId);
        string column = to switch { Rejected => "reject_reason", Paid => "payout_reference", _ => "" };
        string set = column.Length > 0 ? $", {column} = @note" : "";
        await using (var update = Command(connection, transaction,
            $"UPDATE reviews SET state = @to, updated_at_ms = @at{set} WHERE review_id = @id AND state = @from"))
        {
            ReviewDatabase.Add(update, "@to", to);
            ReviewDatabase.Add(update, "@at", now.ToUnixTimeMilliseconds());
            ReviewDatabase.Add(update, "@id", reviewId);
            ReviewDatabase.Add(update, "@from", from);
            if (column.Length > 0) ReviewDatabase.Add(update, "@note", note);
            if (await update.ExecuteNonQueryAsync() == 0)
            {
                await using var state = Command(connection, transaction, "SELECT state FROM reviews WHERE review_id = @id");
                ReviewDatabase.Add(state, "@id", reviewId);
                string? current = (string?)await state.ExecuteScalarAsync();
                await transaction.RollbackAsync();
                return (null, current);
            }
        }
        await using (var audit = Command(connection, transaction, """
            INSERT INTO review_audit (review_id, from_state, to_state, operator, at_ms, note)
            VALUES (@id, @from, @to, @operator, @at, @note)
            """))
        {
            ReviewDatabase.Add(audit, "@id", reviewId);
            ReviewDatabase.Add(audit, "@from", from);
            ReviewDatabase.Add(audit, "@to", to);
            ReviewDatabase.Add(audit, "@operator", operatorName);
            ReviewDatabase.Add(audit, "@at", now.ToUnixTimeMilliseconds());
            ReviewDatabase.Add(audit, "@note", note);
            await audit.ExecuteNonQueryAsync();
        }
        await using (var read = Command(connection, transaction, $"SELECT {Columns} FROM reviews WHERE review_id = @id"))
        {
            ReviewDatabase.Add(read, "@id", reviewId);
            StoredReview moved;
            await using (var reader = await read.ExecuteReaderAsync())
            {
                await reader.ReadAsync();
                moved = ReadReview(reader);
            }
            await transaction.CommitAsync();
            return (moved, to);
        }
    }

    /// <summary>Every state change of a review, oldest first.</summary>
    public async Task<IReadOnlyList<AuditEntry>> AuditAsync(string reviewId)
    {
        await using var connection = await _db.OpenAsync();
        await using var command = Command(connection, null,
            "SELECT review_id, from_state, to_state, operator, at_ms, note FROM review_audit WHERE review_id = @id ORDER BY audit_id");
        ReviewDatabase.Add(command, "@id", reviewId);
        var list = new List<AuditEntry>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            list.Add(new AuditEntry(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4), reader.IsDBNull(5) ? null : reader.GetString(5)));
        return list;
    }

    private static async Task<(string ReviewId, string State)?> Earlier(DbConnection connection, DbTransaction? transaction, string? idempotencyKey, string requestKey)
    {
        // The key first: a retry whose counters moved on in between is still the same cash-out.
        await using var command = Command(connection, transaction, """
            SELECT review_id, state, 0 AS rank FROM reviews WHERE idempotency_key = @idempotency
            UNION ALL
            SELECT review_id, state, 1 AS rank FROM reviews WHERE request_key = @key
            ORDER BY rank LIMIT 1
            """);
        ReviewDatabase.Add(command, "@idempotency", idempotencyKey);
        ReviewDatabase.Add(command, "@key", requestKey);
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? (reader.GetString(0), reader.GetString(1)) : null;
    }

    private static StoredReview ReadReview(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetInt32(5), r.GetInt32(6),
        r.GetString(7), r.GetString(8), r.IsDBNull(9) ? null : r.GetString(9), r.IsDBNull(10) ? null : r.GetString(10), r.IsDBNull(11) ? null : r.GetString(11));

    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    public void Dispose() => _db.Dispose();
}
