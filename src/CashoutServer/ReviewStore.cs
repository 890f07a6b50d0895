using Microsoft.Data.Sqlite;

namespace CashoutServer;

/// <summary>A stored cash-out request.</summary>
public sealed record StoredReview(string ReviewId, string State, long CreatedAtMs, string DeviceId, string ItemName, int ItemValue, int Amount, string Email, string PaypalAccount, string? ConfigVersion)
{
    public override string ToString() => $"review {ReviewId} ({State}) for item {ItemName}";
}

/// <summary>
/// Cash-out requests in SQLite, each under a generated id and in the "pending" state until an
/// operator decides it. Every statement takes its values as parameters.
/// </summary>
public sealed class ReviewStore
{
    public const string Pending = "pending";

    private readonly string _connectionString;

    public ReviewStore(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _connectionString = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
        using var connection = Open();
        Execute(connection, "PRAGMA journal_mode=WAL;");
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS reviews (
                review_id      TEXT PRIMARY KEY,
                state          TEXT NOT NULL,
                created_at_ms  INTEGER NOT NULL,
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
            );
            """);
    }

    /// <summary>Stores an accepted request as pending and returns its new id.</summary>
    public string Add(ReviewRequest request, DateTimeOffset now)
    {
        string id = Guid.NewGuid().ToString("N");
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO reviews (review_id, state, created_at_ms, game_id, pn, device_id, amount, paypal_account, email, item_name, item_value, config_version, achievement)
            VALUES ($id, $state, $created, $game, $pn, $device, $amount, $account, $email, $item, $value, $version, $achievement);
            """;
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$state", Pending);
        command.Parameters.AddWithValue("$created", now.ToUnixTimeMilliseconds());
        command.Parameters.AddWithValue("$game", request.GameId);
        command.Parameters.AddWithValue("$pn", request.PackageName);
        command.Parameters.AddWithValue("$device", request.DeviceId);
        command.Parameters.AddWithValue("$amount", request.Amount);
        command.Parameters.AddWithValue("$account", request.PaypalAccount);
        command.Parameters.AddWithValue("$email", request.Email);
        command.Parameters.AddWithValue("$item", request.ItemName);
        command.Parameters.AddWithValue("$value", request.ItemValue);
        command.Parameters.AddWithValue("$version", (object?)request.ConfigVersion ?? DBNull.Value);
        command.Parameters.AddWithValue("$achievement", request.AchievementJson);
        command.ExecuteNonQuery();
        return id;
    }

    /// <summary>The request stored under <paramref name="reviewId"/>, or null.</summary>
    public StoredReview? Find(string reviewId)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT review_id, state, created_at_ms, device_id, item_name, item_value, amount, email, paypal_account, config_version
            FROM reviews WHERE review_id = $id;
            """;
        command.Parameters.AddWithValue("$id", reviewId);
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return new StoredReview(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3), reader.GetString(4),
            reader.GetInt32(5), reader.GetInt32(6), reader.GetString(7), reader.GetString(8), reader.IsDBNull(9) ? null : reader.GetString(9));
    }

    /// <summary>How many requests are stored.</summary>
    public long Count()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM reviews;";
        return (long)command.ExecuteScalar()!;
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
