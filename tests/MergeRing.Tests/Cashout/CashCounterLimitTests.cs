/*
 * Sets the cash balance near a 32-bit limit on a freshly opened cash-out, moves it by a credit
 * through the manager or a debit through the counters, and expects it to stop at the limit.
 */
using FxNS;

namespace MergeRing.Tests.Cashout;

/// <summary>The centre's cash and credit counters stop at the 32-bit limits, as the game's own balance does, instead of wrapping round.</summary>
public sealed class CashCounterLimitTests
{
    public static TheoryData<string, int, int, int> Credits => new()
    {
        { "a credit that would pass the top stops there", int.MaxValue - 10, 50, int.MaxValue },
        { "a credit at the top stays there", int.MaxValue, 1, int.MaxValue },
        { "a credit below the top adds up", int.MaxValue - 100, 60, int.MaxValue - 40 },
        { "a negative credit that would pass the bottom stops there", int.MinValue + 5, -50, int.MinValue },
    };

    [Theory]
    [MemberData(nameof(Credits))]
    public async Task A_collected_credit_near_the_limit_clamps(string what, int start, int credit, int expected)
    {
        await using var c = await OpenCashout.StartAsync();
        // The lifetime count of collections starts at its own top and must stay there, while
        // today's count still goes from 0 to 1, even for a negative credit.
        c.Counters.SetAchievement(FxAchievementManager.CASH_AMOUNT, start).SetAchievement(FxAchievementManager.GET_CASH_NUMBER, int.MaxValue);

        c.World.Ui.Manager!.CollectCash(credit);

        Assert.True(expected == c.Counters.GetCash(), $"{what}: {c.Counters.GetCash()}");
        Assert.Equal(int.MaxValue, FxStore.GetInt(FxAchievementManager.GET_CASH_NUMBER));
        Assert.Equal(1, FxStore.GetInt(FxAchievementManager.TODAY_GET_CASH_NUMBER));
    }

    /// <summary>
    /// 0 − int.MinValue is 2147483648, one above the top, so it clamps to int.MaxValue. Negating
    /// that debit in 32 bits would give int.MinValue back, so the sum needs a wider type or a
    /// check.
    /// </summary>
    [Theory]
    [InlineData(0, int.MinValue, int.MaxValue)]
    [InlineData(int.MinValue + 1, int.MaxValue, int.MinValue)]
    [InlineData(500, 200, 300)]
    public async Task A_debit_never_wraps_round(int start, int debit, int expected)
    {
        await using var c = await OpenCashout.StartAsync();
        c.Counters.SetAchievement(FxAchievementManager.CASH_AMOUNT, start);

        c.Counters.SubCash(debit);

        Assert.Equal(expected, c.Counters.GetCash());
    }
}
