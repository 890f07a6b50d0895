/*
 * Drives the detail card's two buttons through real clicks and checks which screen answers and how
 * the player gets back. WithBalance starts a stage with the same amount on the centre's side and
 * the game's side, OpenDetail brings up the card, and Shown and Click reach into the separate
 * cash-out tree. One test follows a full cash-out to the server's stored review, and the last one
 * uses a stage whose centre never opened. Amounts are in cents, and the half-second waits let
 * panels finish their transitions before visibility is checked.
 */
using CashoutServer;
using FxNS;

namespace MergeRing.Tests.Rewards;

/// <summary>
/// The detail card's cash-out and exchange buttons in the game with the centre open: the
/// not-enough notice below the threshold, the centre's own cash-out screen at or above it.
/// </summary>
public sealed class DetailCashOutTests
{
    /// <summary>
    /// Full path from the scene root; Shown and Click cut off the leading "CashOutScreen/" because
    /// they search from that object, so paths passed to them must start with it.
    /// </summary>
    private const string Screen = "CashOutScreen/FxCenterCanvas";

    /// <summary>
    /// Sets the amount in two places, the centre's CASH_AMOUNT achievement and the game's Coin,
    /// because the two are separate stores and the tests expect them to agree. The open status is
    /// asserted first, so a centre that failed to start is reported here and not as a wrong screen
    /// later. The caller disposes the returned stage.
    /// </summary>
    private static RoadStage WithBalance(int cents)
    {
        var road = new RoadStage();
        Assert.Equal(FxStatus.FX_OPEN, FxSdk.fxStatus);
        FxSdk.GetAchievementManager()!.SetAchievement(FxAchievementManager.CASH_AMOUNT, cents).SetAchievement("level_up", 12).Save();
        PayPalPointManager.Coin = cents;
        return road;
    }

    private static void OpenDetail(RoadStage road)
    {
        road.Press("CoinAmountPanel/PPCardBack");
        road.Seconds(0.5f);
        Assert.True(PayPalPointDetailPanel.Panel!.GameObject.ActiveInHierarchy, "the badge opens the detail card");
    }

    /// <summary>
    /// The active-in-hierarchy flag is used, so a form counts as shown only when its parents are
    /// active too. For Screen + "/AmountTarget" the lookup path becomes
    /// "FxCenterCanvas/AmountTarget".
    /// </summary>
    private static bool Shown(RoadStage road, string path) => road.Runtime.Find("CashOutScreen")!.Transform.Find(path["CashOutScreen/".Length..])!.GameObject.ActiveInHierarchy;

    private static void Click(RoadStage road, string path)
    {
        road.Host.Click(road.Runtime.Find("CashOutScreen")!.Transform, path["CashOutScreen/".Length..]);
        road.Host.Step();
    }

    /// <summary>
    /// 499 and 500 sit on either side of the threshold, which proves that the exact amount already
    /// qualifies. At 500 the two buttons open different forms.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        // button, balance in cents (the threshold is 500), what opens
        { "Back/CashOutBtn", 0, "notice" },
        { "Back/CashOutBtn", 499, "notice" },
        { "Back/ExchangeBtn", 499, "notice" },
        { "Back/CashOutBtn", 500, "AmountTarget" },
        { "Back/CashOutBtn", 1234, "AmountTarget" },
        { "Back/ExchangeBtn", 500, "MulitTarget" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Below_the_threshold_the_notice_and_at_or_above_it_the_cash_out_screen_both_return_to_the_detail_card(string button, int balance, string opens)
    {
        using var road = WithBalance(balance);
        OpenDetail(road);
        var detail = PayPalPointDetailPanel.Panel!;

        road.Press("PayPalPointDetailPanel/" + button);
        road.Seconds(0.5f);

        Assert.False(detail.GameObject.ActiveInHierarchy, "the detail card steps aside");
        var notice = PayPalPointNotEnoughPanel.Panel!;
        // Each branch also checks that the other screen stayed closed, then leaves by that
        // screen's own button so the shared check below can test the return.
        if (opens == "notice")
        {
            Assert.True(notice.GameObject.ActiveInHierarchy);
            Assert.False(Shown(road, Screen));
            road.Press("PayPalPointNotEnoughPanel/Back/OkBtn");
        }
        else
        {
            Assert.False(notice.GameObject.ActiveInHierarchy);
            Assert.True(Shown(road, Screen + "/" + opens), opens + " is the form that opens");
            // The two forms keep their return button at different depths: the exchange form has it
            // under "Top".
            Click(road, Screen + (opens == "AmountTarget" ? "/AmountTarget/ReturnButton" : "/MulitTarget/Top/ReturnButton"));
            Assert.False(Shown(road, Screen));
        }
        road.Seconds(0.5f);
        Assert.True(detail.GameObject.ActiveInHierarchy, "closing returns to the detail card");
    }

    /// <summary>
    /// Traces one cash-out with its numbers: 720 cents, less the 500-cent item, leaves 220 in the
    /// centre, in the game and on the badge.
    /// </summary>
    [Fact]
    public void A_player_at_the_threshold_cashes_out_from_the_detail_card_and_the_badge_falls_with_the_centre()
    {
        using var road = WithBalance(720);
        road.Seconds(0.5f);
        Assert.Equal("$7.20", road.Badge);
        OpenDetail(road);
        road.Press("PayPalPointDetailPanel/Back/CashOutBtn");
        road.Seconds(0.5f);

        Click(road, Screen + "/AmountTarget/PaypalCashOutButton");
        var canvas = road.Runtime.Find("CashOutScreen")!.Transform.Find("FxCenterCanvas")!.GameObject.GetComponent<FxCenterCanvas>()!;
        foreach (var (input, text) in new[] { (canvas.accountInput, "payee@example.com"), (canvas.emailInput, "player@example.com") })
        {
            road.Host.Click(input);
            road.Host.Type(text);
        }
        Click(road, Screen + "/FxPanel/SubmitButton");
        // The submit is answered asynchronously; checking before the in-flight flag clears would
        // look for a success panel and a review id that are not there yet.
        road.RunUntil(() => !canvas.reviewInFlight, "the cash-out answer has arrived");

        Assert.True(Shown(road, Screen + "/SuccessPanel"));
        string id = canvas.successPanel.Transform.Find("ReviewId")!.GameObject.GetComponent<Label>()!.Text;
        var stored = road.Server!.Reviews.Find(id);
        Assert.NotNull(stored);
        // The review holds both the item's value, 500, and the balance before the deduction, 720.
        // The form's two inputs land in separate fields: the account input in PaypalAccount, the
        // email input in Email.
        Assert.Equal((ReviewStore.Pending, "g0", 500, 720, "player@example.com", "payee@example.com"),
            (stored.State, stored.ItemName, stored.ItemValue, stored.Amount, stored.Email, stored.PaypalAccount));
        Assert.Equal((220, 220), (road.CentreCash, PayPalPointManager.Coin));
        Assert.Equal("2.20", canvas.amountTarget.amountText.Text);
        road.Seconds(0.5f);
        Assert.Equal("$2.20", road.Badge);

        // Two layers are open, so the success panel is closed first and then the form beneath it;
        // only then does the detail card come back.
        Click(road, Screen + "/SuccessPanel/CloseButton");
        Click(road, Screen + "/AmountTarget/ReturnButton");
        road.Seconds(0.5f);
        Assert.True(PayPalPointDetailPanel.Panel!.GameObject.ActiveInHierarchy);
        Assert.Equal("2.20", PayPalPointDetailPanel.Panel!.PointText!.Text);
    }

    /// <summary>
    /// 100,000 cents is 200 times the threshold, so the balance cannot be what brings up the
    /// notice; the closed centre is.
    /// </summary>
    [Fact]
    public void Without_an_open_centre_even_a_large_balance_gets_the_notice()
    {
        // The development badge: the cards are there, the centre is not.
        using var stage = new PopupStage(prefs => prefs.SetInt(PayPalPointManager.COIN_PREF_KEY, 100_000));
        var badge = stage.ShowBadge();
        stage.Click(badge.Transform, "PPCardBack");
        stage.Seconds(0.5f);

        stage.Click(PayPalPointDetailPanel.Panel!.Transform, "Back/CashOutBtn");
        stage.Seconds(0.5f);

        // Comparing the whole list of visible panels also proves that the detail card has gone.
        Assert.Equal("CoinAmountPanel,PayPalPointNotEnoughPanel", stage.Visible());
        Assert.False(stage.Runtime.Find("CashOutScreen")!.Transform.Find("FxCenterCanvas")!.GameObject.ActiveInHierarchy);
    }
}
