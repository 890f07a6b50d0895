/*
 * Checks how FxPopManager decides whether an event may show, and with what amount, from pop rules
 * written as short strings. Config turns those strings into a configuration text and parses it, a
 * test builds a manager on the result and calls CanShow, and Outcome folds an answer into one
 * comparable string. The daily count is not an argument: tests write it to the static FxStore
 * between calls. The manager keeps its interval count from call to call, so the order and number
 * of CanShow calls decide the results. The log lines collected by the test's world show what
 * happened inside a call.
 */
using System.Text.Json.Nodes;
using FxNS;

namespace MergeRing.Tests.Cashout;

public sealed class PopRuleTests : IDisposable
{
    private const string S = "show";
    private readonly CashoutWorld world = CashoutWorld.Create();

    public PopRuleTests() => FxBase.SetDebug(true);

    public void Dispose() => world.Dispose();

    /// <summary>A parsed configuration with these pop rules ("name:param:event") and this cash rule.</summary>
    private static FxConfig Config(string[] rules, string cashRule = "cost_total", params string[] tiers)
    {
        string text = ConfigDocuments.Edit(d =>
        {
            var list = new JsonArray();
            foreach (string rule in rules)
            {
                string[] p = rule.Split(':');
                var o = new JsonObject { ["name"] = p[0], ["style"] = "direct", ["pick_condition"] = "direct", ["param"] = p[1] };
                // A rule of two parts, such as "global_date_limit:3", gets no event member,
                // neither null nor empty. "event_with_interval::Combo" still has three parts, with
                // an empty param.
                if (p.Length > 2) o["event"] = p[2];
                list.Add(o);
            }
            d.Data()["pop_rules"] = list;
            var t = new JsonArray();
            // Without tiers the single tier "0,0.5,1.5" applies; its draw is logged with the
            // bounds 50 and 150.
            foreach (string tier in tiers.Length == 0 ? ["0,0.5,1.5"] : tiers) t.Add(tier);
            d.Data()["cash_rule"] = new JsonObject { ["name"] = cashRule, ["params"] = t };
        });
        return FxConfig.Parse(text)!;
    }

    private static string Outcome(CanShowResult r) => r.canShow ? S : r.reason;

    /// <summary>
    /// A row holds a name, the rules and the outcomes of successive calls for "Combo". Interval 2
    /// traced: the first call shows, the next two are blocked while the count goes 2, 1, and the
    /// fourth shows again. At -3 the count runs down to -4 and -5, away from zero, so the event
    /// stays blocked.
    /// </summary>
    public static TheoryData<string, string[], string[]> Sequences => new()
    {
        { "interval 2", ["event_with_interval:2:Combo"],
            [S, "block by interval 2", "block by interval 1", S, "block by interval 2", "block by interval 1", S] },
        { "interval 0", ["event_with_interval:0:Combo"], [S, S, S, S] },
        { "interval 1", ["event_with_interval:1:Combo"], [S, "block by interval 1", S, "block by interval 1"] },
        { "negative interval: the first call, then never again", ["event_with_interval:-3:Combo"], [S, "block by interval -3", "block by interval -4", "block by interval -5"] },
        { "rate 100", ["event_with_rate:100:Combo"], [S, S, S, S, S] },
        { "rate 150", ["event_with_rate:150:Combo"], [S, S, S] },
        { "the later rule of an event wins", ["event_with_interval:1:Combo", "event_with_rate:100:Combo"], [S, S, S] },
        { "an unknown kind is dropped", ["every_other:1:Combo", "event_with_interval:1:Combo"], [S, "block by interval 1", S] },
        { "a rule for another event", ["event_with_rate:100:PassLevel"], ["not found this event pop manager", "not found this event pop manager"] },
        { "a rule without event", ["event_with_rate:100"], ["not found this event pop manager"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Event_rules_let_calls_through_in_their_pattern(string name, string[] rules, string[] expected)
    {
        var pop = new FxPopManager(Config(rules));

        // ToArray makes the calls once and in order. A lazy query would run again for the failure
        // text and move the interval count a second time.
        var outcomes = expected.Select(_ => Outcome(pop.CanShow("Combo"))).ToArray();

        Assert.True(expected.SequenceEqual(outcomes), name + ": " + string.Join(" | ", outcomes));
    }

    [Fact]
    public void A_rate_of_zero_never_lets_a_call_through_and_names_the_draw()
    {
        var pop = new FxPopManager(Config(["event_with_rate:0:Combo"]));

        // Both asserts walk the results, so the list fixes the fifty draws first.
        var outcomes = Enumerable.Range(0, 50).Select(_ => pop.CanShow("Combo")).ToList();

        // The drawn number lies in 0 to 99, and even a draw of 0 is blocked at rate 0.
        Assert.All(outcomes, r => Assert.Matches("^block by rate ([0-9]|[1-9][0-9]) 0$", r.reason));
        Assert.True(outcomes.Select(r => r.reason).Distinct().Count() > 1);
    }

    [Fact]
    public void A_rate_of_fifty_lets_some_calls_through_and_blocks_others()
    {
        var pop = new FxPopManager(Config(["event_with_rate:50:Combo"]));

        var shown = Enumerable.Range(0, 200).Count(_ => pop.CanShow("Combo").canShow);

        // Even odds give a mean of 100 and a standard deviation of about 7, so the bounds lie more
        // than five deviations out and chance hardly ever fails the test.
        Assert.InRange(shown, 60, 140);
    }

    /// <summary>
    /// With a limit of 3, a count of 2 passes and the shown call sets the interval count to 1. The
    /// two calls at count 3 stop at the limit. Had they reached the interval rule, the last call
    /// would show instead of reporting "block by interval 1".
    /// </summary>
    [Fact]
    public void A_daily_limit_blocks_before_the_event_rule_and_does_not_move_its_count()
    {
        var pop = new FxPopManager(Config(["global_date_limit:3", "event_with_interval:1:Combo"]));
        FxStore.SetInt(FxAchievementManager.TODAY_GET_CASH_NUMBER, 2);
        string first = Outcome(pop.CanShow("Combo"));

        FxStore.SetInt(FxAchievementManager.TODAY_GET_CASH_NUMBER, 3);
        string limited = Outcome(pop.CanShow("Combo"));
        string limitedAgain = Outcome(pop.CanShow("Combo"));
        FxStore.SetInt(FxAchievementManager.TODAY_GET_CASH_NUMBER, 0);
        string afterwards = Outcome(pop.CanShow("Combo"));

        Assert.Equal([S, "block by GlobalDateLimit 3 3", "block by GlobalDateLimit 3 3", "block by interval 1"], [first, limited, limitedAgain, afterwards]);
    }

    [Fact]
    public void The_first_blocking_limit_gives_the_reason()
    {
        // At a count of 2 the limit 5 passes and the limit 2 blocks. The limit 1 would block too,
        // but it stands later in the list, so its numbers do not appear.
        var pop = new FxPopManager(Config(["global_date_limit:5", "global_date_limit:2", "global_date_limit:1", "event_with_rate:100:Combo"]));
        FxStore.SetInt(FxAchievementManager.TODAY_GET_CASH_NUMBER, 2);

        Assert.Equal("block by GlobalDateLimit 2 2", pop.CanShow("Combo").reason);
    }

    /// <summary>
    /// The refusal for "Sign" leaves a draw in the log, so an early return for unknown events would
    /// change what is logged.
    /// </summary>
    [Fact]
    public void A_check_for_an_event_without_rule_still_draws_an_amount()
    {
        var pop = new FxPopManager(Config(["event_with_rate:100:Combo"]));

        var result = pop.CanShow("Sign");

        Assert.Equal("not found this event pop manager", result.reason);
        Assert.Contains(world.Lines, l => l.StartsWith("fx:random gold 50 150 ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_success_carries_the_rule_pick_condition_and_the_drawn_amount_and_a_refusal_carries_neither()
    {
        // Equal tier bounds leave no room for chance, so the amount can be named: 52 for a factor
        // of 0.53.
        var pop = new FxPopManager(Config(["event_with_interval:1:Combo"], "cost_total", "0,0.53,0.53"));

        var shown = pop.CanShow("Combo");
        var blocked = pop.CanShow("Combo");

        Assert.Equal((true, PickCondition.direct, 52, ""), (shown.canShow, shown.pickCondition, shown.value, shown.reason));
        Assert.Equal((false, PickCondition.direct, 0), (blocked.canShow, blocked.pickCondition, blocked.value));
    }

    /// <summary>
    /// An unknown kind does not stop the build, and the daily limit listed after it is still taken
    /// up.
    /// </summary>
    [Fact]
    public void Unknown_rule_kinds_are_logged_and_dropped()
    {
        var pop = new FxPopManager(Config(["every_other:1:Combo", "global_date_limit:3"]));

        Assert.Single(pop.limitPopManagers);
        Assert.Empty(pop.eventPopManagers);
        Assert.Contains("fx:unknow type of manager", world.Lines);
        Assert.Contains("fx:init the popmanager", world.Lines);
    }

    /// <summary>
    /// The rows cover a word, a fraction, an empty text and a number too large for an int. The last
    /// one must also surface as FormatException, not OverflowException, because Assert.Throws wants
    /// the exact type.
    /// </summary>
    [Theory]
    [InlineData("global_date_limit:three")]
    [InlineData("event_with_rate:1.5:Combo")]
    [InlineData("event_with_interval::Combo")]
    [InlineData("event_with_interval:99999999999:Combo")]
    public void A_known_rule_with_a_parameter_that_is_not_a_decimal_integer_fails_the_build(string rule)
    {
        Assert.Throws<FormatException>(() => new FxPopManager(Config([rule])));
    }

    /// <summary>
    /// Rate 100 would let the event through, so the refusal can come from the missing amount alone.
    /// The rows give an unknown cash rule name, then tiers with two parts or without numbers.
    /// </summary>
    [Theory]
    [InlineData("cost_more", new[] { "0,0.5,1.5" })]
    [InlineData("cost_total", new[] { "0,0.5", "x,y,z" })]
    public void Without_an_amount_to_draw_every_event_is_refused(string cashRule, string[] tiers)
    {
        var pop = new FxPopManager(Config(["event_with_rate:100:Combo"], cashRule, tiers));

        Assert.Equal(FxPopManager.NO_AMOUNT_REASON, pop.CanShow("Combo").reason);
    }
}
