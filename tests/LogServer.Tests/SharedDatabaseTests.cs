/*
 * Checks that storage and the summary behave alike on SQLite and PostgreSQL, and how servers act
 * when a PostgreSQL database is shared, cut off or refuses a value. Db turns a case's database
 * name into the fixture's db argument. Tests send batches over HTTP, then compare statuses, stored
 * records, summary JSON and captured log lines. The clock moves only when a test advances it,
 * which makes lastHour and the outage durations exact.
 */
using System.Net;
using Npgsql;

namespace LogServer.Tests;

/// <summary>The same server on SQLite and on PostgreSQL, and several instances on one PostgreSQL database.</summary>
[Collection(PostgresCollection.Name)]
public sealed class SharedDatabaseTests(PostgresFixture postgres)
{
    public static TheoryData<string> Databases => new() { "SQLite", "PostgreSQL" };

    /// <summary>
    /// Null makes the fixture use a SQLite file in its own folder, so NewDatabase is called for the
    /// PostgreSQL case alone.
    /// </summary>
    private string? Db(string database) => database == "PostgreSQL" ? postgres.NewDatabase() : null;

    /// <summary>
    /// At the first summary the first batch is 91 minutes old and the second 30, so lastHour counts
    /// the second alone: heartbeat 2, game_start 1, attr_on 1. newestClientTs is the highest value
    /// and not the last received, so game_start shows 100 although 90 arrived later. Device "a"
    /// sends two heartbeats but counts once.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Databases))]
    public async Task The_summary_counts_records_devices_the_last_hour_and_the_newest_client_time_per_event(string database)
    {
        await using var server = await LogServerFixture.StartAsync(token: "t0ken", db: Db(database));
        await server.PostAsync(LogServerFixture.Body(
            LogServerFixture.Record("game_start", device: "a", clientTs: 100),
            LogServerFixture.Record("heartbeat", device: "a", index: 1, clientTs: 101)));
        server.Clock.Now += TimeSpan.FromMinutes(61);
        await server.PostAsync(LogServerFixture.Body(
            LogServerFixture.Record("heartbeat", device: "a", index: 2, clientTs: 170),
            LogServerFixture.Record("heartbeat", device: "b", index: 0, clientTs: 150),
            LogServerFixture.Record("game_start", device: "b", clientTs: 90),
            "{\"ev\":\"attr_on\"}"));
        server.Clock.Now += TimeSpan.FromMinutes(30);

        // attr_on came without a deviceId or clientTs, hence 0 devices and a null time.
        Assert.Equal(
            """[{"event":"attr_on","records":1,"devices":0,"lastHour":1,"newestClientTs":null},{"event":"game_start","records":2,"devices":2,"lastHour":1,"newestClientTs":100},{"event":"heartbeat","records":3,"devices":2,"lastHour":2,"newestClientTs":170}]""",
            await server.SummaryEventsAsync("t0ken"));
        // Puts the second batch at 61 minutes, just outside the last hour, while the totals stay.
        server.Clock.Now += TimeSpan.FromMinutes(31);
        Assert.Contains("""{"event":"heartbeat","records":3,"devices":2,"lastHour":0,"newestClientTs":170}""", await server.SummaryEventsAsync("t0ken"));
    }

    /// <summary>
    /// Known fields become values of their own in LogRecord and the rest stays together as JSON
    /// text. A missing deviceId is stored as null and an empty one as an empty string, and the two
    /// must stay distinct on both databases. Records come back in the order they had in the batch.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Databases))]
    public async Task An_accepted_batch_is_stored_whole_with_any_unicode_text(string database)
    {
        await using var server = await LogServerFixture.StartAsync(db: Db(database));
        string body = LogServerFixture.Body(
            LogServerFixture.Record("game_start", device: "d-7", index: 4, clientTs: 1777636801, extra: ",\"name\":\"\\u00e9\\ud83d\\ude00\\u0000\""),
            "{\"ev\":\"attr_on\",\"value\":\"{\\\"network\\\":\\\"Organic\\\"}\"}",
            "{\"ev\":\"attr_on\",\"deviceId\":\"\",\"sessionId\":\"\"}");

        Assert.Equal(HttpStatusCode.OK, await server.PostAsync(body));

        // The emoji's surrogate pair and U+0000 are kept as JSON escapes, while é is stored as
        // itself. PostgreSQL text cannot hold a raw U+0000, so storing the decoded character would
        // fail there.
        Assert.Equal(
            [
                new LogRecord("game_start", "d-7", "d-7_1_7", 4, 1777636801, "{\"value\":\"{}\",\"gameName\":\"mergering\",\"name\":\"é\\uD83D\\uDE00\\u0000\"}"),
                new LogRecord("attr_on", null, null, null, null, "{\"value\":\"{\\\"network\\\":\\\"Organic\\\"}\"}"),
                new LogRecord("attr_on", "", "", null, null, "{}"),
            ],
            server.Host.Store.All());
    }

    /// <summary>
    /// 12 senders post 15 batches of 10 records: 1,800 in all, 900 for each event because r
    /// alternates between them. The clock stands still, so lastHour equals the totals, and each
    /// sender is one device.
    /// </summary>
    [SkippableFact]
    public async Task Several_instances_on_one_database_keep_every_batch_once_and_agree_on_the_summary()
    {
        string db = postgres.NewDatabase();
        // One clock serves the three instances, so they agree on where the last hour begins.
        var clock = new SetClock(LogServerFixture.Start);
        var servers = new List<LogServerFixture>();
        // Three pools of at most two connections give the limit of 6 checked at the end.
        for (int i = 0; i < 3; i++) servers.Add(await LogServerFixture.StartAsync(db: db, clock: clock, configure: o => o.DbPool = 2));
        try
        {
            const int Senders = 12, Batches = 15, Records = 10;
            var statuses = await Task.WhenAll(Enumerable.Range(0, Senders).Select(sender => Task.Run(async () =>
            {
                var mine = new List<HttpStatusCode>();
                for (int b = 0; b < Batches; b++)
                {
                    string body = LogServerFixture.Body(Enumerable.Range(0, Records)
                        .Select(r => LogServerFixture.Record(r % 2 == 0 ? "heartbeat" : "game_start", device: $"dev-{sender}", index: b * Records + r)).ToArray());
                    // Sends one sender's successive batches round the three instances, so a
                    // device's records do not all pass through one server.
                    mine.Add(await servers[(sender + b) % servers.Count].PostAsync(body));
                }
                return mine;
            })));

            Assert.All(statuses.SelectMany(s => s), s => Assert.Equal(HttpStatusCode.OK, s));
            Assert.Equal(Senders * Batches * Records, servers[0].Host.Store.Count());
            string expected = $$"""[{"event":"game_start","records":{{Senders * Batches * Records / 2}},"devices":{{Senders}},"lastHour":{{Senders * Batches * Records / 2}},"newestClientTs":1777636800},{"event":"heartbeat","records":{{Senders * Batches * Records / 2}},"devices":{{Senders}},"lastHour":{{Senders * Batches * Records / 2}},"newestClientTs":1777636800}]""";
            foreach (var server in servers) Assert.Equal(expected, await server.SummaryEventsAsync());
            // Each instance kept within its pool of two connections.
            var admin = new NpgsqlConnectionStringBuilder(db) { Pooling = false };
            using var connection = new NpgsqlConnection(admin.ConnectionString);
            connection.Open();
            // Leaves out the test's own session through pg_backend_pid, so only the instances'
            // connections count. COUNT returns a bigint, hence the cast to long.
            using var count = new NpgsqlCommand("SELECT COUNT(*) FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid()", connection);
            Assert.InRange((long)count.ExecuteScalar()!, 1, 6);
        }
        finally
        {
            foreach (var server in servers) await server.DisposeAsync();
        }
    }

    /// <summary>
    /// Five posts and one summary make 6 failures; the first post after the 61-second jump is the
    /// 7th and brings the line with the count. Two more posts give 9 in all. The /readyz probe also
    /// gets 503 but is not in these counts. The end is reported after 61 + 4 = 65 s.
    /// </summary>
    [SkippableFact]
    public async Task A_database_outage_is_one_line_when_it_starts_a_count_a_minute_and_one_when_it_ends()
    {
        string db = postgres.NewDatabase();
        await using var server = await LogServerFixture.StartAsync(db: db);
        string good = LogServerFixture.Body(LogServerFixture.Record("heartbeat"));
        Assert.Equal(HttpStatusCode.OK, await server.PostAsync(good));

        SetConnections(db, allowed: false);
        var during = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++) during.Add(await server.PostAsync(good));
        during.Add((await server.SummaryAsync()).Status);
        using (var ready = await server.GetAsync("/readyz")) during.Add(ready.StatusCode);
        server.Clock.Now += TimeSpan.FromSeconds(61);
        for (int i = 0; i < 3; i++) during.Add(await server.PostAsync(good));
        SetConnections(db, allowed: true);
        server.Clock.Now += TimeSpan.FromSeconds(4);
        Assert.Equal(HttpStatusCode.OK, await server.PostAsync(good));
        using (var ready = await server.GetAsync("/readyz")) Assert.Equal(HttpStatusCode.OK, ready.StatusCode);

        Assert.All(during, s => Assert.Equal(HttpStatusCode.ServiceUnavailable, s));
        // One record from before the outage and one from after it: the batches answered with 503
        // were not stored.
        Assert.Equal(2, server.Host.Store.Count());
        // The later line reads "is still unavailable", so it does not match this search.
        var started = Assert.Single(server.LinesWith("is unavailable"));
        Assert.StartsWith("The database is unavailable, requests fail until it answers again: ", started);
        Assert.Equal("The database is still unavailable: 7 requests failed since 2026-05-01 12:00:00Z", Assert.Single(server.LinesWith("still unavailable")));
        Assert.Equal("The database answers again after 65 s; 9 requests failed in all", Assert.Single(server.LinesWith("answers again after")));
        Assert.DoesNotContain("   at ", server.LogText);
        // The length limit catches a line that carries a whole exception dump.
        Assert.All(server.LogText.Split('\n'), line => Assert.True(line.Length < 400, line));
    }

    /// <summary>
    /// The posts run at once so that the bad batch can be written alongside good ones. The refusal
    /// covers a batch as a whole: the heartbeat sent with "poison" is dropped too, leaving 23
    /// batches of 2, or 46 records from 23 devices.
    /// </summary>
    [SkippableFact]
    public async Task A_batch_whose_values_the_database_refuses_gets_400_and_the_batches_written_with_it_are_kept()
    {
        string db = postgres.NewDatabase();
        await using var server = await LogServerFixture.StartAsync(db: db);
        // A rule of the operator's own that the server knows nothing of stands for any value the database refuses.
        using (var connection = new NpgsqlConnection(db))
        {
            connection.Open();
            using var command = new NpgsqlCommand("ALTER TABLE records ADD CONSTRAINT no_poison CHECK (event <> 'poison')", connection);
            command.ExecuteNonQuery();
        }

        var posts = Enumerable.Range(0, 24).Select(i => server.PostAsync(LogServerFixture.Body(
            LogServerFixture.Record(i == 12 ? "poison" : "heartbeat", device: $"d{i}"), LogServerFixture.Record("heartbeat", device: $"d{i}", index: 1)))).ToList();
        // WhenAll keeps the order of the tasks, so index 12 is the poisoned post.
        var statuses = await Task.WhenAll(posts);

        Assert.Equal(HttpStatusCode.BadRequest, statuses[12]);
        Assert.Equal(23, statuses.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(46, server.Host.Store.Count());
        Assert.Contains("""{"event":"heartbeat","records":46,"devices":23,""", await server.SummaryEventsAsync());
        Assert.Single(server.LinesWith("Refused a batch: the database refused the batch's values"));
        // A refused value must not be reported as an outage.
        Assert.Empty(server.LinesWith("unavailable"));
    }

    /// <summary>Lets the database take connections again, or turns it away and cuts those it has.</summary>
    private static void SetConnections(string db, bool allowed)
    {
        var target = new NpgsqlConnectionStringBuilder(db);
        // Connects to another database, because the target takes no connections while it is shut.
        // Without pooling the session ends with this method.
        var admin = new NpgsqlConnectionStringBuilder(db) { Database = "postgres", Pooling = false };
        using var connection = new NpgsqlConnection(admin.ConnectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        // PostgreSQL takes no parameters in ALTER DATABASE, so the name goes in as a quoted
        // identifier.
        command.CommandText = $"ALTER DATABASE \"{target.Database}\" WITH ALLOW_CONNECTIONS {(allowed ? "true" : "false")}";
        command.ExecuteNonQuery();
        if (allowed) return;
        // Shutting the database leaves open sessions alive, so they are ended separately, and only
        // after the ban: the other way round, the server's pool could reconnect in between.
        command.CommandText = "SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = @name";
        command.Parameters.AddWithValue("name", target.Database!);
        command.ExecuteNonQuery();
    }
}
