/*
 * Checks the health, readiness and metrics endpoints over HTTP, with a newly started server for
 * each test so that its counters begin at zero. The metrics tests switch ServeMetrics on, send a
 * known set of requests and compare the scraped text with the expected counts. The readiness test
 * closes its own PostgreSQL database through a separate admin connection and opens it again. The
 * access test varies proxy and token settings and looks only at who gets an answer.
 */
using System.Net;
using System.Text.Json.Nodes;
using Npgsql;
using MergeRing.Testing;

namespace CashoutServer.Tests;

/// <summary>What a deployment watches: liveness, readiness and the Prometheus metrics, and who may read them.</summary>
[Collection(PostgresCollection.Name)]
public sealed class HealthAndMetricsTests(PostgresFixture postgres)
{

    [Fact]
    public async Task Health_says_alive_and_ready_with_the_database_and_the_configurations_age()
    {
        await using var server = await ServerFixture.StartAsync();

        using var live = await ProxyAndLimitTests.SendAsync(server, HttpMethod.Get, "/healthz");
        using var ready = await ProxyAndLimitTests.SendAsync(server, HttpMethod.Get, "/readyz");

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (live.StatusCode, ready.StatusCode));
        var report = JsonNode.Parse(await ready.Content.ReadAsStringAsync())!;
        Assert.Equal(("ok", "ok", "ok"), ((string?)report["status"], (string?)report["database"]!["status"], (string?)report["configuration"]!["status"]));
        // The age is in seconds; a server started a moment ago must report a small one that is not
        // negative.
        Assert.InRange((double)report["configuration"]!["age_s"]!, 0, 60);
    }

    [SkippableFact]
    public async Task Readiness_fails_while_PostgreSQL_refuses_connections_and_recovers_after()
    {
        // The database is closed to connections below, so it must not be shared with other tests.
        string db = postgres.NewDatabase();
        string name = new NpgsqlConnectionStringBuilder(db).Database!;
        await using var server = await ServerFixture.StartAsync(db: db);
        // The admin connection goes to the postgres database because the one under test will
        // refuse it. Without pooling it is really closed after each command.
        var admin = new NpgsqlConnectionStringBuilder(db) { Database = "postgres", Pooling = false }.ToString();

        // ALLOW_CONNECTIONS false stops new connections only, so the sessions already open are
        // terminated too; otherwise the server could go on using one of them.
        await Admin(admin, $"ALTER DATABASE {name} ALLOW_CONNECTIONS false; SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}'");
        // Drops the pooled connections of this process, so that the readiness check has to open a
        // new one and meets the refusal.
        NpgsqlConnection.ClearAllPools();
        using var down = await ProxyAndLimitTests.SendAsync(server, HttpMethod.Get, "/readyz");
        string downText = await down.Content.ReadAsStringAsync();
        // The database is opened again before anything is asserted, so a failing assertion does
        // not leave it closed.
        await Admin(admin, $"ALTER DATABASE {name} ALLOW_CONNECTIONS true");
        using var up = await ProxyAndLimitTests.SendAsync(server, HttpMethod.Get, "/readyz");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
        Assert.Equal("failing", (string?)JsonNode.Parse(downText)!["database"]!["status"]);
        // The report may say that the database fails, but not where it is.
        Assert.DoesNotContain("127.0.0.1", downText);
        Assert.Equal(HttpStatusCode.OK, up.StatusCode);
    }

    private static async Task Admin(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Of three reviews, two for different accounts are stored and the one for item g9 is refused.
    /// Of three rule requests, two are answered as open and the one for late-net as closed.
    /// </summary>
    [Fact]
    public async Task Metrics_count_reviews_stored_and_refused_by_code_configuration_answers_and_request_time()
    {
        await using var server = await ServerFixture.StartAsync(configure: o => o.ServeMetrics = true);
        await server.ReviewAsync(ServerFixture.ReviewRequest());
        await server.ReviewAsync(ServerFixture.ReviewRequest(account: "second@example.com"));
        await server.ReviewAsync(ServerFixture.ReviewRequest(item: "g9"));
        await server.PostAsync("/v1/rule/get", ServerFixture.RuleRequest().ToJsonString());
        await server.PostAsync("/v1/rule/get", ServerFixture.RuleRequest(country: "DE").ToJsonString());
        // The channel is closed only after the first two rule requests, so those still count as
        // open.
        await server.EditConfigAsync(RuleEndpointTests.WithClosed("[\"late-net\"]", "[]"));
        await server.PostAsync("/v1/rule/get", ServerFixture.RuleRequest(channel: "late-net").ToJsonString());

        string text = await Scrape(server);

        Assert.Equal(2, MetricsScrape.Sample(text, "cashout_reviews_stored_total"));
        // The label holds the number of the review code, not its name.
        Assert.Equal(1, MetricsScrape.Sample(text, "cashout_reviews_refused_total", $"code=\"{(int)ReviewCode.UnknownItem}\""));
        Assert.Equal(2, MetricsScrape.Sample(text, "cashout_config_answers_total", "state=\"open\""));
        Assert.Equal(1, MetricsScrape.Sample(text, "cashout_config_answers_total", "state=\"closed\""));
        // The duration histogram counts each request to the route, so the refused review is
        // included: 2 + 1 = 3.
        Assert.Equal(3, MetricsScrape.Sample(text, "http_server_request_duration_seconds_count", "http_route=\"/v1/cash/review\""));
    }

    [Fact]
    public async Task Two_servers_in_one_process_count_apart()
    {
        await using var first = await ServerFixture.StartAsync(configure: o => o.ServeMetrics = true);
        await using var second = await ServerFixture.StartAsync(configure: o => o.ServeMetrics = true);
        await first.ReviewAsync(ServerFixture.ReviewRequest());

        // One review on the first server gives 1 there and 0 on the second; counters shared by the
        // process would show up on both.
        Assert.Equal((1, 0), (MetricsScrape.Sample(await Scrape(first), "cashout_reviews_stored_total"), MetricsScrape.Sample(await Scrape(second), "cashout_reviews_stored_total")));
    }

    [Fact]
    public async Task A_server_embedded_in_the_game_serves_no_metrics()
    {
        // ServeMetrics is left untouched here, unlike in the tests that scrape.
        await using var server = await ServerFixture.StartAsync();

        using var response = await ProxyAndLimitTests.SendAsync(server, HttpMethod.Get, "/metrics");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// The row's who only labels a failure. A null sent means that no metrics token is configured,
    /// an empty one that a token is configured but the request carries none, and other text is sent
    /// as the bearer token.
    /// </summary>
    [Theory]
    [MemberData(nameof(MetricsScrape.Scrapers), MemberType = typeof(MetricsScrape))]
    public async Task Metrics_are_served_to_this_machine_or_to_the_metrics_token_only(string who, bool viaProxy, string? sent, HttpStatusCode expected)
    {
        await using var server = await ServerFixture.StartAsync(configure: o =>
        {
            o.ServeMetrics = true;
            if (viaProxy)
            {
                o.TrustedProxies = TrustedProxies.Parse(["127.0.0.1"]).Proxies!;
                o.OperatorToken = "operator-token-for-tests";
            }
            if (sent is not null) o.MetricsToken = MetricsScrape.Token;
        });
        // Sent in each case: without a trusted proxy the header must not change who the client is
        // taken to be.
        var headers = new List<(string, string)> { ("X-Forwarded-For", "198.51.100.20") };
        if (!string.IsNullOrEmpty(sent)) headers.Add(("Authorization", "Bearer " + sent));

        using var response = await ProxyAndLimitTests.SendAsync(server, HttpMethod.Get, "/metrics", headers: headers);

        Assert.True(expected == response.StatusCode, $"{who}: {response.StatusCode}");
        // A refusal must not carry metrics in its body either.
        if (expected != HttpStatusCode.OK) Assert.DoesNotContain("cashout_", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Insists on 200 first, so that a refused scrape fails here and not as a missing sample later.
    /// </summary>
    private static async Task<string> Scrape(ServerFixture server)
    {
        using var response = await ProxyAndLimitTests.SendAsync(server, HttpMethod.Get, "/metrics");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

}
