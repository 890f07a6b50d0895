/*
 * Plays a whole game on a RoadStage, from passing levels and opening the coin badge to submitting
 * the cash-out form, and checks both the screen and the review server behind it. Each test builds
 * the stage first, then gives the cash counter and PayPalPointManager.Coin the same amount.
 * OpenScreen leads from the badge to the screen, and SubmitForm fills in the form and waits for
 * the answer. PassLevel works on the static game data, so the stage has to be running before it is
 * called. Amounts are in cents, so 520 reads as 5.20 on the screen.
 */
using CashoutServer;
using FxNS;

namespace MergeRing.Tests.Rewards;

/// <summary>
/// The player's road to a cash-out in the game: levels passed count toward the gift card's
/// condition until it can be redeemed, and the cash-out screen never shows an offer the balance no
/// longer allows, after a submission or while the balance moves.
/// </summary>
public sealed class CashOutRoadTests
{
    private const string Email = "player@example.com";
    private const string Account = "payee@example.com";

    /// <summary>
    /// Looks the canvas up again on each call, so nothing goes stale between steps. The ! operators
    /// check nothing at run time: a missing object ends the test with a null reference.
    /// </summary>
    private static Transform ScreenRoot(RoadStage road) => road.Runtime.Find("CashOutScreen")!.Transform.Find("FxCenterCanvas")!;
    private static FxCenterCanvas Canvas(RoadStage road) => ScreenRoot(road).GameObject.GetComponent<FxCenterCanvas>()!;
    /// <summary>
    /// Reads the state through the hierarchy, so an element that is itself active under a hidden
    /// parent counts as not shown.
    /// </summary>
    private static bool Shown(RoadStage road, string path) => ScreenRoot(road).Find(path)!.GameObject.ActiveInHierarchy;
    private static string Text(RoadStage road, string path) => ScreenRoot(road).Find(path)!.GameObject.GetComponent<Label>()!.Text;

    /// <summary>
    /// Steps the host once after the click, so that callers read the screen after a frame has run.
    /// </summary>
    private static void ClickScreen(RoadStage road, string path)
    {
        road.Host.Click(ScreenRoot(road), path);
        road.Host.Step();
    }

    /// <summary>Badge → detail card → cash out (single target) or exchange (item board).</summary>
    private static void OpenScreen(RoadStage road, string button)
    {
        road.Press("CoinAmountPanel/PPCardBack");
        road.Seconds(0.5f);
        road.Press("PayPalPointDetailPanel/Back/" + button);
        road.Seconds(0.5f);
        Assert.True(ScreenRoot(road).GameObject.ActiveInHierarchy, button + " opens the cash-out screen");
    }

    /// <summary>
    /// Succeeds whether or not the submission was accepted: it only waits until no review is in
    /// flight, which also holds if the click sent nothing. Callers must check SuccessPanel
    /// themselves.
    /// </summary>
    private static void SubmitForm(RoadStage road)
    {
        var canvas = Canvas(road);
        foreach (var (input, text) in new[] { (canvas.accountInput, Account), (canvas.emailInput, Email) })
        {
            // Empties the input before typing, because a second submission in the same test would
            // otherwise add to whatever text the first one left.
            input.Text = "";
            road.Host.Click(input);
            road.Host.Type(text);
        }
        ClickScreen(road, "FxPanel/SubmitButton");
        road.RunUntil(() => !canvas.reviewInFlight, "the cash-out answer has arrived");
    }

    /// <summary>Fills the level bar and goes back to play through whatever the pass brings: the pass reward (closed) or the level-passed screen.</summary>
    private static void PassLevel(RoadStage road)
    {
        // Kept before the score changes, since both the wait and its failure message need the
        // level that is being left.
        int level = Data.Level;
        // Goes one point beyond the earlier levels' score plus this level's target, so the bar is
        // full whether the game compares with > or >=.
        Data.Score = Data.CalPreLevelScore + Data.CalLevelTarScore + 1;
        road.RunUntil(() => Data.Level == level + 1, "level " + level + " passes", 10);
        // A pass can lead to either of two things, and the branch below has to know which, so the
        // wait ends on whichever comes first.
        road.RunUntil(() => road.Reward.isShowIng || UIController.Instance.passPanel!.GameObject.ActiveSelf, "the pass shows its reward or its screen", 5);
        if (road.Reward.isShowIng)
        {
            road.Seconds(1.5f);
            // Closing instead of collecting keeps the balance where the test put it; the first
            // test relies on this when it expects 620 - 500 = 120 at the end.
            road.Press("PayPalPointRewardPanel/Back/CloseBtn");
        }
        else
        {
            var next = UIController.Instance.passPanel!.Find("NextBtn")!;
            road.RunUntil(() => next.GameObject.ActiveSelf, "NEXT appears", 5);
            road.Host.Click(next.GetComponent<Button>()!);
        }
        // Waits for the game state, the adverts and the interstitial panel together, so the next
        // call does not raise the score while something still covers play.
        road.RunUntil(() => GameState.IsStateStart && road.Adverts.showing == null && !ShowInterPanel.Panel!.GameObject.ActiveSelf, "play resumes", 30);
    }

    [Fact]
    public void Ten_passed_levels_meet_the_gift_cards_condition_and_the_player_redeems_it()
    {
        using var road = new RoadStage(stored: p => p.SetInt(FxPPCardManager.REWARD_PANEL_SHOW_TIMES, 2));
        var counters = FxSdk.GetAchievementManager()!;
        // The counter and Coin both hold the balance and must agree. 620 covers the card's 500, so
        // only the level condition can hold the redemption back.
        counters.SetAchievement(FxAchievementManager.CASH_AMOUNT, 620).Save();
        PayPalPointManager.Coin = 620;

        for (int passed = 1; passed <= 7; passed++) PassLevel(road);
        Assert.Equal(7, counters.GetAchievement(FxSdk.LEVEL_ACHIEVEMENT));
        OpenScreen(road, "ExchangeBtn");
        ClickScreen(road, "MulitTarget/Buttons/g0");
        // With 7 of 10 levels the count carries the first colour and the redeem button stays
        // hidden; at 10 of 10, below, the colour changes and the button appears.
        Assert.Equal(("Pass 10 levels", "(<color=#F70707FF>7</color>/10)"),
            (Text(road, "MulitTarget/ItemDetailPanel/ConditionCenter/Condition1/Head"), Text(road, "MulitTarget/ItemDetailPanel/ConditionCenter/Condition1/Tail")));
        Assert.False(Shown(road, "MulitTarget/ItemDetailPanel/ClickButton"));
        // Closes the layers from the innermost outwards, so that the badge can be pressed again
        // when the screen is opened the second time.
        ClickScreen(road, "MulitTarget/ItemDetailPanel/CloseButton");
        ClickScreen(road, "MulitTarget/Top/ReturnButton");
        road.Seconds(0.5f);
        road.Press("PayPalPointDetailPanel/Back/CloseBtn");
        road.Seconds(0.5f);

        for (int passed = 8; passed <= 10; passed++) PassLevel(road);
        Assert.Equal(10, counters.GetAchievement(FxSdk.LEVEL_ACHIEVEMENT));
        // Checks the stored preference as well as the counter in memory, so progress that was
        // counted but not saved would fail here.
        Assert.Equal(10, road.Runtime.Prefs.GetInt(FxStore.PREFIX + FxSdk.LEVEL_ACHIEVEMENT));

        OpenScreen(road, "ExchangeBtn");
        ClickScreen(road, "MulitTarget/Buttons/g0");
        Assert.Equal("(<color=#00FF01FF>10</color>/10)", Text(road, "MulitTarget/ItemDetailPanel/ConditionCenter/Condition1/Tail"));
        Assert.True(Shown(road, "MulitTarget/ItemDetailPanel/ClickButton"), "the gift card can be redeemed");
        ClickScreen(road, "MulitTarget/ItemDetailPanel/ClickButton");
        SubmitForm(road);

        Assert.True(Shown(road, "SuccessPanel"));
        // Uses the review id shown to the player to find the server's record, which ties the
        // success panel to the request that really arrived.
        var stored = road.Server!.Reviews.Find(Text(road, "SuccessPanel/ReviewId"));
        Assert.NotNull(stored);
        Assert.Equal(("g0", 500), (stored.ItemName, stored.ItemValue));
        Assert.Equal(120, road.CentreCash);
    }

    [Fact]
    public void After_a_cash_out_the_screen_reads_its_target_again_and_a_credit_while_it_is_open_enables_the_second()
    {
        using var road = new RoadStage();
        FxSdk.GetAchievementManager()!.SetAchievement(FxAchievementManager.CASH_AMOUNT, 520).Save();
        PayPalPointManager.Coin = 520;
        OpenScreen(road, "CashOutBtn");
        var target = Canvas(road).amountTarget;
        Assert.Equal("You can cash out right now.", target.tipsAmountText.Text);
        ClickScreen(road, "AmountTarget/PaypalCashOutButton");
        SubmitForm(road);

        Assert.True(Shown(road, "SuccessPanel"));
        Assert.Equal(20, road.CentreCash);
        // 520 - 500 leaves 20 cents, shown as 0.20, and 5.00 - 0.20 gives the 4.80 still missing.
        Assert.Equal(("0.20", "You need to have 5.00 USD to cash out.", "4.80 more to cash out"),
            (target.amountText.Text, target.tipsAmountText.Text, target.middleTips.Text));
        Assert.True(target.middleTips.GameObject.ActiveInHierarchy);
        Assert.Equal((false, false), (target.paypalCashOutButton.Interactable, target.awsCashOutButton.Interactable));
        ClickScreen(road, "SuccessPanel/CloseButton");
        // Clicks the button although it is not interactable: the form must stay closed, not just
        // look unavailable.
        ClickScreen(road, "AmountTarget/PaypalCashOutButton");
        Assert.False(Shown(road, "FxPanel"), "no form for a balance below the target");

        // A reward collected while the screen is open (or coins landing) moves the balance: the screen follows.
        FxPPCardManager.CollectCash(500);
        // Gives the open screen two frames to pick up the credit. 20 + 500 makes 520 again, so the
        // target is met without reopening the screen.
        road.Host.RunFrames(2);
        Assert.Equal(("5.20", "You can cash out right now.", true), (target.amountText.Text, target.tipsAmountText.Text, target.paypalCashOutButton.Interactable));
        ClickScreen(road, "AmountTarget/PaypalCashOutButton");
        SubmitForm(road);
        Assert.True(Shown(road, "SuccessPanel"), "the second cash-out goes through");
        Assert.Equal(2, road.Server!.Reviews.Count());
        // The second payout takes another 500 from 520, so the centre ends on 20 as it did after
        // the first.
        Assert.Equal(20, road.CentreCash);
    }
}
