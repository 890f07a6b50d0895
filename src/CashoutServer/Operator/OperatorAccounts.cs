/*
 * Stores and checks who may act as an operator, by password, by session id or by API token.
 * Opening it migrates the schema first, and each call then uses its own database connection.
 * Session ids and tokens are handed out once in clear and kept as digests, so a later lookup
 * digests the presented value and compares it with the stored one. Writers take the write turn
 * before they change a table, while plain reads go without it. Times are passed in by the caller
 * as Unix milliseconds, so expiry depends on the caller's clock.
 */
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;

namespace CashoutServer.Operator;

/// <summary>One operator account as the console and the command line see it (never its hash).</summary>
public sealed record OperatorAccount(string Name, IReadOnlyList<string> Roles, long CreatedAtMs, bool HasToken)
{
    /// <summary>
    /// Roles do not imply one another: an account with just "admin" fails a check for "payer".
    /// </summary>
    public bool Can(string role) => Roles.Contains(role);
}

/// <summary>
/// Operator accounts, their sign-in sessions and their API tokens, kept in the reviews database so
/// that every instance over one database knows the same accounts and sessions. Sessions and tokens
/// are stored as SHA-256 hashes of random values; passwords as slow salted hashes. Every write takes
/// the database's write turn (SQLite has one writer).
/// </summary>
public sealed class OperatorAccounts(ReviewDatabase db)
{
    public const int MaxNameLength = 64;

    /// <summary>
    /// Returns null for a usable name. AddAsync does not call this, so its callers check first. A
    /// name of 64 characters passes and one of 65 is refused, as is "ann lee" for its space.
    /// </summary>
    public static string? NameProblem(string name) =>
        name.Length is 0 or > MaxNameLength || name.Any(c => char.IsControl(c) || char.IsWhiteSpace(c) || c == ',')
            ? $"an operator name has 1 to {MaxNameLength} characters without spaces, commas or control characters"
            : null;

    /// <summary>
    /// Use this rather than the constructor when the schema may not be up to date, since the
    /// constructor runs no migration and the queries here expect the tables to exist.
    /// </summary>
    public static async Task<OperatorAccounts> OpenAsync(ReviewDatabase db, long nowMs)
    {
        await OperatorSchema.MigrateAsync(db, nowMs);
        return new OperatorAccounts(db);
    }

    public ReviewDatabase Database => db;

    /// <summary>Adds an account; false when the name is taken.</summary>
    public async Task<bool> AddAsync(string name, string password, IReadOnlyList<string> roles, long nowMs)
    {
        // The slow hash is computed before the write turn is taken, so other writers do not wait
        // for it.
        string hash = PasswordHash.Hash(password);
        using var turn = await db.WriteTurnAsync();
        await using var connection = await db.OpenAsync();
        await using var command = Command(connection, """
            INSERT INTO operator_accounts (name, password_hash, roles, created_at_ms) VALUES (@name, @hash, @roles, @at)
            ON CONFLICT (name) DO NOTHING
            """);
        ReviewDatabase.Add(command, "@name", name);
        ReviewDatabase.Add(command, "@hash", hash);
        // The roles share one column as comma-joined text, for example "reviewer,payer", which
        // OperatorRoles.Parse splits again on reading.
        ReviewDatabase.Add(command, "@roles", string.Join(',', roles));
        ReviewDatabase.Add(command, "@at", nowMs);
        // A taken name makes the insert touch 0 rows instead of throwing, so when two callers add
        // the same name at once, one gets true and the other false.
        return await command.ExecuteNonQueryAsync() == 1;
    }

    /// <summary>Removes an account with its sessions and token; false when there is none.</summary>
    public async Task<bool> RemoveAsync(string name)
    {
        using var turn = await db.WriteTurnAsync();
        await using var connection = await db.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // Sessions, token and account go in one transaction, so a failure midway leaves all three
        // as they were. The table names are written into the SQL because a parameter cannot stand
        // for a table; they come from this fixed list, not from input.
        foreach (string table in (string[])["operator_sessions", "operator_tokens"])
        {
            await using var clear = Command(connection, $"DELETE FROM {table} WHERE operator = @name", transaction);
            ReviewDatabase.Add(clear, "@name", name);
            await clear.ExecuteNonQueryAsync();
        }
        await using var command = Command(connection, "DELETE FROM operator_accounts WHERE name = @name", transaction);
        ReviewDatabase.Add(command, "@name", name);
        int removed = await command.ExecuteNonQueryAsync();
        await transaction.CommitAsync();
        return removed == 1;
    }

    public async Task<IReadOnlyList<OperatorAccount>> ListAsync()
    {
        await using var connection = await db.OpenAsync();
        // The left join keeps accounts without a token; their fourth column is NULL, which becomes
        // HasToken = false. NewTokenAsync keeps at most one token per account, so an account
        // yields one row.
        await using var command = Command(connection, """
            SELECT a.name, a.roles, a.created_at_ms, t.operator FROM operator_accounts a
            LEFT JOIN operator_tokens t ON t.operator = a.name ORDER BY a.name
            """);
        var list = new List<OperatorAccount>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            list.Add(new OperatorAccount(reader.GetString(0), OperatorRoles.Parse(reader.GetString(1)), reader.GetInt64(2), !reader.IsDBNull(3)));
        return list;
    }

    /// <summary>
    /// Reads the whole list and compares names exactly, so "Ann" does not find "ann". Going through
    /// ListAsync also gives the result a true HasToken value.
    /// </summary>
    public async Task<OperatorAccount?> FindAsync(string name) => (await ListAsync()).FirstOrDefault(a => a.Name == name);

    public async Task<bool> AnyAsync()
    {
        await using var connection = await db.OpenAsync();
        await using var command = Command(connection, "SELECT COUNT(*) FROM operator_accounts");
        return Convert.ToInt64(await command.ExecuteScalarAsync()) > 0;
    }

    /// <summary>The account when the password is right; null otherwise (with the same work done either way).</summary>
    public async Task<OperatorAccount?> CheckPasswordAsync(string name, string password)
    {
        string? stored = null;
        string? roles = null;
        long created = 0;
        await using (var connection = await db.OpenAsync())
        await using (var command = Command(connection, "SELECT password_hash, roles, created_at_ms FROM operator_accounts WHERE name = @name"))
        {
            ReviewDatabase.Add(command, "@name", name);
            await using var reader = await command.ExecuteReaderAsync();
            if (await reader.ReadAsync())
            {
                stored = reader.GetString(0);
                roles = reader.GetString(1);
                created = reader.GetInt64(2);
            }
        }
        // An unknown name is verified against the decoy hash, so that the time taken does not
        // reveal whether the account exists. The test for a stored hash on the next line must
        // stay: without it, a password matching the decoy would go on to build an account from a
        // null role list.
        bool right = PasswordHash.Verify(password, stored ?? PasswordHash.Decoy.Value);
        return right && stored is not null ? new OperatorAccount(name, OperatorRoles.Parse(roles!), created, false) : null;
    }

    /// <summary>Opens a session and returns its id, which only the cookie carries.</summary>
    public async Task<string> OpenSessionAsync(string name, long nowMs)
    {
        // 32 random bytes become 44 Base64 characters. The table receives the digest, so the id
        // cannot be read back from the database later.
        string id = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        using var turn = await db.WriteTurnAsync();
        await using var connection = await db.OpenAsync();
        await using var command = Command(connection,
            "INSERT INTO operator_sessions (session_hash, operator, created_at_ms, last_seen_ms) VALUES (@hash, @name, @at, @at)");
        ReviewDatabase.Add(command, "@hash", Digest(id));
        ReviewDatabase.Add(command, "@name", name);
        ReviewDatabase.Add(command, "@at", nowMs);
        await command.ExecuteNonQueryAsync();
        return id;
    }

    /// <summary>
    /// The account behind a live session, its last use moved to now when it is older than
    /// <paramref name="touchAfterMs"/>; null when the session ended, idled out or its account is gone.
    /// </summary>
    public async Task<OperatorAccount?> ResumeSessionAsync(string sessionId, long nowMs, long idleMs, long touchAfterMs)
    {
        await using var connection = await db.OpenAsync();
        string hash = Digest(sessionId);
        string? name = null, roles = null;
        long lastSeen = 0, created = 0;
        // The inner join yields no row once the account is gone, which ends the session's use even
        // if its row remains. The block closes the reader before the connection is used again for
        // the update below.
        await using (var command = Command(connection, """
            SELECT s.operator, s.last_seen_ms, a.roles, a.created_at_ms FROM operator_sessions s
            JOIN operator_accounts a ON a.name = s.operator WHERE s.session_hash = @hash
            """))
        {
            ReviewDatabase.Add(command, "@hash", hash);
            await using var reader = await command.ExecuteReaderAsync();
            if (await reader.ReadAsync())
            {
                name = reader.GetString(0);
                lastSeen = reader.GetInt64(1);
                roles = reader.GetString(2);
                created = reader.GetInt64(3);
            }
        }
        if (name is null) return null;
        // The limit itself still counts as live: with idleMs at 1,800,000, a session last seen
        // exactly that long ago resumes, and one millisecond more ends it. EndSessionAsync takes
        // the write turn itself, so the turn is not held at this point.
        if (nowMs - lastSeen > idleMs)
        {
            await EndSessionAsync(sessionId);
            return null;
        }
        // Skipping recent touches saves a write on most requests. With touchAfterMs at 60,000, a
        // request 40 seconds after the last recorded use changes nothing, so the stored time can
        // lag by up to a minute. Keep touchAfterMs well below idleMs: if it were equal or larger,
        // the idle check above would return first and no session would ever be extended.
        if (nowMs - lastSeen > touchAfterMs)
        {
            using var turn = await db.WriteTurnAsync();
            await using var touch = Command(connection, "UPDATE operator_sessions SET last_seen_ms = @now WHERE session_hash = @hash");
            ReviewDatabase.Add(touch, "@now", nowMs);
            ReviewDatabase.Add(touch, "@hash", hash);
            await touch.ExecuteNonQueryAsync();
        }
        return new OperatorAccount(name, OperatorRoles.Parse(roles!), created, false);
    }

    /// <summary>
    /// Ending an unknown or already ended session deletes no row and raises no error.
    /// </summary>
    public async Task EndSessionAsync(string sessionId)
    {
        using var turn = await db.WriteTurnAsync();
        await using var connection = await db.OpenAsync();
        await using var command = Command(connection, "DELETE FROM operator_sessions WHERE session_hash = @hash");
        ReviewDatabase.Add(command, "@hash", Digest(sessionId));
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>Gives the account a new API token (replacing its previous one) and returns it; null when there is no such account.</summary>
    public async Task<string?> NewTokenAsync(string name, long nowMs)
    {
        if (await FindAsync(name) is null) return null;
        // The token is "op_" followed by 48 lowercase hex digits from 24 random bytes, 51
        // characters in all.
        string token = "op_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        using var turn = await db.WriteTurnAsync();
        await using var connection = await db.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // Deleting and inserting in one transaction keeps one token per account; if the insert
        // fails, the old token stays valid.
        await using (var clear = Command(connection, "DELETE FROM operator_tokens WHERE operator = @name", transaction))
        {
            ReviewDatabase.Add(clear, "@name", name);
            await clear.ExecuteNonQueryAsync();
        }
        await using (var insert = Command(connection, "INSERT INTO operator_tokens (token_hash, operator, created_at_ms) VALUES (@hash, @name, @at)", transaction))
        {
            ReviewDatabase.Add(insert, "@hash", Digest(token));
            ReviewDatabase.Add(insert, "@name", name);
            ReviewDatabase.Add(insert, "@at", nowMs);
            await insert.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
        return token;
    }

    /// <summary>The account an API token belongs to, or null.</summary>
    public async Task<OperatorAccount?> FindByTokenAsync(string token)
    {
        await using var connection = await db.OpenAsync();
        await using var command = Command(connection, """
            SELECT a.name, a.roles, a.created_at_ms FROM operator_tokens t JOIN operator_accounts a ON a.name = t.operator
            WHERE t.token_hash = @hash
            """);
        ReviewDatabase.Add(command, "@hash", Digest(token));
        await using var reader = await command.ExecuteReaderAsync();
        // HasToken is true because the row was found through the token table. No age is checked,
        // so a token works until it is replaced or its account is removed.
        return await reader.ReadAsync() ? new OperatorAccount(reader.GetString(0), OperatorRoles.Parse(reader.GetString(1)), reader.GetInt64(2), true) : null;
    }

    /// <summary>
    /// The digest has no salt because rows are found by equality, so the same secret must give the
    /// same 64 hex digits each time. That suits long random values; passwords go through
    /// PasswordHash instead. Changing the encoding or hash here would invalidate all stored
    /// sessions and tokens.
    /// </summary>
    private static string Digest(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>
    /// A command that runs inside a transaction must be given it here, as some providers refuse one
    /// without it. The caller disposes the command.
    /// </summary>
    private static DbCommand Command(DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }
}
