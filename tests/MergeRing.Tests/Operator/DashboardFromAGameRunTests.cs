using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using CashoutServer;
using CashoutServer.Operator;
using CashoutServer.Tests;
using FxNS;
using LogServer;
using MergeRing.Tests.Cashout;

namespace MergeRing.Tests.Operator;

/// <summary>
/// A real game run, headless, against a stand-alone cash-out server and log server on 127.0.0.1:
/// the autoplayer plays and collects its rewards (by video when asked) until the balance allows
/// a cash-out, the player cashes out through the screen, and the operator console's dashboard,
/// signed in with an account, shows that run's figures. Where Chromium is there the dashboard is
/// also read in the browser; MERGERING_OPERATOR_SHOTS=DIR keeps its screenshot.
/// </summary>
public sealed partial class DashboardFromAGameRunTests
{
    private const string LogToken = "log-operator-token-1";
    private const string Password = "correct horse battery staple";

    [Fact]
    public async Task The_dashboard_shows_the_devices_sessions_adverts_and_cash_out_of_a_game_run()
    {
        string dir = CashoutWorld.NewDirectory();
        // The shipped operator file with room for more than a day's 30 credits, so that one run reaches a cash-out.
        File.WriteAllText(Path.Combine(dir, "server-config.json"), TestServers.DefaultConfigWith(doc =>
        {
            foreach (var rule in doc["data"]!["pop_rules"]!.AsArray())
                if ((string?)rule!["name"] == "global_date_limit") rule["param"] = "100";
        }));
        var logs = await LogServerHost.StartAsync(new LogServerOptions { DbPath = Path.Combine(dir, "logs", "sdklog.db"), OperatorToken = LogToken, ConfigureLogging = _ => { } });
        var cashout = await CashoutServerHost.StartAsync(new CashoutServerOptions
        {
            Secret = TestServers.Secret,
            ConfigPath = Path.Combine(dir, "server-config.json"),
            DbPath = Path.Combine(dir, "server-reviews.db"),
            ConfigureLogging = _ => { },
            Console = new OperatorConsoleOptions { LogServerUrl = logs.BaseUrl, LogServerToken = LogToken },
        });
        var log = new Logger { ToConsole = false };
        try
        {
            var (shown, reviewId) = PlayAndCashOut(Path.Combine(dir, "game"), cashout, logs);
            int rewarded = shown.Count(s => s.StartsWith("reward:", StringComparison.Ordinal));
            int interstitials = shown.Count(s => s.StartsWith("inter:", StringComparison.Ordinal));
            Assert.True(rewarded > 0, "the run showed rewarded videos");
            var review = cashout.Reviews.Find(reviewId);
            Assert.NotNull(review);

            var accounts = await OperatorAccounts.OpenAsync(cashout.Reviews.Database, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            Assert.True(await accounts.AddAsync("alice", Password, OperatorRoles.All, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            using var alice = await SignInAsync(cashout.BaseUrl);
            string page = await alice.GetStringAsync("/operator/dashboard?days=7");
            string today = DateTime.UtcNow.ToString("yyyy-MM-dd");

            // One device, one start of the game, and the adverts the game showed, as the game counted them.
            Assert.Equal([today, "1", "1", rewarded.ToString(), interstitials.ToString()], FirstRow(page, "play-days"));
            // The cash-out the player submitted, requested today with its dollars.
            Assert.Equal([today, "1", ConsoleFormat.Dollars(review.ItemValue), "0", "$0.00", "0", "$0.00"], FirstRow(page, "days"));
            Assert.Contains($"id=\"pending-count\">1<", page);
            Assert.DoesNotContain("id=\"log-note\"", page);

            if (HeadlessChromium.Find() is not null || Environment.GetEnvironmentVariable(HeadlessChromium.RequiredVariable) is "1" or "true")
                await ReadInTheBrowserAsync(cashout.BaseUrl, today, rewarded);
        }
        finally
        {
            log.Dispose();
            await cashout.DisposeAsync();
            await logs.DisposeAsync();
            TestHost.DeleteFolder(dir);
        }
    }

    /// <summary>
    /// Plays with the autoplayer until the centre's balance reaches a cash-out, cashes out through
    /// the screen and waits for the run's analytics to reach the log server; returns the adverts
    /// the game showed and the review id the screen showed.
    /// </summary>
    private static (List<string> Shown, string ReviewId) PlayAndCashOut(string dataDir, CashoutServerHost cashout, LogServerHost logs)
    {
        HeadlessHost? host = null;
        var settings = GameSettings.Load(["--data-dir", dataDir, "--seed", "5", "--autoplay",
            "--Cashout:ServerUrl", cashout.BaseUrl, "--cashout-secret", TestServers.Secret, "--analytics-endpoint", logs.TrackUrl,
            "--Ads:VideoSeconds", "5"], new Dictionary<string, string>(), []);
        var log = new Logger { ToConsole = false };
        try
        {
            using var session = GameSession.Open(settings, log, o => (host = new HeadlessHost(o with { RethrowErrors = true })).Runtime);
            using var scope = session.Runtime.MakeCurrent();
            var runtime = session.Runtime;
            session.Start();
            var shown = new List<string>();
            VantorAdvertisement.instance!.advertShown += shown.Add;
            void RunUntil(Func<bool> condition, string what, int minutes = 2) =>
                Assert.True(host!.RunUntil(condition, 60 * 60 * minutes, TimeSpan.FromSeconds(60)), "timed out waiting until " + what);
            RunUntil(() => FxSdk.fxStatus is FxStatus.FX_OPEN or FxStatus.FX_CLOSE, "the centre opens or closes");
            Assert.Equal(FxStatus.FX_OPEN, FxSdk.fxStatus);

            // The player plays on until the balance reaches the first cash-out and play is back on the board.
            // The shipped operator file's single target is $5.00; a little more keeps it in reach after the last pop-up's choice.
            const int target = 500;
            bool Calm() => GameState.IsStateStart && MediationSdk.Network!.showing == null && !PayPalPointRewardPanel.Panel!.GameObject.ActiveInHierarchy
                && !ShowInterPanel.Panel!.GameObject.ActiveSelf && !Kiv.DailyRewardPanel.Panel!.GameObject.ActiveInHierarchy;
            RunUntil(() => FxSdk.GetAchievementManager()!.GetCash() >= target + 20 && Calm(), "the balance reaches a cash-out", minutes: 40);
            runtime.InputScript = null;
            host!.RunFrames(2);

            var popups = runtime.Find(PopupParts.ROOT)!.Transform;
            void Press(string path)
            {
                host.Click(popups, path);
                host.RunSeconds(0.5f);
            }
            Press("CoinAmountPanel/PPCardBack");
            Press("PayPalPointDetailPanel/Back/CashOutBtn");
            var screen = runtime.Find("CashOutScreen")!.Transform.Find("FxCenterCanvas")!;
            var canvas = screen.GameObject.GetComponent<FxCenterCanvas>()!;
            host.Click(screen, "AmountTarget/PaypalCashOutButton");
            host.Step();
            foreach (var (input, text) in new[] { (canvas.accountInput, "payee@example.com"), (canvas.emailInput, "player@example.com") })
            {
                input.Text = "";
                host.Click(input);
                host.Type(text);
            }
            host.Click(screen, "FxPanel/SubmitButton");
            host.Step();
            RunUntil(() => !canvas.reviewInFlight, "the cash-out answer has arrived");
            var success = screen.Find("SuccessPanel")!;
            Assert.True(success.GameObject.ActiveInHierarchy, "the cash-out went through");
            string reviewId = success.Find("ReviewId")!.GameObject.GetComponent<Label>()!.Text;

            // The analytics go out every few seconds: play on until the log server has every advert shown.
            long Logged(string kind) => logs.Store.Days(DateOnly.FromDateTime(DateTime.UtcNow), DateOnly.FromDateTime(DateTime.UtcNow))
                .SelectMany(d => d.Events).Where(e => e.Event == "ad_show").Sum(e => e.Kinds.GetValueOrDefault(kind));
            RunUntil(() => Logged("reward") == shown.Count(s => s.StartsWith("reward:", StringComparison.Ordinal))
                && Logged("interstitial") == shown.Count(s => s.StartsWith("inter:", StringComparison.Ordinal)), "the log server has the run's adverts");
            return (shown, reviewId);
        }
        finally
        {
            log.Dispose();
        }
    }

    private static async Task ReadInTheBrowserAsync(string baseUrl, string today, int rewarded)
    {
        await using var browser = await HeadlessChromium.StartOrSkipAsync();
        await browser.GoAsync(baseUrl + "/operator/sign-in");
        await browser.SubmitAsync($"document.querySelector('[name=name]').value = 'alice'; document.querySelector('[name=password]').value = {JsonSerializer.Serialize(Password)}; document.querySelector('#sign-in button').click()");
        await browser.GoAsync(baseUrl + "/operator/dashboard?days=7");
        Assert.Equal($"{today}\t1\t1\t{rewarded}", (string?)await browser.EvalAsync(
            "[...document.querySelectorAll('#play-days tbody tr:first-child td')].slice(0, 4).map(td => td.innerText).join('\\t')"));
        Assert.Equal(14, (int)(await browser.EvalAsync("document.querySelectorAll('#chart-play rect.bar').length"))!);
        if (Environment.GetEnvironmentVariable("MERGERING_OPERATOR_SHOTS") is { Length: > 0 } shots)
        {
            Directory.CreateDirectory(shots);
            await browser.ScreenshotAsync(Path.Combine(shots, "dashboard-from-a-game-run.png"), 1400, 2200);
        }
    }

    /// <summary>A client with its own cookies, signed in through the sign-in form with its antiforgery token.</summary>
    private static async Task<HttpClient> SignInAsync(string baseUrl)
    {
        var client = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = new Uri(baseUrl) };
        string form = await client.GetStringAsync("/operator/sign-in");
        using var response = await client.PostAsync("/operator/sign-in", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["name"] = "alice",
            ["password"] = Password,
            ["__RequestVerificationToken"] = FormToken().Match(form).Groups[1].Value,
        }));
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        return client;
    }

    /// <summary>The cells of the first body row of the table with id <paramref name="id"/>, as text.</summary>
    private static string[] FirstRow(string html, string id)
    {
        int table = html.IndexOf("<table id=\"" + id + "\">", StringComparison.Ordinal);
        Assert.True(table >= 0, "the page has the table " + id);
        int start = html.IndexOf("<tbody>", table, StringComparison.Ordinal);
        string row = html[start..html.IndexOf("</tr>", start, StringComparison.Ordinal)];
        return Cell().Matches(row).Select(m => WebUtility.HtmlDecode(m.Groups[1].Value)).ToArray();
    }

    [GeneratedRegex("name=\"__RequestVerificationToken\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex FormToken();

    [GeneratedRegex("<td[^>]*>([^<]*)</td>")]
    private static partial Regex Cell();
}
