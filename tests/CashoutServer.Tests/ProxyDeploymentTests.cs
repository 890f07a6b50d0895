using CashoutServer.Operator;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace CashoutServer.Tests;

/// <summary>
/// docs/deploy.md's recipe, run: nginx with TLS in front of two instances over one PostgreSQL
/// database. A review goes through the proxy, an operator signs in on the page over https, and
/// the operator API is refused without the token to a request through the proxy and to one from
/// another address that claims to be forwarded.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class ProxyDeploymentTests(PostgresFixture postgres) : IDisposable
{
    private const string Token = "deployment-operator-token";
    private readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "cashout-tests", Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public async Task Nginx_with_TLS_in_front_of_two_instances_serves_reviews_and_the_operator_page_and_guards_the_operator_API()
    {
        NginxProxy.SkipUnlessAvailable();
        string db = postgres.NewDatabase();
        var (certificate, key, cert) = StandaloneTests.SelfSigned(dir);
        void Deployed(CashoutServerOptions o)
        {
            o.OperatorToken = Token;
            o.TrustedProxies = TrustedProxies.Parse(["127.0.0.1"]).Proxies!;
            o.ReviewRateLimit = new ClientRateLimit(CashoutServerOptions.ReviewRatePolicy, 60, 20);
        }
        await using var first = await ServerFixture.StartAsync(db: db, configure: Deployed);
        await using var second = await ServerFixture.StartAsync(db: db, configure: Deployed);
        using var nginx = await NginxProxy.StartAsync(certificate, key, [new Uri(first.Host.BaseUrl).Authority, new Uri(second.Host.BaseUrl).Authority]);
        using var browser = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            SslOptions = { RemoteCertificateValidationCallback = (_, presented, _, _) => presented?.GetCertHashString() == cert.GetCertHashString() },
        }) { BaseAddress = new Uri(nginx.BaseUrl) };

        // A review through the proxy, stored once in the shared database.
        var reviews = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            string body = ServerFixture.ReviewRequest(device: "proxied-" + i).ToJsonString();
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/cash/review") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            request.Headers.Add("sign", ServerFixture.Sign(body));
            using var answer = await browser.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            reviews.Add((string)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["data"]!["review_id"]!);
        }
        Assert.All(reviews, id => Assert.NotNull(first.Host.Reviews.Find(id)));
        Assert.Contains("stored as pending", first.LogText);
        Assert.Contains("stored as pending", second.LogText);

        // The operator page signs in over https behind the proxy, with secure cookies.
        await ConsoleHelpers.AddOperatorAsync(first, "carol", OperatorRoles.Reviewer);
        var jar = new CookieContainer();
        using var operatorBrowser = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            CookieContainer = jar,
            SslOptions = { RemoteCertificateValidationCallback = (_, presented, _, _) => presented?.GetCertHashString() == cert.GetCertHashString() },
        }) { BaseAddress = new Uri(nginx.BaseUrl) };
        using var page = await operatorBrowser.GetAsync("/operator");
        Assert.Contains("/operator/sign-in", page.Headers.Location?.ToString());
        // The redirect names the proxy's own scheme and host, as the forwarded headers give them:
        // read after the sign-in step, the browser would be sent to plain http.
        var signIn = new Uri(new Uri(nginx.BaseUrl), page.Headers.Location!);
        Assert.Equal(new Uri(nginx.BaseUrl).GetLeftPart(UriPartial.Authority), signIn.GetLeftPart(UriPartial.Authority));
        var (signedIn, _) = await ConsoleHelpers.PostFormAsync(operatorBrowser, "/operator/sign-in", new() { ["name"] = "carol", ["password"] = ConsoleHelpers.Password });
        Assert.True(signedIn is HttpStatusCode.Redirect or HttpStatusCode.SeeOther, $"sign-in through the proxy answered {signedIn}");
        var cookies = jar.GetAllCookies();
        Assert.NotEmpty(cookies);
        Assert.All(cookies, c => Assert.True(c.Secure, $"cookie {c.Name} is not secure behind TLS termination"));
        string queue = await operatorBrowser.GetStringAsync("/operator");
        Assert.Contains("Signed in as <b id=\"operator-name\">carol</b>", queue);

        // The operator API: no token through the proxy, nor from another address claiming to be forwarded.
        using var throughProxy = await browser.GetAsync("/operator/reviews");
        Assert.Equal(HttpStatusCode.Unauthorized, throughProxy.StatusCode);
        using var elsewhere = FromAddress(IPAddress.Parse("127.0.0.2"));
        using var spoofed = new HttpRequestMessage(HttpMethod.Get, first.Host.BaseUrl + "/operator/reviews");
        spoofed.Headers.Add("X-Forwarded-For", "127.0.0.1");
        using var direct = await elsewhere.SendAsync(spoofed);
        Assert.Equal(HttpStatusCode.Unauthorized, direct.StatusCode);
        using var withToken = new HttpRequestMessage(HttpMethod.Get, "/operator/reviews");
        withToken.Headers.Add("Authorization", "Bearer " + Token);
        using var allowed = await browser.SendAsync(withToken);
        Assert.Equal(HttpStatusCode.OK, allowed.StatusCode);

        // Health through the proxy, as a load balancer checks it.
        using var ready = await browser.GetAsync("/readyz");
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
    }

    /// <summary>A client whose connections leave from <paramref name="local"/>, another loopback address than the proxy's.</summary>
    private static HttpClient FromAddress(IPAddress local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    });
}
