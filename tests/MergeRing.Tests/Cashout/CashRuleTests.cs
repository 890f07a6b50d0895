/*
 * Covers the rule that decides how much cash a player is offered. Each tier is a text of dollars,
 * "minimum balance,lowest,bound", which the constructor turns into a CostTotalParam in cents.
 * GetNextValue then reads the balance from FxStore, finds the tier as PickParam does and draws an
 * amount from it. The world made for each test case supplies that store and collects the log
 * lines.
 */
using FxNS;

namespace MergeRing.Tests.Cashout;

public sealed class CashRuleTests : IDisposable
{
    private readonly CashoutWorld world = CashoutWorld.Create();

    public void Dispose() => world.Dispose();

    private static CostTotalCashRule Rule(params string?[] tiers) => new(new CashRule("cost_total", tiers));

    /// <summary>
    /// 0.53 in single precision is slightly under 0.53, so times 100 it truncates to 52, and 1.05
    /// gives 104 likewise. Spaces are trimmed, fields after the third are ignored and a negative
    /// minimum is kept.
    /// </summary>
    [Theory]
    [InlineData("0,0.53,0.53", 0, 52, 52)]
    [InlineData("1.05,2.10,0.1", 104, 209, 10)]
    [InlineData("0,0.5,1.5", 0, 50, 150)]
    [InlineData("10,0.1,0.3", 1000, 10, 30)]
    [InlineData("50,0.01,0.05", 5000, 1, 5)]
    [InlineData(" 10 , 1.5 ,50", 1000, 150, 5000)]
    [InlineData("0,0.5,1.5,99,x", 0, 50, 150)]
    [InlineData("-1,0.2,0.4", -100, 20, 40)]
    public void Dollars_become_cents_in_single_precision_truncated(string text, int minAmount, int randMin, int randMax)
    {
        Assert.Equal([new CostTotalParam(minAmount, randMin, randMax)], Rule(text).param);
    }

    /// <summary>
    /// Dropped are texts with fewer than three fields, fields that are not finite numbers, and
    /// amounts such as 1e10 dollars whose cents overflow an int.
    /// </summary>
    [Theory]
    [InlineData("0,0.5")]
    [InlineData("0,a,1")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("0,0,5;1")]
    [InlineData("0,NaN,1")]
    [InlineData("0,Infinity,1")]
    [InlineData("0,1e10,2e10")]
    [InlineData("0;0.5;1.5")]
    public void A_string_that_cannot_be_read_is_dropped_and_the_others_still_count(string? text)
    {
        // The bad text stands between two good ones, so the result also shows that reading goes on
        // after it and keeps the order.
        var rule = Rule("0,0.5,1.5", text, "10,0.1,0.3");

        Assert.Equal([new CostTotalParam(0, 50, 150), new CostTotalParam(1000, 10, 30)], rule.param);
    }

    /// <summary>
    /// The last number is an index into the tiers. Tier 0 applies even below its own minimum. With
    /// minimums 50, 10, 0 a balance of 500 cents stops at once, as 1000 is not reached, while 2000
    /// passes both later minimums and ends at index 2.
    /// </summary>
    public static TheoryData<string[], int, int> Picks => new()
    {
        { ["0,0.5,1.5", "10,0.1,0.3", "50,0.01,0.05"], 0, 0 },
        { ["0,0.5,1.5", "10,0.1,0.3", "50,0.01,0.05"], 999, 0 },
        { ["0,0.5,1.5", "10,0.1,0.3", "50,0.01,0.05"], 1000, 1 },
        { ["0,0.5,1.5", "10,0.1,0.3", "50,0.01,0.05"], 4999, 1 },
        { ["0,0.5,1.5", "10,0.1,0.3", "50,0.01,0.05"], 5000, 2 },
        { ["0,0.5,1.5", "10,0.1,0.3", "50,0.01,0.05"], -20, 0 },
        { ["5,0.5,1.5", "10,0.1,0.3"], 100, 0 },
        { ["50,0.5,1.5", "10,0.1,0.3", "0,0.01,0.05"], 500, 0 },
        { ["50,0.5,1.5", "10,0.1,0.3", "0,0.01,0.05"], 2000, 2 },
        { ["7,0.5,1.5"], int.MaxValue, 0 },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void The_tier_is_found_by_walking_forward_while_the_next_minimum_is_reached(string[] tiers, int balance, int expected)
    {
        var rule = Rule(tiers);

        Assert.Equal(rule.param[expected], rule.PickParam(balance));
    }

    [Theory]
    [InlineData(0, 50, 150)]
    [InlineData(999, 50, 150)]
    [InlineData(1000, 10, 30)]
    [InlineData(6000, 1, 5)]
    public void Amounts_are_drawn_from_the_balance_tier_below_its_bound(int balance, int low, int bound)
    {
        var rule = Rule("0,0.5,1.5", "10,0.1,0.3", "50,0.01,0.05");
        // GetNextValue takes no balance, so it has to be in the store before the draw.
        FxStore.SetInt(FxAchievementManager.CASH_AMOUNT, balance);

        var drawn = Enumerable.Range(0, 400).Select(_ => rule.GetNextValue()).ToList();

        Assert.All(drawn, v => Assert.InRange(v, low, bound - 1));
        // Both ends must turn up, which shows that the low amount can be drawn and that the
        // highest is one below the bound.
        Assert.Equal(low, drawn.Min());
        Assert.Equal(bound - 1, drawn.Max());
    }

    /// <summary>
    /// For an inverted range the result is the second field, not the smaller number: "0,0.5,0.1"
    /// gives 50, not 10.
    /// </summary>
    [Theory]
    [InlineData("0,0.53,0.53", 52)]
    [InlineData("0,0.5,0.1", 50)]
    public void An_empty_or_inverted_range_gives_its_smallest_amount(string tier, int expected)
    {
        var rule = Rule(tier);

        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(expected, rule.GetNextValue()));
    }

    [Fact]
    public void The_draw_logs_the_tier_and_the_amount()
    {
        FxBase.SetDebug(true);
        // Equal ends leave 52 as the only possible draw, so the logged amounts are fixed without
        // controlling the random source.
        var rule = Rule("0,0.53,0.53");

        rule.GetNextValue();

        Assert.Contains("fx:pick CostTotalCashRule params 52 52 0", world.Lines);
        Assert.Contains("fx:random gold 52 52 52", world.Lines);
    }
}
