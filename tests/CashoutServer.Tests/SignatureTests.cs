/*
 * Checks how the server treats signed requests. SignatureTests posts wrong signatures to both game
 * endpoints, and one right signature over non-ASCII text. RefusalLogTests checks that refusals
 * cannot fill the log and that the POST endpoints outside /operator carry the signature filter.
 * Each test starts its own ServerFixture, so stored reviews, clock and log begin fresh.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace CashoutServer.Tests;

public sealed class SignatureTests
{
    /// <summary>
    /// Each row is a label and the header to send, wrong in one way. The blank header is " "
    /// because PostAsync replaces "" with the right signature. The row with the secret first hashes
    /// secret + body, and the truncated one keeps 31 of the 32 digits.
    /// </summary>
    public static TheoryData<string, string?> Forgeries(string body) => new()
    {
        { "no header", null },
        { "empty header", " " },
        { "signed with another secret", ServerFixture.Sign(body, "zzzzzzzzzzzzzzzzzz") },
        { "signature of another body", ServerFixture.Sign(body + " ") },
        { "upper-case digits", ServerFixture.Sign(body).ToUpperInvariant() },
        { "secret before the body", ServerFixture.Sign("", ServerFixture.Secret + body) },
        { "truncated", ServerFixture.Sign(body)[..31] },
    };

    /// <summary>
    /// Crosses the seven forgeries with the two endpoints, giving 14 rows. The signatures belong to
    /// the bodies built here, while the test builds its body again, so the request builders must
    /// give the same text on each call.
    /// </summary>
    public static TheoryData<string, string, string?> ForgedRequests()
    {
        var data = new TheoryData<string, string, string?>();
        string rule = ServerFixture.RuleRequest().ToJsonString();
        string review = ServerFixture.ReviewRequest().ToJsonString();
        foreach (var (path, body) in new[] { ("/v1/rule/get", rule), ("/v1/cash/review", review) })
        {
            foreach (var row in Forgeries(body)) data.Add(path, (string)row[0], (string?)row[1]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ForgedRequests))]
    public async Task A_forged_signature_gets_401_and_nothing_else(string path, string forgery, string? sign)
    {
        await using var server = await ServerFixture.StartAsync();
        string body = path == "/v1/rule/get" ? ServerFixture.RuleRequest().ToJsonString() : ServerFixture.ReviewRequest().ToJsonString();

        var (status, answer) = await server.PostAsync(path, body, sign);

        // The forgery label is the failure message, so a failing row names itself.
        Assert.True(status == HttpStatusCode.Unauthorized, forgery);
        Assert.Equal("", answer);
        // A refused review must leave no row behind.
        Assert.Equal(0, server.Host.Reviews.Count());
    }

    [Fact]
    public async Task The_signature_covers_the_body_bytes_as_sent()
    {
        await using var server = await ServerFixture.StartAsync();
        var request = ServerFixture.RuleRequest();
        request["device_info"]!["model"] = "Pixel 9 — “Ω”";
        // The default encoder would write Ω as an ASCII escape. The relaxed one keeps it as raw
        // multi-byte UTF-8, which is the case under test, and the Contains check confirms it.
        string body = request.ToJsonString(new System.Text.Json.JsonSerializerOptions
        {
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
        Assert.Contains("Ω", body);

        var (status, _) = await server.PostAsync("/v1/rule/get", body);

        Assert.Equal(HttpStatusCode.OK, status);
    }
}

public sealed class RefusalLogTests
{
    [Fact]
    public async Task A_flood_of_forged_requests_writes_a_few_lines_and_then_one_summary_per_interval()
    {
        await using var server = await ServerFixture.StartAsync();
        string body = ServerFixture.RuleRequest().ToJsonString();

        // The first 5 of these 200 are logged one by one, which leaves 195 for the summary.
        for (int i = 0; i < 200; i++) await server.PostAsync("/v1/rule/get", body, sign: "0123456789abcdef0123456789abcdef");
        // These carry the right signature and fail as JSON instead. The five lines are already
        // used up, so all 10 go to the summary: 195 + 10 = 205.
        for (int i = 0; i < 10; i++) await server.PostAsync("/v1/rule/get", "{ not json", sign: "");
        int before = server.Log.Count;
        // Ends the interval, so the next refusal brings the summary.
        server.Clock.Now += TimeSpan.FromSeconds(61);
        await server.PostAsync("/v1/rule/get", body, sign: "0123456789abcdef0123456789abcdef");

        string[] lines = server.LogText.Split('\n');
        // Six such lines exist in all: five from the flood and one from the request after the
        // interval, which the 1 takes off.
        Assert.Equal(5, lines.Count(l => l.StartsWith("Refused a configuration request: bad signature", StringComparison.Ordinal)) - 1);
        Assert.DoesNotContain(lines, l => l.StartsWith("Refused a malformed", StringComparison.Ordinal));
        var summary = Assert.Single(lines, l => l.StartsWith("Refused 205 more requests", StringComparison.Ordinal));
        Assert.Contains("bad signature 195, malformed 10", summary);
        // The two new lines are the summary and the last request's own refusal.
        Assert.Equal(before + 2, server.Log.Count);
    }

    [Fact]
    public async Task Every_endpoint_a_game_posts_to_is_behind_the_signature_filter()
    {
        await using var server = await ServerFixture.StartAsync();
        // The operator's endpoints take their token instead; what answers GET reads no body.
        var posted = server.Host.Endpoints.OfType<Microsoft.AspNetCore.Routing.RouteEndpoint>()
            .Where(e => e.Metadata.GetMetadata<Microsoft.AspNetCore.Routing.IHttpMethodMetadata>()?.HttpMethods.Contains("POST") == true)
            .Where(e => e.RoutePattern.RawText is { } p && !p.StartsWith("/operator", StringComparison.Ordinal))
            .ToList();

        // The first set must lie within the second's counterpart, the endpoints found. Without
        // this check an empty list would pass the loop untested; further endpoints are allowed and
        // get tested too.
        Assert.Subset(posted.Select(e => e.RoutePattern.RawText!).ToHashSet(), new HashSet<string> { "/v1/rule/get", "/v1/cash/review" });
        foreach (var endpoint in posted)
        {
            Assert.NotNull(endpoint.Metadata.GetMetadata<SignedRequests.Kind>());
            var (status, answer) = await server.PostAsync(endpoint.RoutePattern.RawText!, "{}", sign: "0123456789abcdef0123456789abcdef");
            Assert.Equal((HttpStatusCode.Unauthorized, ""), (status, answer));
        }
    }
}
