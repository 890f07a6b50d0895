/*
 * Drives a real server over HTTP to pin down who may act on the operator addresses and what the
 * answers carry. Each test starts its own server and disposes it at the end, so reviews, accounts
 * and clock changes do not leak between tests. The theories take their cases from static tables
 * and send one request per rule, then check the status and, where it matters, the stored state.
 * Session expiry is tested by moving the server's clock by hours, not by waiting. The last theory
 * needs no server and calls the return-address check directly.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using CashoutServer.Operator;

namespace CashoutServer.Tests;

/// <summary>
/// The operator addresses against a browser on another site and a rebinding host name: actions
/// need a JSON body from this very site, foreign Host names are refused, every answer says nosniff;
/// the console's sessions live on its own paths only.
/// </summary>
public sealed class OperatorSafetyTests
{
    /// <summary>
    /// Sends one approval and hands back just the status, so a caller must read the store to learn
    /// whether the review changed. The headers callback runs last, which lets a case add Origin or
    /// Sec-Fetch-Site without this helper knowing about them.
    /// </summary>
    private static async Task<HttpStatusCode> Approve(ServerFixture server, string id, string contentType, Action<HttpRequestHeaders>? headers = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/operator/reviews/{id}/approve")
        {
            Content = new StringContent("{\"operator\":\"mallory\"}", Encoding.UTF8),
        };
        // StringContent labels its body text/plain by default, so the type is replaced here. The
        // body stays valid JSON in each case, which leaves the declared type as the thing being
        // tested. Parsing accepts parameters such as a charset.
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        headers?.Invoke(request.Headers);
        using var response = await server.Http.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// SELF stands for the server's own base address, which is not known until the server has
    /// started, and the test swaps it in. A null leaves that header out, as a command-line tool
    /// would. The form case also has a foreign origin yet expects 415, so the content type decides
    /// the answer there, while the JSON cases from elsewhere reach the origin rule and get 403.
    /// </summary>
    public static TheoryData<string, string, string?, string?, HttpStatusCode> Posts => new()
    {
        // name, content type, Origin, Sec-Fetch-Site, answer
        { "a tool's JSON", "application/json", null, null, HttpStatusCode.OK },
        { "JSON from this very page", "application/json; charset=utf-8", "SELF", "same-origin", HttpStatusCode.OK },
        { "text/plain, which a cross-site form may send", "text/plain", null, null, HttpStatusCode.UnsupportedMediaType },
        { "a cross-site form", "application/x-www-form-urlencoded", "https://evil.example.com", "cross-site", HttpStatusCode.UnsupportedMediaType },
        { "JSON from another origin", "application/json", "https://evil.example.com", null, HttpStatusCode.Forbidden },
        { "JSON marked cross-site", "application/json", null, "cross-site", HttpStatusCode.Forbidden },
    };

    [Theory]
    [MemberData(nameof(Posts))]
    public async Task An_operator_action_must_be_json_from_this_site(string name, string contentType, string? origin, string? fetchSite, HttpStatusCode expected)
    {
        await using var server = await ServerFixture.StartAsync();
        string id = (await server.ReviewAsync(ServerFixture.ReviewRequest())).Id!;

        var status = await Approve(server, id, contentType, h =>
        {
            // The value is compared with the running server's address, so scheme, host and port
            // all come from the same place as the request itself.
            if (origin is not null) h.Add("Origin", origin == "SELF" ? server.Host.BaseUrl : origin);
            if (fetchSite is not null) h.Add("Sec-Fetch-Site", fetchSite);
        });

        Assert.True(expected == status, $"{name}: {status}");
        // The status alone could hide an action that was carried out and then answered with an
        // error. A refused request must leave the review pending, and an accepted one must have
        // approved it.
        Assert.Equal(expected == HttpStatusCode.OK ? ReviewStore.Approved : ReviewStore.Pending, server.Host.Reviews.Find(id)!.State);
    }

    public static TheoryData<string?, string, bool> Hosts => new()
    {
        // allowed-hosts setting, Host header, served
        { null, "127.0.0.1", true },
        { null, "localhost", true },
        { null, "attacker.example", false },
        { "cash.example.com", "cash.example.com", true },
        { "cash.example.com", "127.0.0.1", false },
        { "*.example.com", "ops.example.com", true },
        { "*.example.com", "example.org", false },
        { "*", "anything.example", true },
    };

    [Theory]
    [MemberData(nameof(Hosts))]
    public async Task Operator_addresses_answer_only_to_allowed_host_names(string? allowed, string host, bool served)
    {
        await using var server = await ServerFixture.StartAsync(configure: o => o.Console.AllowedHosts = allowed is null ? null : [allowed]);
        foreach (string path in (string[])["/operator/reviews", "/operator/sign-in"])
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            // This changes the name sent in the request, not the connection, which still goes to
            // the test server. That is how a rebinding name would look on arrival.
            request.Headers.Host = host;
            using var response = await server.Http.SendAsync(request);
            Assert.True(served == (response.StatusCode == HttpStatusCode.OK), $"{path} for {host}: {response.StatusCode}");
        }
        // The game's own endpoints are signed and keep answering whatever name the game uses.
        using var time = new HttpRequestMessage(HttpMethod.Get, "/timestamp");
        // The same host name is sent here even when the loop above expected a refusal, so
        // attacker.example still gets 200 from this endpoint.
        time.Headers.Host = host;
        Assert.Equal(HttpStatusCode.OK, (await server.Http.SendAsync(time)).StatusCode);
    }

    [Fact]
    public async Task Only_the_operator_pages_read_and_keep_a_console_session_the_game_endpoints_answer_without_it()
    {
        await using var server = await ServerFixture.StartAsync();
        await ConsoleHelpers.AddOperatorAsync(server, "gina", OperatorRoles.Reviewer);
        var (browser, _, _, cookies) = await ConsoleHelpers.SignInAsync(server, "gina");
        using var _browser = browser;
        // The container returns cookies that match the address's path, so the lookup has to use an
        // address under /operator. The raw value is kept to be sent by hand to paths where a
        // browser would not send it.
        string session = cookies.GetCookies(new Uri(server.Host.BaseUrl + "/operator"))[OperatorConsole.CookieName]!.Value;

        // The cookie is the console's (path /operator), but a client may send it anywhere.
        async Task GameAnswers(HttpRequestMessage request)
        {
            // Uses the server's general client, so the signed-in browser's own cookies stay
            // untouched by these calls. A Set-Cookie in the answer would mean the session had been
            // read and renewed.
            request.Headers.Add("Cookie", $"{OperatorConsole.CookieName}={session}");
            using var response = await server.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.False(response.Headers.Contains("Set-Cookie"), $"{request.RequestUri} renewed the console's cookie");
            Assert.False(response.Headers.Contains("Content-Security-Policy"), $"{request.RequestUri} has the console's answer headers");
        }
        // Eight hours is inside the session's life, as the loop at the end of this test shows, so
        // the session is still valid when the game endpoints receive it. An expired one would
        // prove nothing about renewal.
        server.Clock.Now += TimeSpan.FromHours(8);
        string rule = ServerFixture.RuleRequest().ToJsonString();
        var signed = new HttpRequestMessage(HttpMethod.Post, "/v1/rule/get") { Content = new StringContent(rule, Encoding.UTF8, "application/json") };
        // The signature is computed from the same string that becomes the body. Serialising the
        // request a second time could change the text and break the match.
        signed.Headers.Add("sign", ServerFixture.Sign(rule));
        await GameAnswers(signed);
        await GameAnswers(new HttpRequestMessage(HttpMethod.Get, "/timestamp"));

        // 13 hours after the sign-in, 5 after the game's requests: those did not keep the session open.
        server.Clock.Now += TimeSpan.FromHours(5);
        // The closed session shows as a redirect to the sign-in page. Had the game's requests
        // renewed it, only five idle hours would have passed and the page would have opened.
        using (var page = await browser.GetAsync("/operator"))
            Assert.Contains("/operator/sign-in", page.Headers.Location?.ToString());

        // The pages themselves keep it open: 8 hours, a page, 8 hours more.
        var (again, _, _, _) = await ConsoleHelpers.SignInAsync(server, "gina");
        using var _again = again;
        foreach (int hours in (int[])[8, 8])
        {
            // After the second step 16 hours have passed since the sign-in, more than the 13 that
            // closed the first session. The last page can open only because the visit at 8 hours
            // renewed it.
            server.Clock.Now += TimeSpan.FromHours(hours);
            using var page = await again.GetAsync("/operator");
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        }
    }

    [Fact]
    public async Task Every_answer_says_nosniff()
    {
        // The limit leaves room for one submission, and the order of the last two requests relies
        // on that: the badly signed one is answered 401 and uses up the allowance, so the
        // correctly signed one after it gets 429.
        await using var server = await ServerFixture.StartAsync(configure: o => o.ReviewRateLimit = new ClientRateLimit(CashoutServerOptions.ReviewRatePolicy, 1, 1));
        foreach (string path in (string[])["/timestamp", "/operator/reviews", "/operator/sign-in", "/operator", "/operator/console.css", "/no-such-page"])
        {
            using var response = await server.Http.GetAsync(path);
            // Single fails if the header is sent twice. The status is left unchecked because the
            // list mixes pages, a stylesheet and an unknown path.
            Assert.True(response.Headers.TryGetValues("X-Content-Type-Options", out var values) && values.Single() == "nosniff", path);
        }
        using var forged = new HttpRequestMessage(HttpMethod.Post, "/v1/cash/review") { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
        forged.Headers.Add("sign", "bad");
        using var refused = await server.Http.SendAsync(forged);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Equal("nosniff", refused.Headers.GetValues("X-Content-Type-Options").Single());
        using var limited = await ProxyAndLimitTests.SendAsync(server, HttpMethod.Post, "/v1/cash/review", ServerFixture.ReviewRequest().ToJsonString());
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.Equal("nosniff", limited.Headers.GetValues("X-Content-Type-Options").Single());
    }

    [Fact]
    public async Task An_account_token_acts_as_its_account_within_its_roles()
    {
        await using var server = await ServerFixture.StartAsync(configure: o => o.OperatorToken = "machine-token-for-tests");
        await ConsoleHelpers.AddOperatorAsync(server, "rita", OperatorRoles.Reviewer);
        await ConsoleHelpers.AddOperatorAsync(server, "paul", OperatorRoles.Payer);
        var accounts = await ConsoleHelpers.AccountsAsync(server);
        string rita = (await accounts.NewTokenAsync("rita", 0))!, paul = (await accounts.NewTokenAsync("paul", 0))!;
        string id = (await server.ReviewAsync(ServerFixture.ReviewRequest())).Id!;

        // Builds a new request on each call, since a request message cannot be sent twice. The
        // review id is captured, so the calls below act on one review and their order matters.
        async Task<HttpStatusCode> Act(string token, string action, string body)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"/operator/reviews/{id}/{action}") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await server.Http.SendAsync(request);
            return response.StatusCode;
        }

        // The payer tries first, while the review is still pending, so the refusal comes from the
        // role and not from the state. The reviewer's attempt at paying below follows the same
        // idea after the approval.
        Assert.Equal(HttpStatusCode.Forbidden, await Act(paul, "approve", "{}"));
        // The account is the operator, whatever name the body gives.
        Assert.Equal(HttpStatusCode.OK, await Act(rita, "approve", "{\"operator\":\"somebody else\"}"));
        Assert.Equal(HttpStatusCode.Forbidden, await Act(rita, "paid", "{\"reference\":\"PAY-1\"}"));
        Assert.Equal(HttpStatusCode.OK, await Act(paul, "paid", "{\"reference\":\"PAY-1\"}"));
        // Two entries show that the two forbidden attempts left no audit record, and that the name
        // in rita's body was not recorded.
        Assert.Equal(["rita", "paul"], (await server.Host.Reviews.AuditAsync(id)).Select(a => a.Operator));

        // A new token replaces the old one; a removed account's token opens nothing.
        string ritaAgain = (await accounts.NewTokenAsync("rita", 0))!;
        Assert.Equal(HttpStatusCode.Unauthorized, await Act(rita, "approve", "{}"));
        // Conflict means the new token was accepted and the request got as far as the review,
        // which is already paid. The old token stops earlier with 401, so the two statuses tell a
        // dead token from a late action.
        Assert.Equal(HttpStatusCode.Conflict, await Act(ritaAgain, "approve", "{}"));
        await accounts.RemoveAsync("rita");
        Assert.Equal(HttpStatusCode.Unauthorized, await Act(ritaAgain, "approve", "{}"));
        Assert.DoesNotContain(paul, server.LogText);
    }

    [Fact]
    public async Task The_api_pages_through_every_review_with_the_true_count()
    {
        await using var server = await ServerFixture.StartAsync();
        var ids = await ConsoleHelpers.SeedAsync(server, 230);

        async Task<JsonNode> Get(string query) => JsonNode.Parse(await server.Http.GetStringAsync("/operator/reviews" + query))!;
        // Asks for 100 rows from position 200 of 230, so 30 come back, positions 200 to 229.
        // Without an order the oldest come first, matching the order of the seeded ids.
        var oldest = await Get("?limit=100&offset=200");
        var newest = await Get("?limit=3&order=newest");

        // The total counts the whole set, not the 30 rows on this page.
        Assert.Equal(230, (long)oldest["total"]!);
        Assert.Equal(ids[200..], oldest["reviews"]!.AsArray().Select(r => (string)r!["review_id"]!));
        Assert.Equal([ids[229], ids[228], ids[227]], newest["reviews"]!.AsArray().Select(r => (string)r!["review_id"]!));
    }

    /// <summary>
    /// Paths under /operator survive with their query, and the rest fall back to /operator. A
    /// leading // names another host to a browser, and browsers read a backslash as a slash, so /\
    /// does the same. The case that starts with /operator and then has backslashes shows that a
    /// prefix check alone would not be enough. Empty and null also fall back.
    /// </summary>
    [Theory]
    [InlineData("/operator?state=approved&page=2", "/operator?state=approved&page=2")]
    [InlineData("/operator/review/abc?back=%2Foperator", "/operator/review/abc?back=%2Foperator")]
    [InlineData("https://evil.example.com/operator", "/operator")]
    [InlineData("//evil.example.com/operator", "/operator")]
    [InlineData("/\\evil.example.com", "/operator")]
    [InlineData("/operator\\..\\x", "/operator")]
    [InlineData("", "/operator")]
    [InlineData(null, "/operator")]
    public void After_sign_in_or_a_decision_the_operator_goes_back_only_to_a_console_page(string? back, string expected) =>
        Assert.Equal(expected, ConsoleFormat.Back(back));
}
