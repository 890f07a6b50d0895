/*
 * Starts the main scene with booster counts already stored, then compares the badge labels with
 * what the Data getters return. The counts go in through storedBeforeStart, so the HUD meets them
 * on its first display. The two results differ on purpose: a badge stops at "99+", while a getter
 * keeps the full count and only lifts negatives to 0.
 */
namespace MergeRing.Tests.Game;

/// <summary>The booster badges hold what a round badge can show, whatever the stored counts are.</summary>
public sealed class BoosterBadgeTests
{
    [Theory]
    [InlineData(0, "0", 0)]
    [InlineData(7, "7", 7)]
    [InlineData(99, "99", 99)]
    [InlineData(100, "99+", 100)]
    [InlineData(int.MaxValue, "99+", int.MaxValue)]
    [InlineData(-4, "0", 0)]
    [InlineData(int.MinValue, "0", 0)]
    public void A_stored_count_shows_as_its_badge_and_reads_as_at_least_zero(int stored, string badge, int count)
    {
        using var stage = new MainSceneStage(storedBeforeStart: p =>
        {
            p.SetInt(Data.HAMMER, stored);
            p.SetInt(Data.EXCHANGE, stored);
            p.SetInt(Data.ROCKET, stored);
        }).UntilPlay();
        var panel = UIController.Instance.mainPanel!;

        foreach (var button in new[] { "HammerBtn", "ExchangeBtn", "MissileBtn" })
            Assert.Equal(badge, panel.Find(button + "/Num")!.GetComponent<Label>()!.Text);
        Assert.Equal((count, count, count), (Data.GetHammerTimes, Data.GetExchangeTimes, Data.GetRocketTimes));
    }

    [Fact]
    public void A_count_added_to_never_wraps_below_zero()
    {
        using var stage = new MainSceneStage(storedBeforeStart: p => p.SetInt(Data.HAMMER, int.MaxValue - 1)).UntilPlay();

        // Plain int addition of 2 would wrap to int.MinValue here, so the sum has to stop at
        // int.MaxValue.
        Data.UpdateHammerTimes(2);
        Assert.Equal(int.MaxValue, Data.GetHammerTimes);
        // int.MaxValue + int.MinValue is -1 without overflow, so this step tests the floor at
        // zero.
        Data.UpdateHammerTimes(int.MinValue);
        Assert.Equal(0, Data.GetHammerTimes);
    }
}
