/*
 * Checks that a server brings an older database up to its schema at start, refuses one from a
 * newer server, and tells a file path from a PostgreSQL connection string. The migration tests
 * build the old tables with raw SQL through Execute or ExecutePostgres, before any server has
 * opened the database, then start a ServerFixture over it and submit reviews. Old rows have to
 * survive and take part in repeat matching where they hold a request key. SQLite files live in a
 * directory of their own, which Dispose removes.
 */
using Microsoft.Data.Sqlite;

namespace CashoutServer.Tests;

[Collection(PostgresCollection.Name)]
public sealed class SchemaTests(PostgresFixture postgres) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own directory
    /// name. The directory itself is created only by the tests that need it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cashout-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Closed SQLite connections stay in a pool and keep their files open, which on Windows
        // would stop the delete, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        // The catch also covers tests that never created the directory, since
        // DirectoryNotFoundException is an IOException. A file still in use must not fail the test
        // either.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes to the file without going through the server, so a test can set up a schema the
    /// server itself would no longer create. The text may hold several statements.
    /// </summary>
    private static void Execute(string db, string sql)
    {
        using var connection = new SqliteConnection("Data Source=" + db);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Fact]
    public async Task A_database_from_before_the_queue_is_migrated_at_start_and_keeps_its_reviews()
    {
        Directory.CreateDirectory(dir);
        string db = Path.Combine(dir, "old.db");
        // The oldest layout: no request_key column, no audit table and no schema_migrations, so
        // nothing in the file states its version.
        Execute(db, """
            CREATE TABLE reviews (review_id TEXT PRIMARY KEY, state TEXT NOT NULL, created_at_ms INTEGER NOT NULL, game_id TEXT NOT NULL,
              pn TEXT NOT NULL, device_id TEXT NOT NULL, amount INTEGER NOT NULL, paypal_account TEXT NOT NULL, email TEXT NOT NULL,
              item_name TEXT NOT NULL, item_value INTEGER NOT NULL, config_version TEXT, achievement TEXT NOT NULL);
            INSERT INTO reviews VALUES ('old-1', 'pending', 1, 'mergering', 'pn', 'dev-1', 520, 'payee@example.com', 'player@example.com', 'g0', 500, '1', '{}');
            """);

        // The block disposes this server before the next one starts, so the second start reads
        // what was left on disk and not a schema held in memory.
        await using (var server = await ServerFixture.StartAsync(db: db))
        {
            Assert.Equal(ReviewStore.Pending, server.Host.Reviews.Find("old-1")!.State);
            var fresh = await server.ReviewAsync(ServerFixture.ReviewRequest());
            Assert.Equal(0, fresh.Code);
            Assert.NotEqual("old-1", fresh.Id);
        }
        // A second start finds the schema current and changes nothing.
        await using (var again = await ServerFixture.StartAsync(db: db))
        {
            // The migrated old-1 and the fresh review make two; a migration that ran again and
            // lost or doubled rows would change the count.
            Assert.Equal(2, again.Host.Reviews.Count());
        }
    }

    /// <summary>
    /// A database as the server before idempotency keys left it: one body stored twice, since a
    /// repeat after the first copy was decided made a new review then.
    /// </summary>
    private static string[] VersionTwoDatabase(string kind, string requestKey) =>
    [
        """
        CREATE TABLE reviews (review_id TEXT PRIMARY KEY, state TEXT NOT NULL, created_at_ms BIGINT NOT NULL, game_id TEXT NOT NULL,
          pn TEXT NOT NULL, device_id TEXT NOT NULL, amount INTEGER NOT NULL, paypal_account TEXT NOT NULL, email TEXT NOT NULL,
          item_name TEXT NOT NULL, item_value INTEGER NOT NULL, config_version TEXT, achievement TEXT NOT NULL,
          request_key TEXT, updated_at_ms BIGINT, reject_reason TEXT, payout_reference TEXT)
        """,
        "CREATE UNIQUE INDEX reviews_pending_request ON reviews (request_key) WHERE state = 'pending'",
        "CREATE INDEX reviews_device_state ON reviews (device_id, state)",
        "CREATE INDEX reviews_state_created ON reviews (state, created_at_ms)",
        $"CREATE TABLE review_audit (audit_id {(kind == "postgres" ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY")}, review_id TEXT NOT NULL REFERENCES reviews (review_id), from_state TEXT NOT NULL, to_state TEXT NOT NULL, operator TEXT NOT NULL, at_ms BIGINT NOT NULL, note TEXT)",
        "CREATE TABLE schema_migrations (version INTEGER PRIMARY KEY, applied_at_ms BIGINT NOT NULL)",
        "INSERT INTO schema_migrations VALUES (1, 0), (2, 0)",
        $"INSERT INTO reviews VALUES ('old-paid', 'paid', 1, 'mergering', 'pn', 'dev-1', 520, 'payee@example.com', 'player@example.com', 'g0', 500, '1', '{{}}', '{requestKey}', 2, NULL, 'PAYOUT-1')",
        $"INSERT INTO reviews VALUES ('old-again', 'pending', 3, 'mergering', 'pn', 'dev-1', 520, 'payee@example.com', 'player@example.com', 'g0', 500, '1', '{{}}', '{requestKey}', 3, NULL, NULL)",
    ];

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_database_from_before_idempotency_keys_is_migrated_and_a_repeat_answers_the_earliest_copy(string kind)
    {
        Directory.CreateDirectory(dir);
        string db = kind == "postgres" ? postgres.NewDatabase() : Path.Combine(dir, "v2.db");
        var body = ServerFixture.ReviewRequest();
        string requestKey;
        // The key comes from the server's own reader and RequestKey, so the old rows hold exactly
        // what the server will compute when the body is sent. It has to be ready before the INSERT
        // statements are built.
        using (var json = System.Text.Json.JsonDocument.Parse(body.ToJsonString())) requestKey = ReviewStore.RequestKey(Cashout.Protocol.ReviewRequest.Read(json.RootElement));
        // Order matters: reviews must exist before its indexes, its rows and the audit table that
        // refers to it.
        foreach (string sql in VersionTwoDatabase(kind, requestKey))
        {
            if (kind == "sqlite") Execute(db, sql);
            else await ExecutePostgres(db, sql);
        }

        await using var server = await ServerFixture.StartAsync(db: db);
        // Two old rows share this request key, old-paid created at 1 and old-again at 3. The
        // earliest has to answer although it is already paid and the later one is still pending.
        var repeat = await server.ReviewAsync(body);
        var keyed = ServerFixture.ReviewRequest(account: "keyed@example.com");
        keyed["idempotency_key"] = "migrated-key-0001";
        var first = await server.ReviewAsync(keyed);
        // Changes the amount but keeps the key, so the retry can be matched by nothing but the
        // key, which shows that keys work on a migrated database.
        keyed["cash_info"]!["amount"] = 530;
        var retry = await server.ReviewAsync(keyed);

        Assert.Equal((0, "old-paid"), (repeat.Code, repeat.Id));
        Assert.Equal(ReviewStore.Pending, server.Host.Reviews.Find("old-again")!.State);
        Assert.Equal(first.Id, retry.Id);
        // Two old rows and the first keyed review make three; neither the repeat nor the retry
        // added one.
        Assert.Equal(3, server.Host.Reviews.Count());
    }

    /// <summary>
    /// The PostgreSQL counterpart of Execute; here db is a whole connection string and not a path.
    /// </summary>
    private static async Task ExecutePostgres(string db, string sql)
    {
        await using var connection = new Npgsql.NpgsqlConnection(db);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_database_of_a_newer_server_is_refused_with_a_clear_message(string kind)
    {
        Directory.CreateDirectory(dir);
        string db = kind == "postgres" ? postgres.NewDatabase() : Path.Combine(dir, "new.db");
        // Starting and stopping a server creates the schema with its migrations table. The row
        // with version 99 added afterwards then makes the database look newer than this server.
        await using (await ServerFixture.StartAsync(db: db)) { }
        if (kind == "sqlite") Execute(db, "INSERT INTO schema_migrations VALUES (99, 0)");
        else
        {
            await using var connection = new Npgsql.NpgsqlConnection(db);
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = "INSERT INTO schema_migrations VALUES (99, 0)";
            await command.ExecuteNonQueryAsync();
        }

        // Start itself has to fail, before any review could be written to a schema this server
        // does not know.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerFixture.StartAsync(db: db));

        Assert.Contains("schema version 99, newer than this server's", error.Message);
        // For PostgreSQL the setting is a connection string that can contain a password, so the
        // message must not repeat it.
        Assert.DoesNotContain("Password", error.Message);
    }

    [SkippableFact]
    public async Task Three_instances_starting_together_over_one_new_database_migrate_it_once()
    {
        string db = postgres.NewDatabase();

        // All three starts run at once on an empty database, so each may find the schema missing.
        // They have to agree on who creates it, as a second attempt to create the same tables
        // would fail.
        var servers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => ServerFixture.StartAsync(db: db)));
        try
        {
            // Different devices make three different reviews, one through each server. Counting
            // three through the first server shows that all of them write to the same database.
            var answers = await Task.WhenAll(servers.Select((s, i) => s.ReviewAsync(ServerFixture.ReviewRequest(device: "dev-" + i))));
            Assert.All(answers, a => Assert.Equal(0, a.Code));
            Assert.Equal(3, servers[0].Host.Reviews.Count());
        }
        finally
        {
            foreach (var s in servers) await s.DisposeAsync();
        }
    }

    /// <summary>
    /// Key names count in any case, and both Host and Server mark a connection. An equals sign
    /// alone is not enough: "odd=name.db" is still a file name.
    /// </summary>
    [Theory]
    [InlineData("reviews.db", false)]
    [InlineData("/var/lib/cashout/reviews.db", false)]
    [InlineData("Host=127.0.0.1;Database=cashout;Username=cashout", true)]
    [InlineData("Server=db.internal; Port=5432; Database=cashout", true)]
    [InlineData("host=db;database=x", true)]
    [InlineData("odd=name.db", false)]
    public void The_db_setting_names_a_file_or_a_postgresql_connection(string db, bool postgresql)
    {
        Assert.Equal(postgresql, DatabaseSetting.IsPostgres(db));
    }
}
