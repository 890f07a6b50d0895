/*
 * Plays JSON scenarios through Play.Run or Play.Start and checks the report that comes back. Each
 * action yields one snapshot in Steps, so Steps[n] shows the game after action n, and Final shows
 * it at the end. The scenarios cover pop-ups, adverts, calendar days, server states and the
 * operator's rule file. Tests that need a repeatable run fix the seed, and some play the scenario
 * twice and compare the whole JSON. The malformed scenarios are only parsed, never played.
 */
using System.Text.Json;

namespace MergeRing.Tests.Rewards;

/// <summary>Scenarios that play with the cash layer open, as testers write them.</summary>
public sealed class CashScenarioTests
{
    /// <summary>
    /// The steps are 0 for the shot, 1 for the wait, 2 for the collect press and 3 for the last
    /// wait, which is when the balance is read.
    /// </summary>
    private const string ComboShot = """
        {"seed": 5, "cashOpen": true, "ring": [2,4,8,64,128,256,512,1024,2048,4096], "next": [2],
         "actions": [{"shoot": 0}, {"wait": 0.5}, {"press": "PayPalPointRewardPanel/Back/NormalCollectBtn"}, {"wait": 2}]}
        """;

    [Fact]
    public void A_cash_open_run_reports_the_pop_up_the_collect_and_the_centres_balance_the_same_way_every_time()
    {
        var report = Play.Run(ComboShot);
        var shot = report.Steps[0];
        Assert.Equal("Combo", shot.RewardRequests.Joined());
        Assert.Equal("CoinAmountPanel,PayPalPointRewardPanel", shot.Panels.Joined());
        // The pop-up is already open here, but nothing is credited before the collect button is
        // pressed.
        Assert.Equal(0, shot.Balance);
        var collected = report.Steps[3];
        Assert.Equal("CoinAmountPanel", collected.Panels.Joined());
        // Only a range of 1 to 100 cents is checked, so the test does not depend on the exact
        // draw; the comparison of the two reports below still requires the draw to repeat.
        Assert.InRange(collected.Balance, 1, 100);
        Assert.Empty(report.Final!.Adverts);
        Assert.Equal(report.ToJson(), Play.Run(ComboShot).ToJson());
    }

    /// <summary>
    /// Shown and granted are checked apart: "skip" lists the advert but leaves 0 hammers, while
    /// "fail" lists no advert at all.
    /// </summary>
    [Theory]
    [InlineData("watch", """[{"kind":"reward","entry":"wheel"}]""", 2)]
    [InlineData("skip", """[{"kind":"reward","entry":"wheel"}]""", 0)]
    [InlineData("fail", "[]", 0)]
    public void The_booster_video_is_shown_and_granted_as_the_adverts_member_says(string adverts, string shown, int hammers)
    {
        // The doubled dollar sign lets single braces stand as JSON, so only the doubled braces are
        // filled in. The hammers start at 0, so the final count is exactly what the video granted.
        var report = Play.Run($$"""
            {"cashOpen": true, "adverts": "{{adverts}}", "boosters": {"hammer": 0},
             "actions": [{"wait": 2}, {"press": "MainPanel/HammerBtn"}, {"wait": 0.5}, {"press": "MainPanel/VideoBG/ClaimBtn"}, {"wait": 16}]}
            """);
        using var doc = JsonDocument.Parse(report.ToJson());
        // Compares raw JSON with spaces and line breaks removed, so the report's layout does not
        // matter but the order of kind and entry does.
        Assert.Equal(shown, doc.RootElement.GetProperty("final").GetProperty("adverts").GetRawText().Replace(" ", "").Replace("\n", ""));
        Assert.Equal(hammers, report.Final!.Boosters.Hammer);
    }

    /// <summary>
    /// Step 0 is the first day, 1 the move to the second, 2 the sign-in press, 3 the open pop-up, 4
    /// the collect press, 5 the settled balance and 6 the move to the third day.
    /// </summary>
    private const string ThreeDays = """
        {"seed": 5, "cashOpen": true, "date": "2027-05-10",
         "actions": [{"wait": 3}, {"nextDay": 1}, {"press": "DailyRewardPanel/Back/SignInBtn"}, {"wait": 2},
                     {"press": "PayPalPointRewardPanel/Back/NormalCollectBtn"}, {"wait": 3}, {"nextDay": 1}]}
        """;

    [Fact]
    public void The_sign_in_streak_moves_on_with_the_calendar_and_the_badge_follows_the_centre()
    {
        var report = Play.Run(ThreeDays);

        // A nextDay action already carries the new date in its own snapshot, so the date changes
        // at steps 1 and 6.
        Assert.Equal(["2027-05-10", "2027-05-11", "2027-05-11", "2027-05-11", "2027-05-11", "2027-05-11", "2027-05-12"],
            report.Steps.Select(s => s.Date?.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)));
        // The first open of an install offers no sign-in; the next day's does, its first day to claim.
        Assert.DoesNotContain("DailyRewardPanel", report.Steps[0].Panels);
        Assert.Equal("DAY 1", DayToClaim(report.Steps[1]));
        Assert.Equal("Sign", report.Steps[2].RewardRequests.Joined());
        var texts = Texts(report.Steps[3], "PayPalPointRewardPanel");
        Assert.Equal("Congratulations", texts[0]);
        int cents = report.Steps[5].Balance;
        // The pop-up text of step 3 must promise what step 5 holds. Cents are padded to two
        // digits, so 105 would read +1.05.
        Assert.Contains($"+{cents / 100}.{cents % 100:00}", texts);
        // The centre credits at the press; the badge's own copy catches up when the coins have flown.
        Assert.Equal((cents, 0), (report.Steps[4].Balance, report.Steps[4].Badge));
        Assert.Equal((cents, cents), (report.Steps[5].Balance, report.Steps[5].Badge));
        Assert.Equal("DAY 2", DayToClaim(report.Steps[6]));
        Assert.Equal(report.ToJson(), Play.Run(ThreeDays).ToJson());
    }

    /// <summary>
    /// Moving to the next day replaces the Runtime, so this checks what has to survive the change:
    /// the server address, the advert setting and the open cash-out.
    /// </summary>
    [Fact]
    public void The_next_day_opens_against_the_same_servers_as_the_first()
    {
        using var session = Play.Start("""{"seed": 5, "cashOpen": true, "date": "2027-05-10", "actions": []}""");
        // Read before the day changes, as a static value that the new runtime could set
        // differently.
        string rules = FxNS.FxSdk.RUlE_URL;
        var first = session.Runtime;
        Assert.StartsWith("http://127.0.0.1:", rules);

        session.Run(new ScenarioAction.NextDay(1));

        Assert.NotSame(first, session.Runtime);
        Assert.Same(session.Runtime, Runtime.Current);
        Assert.Equal(rules, FxNS.FxSdk.RUlE_URL);
        // The scenario names no adverts member, so Watch is the default, and it has to hold for
        // the second runtime too.
        Assert.Equal(AdViewer.Watch, MediationSdk.settings.Viewer);
        Assert.Equal("open", session.Final().Cashout);
        Assert.Empty(session.Problems);
    }

    /// <summary>
    /// Single throws when the panel is missing from the snapshot or listed twice, so a panel that
    /// did not open fails the test here.
    /// </summary>
    private static IReadOnlyList<string> Texts(ScenarioSnapshot step, string panel) => step.Texts.Single(t => t.Panel == panel).Texts;

    /// <summary>The day whose card carries the claim mark on the sign-in panel.</summary>
    private static string DayToClaim(ScenarioSnapshot step)
    {
        var texts = Texts(step, "DailyRewardPanel");
        // Relies on a card's DAY label coming before its claim mark in the text order: for DAY 1,
        // DAY 2, CLAIM the answer is DAY 2. Without a mark the index is -1, Take gives nothing and
        // Last throws.
        int claim = texts.ToList().IndexOf("CLAIM");
        return texts.Take(claim).Last(t => t.StartsWith("DAY ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The shot asks for its Combo reward in all four cases; only "up" turns the request into a
    /// badge and a pop-up, and the others end with cash-out closed.
    /// </summary>
    [Theory]
    [InlineData("up", true)]
    [InlineData("down", false)]
    [InlineData("500", false)]
    [InlineData("closed", false)]
    public void A_server_that_is_down_broken_or_closed_here_leaves_the_game_playing_without_cash_out(string server, bool open)
    {
        var report = Play.Run($$"""
            {"seed": 5, "cashOpen": true, "server": "{{server}}", "ring": [2,4,8,64,128,256,512,1024,2048,4096], "next": [2],
             "actions": [{"shoot": 0}, {"wait": 1}]}
            """);

        Assert.Equal("Combo", report.Steps[0].RewardRequests.Joined());
        Assert.Equal(open ? "CoinAmountPanel,PayPalPointRewardPanel" : "", report.Steps[1].Panels.Joined());
        // Zero even with the server up, because the scenario never presses collect.
        Assert.Equal(0, report.Final!.Balance);
        Assert.Equal(open ? "open" : "closed", report.Final.Cashout);
    }

    [Fact]
    public void The_operator_file_of_a_scenario_is_the_one_the_server_serves()
    {
        // The GUID gives each run its own folder, so tests running side by side cannot overwrite
        // each other's rule file.
        string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mr-scenario-operator-" + Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            const string limit = "\"name\": \"global_date_limit\", \"style\": \"direct\", \"pick_condition\": \"ad\", \"param\": \"30\"";
            // Guards the replacement below: if the default rules were worded differently, Replace
            // would change nothing and the test would fail later for an unclear reason.
            Assert.Contains(limit, CashoutServer.DefaultRuleConfig.Text);
            string noDirectRewards = Path.Combine(dir, "limit0.json");
            // Replaces only the number inside the matched rule, so the limit drops from 30 to 0
            // and the other rules stay as served by default.
            File.WriteAllText(noDirectRewards, CashoutServer.DefaultRuleConfig.Text.Replace(limit, limit.Replace("\"30\"", "\"0\"")));
            string scenario = $$"""
                {"seed": 5, "cashOpen": true, "operatorFile": "{{noDirectRewards}}", "ring": [2,4,8,64,128,256,512,1024,2048,4096], "next": [2],
                 "actions": [{"shoot": 0}, {"wait": 1}]}
                """;

            var report = Play.Run(scenario);
            Assert.Equal("Combo", report.Steps[0].RewardRequests.Joined());
            // The reward is still requested, but with a limit of 0 no pop-up follows; with the
            // default rules the same shot opens PayPalPointRewardPanel.
            Assert.Equal("CoinAmountPanel", report.Steps[1].Panels.Joined());

            // Overwrites the same path and plays the same scenario text, so the refusal shows that
            // the file is read anew for each run.
            File.WriteAllText(noDirectRewards, """{"data": 5}""");
            var e = Assert.Throws<ScenarioException>(() => Play.Run(scenario));
            Assert.Equal("operatorFile", e.Member);
            Assert.EndsWith("is refused: data: must be an object", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The messages name the member by its path, with a zero-based index for actions: the nextDay
    /// after a wait is actions[1]. The value 0 falls just below the permitted 1 to 366.
    /// </summary>
    [Theory]
    [InlineData("""{"cashOpen": true, "server": "sideways", "actions": []}""", "\"server\" \"sideways\" is not a server state")]
    [InlineData("""{"cashOpen": true, "date": "2027-13-01", "actions": []}""", "\"date\" must be a date such as")]
    [InlineData("""{"cashOpen": true, "actions": [{"nextDay": 0}]}""", "\"actions[0].nextDay\" must be a number of days, 1 to 366")]
    [InlineData("""{"date": "2027-03-01", "actions": []}""", "\"date\" plays with the cash layer: add \"cashOpen\": true")]
    [InlineData("""{"actions": [{"wait": 1}, {"nextDay": 1}]}""", "\"actions[1].nextDay\" plays with the cash layer")]
    [InlineData("""{"cashOpen": "yes", "actions": []}""", "\"cashOpen\" must be true or false")]
    [InlineData("""{"adverts": "later", "actions": []}""", "\"adverts\" \"later\" is not a way to treat adverts")]
    [InlineData("""{"adverts": 1, "actions": []}""", "\"adverts\" must be")]
    public void Malformed_cash_members_are_refused_by_name(string json, string message)
    {
        var e = Assert.Throws<ScenarioException>(() => Scenario.Parse(json));
        // Only the start of the message is compared, so the cases stay valid whatever explanation
        // follows it.
        Assert.StartsWith(message, e.Message);
    }
}
