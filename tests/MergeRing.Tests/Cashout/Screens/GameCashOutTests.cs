/*
 * Exercises the cash-out screen over the running game scene against a local cash-out server. The
 * first test sets the counters, submits a cash-out, then closes the screen through its own
 * buttons, checking the stored review, the balance handed to the game and the opener's callback.
 * The second starts the stage without a centre and expects opening to be refused.
 */
using FxNS;

namespace MergeRing.Tests.Cashout.Screens;

/// <summary>The centre's cash-out screen over the game.</summary>
[Collection(CashoutCollection.Name)]
public sealed class GameCashOutTests
{
    [Fact]
    public async Task The_screen_over_the_game_cashes_out_tells_the_game_the_new_balance_and_its_opener_when_closed()
    {
        await using var g = await GameStage.StartAsync();
        g.Counters.AddCash(720).SetAchievement("level_up", 12);
        var balances = new List<int>();
        g.Screen.setGameBalance = balances.Add;
        int closed = 0;

        Assert.True(g.Screen.Open(CenterCanvasType.AmountTarget, () => closed++));
        g.Host.Step();
        Assert.True(g.Screen.IsShown);
        Assert.Equal("7.20", g.Canvas.amountTarget.amountText.Text);
        g.Click("AmountTarget/PaypalCashOutButton");
        g.Submit("payee@example.com", "player@example.com");

        Assert.True(g.Shown("SuccessPanel"));
        Assert.NotNull(g.Server.Reviews.Find(g.TextAt("SuccessPanel/ReviewId")));
        // Exactly one balance is reported: 720 cents less the 500 cashed out leaves 220.
        Assert.Equal([220], balances);
        Assert.Equal(0, closed);
        g.Click("SuccessPanel/CloseButton");
        g.Click("AmountTarget/ReturnButton");
        Assert.False(g.Screen.IsShown);
        Assert.Equal(1, closed);

        // Opened again and closed again: the earlier opener is not told twice.
        Assert.True(g.Screen.Open(CenterCanvasType.MulitTarget, null));
        g.Host.Step();
        g.Click("MulitTarget/Top/ReturnButton");
        // A callback kept from the first opening would raise the count to 2 here.
        Assert.Equal(1, closed);
    }

    [Fact]
    public async Task Without_an_open_centre_the_screen_does_not_open()
    {
        await using var g = await GameStage.StartAsync(openCentre: false);

        // The callback throws, so calling it would fail the test even though Open returns false.
        Assert.False(g.Screen.Open(CenterCanvasType.AmountTarget, () => throw new InvalidOperationException("no screen, no close")));
        g.Host.Step();
        Assert.False(g.Screen.IsShown);
    }
}
