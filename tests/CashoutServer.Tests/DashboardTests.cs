/*
 * Starts a real log server and a cash-out server in the test process, joined by the address and
 * token in the console's settings, and reads the dashboard as a signed-in operator. Records must
 * be posted to the log server before the page is fetched, since the assertions count them. One
 * test covers the event summary and a refused token, the other the figures per day. Both look at
 * the HTML and at the CSV export of the same page.
 */
using System.Net;
using System.Text;
using CashoutServer.Operator;
using LogServer;

namespace CashoutServer.Tests;

/// <summary>The dashboard reads the log server's summary through its API, with the address and token as settings.</summary>
public sealed class DashboardTests
{
    private const string LogToken = "log-operator-token";

    /// <summary>
    /// The session id is built from the device alone, so two records of device "a" share the
    /// session "a_1_7". `value` is itself JSON held in a string, here an empty object.
    /// </summary>
    private static string Record(string ev, string device, int index) =>
        $"{{\"value\":\"{{}}\",\"ev\":\"{ev}\",\"clientTs\":\"1741944413\",\"logIndex\":\"{index}\",\"gameName\":\"mergering\",\"deviceId\":\"{device}\",\"sessionId\":\"{device}_1_7\"}}";

    /// <summary>
    /// An empty message marks the case that should work; the test branches on its length.
    /// </summary>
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
        // Three devices start a game once each, which gives the 3 records and 3 devices expected
        // below. The event named with markup is there to show that names from the log are encoded
        // in the page.
        byte[] body = Encoding.UTF8.GetBytes("{\"__logs__\":[" + string.Join(",",
            Record("game_start", "a", 0), Record("game_start", "b", 0), Record("game_start", "c", 0), Record("ad_show", "a", 1), Record("<b>odd</b>", "a", 2)) + "]}");
        using (var http = new HttpClient { BaseAddress = new Uri(logs.BaseUrl) })
        using (var post = new HttpRequestMessage(HttpMethod.Post, LogEndpoints.TrackPath) { Content = new ByteArrayContent(body) })
        {
            post.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json;charset=utf-8");
            post.Headers.TryAddWithoutValidation(LogEndpoints.ApiVersionHeader, "0.6.0");
            // The body goes out uncompressed, so its raw size is simply the length of the bytes
            // sent.
            post.Headers.TryAddWithoutValidation(LogEndpoints.BodyRawSizeHeader, body.Length.ToString());
            // Stops here if the upload is refused, rather than letting it look like a fault of the
            // dashboard.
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
            // The match ends after the device count, leaving the last-hour figure unchecked; the
            // CSV check below does the same.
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
        // Holds in both cases: a log server that refuses the token must not take the reviews chart
        // down with it.
        Assert.Contains("id=\"chart-reviews\"", page);
        // The token is used between the servers and must not reach the operator's browser.
        Assert.DoesNotContain(LogToken, page);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The advert type sits in JSON inside a JSON string, which is why its quotes are escaped
    /// twice. There is no session id or client time here.
    /// </summary>
    private static string Advert(string device, string adtype) =>
        $"{{\"value\":\"{{\\\"unitId\\\":\\\"u-1\\\",\\\"adtype\\\":\\\"{adtype}\\\"}}\",\"ev\":\"ad_show\",\"deviceId\":\"{device}\"}}";

    [Fact]
    public async Task The_dashboard_shows_play_per_day_from_the_log_server_as_charts_a_table_and_csv_columns()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cashout-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The log server's clock starts a day before the console's "today" (the fixture's 2025-03-14).
        var logClock = new SetClock(new DateTimeOffset(2025, 3, 13, 9, 0, 0, TimeSpan.Zero));
        await using var logs = await LogServerHost.StartAsync(new LogServerOptions { DbPath = Path.Combine(dir, "sdklog.db"), OperatorToken = LogToken, Clock = logClock, ConfigureLogging = _ => { } });
        await PostAsync(logs, Record("game_start", "a", 0), Record("game_start", "b", 0), Advert("a", "reward"), Advert("b", "interstitial"));
        // The day is taken from this clock, not from the records: both batches carry the same
        // `clientTs`, yet the first must count for 13 March and the second for 14 March.
        logClock.Now += TimeSpan.FromDays(1);
        await PostAsync(logs, Record("game_start", "a", 0), Record("game_start", "a", 5), Record("game_start", "c", 0), Record("heartbeat", "d", 1),
            Advert("a", "reward"), Advert("a", "reward"), Advert("c", "reward"), Advert("c", "banner"), Advert("c", "interstitial"));
        await using var server = await ServerFixture.StartAsync(configure: o => (o.Console.LogServerUrl, o.Console.LogServerToken) = (logs.BaseUrl, LogToken));
        await ConsoleHelpers.AddOperatorAsync(server, "alice");
        var (alice, _, _, _) = await ConsoleHelpers.SignInAsync(server, "alice");

        // On the second day the active devices are a, c and d, the last by its heartbeat alone.
        // Rewarded videos are two from a and one from c, and the interstitial is c's; the banner
        // has no column. 12 March had no records and still gets a row of zeros.
        string page = await alice.GetStringAsync("/operator/dashboard?days=7");

        // day, active devices, sessions, rewarded videos, interstitials; newest first.
        Assert.StartsWith(
            "<tr><td>2025-03-14</td><td class=\"num\">3</td><td class=\"num\">3</td><td class=\"num\">3</td><td class=\"num\">1</td></tr>"
            + "<tr><td>2025-03-13</td><td class=\"num\">2</td><td class=\"num\">2</td><td class=\"num\">1</td><td class=\"num\">1</td></tr>"
            + "<tr><td>2025-03-12</td><td class=\"num\">0</td>", Rows(page, "play-days"));
        Assert.Contains("id=\"chart-play\"", page);
        Assert.Contains("<title>03-14 rewarded videos: 3</title>", page);
        // The total adds up the days shown: 3 sessions on the 14th and 2 on the 13th.
        Assert.Contains("id=\"sessions-total\">5<", page);
        string csv = await alice.GetStringAsync("/operator/dashboard?handler=Csv&days=7");
        Assert.StartsWith("day,requested,requested_cents,approved,approved_cents,paid,paid_cents,active_devices,sessions,rewarded_videos_shown,interstitials_shown\n", csv);
        // The six zeros are the review columns, as this test stores no reviews; the play figures
        // follow in the order of the header.
        Assert.Contains("\n2025-03-14,0,0,0,0,0,0,3,3,3,1\n", csv);
        // The row with an empty advert type is the total for the event, 5, and the rows after it
        // split that into 1 banner, 1 interstitial and 3 rewarded. The banner is visible here
        // although the daily columns leave it out.
        Assert.Contains("\n2025-03-14,ad_show,,5\n2025-03-14,ad_show,banner,1\n2025-03-14,ad_show,interstitial,1\n2025-03-14,ad_show,reward,3\n", csv);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>The body rows of the table with id <paramref name="id"/>, without the white space between tags.</summary>
    private static string Rows(string html, string id)
    {
        // Looks for the exact opening tag, so a table given any further attribute would no longer
        // be found.
        int start = html.IndexOf("<table id=\"" + id + "\">", StringComparison.Ordinal);
        Assert.True(start >= 0, $"no table {id}");
        start = html.IndexOf("<tbody>", start, StringComparison.Ordinal) + "<tbody>".Length;
        // Drops white space between tags only, so expected rows can be written without the page's
        // layout while text inside cells stays as it is.
        return System.Text.RegularExpressions.Regex.Replace(html[start..html.IndexOf("</tbody>", start, StringComparison.Ordinal)], @">\s+<", "><").Trim();
    }

    /// <summary>
    /// Sends all the records as one batch. The server dates them by its clock at that moment, so a
    /// caller sets the clock first.
    /// </summary>
    private static async Task PostAsync(LogServerHost logs, params string[] records)
    {
        byte[] body = Encoding.UTF8.GetBytes("{\"__logs__\":[" + string.Join(",", records) + "]}");
        using var http = new HttpClient { BaseAddress = new Uri(logs.BaseUrl) };
        using var post = new HttpRequestMessage(HttpMethod.Post, LogEndpoints.TrackPath) { Content = new ByteArrayContent(body) };
        post.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json;charset=utf-8");
        post.Headers.TryAddWithoutValidation(LogEndpoints.ApiVersionHeader, "0.6.0");
        post.Headers.TryAddWithoutValidation(LogEndpoints.BodyRawSizeHeader, body.Length.ToString());
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(post)).StatusCode);
    }
}
