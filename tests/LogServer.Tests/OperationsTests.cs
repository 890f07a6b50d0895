/*
 * Checks the server's operating features by running a LogServerFixture with the matching options
 * and looking at the result from outside: HTTP statuses, the store's counts, the summary, the
 * metrics text and the captured log lines. Retention tests age records by moving the fixture's
 * clock and then call RunOnceAsync themselves, so they need no real waiting. The test that takes a
 * database name runs on SQLite and on a new PostgreSQL database from the shared fixture. Each test
 * starts a server of its own.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using MergeRing.Testing;

namespace LogServer.Tests;

/// <summary>What an operator runs the server with: upload limits, retention, health and metrics, and who may read them.</summary>
[Collection(PostgresCollection.Name)]
public sealed class OperationsTests(PostgresFixture postgres)
{
    /// <summary>
    /// Holds one record, so the store's count equals the number of uploads accepted.
    /// </summary>
    private static readonly byte[] Batch = Encoding.UTF8.GetBytes(LogServerFixture.Body(LogServerFixture.Record("heartbeat")));

    public static TheoryData<string, string?, bool> Floods => new()
    {
        // What the flood sends, which proxy is trusted, whether each forwarded client gets a budget of its own.
        { "one address", null, false },
        { "rotating forwarded addresses, no proxy trusted", null, false },
        { "rotating forwarded addresses from a proxy that is not this one", "10.9.9.9", false },
        { "rotating forwarded addresses from the trusted proxy", "127.0.0.1", true },
    };

    /// <summary>
    /// Eight uploads come from the loopback address with room for three. On a shared budget that
    /// gives three 200s, then five 429s. When the trusted proxy names eight different clients, each
    /// uses one of its own three and all eight pass. The third case trusts an address that is not
    /// the sender's, so its forwarded addresses count for nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Floods))]
    public async Task Uploads_are_limited_per_client_address_and_only_a_trusted_proxy_names_the_client(string flood, string? proxy, bool ownBudgets)
    {
        await using var server = await LogServerFixture.StartAsync(token: "operator-token", configure: o =>
        {
            // 1 is the uploads-a-minute figure that the refusal line quotes; 3 is how many uploads
            // one client gets through in a quick burst.
            o.UploadRateLimit = new ClientRateLimit(LogServerOptions.UploadRatePolicy, 1, 3);
            if (proxy is not null) o.TrustedProxies = TrustedProxies.Parse([proxy]).Proxies!;
        });

        var statuses = new List<HttpStatusCode>();
        string? retryAfter = null;
        for (int i = 0; i < 8; i++)
        {
            // The case's name also steers the test: only names containing "forwarded" send the
            // header.
            var headers = flood.Contains("forwarded") ? [("X-Forwarded-For", $"203.0.113.{i + 1}")] : Array.Empty<(string, string)>();
            using var response = await server.UploadAsync(Batch, headers: headers);
            statuses.Add(response.StatusCode);
            if (response.StatusCode == HttpStatusCode.TooManyRequests) retryAfter ??= response.Headers.RetryAfter?.Delta?.TotalSeconds.ToString();
        }

        if (ownBudgets)
        {
            Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
            Assert.Equal(8, server.Host.Store.Count());
            return;
        }
        // Order matters here: the refusals must follow the accepted uploads, not just add up to
        // five.
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 3), .. Enumerable.Repeat(HttpStatusCode.TooManyRequests, 5)], statuses);
        Assert.Equal(3, server.Host.Store.Count());
        Assert.True(double.Parse(retryAfter!) is >= 1 and <= 60, flood + ": Retry-After " + retryAfter);
        Assert.Equal(5, server.LinesWith("over the limit of 1 uploads a minute").Count);
        // This text opens a stack frame, so finding it would mean an exception was logged with its
        // trace.
        Assert.DoesNotContain("   at ", server.LogText);
    }

    public static TheoryData<string> Databases => new() { "SQLite", "PostgreSQL" };

    /// <summary>
    /// The first run comes 29 days and 23.5 hours after the first batch, so nothing goes. The
    /// second comes at 30 days and 1 hour, when the whole clock hour holding that batch has passed
    /// the limit, and its two records go. The batch sent on day 20 stays.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Databases))]
    public async Task Retention_deletes_the_hours_older_than_its_days_with_their_counts(string database)
    {
        string? db = database == "PostgreSQL" ? postgres.NewDatabase() : null;
        // A size bound of 0 leaves only the age limit at work.
        await using var server = await LogServerFixture.StartAsync(db: db, configure: o => (o.RetentionDays, o.RetentionBytes) = (30, 0));
        await server.PostAsync(LogServerFixture.Body(LogServerFixture.Record("game_start", device: "old"), LogServerFixture.Record("heartbeat", device: "both")));
        server.Clock.Now += TimeSpan.FromDays(20);
        await server.PostAsync(LogServerFixture.Body(LogServerFixture.Record("heartbeat", device: "both"), LogServerFixture.Record("heartbeat", device: "new")));
        server.Clock.Now += TimeSpan.FromDays(10) - TimeSpan.FromMinutes(30);

        Assert.Equal(0, await server.Host.Retention.RunOnceAsync());
        server.Clock.Now += TimeSpan.FromMinutes(90);
        Assert.Equal(2, await server.Host.Retention.RunOnceAsync());

        Assert.Equal(2, server.Host.Store.Count());
        // Device "both" remains through its later record while "old" drops out, because the
        // deleted hour's counts went with its records. lastHour is 0 since the kept batch is about
        // ten days old.
        Assert.Equal("""[{"event":"heartbeat","records":2,"devices":2,"lastHour":0,"newestClientTs":1777636800}]""", await server.SummaryEventsAsync());
        Assert.Single(server.LinesWith("Retention deleted 2 records received before 2026-05-01 13:00Z, older than 30 days"));
    }

    /// <summary>
    /// Each hour gets 100 records padded by 2,000 characters, so 24 hours hold at least 4.8 million
    /// bytes against a bound of 2,097,152. Deletion takes whole hours, oldest first, which makes
    /// the kept count a multiple of 100.
    /// </summary>
    [Fact]
    public async Task Retention_by_size_deletes_the_oldest_hours_until_the_records_fit_in_the_bound()
    {
        const long Bound = 2 * 1024 * 1024;
        // RetentionDays of 0 switches the age limit off, so only the size can cause a deletion.
        await using var server = await LogServerFixture.StartAsync(configure: o => (o.RetentionDays, o.RetentionBytes) = (0, Bound));
        string pad = new('x', 2000);
        for (int hour = 0; hour < 24; hour++)
        {
            await server.PostAsync(LogServerFixture.Body(Enumerable.Range(0, 100).Select(i => LogServerFixture.Record("heartbeat", index: i, extra: $",\"pad\":\"{pad}\"")).ToArray()));
            server.Clock.Now += TimeSpan.FromHours(1);
        }
        Assert.True(server.Host.Store.SizeBytes() > 2 * Bound);

        long deleted = await server.Host.Retention.RunOnceAsync();

        long kept = server.Host.Store.Count();
        Assert.Equal(2400, deleted + kept);
        Assert.Equal(0, kept % 100);
        // The lower limit catches a run that deletes far more than the bound requires.
        Assert.InRange(server.Host.Store.SizeBytes(), Bound / 2, Bound);
        // The per-hour counts must shrink together with the records they describe.
        Assert.Equal(kept, server.Host.Store.Hours().Sum(h => h.Records));
        // The newest hours are what is left.
        Assert.Equal(LogServerFixture.Start.AddHours(23).ToUnixTimeMilliseconds(), server.Host.Store.Hours()[^1].HourMs);
        // With 800 kept, for example, 24 - 800 / 100 gives hour 16 as the oldest left; with hour
        // 23 as the newest, that is eight hours.
        Assert.Equal(LogServerFixture.Start.AddHours(24 - kept / 100).ToUnixTimeMilliseconds(), server.Host.Store.Hours()[0].HourMs);
        Assert.Single(server.LinesWith("over the size bound of 2097152 bytes"));
    }

    [Fact]
    public async Task Health_says_alive_and_ready_with_the_database()
    {
        await using var server = await LogServerFixture.StartAsync();

        using var live = await server.GetAsync("/healthz");
        using var ready = await server.GetAsync("/readyz");

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (live.StatusCode, ready.StatusCode));
        // The body names the database's state separately, so the status code alone would not prove
        // that it was checked.
        var report = JsonNode.Parse(await ready.Content.ReadAsStringAsync())!;
        Assert.Equal(("ok", "ok"), ((string?)report["status"], (string?)report["database"]!["status"]));
    }

    /// <summary>
    /// Two uploads are stored with 2 + 1 = 3 records. The third is refused for its shape and the
    /// fourth for its version, yet both still count among the four timed requests.
    /// </summary>
    [Fact]
    public async Task Metrics_count_uploads_records_refusals_by_reason_and_request_time()
    {
        await using var server = await LogServerFixture.StartAsync(configure: o => o.ServeMetrics = true);
        await server.PostAsync(LogServerFixture.Body(LogServerFixture.Record("a"), LogServerFixture.Record("b")));
        await server.PostAsync(LogServerFixture.Body(LogServerFixture.Record("a")));
        await server.PostAsync(LogServerFixture.Body("{\"ev\":\"x\\ud800\"}"));
        await server.PostAsync(LogServerFixture.Body(LogServerFixture.Record("a")), version: "0.5.0");

        string text = await Scrape(server);

        Assert.Equal(2, MetricsScrape.Sample(text, "logserver_uploads_stored_total"));
        Assert.Equal(3, MetricsScrape.Sample(text, "logserver_records_stored_total"));
        Assert.Equal(1, MetricsScrape.Sample(text, "logserver_uploads_refused_total", "reason=\"shape\""));
        Assert.Equal(1, MetricsScrape.Sample(text, "logserver_uploads_refused_total", "reason=\"api version\""));
        Assert.Equal(0, MetricsScrape.Sample(text, "logserver_db_errors_total"));
        Assert.Equal(4, MetricsScrape.Sample(text, "http_server_request_duration_seconds_count", "http_route=\"/logstores/sdklog/track\""));
    }

    /// <summary>
    /// With viaProxy the loopback address is a trusted proxy, so the forwarded address becomes the
    /// client and the request no longer counts as local; otherwise the same header is sent but not
    /// honoured. A null sent leaves MetricsToken unset, while an empty one sets it and sends no
    /// Authorization header.
    /// </summary>
    [Theory]
    [MemberData(nameof(MetricsScrape.Scrapers), MemberType = typeof(MetricsScrape))]
    public async Task Metrics_are_served_to_this_machine_or_to_the_metrics_token_only(string who, bool viaProxy, string? sent, HttpStatusCode expected)
    {
        await using var server = await LogServerFixture.StartAsync(token: viaProxy ? "operator-token" : null, configure: o =>
        {
            o.ServeMetrics = true;
            if (viaProxy) o.TrustedProxies = TrustedProxies.Parse(["127.0.0.1"]).Proxies!;
            if (sent is not null) o.MetricsToken = MetricsScrape.Token;
        });
        var headers = new List<(string, string)> { ("X-Forwarded-For", "198.51.100.20") };
        if (!string.IsNullOrEmpty(sent)) headers.Add(("Authorization", "Bearer " + sent));

        using var response = await server.GetAsync("/metrics", [.. headers]);

        Assert.True(expected == response.StatusCode, $"{who}: {response.StatusCode}");
        // A refusal must not show metric names in its body either.
        if (expected != HttpStatusCode.OK) Assert.DoesNotContain("logserver_", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Options built in code leave ServeMetrics off, so the route answers 404, while the command
    /// line parser turns it on even with no arguments.
    /// </summary>
    [Fact]
    public async Task A_server_embedded_in_the_game_serves_no_metrics_and_the_stand_alone_one_does()
    {
        await using var server = await LogServerFixture.StartAsync();
        using var response = await server.GetAsync("/metrics");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.True(LogServerCommandLine.Parse([], _ => null).Options!.ServeMetrics);
    }

    /// <summary>
    /// Sends no token, so it suits only servers that open their metrics to the local machine.
    /// </summary>
    private static async Task<string> Scrape(LogServerFixture server)
    {
        using var response = await server.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

}
