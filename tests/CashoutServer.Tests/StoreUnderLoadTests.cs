/*
 * Runs the review store behind a real server per test, on SQLite or PostgreSQL, and judges it by
 * HTTP answers, the number of stored reviews and the log. Each test starts its own ServerFixture,
 * tightens or raises limits through the configure callback, sends requests and then asserts.
 * Time-dependent behaviour is driven by moving server.Clock rather than by waiting. The outage and
 * connection-limit tests change the PostgreSQL database itself through Admin, on a connection
 * separate from the server's pool.
 */
using System.Net;
using System.Text.Json.Nodes;
using Npgsql;
using MergeRing.Testing;

namespace CashoutServer.Tests;

/// <summary>
/// The review store as production meets it: many clients at once, a queue flooded from many
/// devices, text PostgreSQL cannot hold, a database that goes away and comes back, and fewer
/// database connections than requests.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class StoreUnderLoadTests(PostgresFixture postgres)
{
    /// <summary>
    /// A kind other than "postgres" yields null, so StartAsync gets no connection string; the
    /// "sqlite" rows depend on that.
    /// </summary>
    private string? Database(string kind) => kind == "postgres" ? postgres.NewDatabase() : null;

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Sixty_four_clients_at_once_are_all_answered_and_every_review_is_stored_once(string kind)
    {
        await using var server = await ServerFixture.StartAsync(db: Database(kind), configure: o => o.MaxPendingPerDevice = 1000);
        // Task.Run lets the 64 loops run in parallel, while each client awaits one answer before
        // its next request, so at most 64 requests are in flight.
        var answers = await Task.WhenAll(Enumerable.Range(0, 64).Select(client => Task.Run(async () =>
        {
            var ids = new List<string>();
            for (int n = 0; n < 20; n++)
            {
                var (status, body) = await server.PostAsync("/v1/cash/review", ServerFixture.ReviewRequest(device: $"load-{client}-{n}").ToJsonString());
                Assert.True(status == HttpStatusCode.OK, $"{status}: {body}");
                ids.Add((string)JsonNode.Parse(body)!["data"]!["review_id"]!);
            }
            return ids;
        })));

        // 64 × 20 = 1280 distinct ids show that no two requests shared a review; the stored count
        // then shows that none was lost or written twice.
        Assert.Equal(64 * 20, answers.SelectMany(a => a).Distinct().Count());
        Assert.Equal(64 * 20, server.Host.Reviews.Count());
        // Stack trace lines in .NET begin with "   at ", so this fails if an exception was logged
        // with its trace.
        Assert.DoesNotContain("   at ", server.LogText);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_full_queue_refuses_new_devices_with_code_7_and_still_answers_a_repeat_with_its_id(string kind)
    {
        await using var server = await ServerFixture.StartAsync(db: Database(kind), configure: o => o.MaxPendingTotal = 3);
        var first = await server.ReviewAsync(ServerFixture.ReviewRequest(device: "d-0"));
        // With d-0 already waiting, d-1 and d-2 bring the queue to exactly its limit of 3, and all
        // three must still be accepted.
        for (int i = 1; i < 3; i++) Assert.Equal(0, (await server.ReviewAsync(ServerFixture.ReviewRequest(device: "d-" + i))).Code);
        server.Clock.Now += TimeSpan.FromSeconds(2); // the instance counts the queue again

        var flood = new List<int>();
        for (int i = 3; i < 10; i++) flood.Add((await server.ReviewAsync(ServerFixture.ReviewRequest(device: "d-" + i))).Code);
        // Sent while the queue is full: d-0 already has a waiting review, so it must get code 0
        // and its first id instead of a refusal.
        var repeat = await server.ReviewAsync(ServerFixture.ReviewRequest(device: "d-0"));

        Assert.All(flood, code => Assert.Equal((int)ReviewCode.TooManyPending, code));
        Assert.Equal((0, first.Id), (repeat.Code, repeat.Id));
        Assert.Equal(3, server.Host.Reviews.Count());
        // Seven devices are refused, so an upper bound of 5 proves that the warning is not written
        // once per refusal.
        Assert.InRange(server.Log.Count(l => l.Contains("reviews are waiting for a decision")), 1, 5);
    }

    [SkippableTheory]
    [InlineData("sqlite", "email")]
    [InlineData("postgres", "email")]
    [InlineData("postgres", "device_id")]
    [InlineData("postgres", "counter")]
    public async Task A_NUL_character_in_review_text_gets_400_and_one_short_line(string kind, string field)
    {
        await using var server = await ServerFixture.StartAsync(db: Database(kind));
        var request = ServerFixture.ReviewRequest();
        switch (field)
        {
            case "email": request["cash_info"]!["email"] = "player\u0000@example.com"; break;
            case "device_id": request["device_id"] = "dev\u0000-1"; break;
            default: request["condition_info"]!["achievement"]!["FX_SDK_level_up-1"] = "3\u00004"; break;
        }

        var (status, body) = await server.PostAsync("/v1/cash/review", request.ToJsonString());
        // An ordinary review after the refused one shows that the server still works; it is also
        // the single review counted below, so the refused request stored nothing.
        var (after, _) = await server.PostAsync("/v1/cash/review", ServerFixture.ReviewRequest(account: "other@example.com").ToJsonString());

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("NUL", body);
        Assert.Equal(HttpStatusCode.OK, after);
        Assert.Equal(1, server.Host.Reviews.Count());
        var lines = server.Log.Where(l => l.Contains("NUL", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.True(lines[0].Length < 200, lines[0]);
        Assert.DoesNotContain("   at ", server.LogText);
    }

    [SkippableFact]
    public async Task A_database_outage_is_503_and_a_few_lines_when_it_starts_each_minute_and_when_it_ends()
    {
        string db = postgres.NewDatabase();
        // The name goes unquoted into ALTER DATABASE, which folds it to lower case, but is
        // compared exactly with datname, so it has to be a plain lower-case identifier.
        string name = new NpgsqlConnectionStringBuilder(db).Database!;
        // Connects to the "postgres" database because the one under test will refuse connections;
        // without pooling, no admin connection outlives its command.
        string admin = new NpgsqlConnectionStringBuilder(db) { Database = "postgres", Pooling = false }.ToString();
        await using var server = await ServerFixture.StartAsync(db: db, configure: o => o.ServeMetrics = true);
        Assert.Equal(0, (await server.ReviewAsync(ServerFixture.ReviewRequest(device: "before"))).Code);

        // Both statements are needed: ALLOW_CONNECTIONS false only stops new connections, and
        // sessions already open in the server's pool would go on answering until terminated.
        await Admin(admin, $"ALTER DATABASE {name} ALLOW_CONNECTIONS false; SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}'");
        var during = new List<HttpStatusCode>();
        for (int i = 0; i < 30; i++)
        {
            // Splits the 30 requests into 15 before and 15 after the jump. Passing a minute brings
            // the "still does not answer" line, and the same 61 s appear in the closing line.
            if (i == 15) server.Clock.Now += TimeSpan.FromSeconds(61);
            during.Add((await server.PostAsync("/v1/cash/review", ServerFixture.ReviewRequest(device: "during-" + i).ToJsonString())).Status);
        }
        // The configuration does not need the database: a new device still gets it.
        var rule = ServerFixture.RuleRequest();
        rule["device_id"] = "new-device-during-the-outage";
        var (ruleStatus, ruleBody) = await server.PostAsync("/v1/rule/get", rule.ToJsonString());
        await Admin(admin, $"ALTER DATABASE {name} ALLOW_CONNECTIONS true");
        // Must succeed at the first try, without moving the clock, and it is this request that
        // lets the server notice the end of the outage.
        var back = await server.ReviewAsync(ServerFixture.ReviewRequest(device: "after"));
        using var metrics = await ProxyAndLimitTests.SendAsync(server, HttpMethod.Get, "/metrics");

        Assert.All(during, s => Assert.Equal(HttpStatusCode.ServiceUnavailable, s));
        Assert.Equal(HttpStatusCode.OK, ruleStatus);
        Assert.Equal(0, (int)JsonNode.Parse(ruleBody)!["state"]!["code"]!);
        Assert.Equal(0, back.Code);
        var outage = server.Log.Where(l => l.StartsWith("The reviews database", StringComparison.Ordinal)).ToList();
        // Start, reminder and end, in log order; the indexes below rely on exactly these three
        // lines.
        Assert.Equal(3, outage.Count);
        Assert.Contains("does not answer (", outage[0]);
        Assert.Contains("still does not answer: 15 requests failed in the last minute", outage[1]);
        Assert.Contains("answers again after 61 s; 30 requests failed meanwhile", outage[2]);
        Assert.All(outage, l => Assert.True(l.Length < 300, l));
        Assert.DoesNotContain("   at ", server.LogText);
        Assert.True(server.LogText.Length < 4000, "the outage did not flood the log");
        // One error per failed review; the rule request adds none, and recovery does not reset the
        // counter.
        Assert.Equal(30, MetricsScrape.Sample(await metrics.Content.ReadAsStringAsync(), "cashout_db_errors_total"));
    }

    [SkippableFact]
    public async Task Fewer_database_connections_than_requests_still_answers_every_request()
    {
        string db = postgres.NewDatabase();
        string name = new NpgsqlConnectionStringBuilder(db).Database!;
        string admin = new NpgsqlConnectionStringBuilder(db) { Database = "postgres", Pooling = false }.ToString();
        // Two instances whose pools together exceed what the database allows.
        await Admin(admin, $"ALTER DATABASE {name} CONNECTION LIMIT 4");
        await using var first = await ServerFixture.StartAsync(db: db, configure: o => { o.DbPoolSize = 3; o.MaxPendingPerDevice = 1000; });
        await using var second = await ServerFixture.StartAsync(db: db, configure: o => { o.DbPoolSize = 3; o.MaxPendingPerDevice = 1000; });

        // Even tasks use the first instance and odd ones the second, 16 clients each, so both
        // pools compete for the 4 connections. A request that finds none free must still end in
        // 200, not in an error.
        var statuses = await Task.WhenAll(Enumerable.Range(0, 32).Select(i => Task.Run(async () =>
        {
            var server = i % 2 == 0 ? first : second;
            var results = new List<HttpStatusCode>();
            for (int n = 0; n < 5; n++) results.Add((await server.PostAsync("/v1/cash/review", ServerFixture.ReviewRequest(device: $"budget-{i}-{n}").ToJsonString())).Status);
            return results;
        })));

        Assert.All(statuses.SelectMany(s => s), s => Assert.Equal(HttpStatusCode.OK, s));
        // 32 × 5 = 160, read through the first instance although half were posted to the second:
        // both share one database.
        Assert.Equal(160, first.Host.Reviews.Count());
    }

    /// <summary>
    /// Runs the SQL, which may hold several statements, on a connection opened for this call; a
    /// failure throws and fails the test.
    /// </summary>
    private static async Task Admin(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
