/*
 * Drives the static FxSdk facade end to end through a CashoutWorld, which records the UI calls,
 * log lines and analytics that the tests assert on. Most tests begin from OpenCashout, where the
 * configuration has already loaded; the others build the server and world themselves to control
 * what happens before or during Init. A load is asynchronous, so those tests step the world with
 * RunUntil until the status leaves INITING, and only then check the outcome. Pop-up requests go
 * from the facade through the pop rules to the recorded UI or to a log line giving the reason for
 * refusal.
 */
using System.Text.Json.Nodes;
using FxNS;

namespace MergeRing.Tests.Cashout;

public sealed class FacadeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own directory.
    /// Only the tests that call StartCashout themselves use it, and Dispose removes it after the
    /// test method has disposed its server.
    /// </summary>
    private readonly string serverDir = CashoutWorld.NewDirectory();

    public void Dispose() => CashoutWorld.TryDelete(serverDir);

    /// <summary>
    /// Replaces the whole pop_rules array, so a test sees just the rules it passes and none of the
    /// defaults. A JsonObject can have only one parent, so each call needs freshly built rules;
    /// reusing one already in a document would throw.
    /// </summary>
    private static string ServerConfig(params JsonObject[] popRules) => TestServers.DefaultConfigWith(d =>
    {
        var rules = new JsonArray();
        foreach (var rule in popRules) rules.Add(rule);
        d["data"]!["pop_rules"] = rules;
    });

    /// <summary>
    /// Leaves the event member out altogether when no name is given, instead of writing a JSON
    /// null, which makes a rule that names no event.
    /// </summary>
    private static JsonObject Rule(string name, string param, string? eventName = null, string pick = "ad")
    {
        var rule = new JsonObject { ["name"] = name, ["style"] = "direct", ["pick_condition"] = pick, ["param"] = param };
        if (eventName is not null) rule["event"] = eventName;
        return rule;
    }

    [Fact]
    public async Task An_allowed_event_opens_the_pop_up_with_the_rule_pick_condition_and_a_drawn_amount()
    {
        await using var c = await OpenCashout.StartAsync();

        FxSdk.ShowCollectWithEvent("FreePP");

        var (name, result) = Assert.Single(c.World.Ui.Shown);
        Assert.Equal("FreePP", name);
        Assert.True(result.canShow);
        Assert.Equal(PickCondition.direct, result.pickCondition);
        // The amount is drawn at random, so only its range can be checked. InRange includes both
        // ends: 30 and 79 pass, 80 fails.
        Assert.InRange(result.value, 30, 79);
    }

    [Fact]
    public async Task A_blocked_event_is_logged_with_its_reason_and_the_ui_is_not_told()
    {
        await using var c = await OpenCashout.StartAsync(ServerConfig(Rule("event_with_interval", "2", "Combo")));

        // With an interval of 2, four requests give two pop-ups and two refusals, and the refusals
        // must log different counts, 2 and 1. Sign has no rule in this configuration, so it is
        // refused for another reason and adds no pop-up.
        for (int i = 0; i < 4; i++) FxSdk.ShowCollectWithEvent("Combo");
        FxSdk.ShowCollectWithEvent("Sign");

        Assert.Equal(2, c.World.Ui.Shown.Count);
        // Contains on a collection compares whole lines, so the wording, spelling included, has to
        // match the logged text exactly.
        Assert.Contains("fx:event Combo can't show as the poprule block.besause block by interval 2", c.World.Lines);
        Assert.Contains("fx:event Combo can't show as the poprule block.besause block by interval 1", c.World.Lines);
        Assert.Contains("fx:event Sign can't show as the poprule block.besause not found this event pop manager", c.World.Lines);
    }

    [Fact]
    public async Task Three_cash_credits_today_block_every_event_under_a_daily_limit_of_three()
    {
        // The rate of 100 lets Combo through each time, which leaves the daily limit as the only
        // thing that can stop the fourth request.
        await using var c = await OpenCashout.StartAsync(ServerConfig(Rule("global_date_limit", "3"), Rule("event_with_rate", "100", "Combo")));

        for (int i = 0; i < 3; i++)
        {
            FxSdk.ShowCollectWithEvent("Combo");
            // Shown[^1] is the pop-up just opened. Collecting its amount makes the credit that the
            // limit counts, so each round must show first and collect second.
            c.World.Ui.Manager!.CollectCash(c.World.Ui.Shown[^1].Result.value);
        }
        FxSdk.ShowCollectWithEvent("Combo");

        Assert.Equal(3, c.World.Ui.Shown.Count);
        Assert.Contains("fx:event Combo can't show as the poprule block.besause block by GlobalDateLimit 3 3", c.World.Lines);
        // The balance must equal the sum of the drawn amounts, so this also relies on the world
        // starting with no cash.
        Assert.Equal(c.World.Ui.Shown.Sum(s => s.Result.value), c.Counters.GetCash());
        Assert.Equal((3, 3), (FxStore.GetInt(FxAchievementManager.TODAY_GET_CASH_NUMBER), FxStore.GetInt(FxAchievementManager.GET_CASH_NUMBER)));
    }

    [Fact]
    public async Task A_pop_up_asked_for_from_inside_the_ui_opening_is_ignored()
    {
        await using var server = await TestServers.StartCashout(serverDir);
        using var world = CashoutWorld.OnServer(server.BaseUrl);
        // Starts at a value the opening must overwrite: finding INITING later proves that the
        // DuringOpen callback really ran.
        FxStatus statusDuringOpen = FxStatus.NOT_INIT;
        // Has to be set before Init, because the callback fires while the configuration load is
        // opening the UI.
        world.Ui.DuringOpen = () =>
        {
            statusDuringOpen = FxSdk.fxStatus;
            FxSdk.ShowCollectWithEvent("FreePP");
        };

        FxSdk.Init(new InitInfo("mergering", "", "1.0", "device-1", "organic"), null, null);
        world.RunUntil(() => FxSdk.fxStatus != FxStatus.INITING, "the configuration has loaded");

        // The nested request arrived while the status was still INITING, so it is dropped and not
        // queued: nothing is shown even after the status reaches FX_OPEN.
        Assert.Equal(FxStatus.INITING, statusDuringOpen);
        Assert.Empty(world.Ui.Shown);
        Assert.Equal(FxStatus.FX_OPEN, FxSdk.fxStatus);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public async Task An_advert_result_is_counted_when_rewarded_and_always_passed_to_the_ui(bool rewarded, int counted)
    {
        await using var c = await OpenCashout.StartAsync();
        // Opening cash-out may already have written preferences, so the test compares against this
        // baseline. A rewarded advert changes two counters but adds one write; an unrewarded one
        // adds none.
        int writes = c.World.Runtime.Prefs.WriteCount;

        FxSdk.CollectAdFinish(rewarded);

        Assert.Equal([rewarded], c.World.Ui.AdResults);
        Assert.Equal((counted, counted),
            (FxStore.GetInt(FxAchievementManager.SHOW_AD_NUMBER), FxStore.GetInt(FxAchievementManager.TODAY_SHOW_AD_NUMBER)));
        Assert.Equal(writes + counted, c.World.Runtime.Prefs.WriteCount);
    }

    [Fact]
    public async Task Before_cash_out_opens_events_and_advert_results_do_nothing_and_log_nothing()
    {
        await using var broken = await BrokenServer.StartAsync(500);
        using var world = CashoutWorld.OnServer(broken.BaseUrl);
        // Taken after the world is built, so lines from its setup do not count. Init is not called
        // in this test, which is why the status is still NOT_INIT below.
        int lines = world.Lines.Count;

        FxSdk.ShowCollectWithEvent("Combo");
        FxSdk.CollectAdFinish(true);

        Assert.Equal(FxStatus.NOT_INIT, FxSdk.fxStatus);
        Assert.Equal(lines, world.Lines.Count);
        Assert.Empty(world.Ui.AdResults);
        Assert.Equal(0, FxStore.GetInt(FxAchievementManager.SHOW_AD_NUMBER));
    }

    [Fact]
    public async Task A_second_facade_destroys_itself_and_the_first_keeps_its_state()
    {
        await using var c = await OpenCashout.StartAsync();
        var first = c.Sdk;

        var second = c.World.CreateFacade();
        // One host step runs before the checks, giving the duplicate's destruction a frame to take
        // effect.
        c.World.Host.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(first, FxSdk.instance);
        Assert.Equal(FxStatus.FX_OPEN, FxSdk.fxStatus);
        Assert.Contains("fx:fx:object exists!", c.World.Lines);
        // A later call must still reach the UI of the first facade, which shows that the duplicate
        // did not take over the static instance or its wiring.
        FxSdk.CollectAdFinish(true);
        Assert.Equal([true], c.World.Ui.AdResults);
    }

    [Fact]
    public async Task Calls_before_the_facade_exists_do_nothing_and_log_one_line()
    {
        await using var server = await TestServers.StartCashout(serverDir);
        CashoutWorld.UseServer(server.BaseUrl);
        // Create, unlike OnServer, is used here without a facade; the test adds one itself further
        // down with CreateFacade.
        using var world = CashoutWorld.Create();
        bool told = false;

        FxSdk.SetShowAdDelegate(_ => { });
        FxSdk.SetCollectLogDelegate((_, _) => { });
        FxSdk.SetFxUIInterface(world.Ui);
        // Both callbacks set the same flag, so the check below covers success and failure at once.
        // It must run before the second Init, which reuses the flag.
        FxSdk.Init(new InitInfo("mergering", "", "1.0", "device-1", "organic"), _ => told = true, _ => told = true);
        var info = FxSdk.GetInitInfo();

        world.Host.Step();
        Assert.False(told);
        Assert.Null(world.Ui.Config);
        Assert.Equal(default, info);
        // Five facade calls were made above, yet Single allows one matching line, so the warning
        // must not repeat per call.
        Assert.Single(world.Lines, l => l.Contains("before the cash-out facade exists", StringComparison.Ordinal));

        // The host can still start cash-out properly afterwards.
        world.CreateFacade();
        FxSdk.Init(new InitInfo("mergering", "", "1.0", "device-1", "organic"), _ => told = true, null);
        world.RunUntil(() => FxSdk.fxStatus != FxStatus.INITING, "the configuration has loaded");
        Assert.Equal(FxStatus.FX_OPEN, FxSdk.fxStatus);
        Assert.True(told);
    }

    /// <summary>
    /// Columns are the case name, the server configuration, whether a UI is registered, and the
    /// expected failure message. A null configuration means the normal test server is used, so the
    /// missing UI is the only cause of that refusal.
    /// </summary>
    public static TheoryData<string, string?, bool, string> Refusals => new()
    {
        { "no UI registered", null, false, "no cash-out UI is registered" },
        { "a rule parameter that is not a number", ServerConfig(Rule("event_with_rate", "often", "Combo")), true, "the pop rules can't be built" },
        { "a limit without a parameter", TestServers.DefaultConfigWith(d => d["data"]!["pop_rules"]![0]!["param"] = null), true, "the pop rules can't be built" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task An_open_configuration_that_cannot_be_served_closes_cash_out(string name, string? serverConfig, bool registerUi, string message)
    {
        // Our server refuses such a file at load; another server may still send one.
        await using var server = serverConfig is null ? null : await BrokenServer.StartAsync(200, TestServers.AnswerFor(serverConfig));
        // Exactly one of the two servers is started, depending on serverConfig. The other variable
        // is null, which await using accepts, and the address below comes from whichever exists.
        await using var real = serverConfig is null ? await TestServers.StartCashout(serverDir) : null;
        using var world = CashoutWorld.OnServer(server?.BaseUrl ?? real!.BaseUrl, registerUi: registerUi);
        string? failure = null;
        bool opened = false;

        FxSdk.Init(new InitInfo("mergering", "", "1.0", "device-1", "organic"), _ => opened = true, msg => failure = msg);
        world.RunUntil(() => FxSdk.fxStatus != FxStatus.INITING, "the load has ended");
        // Sent after the load has ended, so the empty Shown list below proves that a closed
        // cash-out also refuses later events.
        FxSdk.ShowCollectWithEvent("Combo");

        Assert.True(FxSdk.fxStatus == FxStatus.FX_CLOSE, name);
        Assert.False(opened);
        Assert.Equal(message, failure);
        Assert.Null(world.Ui.Config);
        Assert.Empty(world.Ui.Shown);
        Assert.DoesNotContain(world.Analytics, a => a.Event == "fx_status");
    }

    [Fact]
    public async Task The_analytics_echo_shows_in_the_log_only_in_debug_mode()
    {
        await using var c = await OpenCashout.StartAsync();

        c.Sdk.UploadLog("custom", new Dictionary<string, string> { ["k"] = "v" });
        // Turning debug off silences only the log echo. The second event still reaches analytics,
        // after the two events sent by the opening itself, and the last assertion fixes that
        // order.
        c.Sdk.debug = false;
        c.Sdk.UploadLog("quiet", new Dictionary<string, string> { ["k"] = "v" });

        Assert.Contains("fx:upload log:custom {\"k\":\"v\"}", c.World.Lines);
        Assert.DoesNotContain(c.World.Lines, l => l.Contains("upload log:quiet", StringComparison.Ordinal));
        Assert.Equal(["fx_open", "fx_status", "custom", "quiet"], c.World.Analytics.Select(a => a.Event));
    }
}
