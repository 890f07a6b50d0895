using System.Net;
using System.Text.Json.Nodes;

namespace LogServer.Tests;

public sealed class SummaryTests
{
    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("wrong-token-value", HttpStatusCode.Unauthorized)]
    [InlineData("operator-token-1", HttpStatusCode.OK)]
    public async Task With_a_token_set_the_summary_answers_only_to_it(string? given, HttpStatusCode expected)
    {
        await using var server = await LogServerFixture.StartAsync(token: "operator-token-1");

        var (status, body) = await server.SummaryAsync(given);

        Assert.Equal(expected, status);
        if (expected != HttpStatusCode.OK) Assert.Equal("", body);
    }

    [Fact]
    public async Task Without_a_token_set_the_summary_is_open_to_this_machine()
    {
        await using var server = await LogServerFixture.StartAsync();

        Assert.Equal(HttpStatusCode.OK, (await server.SummaryAsync()).Status);
    }

    [Fact]
    public async Task The_summary_counts_records_devices_the_last_hour_and_the_newest_client_time_per_event()
    {
        await using var server = await LogServerFixture.StartAsync(token: "t0ken");
        await server.PostAsync(LogServerFixture.Body(
            LogServerFixture.Record("game_start", device: "a", clientTs: 100),
            LogServerFixture.Record("heartbeat", device: "a", index: 1, clientTs: 101)));
        server.Clock.Now += TimeSpan.FromMinutes(61);
        await server.PostAsync(LogServerFixture.Body(
            LogServerFixture.Record("heartbeat", device: "a", index: 2, clientTs: 170),
            LogServerFixture.Record("heartbeat", device: "b", index: 0, clientTs: 150),
            LogServerFixture.Record("game_start", device: "b", clientTs: 90)));

        var (status, body) = await server.SummaryAsync("t0ken");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(
            """{"events":[{"event":"game_start","records":2,"devices":2,"lastHour":1,"newestClientTs":100},{"event":"heartbeat","records":3,"devices":2,"lastHour":2,"newestClientTs":170}]}""",
            JsonNode.Parse(body)!.ToJsonString());
    }
}
