using System.Net;
using System.Text;

namespace CashoutServer.Tests;

/// <summary>
/// The server behind a proxy and under a flood: client addresses come from trusted proxies only,
/// submissions are limited per client address, and the operator endpoints are never left open
/// to other machines without a token.
/// </summary>
public sealed class ProxyAndLimitTests
{
    private const string Token = "proxy-tests-operator-token";

    // Redirects and cookies as they come, not followed or kept.
    private static readonly HttpClient Raw = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false });

    /// <summary>
    /// Shared with other test classes. Full addresses are built from the given server because the
    /// client is static and serves many servers. The caller owns the response and disposes it.
    /// </summary>
    internal static async Task<HttpResponseMessage> SendAsync(ServerFixture server, HttpMethod method, string path, string? body = null,
        IEnumerable<(string Name, string Value)>? headers = null, string? contentType = null)
    {
        using var request = new HttpRequestMessage(method, server.Host.BaseUrl + path);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            // A byte body carries no content type of its own, so what the caller passes is what
            // goes out, and skipping validation lets unusual values through. JSON is the default.
            request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType ?? "application/json; charset=utf-8");
            // These two paths get a signature over the body text. Other paths go unsigned, so
            // operator requests depend on the headers the caller gives.
            if (path == "/v1/cash/review" || path == "/v1/rule/get") request.Headers.TryAddWithoutValidation("sign", ServerFixture.Sign(body));
        }
        foreach (var (name, value) in headers ?? []) request.Headers.TryAddWithoutValidation(name, value);
        return await Raw.SendAsync(request);
    }

    /// <summary>
    /// The first column is more than a label: the test looks for the word "forwarded" in it to
    /// decide whether to send X-Forwarded-For. Rewording a case can change what it sends.
    /// </summary>
    public static TheoryData<string, string?, bool> Floods => new()
    {
        // What the flood sends, which proxy is trusted, whether each forwarded client gets a budget of its own.
        { "rotating device ids, no proxy trusted", null, false },
        { "rotating forwarded addresses, no proxy trusted", null, false },
        { "rotating forwarded addresses from a proxy that is not this one", "10.9.9.9", false },
        { "rotating forwarded addresses from the trusted proxy", "127.0.0.1", true },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task Submissions_are_limited_per_client_address_and_only_a_trusted_proxy_names_the_client(string flood, string? proxy, bool ownBudgets)
    {
        await using var server = await ServerFixture.StartAsync(configure: o =>
        {
            // The last number is how many submissions pass at once, here three. The slow refill
            // keeps a fourth from getting through during the short loop.
            o.ReviewRateLimit = new ClientRateLimit(CashoutServerOptions.ReviewRatePolicy, 1, 3);
            o.OperatorToken = Token;
            if (proxy is not null) o.TrustedProxies = TrustedProxies.Parse([proxy]).Proxies!;
        });

        var statuses = new List<HttpStatusCode>();
        string? retryAfter = null;
        for (int i = 0; i < 8; i++)
        {
            var headers = flood.Contains("forwarded") ? [("X-Forwarded-For", $"203.0.113.{i + 1}")] : Array.Empty<(string, string)>();
            using var response = await SendAsync(server, HttpMethod.Post, "/v1/cash/review", ServerFixture.ReviewRequest(device: "flood-" + i).ToJsonString(), headers);
            statuses.Add(response.StatusCode);
            // Keeps the first refusal's waiting time; later refusals do not overwrite it.
            if (response.StatusCode == HttpStatusCode.TooManyRequests) retryAfter ??= response.Headers.RetryAfter?.Delta?.TotalSeconds.ToString();
        }

        if (ownBudgets)
        {
            Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
            // Counting the stored reviews shows that the accepted submissions were really kept as
            // eight separate ones.
            Assert.Equal(8, server.Host.Reviews.Count());
        }
        else
        {
            // The order is part of the check: three accepted, then five refused. With an untrusted
            // sender the forwarded addresses are ignored and the eight requests share one budget.
            Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 3), .. Enumerable.Repeat(HttpStatusCode.TooManyRequests, 5)], statuses);
            Assert.Equal(3, server.Host.Reviews.Count());
            // The wait must be usable by a client: at least one second, and no more than a minute.
            Assert.True(double.Parse(retryAfter!) is >= 1 and <= 60, flood + ": Retry-After " + retryAfter);
            // Five refusals, each a line at most, never a stack trace.
            Assert.InRange(server.Log.Count(l => l.Contains("over the limit")), 1, 5);
            // Stack trace lines begin with this indented "at", so its absence shows that refusals
            // are not logged as exceptions.
            Assert.DoesNotContain("   at ", server.LogText);
        }
    }

    [Fact]
    public async Task Configuration_answers_and_health_are_not_rate_limited()
    {
        // With room for a single submission, five rounds of both requests would soon be refused if
        // either endpoint shared the limit.
        await using var server = await ServerFixture.StartAsync(configure: o => o.ReviewRateLimit = new ClientRateLimit(CashoutServerOptions.ReviewRatePolicy, 1, 1));

        for (int i = 0; i < 5; i++)
        {
            using var rule = await SendAsync(server, HttpMethod.Post, "/v1/rule/get", ServerFixture.RuleRequest().ToJsonString());
            using var health = await SendAsync(server, HttpMethod.Get, "/healthz");
            Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (rule.StatusCode, health.StatusCode));
        }
    }

    [Fact]
    public async Task Behind_a_trusted_proxy_the_forwarded_scheme_and_host_make_the_sign_in_same_origin_and_its_cookie_secure()
    {
        await using var server = await ServerFixture.StartAsync(configure: o =>
        {
            o.OperatorToken = Token;
            // The network covers the whole loopback range, so the test client counts as the proxy
            // and its forwarded scheme and host are believed.
            o.TrustedProxies = TrustedProxies.Parse(["127.0.0.0/8"]).Proxies!;
        });
        await ConsoleHelpers.AddOperatorAsync(server, "carol");
        string id = (await server.ReviewAsync(ServerFixture.ReviewRequest())).Id!;
        (string, string)[] forwarded = [("X-Forwarded-For", "198.51.100.7"), ("X-Forwarded-Proto", "https"), ("X-Forwarded-Host", "cashout.example.com")];

        // The redirect must carry the public https name, though the request itself arrived over
        // plain http at a loopback address.
        using var unsigned = await SendAsync(server, HttpMethod.Get, "/operator", headers: forwarded);
        Assert.StartsWith("https://cashout.example.com/operator/sign-in", unsigned.Headers.Location!.ToString());

        using var form = await SendAsync(server, HttpMethod.Get, "/operator/sign-in", headers: forwarded);
        string page = await form.Content.ReadAsStringAsync();
        // The hidden field's token and the cookie set with the same form are checked as a pair, so
        // both are taken from this one answer and sent back together.
        string token = System.Text.RegularExpressions.Regex.Match(page, "name=\"__RequestVerificationToken\" type=\"hidden\" value=\"([^\"]+)\"").Groups[1].Value;
        // A Set-Cookie line also holds attributes such as path and secure. The Cookie header takes
        // name and value alone, so the text after the first semicolon is dropped.
        string formCookie = string.Join("; ", form.Headers.GetValues("Set-Cookie").Select(c => c.Split(';')[0]));
        // The field values are escaped because a plus sign in a form body would be read as a
        // space. Origin is the public address, which matches only if the forwarded host and scheme
        // were applied.
        using var signIn = await SendAsync(server, HttpMethod.Post, "/operator/sign-in",
            $"name=carol&password={Uri.EscapeDataString(ConsoleHelpers.Password)}&__RequestVerificationToken={Uri.EscapeDataString(token)}",
            [.. forwarded, ("Origin", "https://cashout.example.com"), ("Cookie", formCookie)], "application/x-www-form-urlencoded");

        Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
        // Covers the form's cookie as well as the session's, since both are set in answers to a
        // request that was https at the proxy.
        Assert.All(form.Headers.GetValues("Set-Cookie").Concat(signIn.Headers.GetValues("Set-Cookie")), c => Assert.Contains("secure", c, StringComparison.OrdinalIgnoreCase));
        string session = string.Join("; ", signIn.Headers.GetValues("Set-Cookie").Select(c => c.Split(';')[0]));
        using (var queue = await SendAsync(server, HttpMethod.Get, "/operator", headers: [.. forwarded, ("Cookie", session)]))
            Assert.Equal(HttpStatusCode.OK, queue.StatusCode);

        // The API's same-origin rule sees the origin the browser saw.
        (string, string) bearer = ("Authorization", "Bearer " + Token);
        // The foreign request goes first, while the review is pending. It has a valid token, so
        // the 403 comes from its origin, and the second request can then still approve the review.
        using var foreign = await SendAsync(server, HttpMethod.Post, $"/operator/reviews/{id}/approve", "{\"operator\":\"carol\"}",
            [.. forwarded, bearer, ("Origin", "https://evil.example.net")]);
        using var own = await SendAsync(server, HttpMethod.Post, $"/operator/reviews/{id}/approve", "{\"operator\":\"carol\"}",
            [.. forwarded, bearer, ("Origin", "https://cashout.example.com")]);
        Assert.Equal((HttpStatusCode.Forbidden, HttpStatusCode.OK), (foreign.StatusCode, own.StatusCode));
    }

    [Fact]
    public async Task Without_a_trusted_proxy_a_forwarded_header_changes_nothing_for_a_local_operator()
    {
        await using var server = await ServerFixture.StartAsync();

        // No token is configured and the caller is on this machine, so access is open. The
        // forwarded address comes from an untrusted sender and must not turn the caller into a
        // remote one.
        using var direct = await SendAsync(server, HttpMethod.Get, "/operator/reviews", headers: [("X-Forwarded-For", "203.0.113.5")]);

        Assert.Equal(HttpStatusCode.OK, direct.StatusCode);
    }

    /// <summary>
    /// One exposed address is enough for a refusal, even when another in the list is loopback, as
    /// in the third case. The last case listens on loopback alone, but a trusted proxy there can
    /// bring in requests from other machines.
    /// </summary>
    public static TheoryData<string, string?, string> ExposedStarts => new()
    {
        { "http://0.0.0.0:0", null, "would be served to other machines on http://0.0.0.0:0" },
        { "http://*:0", null, "would be served to other machines" },
        { "http://127.0.0.1:0;http://[::]:0", null, "would be served to other machines" },
        { "http://127.0.0.1:0", "127.0.0.1", "whoever the trusted proxy passes on" },
    };

    [Theory]
    [MemberData(nameof(ExposedStarts))]
    public async Task The_server_refuses_to_serve_operator_endpoints_beyond_this_machine_without_a_token(string urls, string? proxy, string reason)
    {
        // The path is worked out but not created, so finding the directory later would mean the
        // server had made it.
        string dir = Path.Combine(Path.GetTempPath(), "cashout-tests", Guid.NewGuid().ToString("N"));

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => CashoutServerHost.StartAsync(new CashoutServerOptions
        {
            Secret = ServerFixture.Secret,
            Urls = urls,
            ConfigPath = Path.Combine(dir, "config.json"),
            DbPath = Path.Combine(dir, "reviews.db"),
            TrustedProxies = proxy is null ? TrustedProxies.None : TrustedProxies.Parse([proxy]).Proxies!,
            ConfigureLogging = _ => { },
        }));

        Assert.Contains(reason, error.Message);
        // The message must also name the setting that solves the problem, so the person starting
        // the server knows what to do.
        Assert.Contains(ServerCommandLine.OperatorTokenVariable, error.Message);
        Assert.False(Directory.Exists(dir), "nothing is written before a refusal");
    }

    /// <summary>
    /// Single addresses and networks are accepted for IPv4 and IPv6. A host name is refused, and so
    /// is /33, because an IPv4 address has 32 bits.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.5", null)]
    [InlineData("10.0.0.0/8", null)]
    [InlineData("fd00::/8", null)]
    [InlineData("nginx.internal", "is not a proxy address or network")]
    [InlineData("10.0.0.0/33", "is not a proxy address or network")]
    public void Trusted_proxies_are_addresses_or_networks(string value, string? problem)
    {
        // A good value gives a set of proxies and a bad one gives an error text, so each case
        // checks the half of the pair that applies.
        var (proxies, error) = TrustedProxies.Parse([value]);

        if (problem is null) Assert.True(proxies!.Any);
        else Assert.Contains(problem, error);
    }
}
