using System.Net;
using System.Text;
using CashoutServer.Operator;
using LogServer;

namespace CashoutServer.Tests;

/// <summary>The dashboard reads the log server's summary through its API, with the address and token as settings.</summary>
public sealed class DashboardTests
{
    private const string LogToken = "log-operator-token";

    private static string Record(string ev, string device, int index) =>
        $"{{\"value\":\"{{}}\",\"ev\":\"{ev}\",\"clientTs\":\"1741944413\",\"logIndex\":\"{index}\",\"gameName\":\"mergering\",\"deviceId\":\"{device}\",\"sessionId\":\"{device}_1_7\"}}";

    public static TheoryData<string?, string> Settings => new()
    {
        // log server token given to the console, what the dashboard says
        { LogToken, "" },
        { "a-wrong-token", "The log server answered 401 (the operator token is missing or wrong)." },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public async Task The_dashboard_shows_the_log_servers_events_or_says_why_not(string? token, string problem)
    {
        string dir = Path.Combine(Path.GetTempPath(), "cashout-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        await using var logs = await LogServerHost.StartAsync(new LogServerOptions { DbPath = Path.Combine(dir, "sdklog.db"), OperatorToken = LogToken, ConfigureLogging = _ => { } });
        byte[] body = Encoding.UTF8.GetBytes("{\"__logs__\":[" + string.Join(",",
            Record("game_start", "a", 0), Record("game_start", "b", 0), Record("game_start", "c", 0), Record("ad_show", "a", 1), Record("<b>odd</b>", "a", 2)) + "]}");
        using (var http = new HttpClient { BaseAddress = new Uri(logs.BaseUrl) })
        using (var post = new HttpRequestMessage(HttpMethod.Post, LogEndpoints.TrackPath) { Content = new ByteArrayContent(body) })
        {
            post.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json;charset=utf-8");
            post.Headers.TryAddWithoutValidation(LogEndpoints.ApiVersionHeader, "0.6.0");
            post.Headers.TryAddWithoutValidation(LogEndpoints.BodyRawSizeHeader, body.Length.ToString());
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(post)).StatusCode);
        }
        await using var server = await ServerFixture.StartAsync(configure: o =>
        {
            o.Console.LogServerUrl = logs.BaseUrl;
            o.Console.LogServerToken = token;
        });
        await ConsoleHelpers.AddOperatorAsync(server, "alice");
        var (alice, _, _, _) = await ConsoleHelpers.SignInAsync(server, "alice");

        string page = await alice.GetStringAsync("/operator/dashboard");

        if (problem.Length == 0)
        {
            Assert.Contains("<tr><td>game_start</td><td class=\"num\">3</td><td class=\"num\">3</td>", page);
            Assert.Contains("id=\"chart-events\"", page);
            Assert.Contains("&lt;b&gt;odd&lt;/b&gt;", page);
            Assert.DoesNotContain("<b>odd</b>", page);
            string csv = await alice.GetStringAsync("/operator/dashboard?handler=Csv");
            Assert.Contains("\nevent,records,devices,last_hour\n", csv);
            Assert.Contains("\ngame_start,3,3,", csv);
        }
        else
        {
            Assert.Contains(problem, page);
            Assert.DoesNotContain("id=\"chart-events\"", page);
        }
        Assert.Contains("id=\"chart-reviews\"", page);
        Assert.DoesNotContain(LogToken, page);
        Directory.Delete(dir, recursive: true);
    }
}
