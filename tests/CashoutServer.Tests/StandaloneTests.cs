/*
 * Tests the server's hosting side: https, certificate mistakes, listening address and log
 * settings. The three tests enter at different levels: the first starts the host in process
 * through ServerFixture, the second calls ServerProgram.RunAsync with its own writers and
 * environment lookup, and the third launches real processes through ServerProcess. They share a
 * temporary folder and, where a secret is passed by hand, the same constant.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;

namespace CashoutServer.Tests;

/// <summary>The stand-alone server as any ASP.NET Core service: https with a certificate setting, ASPNETCORE_URLS, Logging__*, timestamped lines.</summary>
public sealed class StandaloneTests : IDisposable
{
    /// <summary>
    /// Has the form the server demands, 18 lowercase ASCII letters, so no test here fails over the
    /// secret.
    /// </summary>
    private const string Secret = "abcdefghijklmnopqr";
    /// <summary>
    /// xUnit creates the class anew for each test case, so each case has its own folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cashout-tests", Guid.NewGuid().ToString("N"));

    public StandaloneTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A self-signed certificate for 127.0.0.1 written as PEM certificate and key files.</summary>
    internal static (string Certificate, string Key, X509Certificate2 Cert) SelfSigned(string folder)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // TLS clients look for the host among the alternative names, and an IP address needs an
        // entry of its own kind.
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        // Starts a day back so that a small clock difference does not make the certificate not yet
        // valid.
        var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        string certPath = Path.Combine(folder, "server.crt");
        string keyPath = Path.Combine(folder, "server.key");
        File.WriteAllText(certPath, cert.ExportCertificatePem());
        // The certificate's PEM holds only the public part, so the private key needs its own file.
        File.WriteAllText(keyPath, key.ExportPkcs8PrivateKeyPem());
        return (certPath, keyPath, cert);
    }

    [Fact]
    public async Task An_https_address_is_served_with_the_certificate_setting()
    {
        var (certPath, keyPath, cert) = SelfSigned(dir);
        await using var server = await ServerFixture.StartAsync(configure: o =>
        {
            // Port 0 lets the system choose a free port; Host.BaseUrl then gives the real one.
            o.Urls = "https://127.0.0.1:0";
            o.CertificatePath = certPath;
            o.CertificateKeyPath = keyPath;
        });
        // Accepts only the certificate made above, compared by hash, so a successful request also
        // proves that the server presents the configured one.
        using var http = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, presented, _, _) => presented?.GetCertHashString() == cert.GetCertHashString() },
        });

        using var response = await http.GetAsync(server.Host.BaseUrl + "/timestamp");

        Assert.StartsWith("https://", server.Host.BaseUrl);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// The first value picks the arguments in the test's switch, where "none" falls to the default
    /// and gives no certificate option. The second is text the error must contain.
    /// </summary>
    public static TheoryData<string, string> CertificateMistakes => new()
    {
        { "none", "an https address needs a certificate; give --certificate FILE" },
        { "not a certificate", "cannot be read" },
        { "missing file", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(CertificateMistakes))]
    public async Task An_https_address_without_a_usable_certificate_is_one_line_and_writes_nothing(string mistake, string message)
    {
        // Only named here and not created, so that its absence at the end shows the server stopped
        // before writing anything.
        string data = Path.Combine(dir, "data");
        string junk = Path.Combine(dir, "junk.pem");
        File.WriteAllText(junk, "not a certificate");
        string[] certificate = mistake switch
        {
            "not a certificate" => ["--certificate", junk],
            "missing file" => ["--certificate", Path.Combine(dir, "nowhere.pfx")],
            _ => [],
        };
        var output = new StringWriter();
        var error = new StringWriter();

        // The lookup supplies a good secret, which leaves the certificate as the only mistake.
        int code = await ServerProgram.RunAsync(["--urls", "https://127.0.0.1:0", "--data-dir", data, .. certificate],
            name => name == ServerCommandLine.SecretVariable ? Secret : null, output, error);

        Assert.Equal(2, code);
        Assert.Contains(message, error.ToString());
        // Trimming drops the final newline, which would otherwise count as a second, empty line.
        Assert.Single(error.ToString().TrimEnd().Split('\n'));
        Assert.False(Directory.Exists(data), "nothing is written");
    }

    [Fact]
    public async Task ASPNETCORE_URLS_and_Logging_settings_work_and_console_lines_carry_UTC_timestamps()
    {
        // Chosen before the start because both the server's environment and the readiness probe
        // need the number.
        int plainPort = LoopbackPort.Free(), quietPort = LoopbackPort.Free();
        Dictionary<string, string> Environment(int port, params (string, string)[] more)
        {
            var env = new Dictionary<string, string> { ["CASHOUT_SECRET"] = Secret, ["ASPNETCORE_URLS"] = $"http://127.0.0.1:{port}" };
            foreach (var (name, value) in more) env[name] = value;
            return env;
        }

        // Both servers start side by side and are awaited afterwards, so their startup times
        // overlap.
        var plainStart = ServerProcess.StartAsync($"http://127.0.0.1:{plainPort}", ["--data-dir", Path.Combine(dir, "plain")], Environment(plainPort));
        // The double underscores separate configuration sections. The first setting hides the
        // server's own information lines, and the second turns on ASP.NET Core's request lines.
        var quietStart = ServerProcess.StartAsync($"http://127.0.0.1:{quietPort}", ["--data-dir", Path.Combine(dir, "quiet")],
            Environment(quietPort, ("Logging__LogLevel__CashoutServer", "Warning"), ("Logging__LogLevel__Microsoft.AspNetCore.Hosting.Diagnostics", "Information")));
        using var plain = await plainStart;
        using var quiet = await quietStart;
        using var http = new HttpClient();
        foreach (string url in (string[])[plain.Url, quiet.Url]) await http.GetStringAsync(url + "/timestamp");
        // The request line is logged around the end of the response and reaches the test through a
        // pipe, so it may arrive after the client has its answer.
        await Task.Delay(200);

        // Multiline lets ^ match at the start of any console line, since other lines may come
        // first.
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z info: CashoutServer\[0\] Cash-out server listening on http://127\.0\.0\.1:" + plainPort, RegexOptions.Multiline), plain.Output);
        Assert.DoesNotContain("Cash-out server listening", quiet.Output);
        // ASP.NET Core's line per request only when asked for.
        Assert.DoesNotContain("Request finished", plain.Output);
        Assert.Contains($"Request finished HTTP/1.1 GET http://127.0.0.1:{quietPort}/timestamp", quiet.Output);
    }
}
