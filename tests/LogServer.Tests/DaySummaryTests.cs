/*
 * Checks the daily figures served to operators: distinct devices, records per event and adverts
 * per kind. The tests start a server with a clock they can move, post batches to it, and read the
 * result through DaysAsync, which returns the "days" array as text. Two tests run once on each
 * database, with Db choosing which. Scalar queries the tables directly, to see rows that the
 * figures alone would not show.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace LogServer.Tests;

/// <summary>The operators' figures by UTC day, on SQLite and on PostgreSQL.</summary>
[Collection(PostgresCollection.Name)]
public sealed class DaySummaryTests(PostgresFixture postgres)
{
    public static TheoryData<string> Databases => new() { "SQLite", "PostgreSQL" };

    /// <summary>
    /// Null leaves the fixture on its own SQLite file, sdklog.db in its directory; the retention
    /// test relies on that path.
    /// </summary>
    private string? Db(string database) => database == "PostgreSQL" ? postgres.NewDatabase() : null;

    /// <summary>
    /// The value is JSON held as a string within JSON, hence the double escaping; the server has to
    /// parse it a second time to find adtype.
    /// </summary>
    private static string Advert(string ev, string device, string adtype) =>
        $"{{\"value\":\"{{\\\"unitId\\\":\\\"u-1\\\",\\\"adtype\\\":\\\"{adtype}\\\"}}\",\"ev\":\"{ev}\",\"deviceId\":\"{device}\"}}";

    [SkippableTheory]
    [MemberData(nameof(Databases))]
    public async Task Each_day_counts_its_devices_once_its_records_per_event_and_the_adverts_per_kind(string database)
    {
        await using var server = await LogServerFixture.StartAsync(token: "t0ken", db: Db(database));
        // 2026-05-01 12:00 and 23:30 UTC: devices a and b, a in both batches.
        await server.PostAsync(LogServerFixture.Body(
            LogServerFixture.Record("game_start", device: "a"),
            Advert("ad_show", "a", "reward"),
            Advert("ad_show", "a", "interstitial"),
            "{\"ev\":\"attr_on\"}"));
        // Noon plus 11.5 hours is 23:30, still the same UTC day; the further hour below leads to
        // 00:30 on 2 May.
        server.Clock.Now += TimeSpan.FromHours(11.5);
        await server.PostAsync(LogServerFixture.Body(
            LogServerFixture.Record("game_start", device: "a"),
            LogServerFixture.Record("game_start", device: "b"),
            Advert("ad_show", "b", "reward"),
            Advert("ad_show", "b", "video-of-the-week"),
            "{\"ev\":\"ad_click\",\"value\":\"not json\",\"deviceId\":\"b\"}",
            "{\"ev\":\"ad_click\",\"value\":\"{\\u0022adtype\\u0022:\\u0022interstitial\\u0022}\",\"deviceId\":\"b\"}"));
        // The next day: device a again, and one device that only sends a heartbeat.
        server.Clock.Now += TimeSpan.FromHours(1);
        await server.PostAsync(LogServerFixture.Body(LogServerFixture.Record("game_start", device: "a"), LogServerFixture.Record("heartbeat", device: "c")));

        Assert.Equal(
            """[{"day":"2026-05-01","devices":2,"events":[{"event":"ad_click","records":2,"kinds":{"interstitial":1,"other":1}},{"event":"ad_show","records":4,"kinds":{"interstitial":1,"other":1,"reward":2}},{"event":"attr_on","records":1},{"event":"game_start","records":3}]},"""
            + """{"day":"2026-05-02","devices":2,"events":[{"event":"game_start","records":1},{"event":"heartbeat","records":1}]}]""",
            await DaysAsync(server, "t0ken"));
        // One day means the current UTC day and not the last 24 hours: the batch of 23:30, an hour
        // earlier, is left out.
        Assert.Equal("""[{"day":"2026-05-02","devices":2,"events":[{"event":"game_start","records":1},{"event":"heartbeat","records":1}]}]""",
            await DaysAsync(server, "t0ken", "?days=1"));
    }

    [SkippableFact]
    public async Task Instances_on_one_database_count_a_device_seen_by_each_of_them_once_a_day()
    {
        string db = postgres.NewDatabase();
        var clock = new SetClock(LogServerFixture.Start);
        await using var one = await LogServerFixture.StartAsync(db: db, clock: clock);
        await using var two = await LogServerFixture.StartAsync(db: db, clock: clock);

        // Forty concurrent posts use ten device names, four posts each, so the day must show 10
        // devices but all 40 records.
        var statuses = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => (i % 2 == 0 ? one : two)
            .PostAsync(LogServerFixture.Body(LogServerFixture.Record("heartbeat", device: $"d-{i % 10}", index: i)))));

        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
        Assert.Equal("""[{"day":"2026-05-01","devices":10,"events":[{"event":"heartbeat","records":40}]}]""", await DaysAsync(two));
    }

    [SkippableTheory]
    [MemberData(nameof(Databases))]
    public async Task Retention_takes_a_day_with_its_records_and_its_device_counts(string database)
    {
        string? db = Db(database);
        // Only age should remove anything here; the new record survives, so zero bytes has to mean
        // no size limit.
        await using var server = await LogServerFixture.StartAsync(db: db, configure: o => (o.RetentionDays, o.RetentionBytes) = (30, 0));
        await server.PostAsync(LogServerFixture.Body(LogServerFixture.Record("game_start", device: "old")));
        server.Clock.Now += TimeSpan.FromDays(31);
        await server.PostAsync(LogServerFixture.Body(LogServerFixture.Record("game_start", device: "new")));
        // It is now 2 June: the old record is 32 days old and past the limit of 30, the new one a
        // single day.
        server.Clock.Now += TimeSpan.FromDays(1);

        Assert.Equal(1, await server.Host.Retention.RunOnceAsync());

        // The widest range allowed, so that the old day would appear if it were still stored.
        Assert.Equal("""[{"day":"2026-06-01","devices":1,"events":[{"event":"game_start","records":1}]}]""", await DaysAsync(server, query: "?days=400"));
        // One row left in each table gives 1 + 1 - 1 = 1; rows left over from the old day would
        // raise the result.
        Assert.Equal(1L, Scalar(db ?? Path.Combine(server.Dir, "sdklog.db"), "SELECT (SELECT COUNT(*) FROM day_devices) + (SELECT COUNT(*) FROM day_totals) - 1"));
    }

    /// <summary>
    /// Days may run from 1 to 400, so 0 and 401 are the nearest values outside. A missing token and
    /// a wrong one get the same answer, with an empty body.
    /// </summary>
    [Theory]
    [InlineData(null, "", HttpStatusCode.Unauthorized)]
    [InlineData("wrong", "", HttpStatusCode.Unauthorized)]
    [InlineData("t0ken", "?days=0", HttpStatusCode.BadRequest)]
    [InlineData("t0ken", "?days=401", HttpStatusCode.BadRequest)]
    [InlineData("t0ken", "?days=seven", HttpStatusCode.BadRequest)]
    [InlineData("t0ken", "?days=400", HttpStatusCode.OK)]
    public async Task The_figures_by_day_answer_only_to_the_operator_token_and_a_range_of_days_it_can_serve(string? token, string query, HttpStatusCode expected)
    {
        await using var server = await LogServerFixture.StartAsync(token: "t0ken");

        using var response = await server.GetAsync(DaySummaryEndpoint.DaysPath + query, token is null ? [] : [("Authorization", "Bearer " + token)]);

        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.Unauthorized) Assert.Equal("", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// An equals sign marks a PostgreSQL connection string, so a SQLite path passed here must not
    /// contain one.
    /// </summary>
    private static long Scalar(string db, string sql)
    {
        using System.Data.Common.DbConnection connection = db.Contains('=')
            ? new Npgsql.NpgsqlConnection(db) : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar());
    }

    /// <summary>
    /// Insists on status 200, so tests of refusals call GetAsync themselves. Writing the JSON out
    /// again removes differences in spacing, but the order of properties still counts.
    /// </summary>
    private static async Task<string> DaysAsync(LogServerFixture server, string? token = null, string query = "")
    {
        using var response = await server.GetAsync(DaySummaryEndpoint.DaysPath + query, token is null ? [] : [("Authorization", "Bearer " + token)]);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!["days"]!.ToJsonString();
    }
}
