/*
 * Checks who may read the summary: with an operator token set, requests without it are refused,
 * and with none set a request from the same machine is answered.
 */
using System.Net;

namespace LogServer.Tests;

public sealed class SummaryTests
{
    /// <summary>
    /// A null token sends no Authorization header at all.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("wrong-token-value", HttpStatusCode.Unauthorized)]
    [InlineData("operator-token-1", HttpStatusCode.OK)]
    public async Task With_a_token_set_the_summary_answers_only_to_it(string? given, HttpStatusCode expected)
    {
        await using var server = await LogServerFixture.StartAsync(token: "operator-token-1");

        var (status, body) = await server.SummaryAsync(given);

        Assert.Equal(expected, status);
        // A refusal must carry no summary data.
        if (expected != HttpStatusCode.OK) Assert.Equal("", body);
    }

    [Fact]
    public async Task Without_a_token_set_the_summary_is_open_to_this_machine()
    {
        await using var server = await LogServerFixture.StartAsync();

        Assert.Equal(HttpStatusCode.OK, (await server.SummaryAsync()).Status);
    }
}
