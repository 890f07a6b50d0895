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

    /// <summary>The database itself, for the operator console's own tables and reads.</summary>
    public ReviewDatabase Database => _db;

    /// <summary>Opens a SQLite file or a PostgreSQL connection string and brings its schema up to date.</summary>
    /// <param name="poolSize">PostgreSQL connections this instance may hold; null for the default.</param>
    public static async Task<ReviewStore> OpenAsync(string db, long nowMs, int? poolSize = null)
    {
        var database = ReviewDatabase.Open(db, poolSize);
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
    /// Stores an accepted request as pending, or answers the review stored earlier for the same
    /// cash-out (the one with the request's idempotency key, else one with an identical body) in
    /// whatever state it is now, or refuses when the device already has
    /// <paramref name="maxPendingPerDevice"/> pending. With <paramref name="allowNew"/> false only
    /// the earlier review is looked for. One round trip to PostgreSQL.
    /// </summary>
    public Task<SubmitResult> SubmitAsync(ReviewRequest request, DateTimeOffset now, int maxPendingPerDevice, bool allowNew = true) =>
        Tracked(() => _db.SubmitAsync(new ReviewSubmission(
            Guid.NewGuid().ToString("N"), now.ToUnixTimeMilliseconds(), request, RequestKey(request), request.AchievementJson(), maxPendingPerDevice, allowNew)));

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
    public Task<StoredReview?> FindAsync(string reviewId) => Tracked(async () =>
    {
        await using var connection = await _db.OpenAsync();
        await using var command = Command(connection, null, $"SELECT {Columns} FROM reviews WHERE review_id = @id");
        ReviewDatabase.Add(command, "@id", reviewId);
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? ReadReview(reader) : null;
    });

    public StoredReview? Find(string reviewId) => FindAsync(reviewId).GetAwaiter().GetResult();

    /// <summary>Reviews in <paramref name="state"/> (every state when null), oldest first.</summary>
    public Task<IReadOnlyList<StoredReview>> ListAsync(string? state, int limit) => Tracked<IReadOnlyList<StoredReview>>(async () =>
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
    });

    /// <summary>True when the database answers a trivial query before <paramref name="cancellationToken"/> fires.</summary>
    public async Task<bool> PingAsync(CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = await _db.OpenAsync(cancellationToken);
            await using var command = Command(connection, null, "SELECT 1");
            await command.ExecuteScalarAsync(cancellationToken);
            return true;
        }
        catch (Exception e) when (e is DbException or TimeoutException or OperationCanceledException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>How many reviews wait for a decision, over every instance.</summary>
    public Task<long> CountPendingAsync() => Tracked(async () =>
    {
        await using var connection = await _db.OpenAsync();
        await using var command = Command(connection, null, "SELECT COUNT(*) FROM reviews WHERE state = 'pending'");
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    });

    /// <summary>
    /// Told when the database fails to answer and when it answers again, so an outage is a few
    /// log lines rather than one per request.
    /// </summary>
    public OutageLog? Outage { get; set; }

    /// <summary>Counts each failure to reach the database (<c>cashout_db_errors_total</c>).</summary>
    public CashoutMetrics? Metrics { get; set; }

    /// <summary>
    /// Runs one piece of database work: a failure to reach the database becomes
    /// <see cref="DatabaseUnavailableException"/> and is counted by <see cref="Outage"/>; success ends an outage.
    /// </summary>
    private async Task<T> Tracked<T>(Func<Task<T>> work)
    {
        try
        {
            T result = await work();
            Outage?.Succeeded();
            return result;
        }
        catch (Exception e) when (DatabaseFailure.IsUnreachable(e))
        {
            Metrics?.DatabaseError();
            Outage?.Failed(e);
            if (e is DatabaseUnavailableException) throw;
            throw new DatabaseUnavailableException(e);
        }
    }

    /// <summary>How many requests are stored.</summary>
    public long Count() => CountAsync().GetAwaiter().GetResult();

    public Task<long> CountAsync() => Tracked(async () =>
    {
        await using var connection = await _db.OpenAsync();
        await using var command = Command(connection, null, "SELECT COUNT(*) FROM reviews");
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    });

    /// <summary>
    /// Moves a review from <paramref name="from"/> to <paramref name="to"/> and writes the audit
    /// row in the same transaction. Returns the review after the move; or null with the state it
    /// is in when the move is not allowed from there (null state: no such review). Nothing
    /// changes unless the move is made.
    /// </summary>
    public Task<(StoredReview? Moved, string? CurrentState)> MoveAsync(
        string reviewId, string from, string to, string operatorName, string? note, DateTimeOffset now) => Tracked<(StoredReview?, string?)>(async () =>
    {
        await using var connection = await _db.OpenAsync();
        using var turn = await _db.WriteTurnAsync();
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
    });

    /// <summary>Every state change of a review, oldest first.</summary>
    public Task<IReadOnlyList<AuditEntry>> AuditAsync(string reviewId) => Tracked<IReadOnlyList<AuditEntry>>(async () =>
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
    });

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
