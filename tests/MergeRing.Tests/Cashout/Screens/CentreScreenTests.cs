/*
 * Drives the cash-out screen by clicking through a headless demo scene and reading its labels
 * back. Each test starts its own DemoStage on the fixed board configuration, and most then load
 * the counters, press the entry icon and act on the form that appears. ClickScreen takes paths
 * below FxCenterCanvas, while Shown and TextAt take paths from the UI root, so the same object is
 * spelled in two ways. On the board form a click on a tile opens the detail panel, whose rows are
 * read through Row.
 */
using FxNS;

namespace MergeRing.Tests.Cashout.Screens;

/// <summary>What the cash-out screen shows, in both forms, from a fixed configuration and the player's counters.</summary>
public sealed class CentreScreenTests
{
    /// <summary>
    /// Balances are in cents and the target is 500, reached inclusively. The middle tip is the
    /// shortfall: 500 - 350 = 150, shown as 1.50, and 500 - 499 = 1, shown as 0.01. From 500
    /// upwards the tip is hidden, so its text column is left empty and is not compared.
    /// </summary>
    public static TheoryData<int, bool, bool, string, string> SingleTargetCases => new()
    {
        // balance, buttons enabled, middle tip shown, middle tip, tip
        { 350, false, true, "1.50 more to cash out", "You need to have 5.00 USD to cash out." },
        { 499, false, true, "0.01 more to cash out", "You need to have 5.00 USD to cash out." },
        { 500, true, false, "", "You can cash out right now." },
        { 1234, true, false, "", "You can cash out right now." },
    };

    [Theory]
    [MemberData(nameof(SingleTargetCases))]
    public async Task The_single_target_shows_what_is_missing_and_enables_cash_out_at_the_item_value(
        int balance, bool enabled, bool tipShown, string middleTip, string tip)
    {
        // The form has to be named here, because StartAsync otherwise selects the multi-item
        // board.
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board, CenterCanvasType.AmountTarget);
        s.Counters.AddCash(balance);

        s.OpenCentre();

        var view = s.Canvas.amountTarget;
        Assert.True(view.GameObject.ActiveInHierarchy);
        Assert.False(s.Canvas.mulitTarget.GameObject.ActiveInHierarchy);
        Assert.Equal(FxBase.CentToString(balance), view.amountText.Text);
        // Comparing the three as one tuple makes the view's own flag and both payment buttons
        // agree; one button left enabled at 499 fails the case.
        Assert.Equal((enabled, enabled, enabled), (view.canCash, view.paypalCashOutButton.Interactable, view.awsCashOutButton.Interactable));
        Assert.Equal(tipShown, view.middleTips.GameObject.ActiveInHierarchy);
        if (tipShown) Assert.Equal(middleTip, view.middleTips.Text);
        Assert.Equal(tip, view.tipsAmountText.Text);

        // The button is pressed in the disabled cases too: a click on it must then leave the form
        // panel hidden.
        s.ClickScreen("AmountTarget/PaypalCashOutButton");
        Assert.Equal(enabled, s.Shown("FxCenterCanvas/FxPanel"));
    }

    [Fact]
    public async Task The_single_target_opens_and_closes_its_rules()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board, CenterCanvasType.AmountTarget);
        s.OpenCentre();

        s.ClickScreen("AmountTarget/RuleButton");
        Assert.True(s.Shown("FxCenterCanvas/AmountTarget/RulePanel"));
        Assert.StartsWith("1. A cash reward is given", s.TextAt("FxCenterCanvas/AmountTarget/RulePanel/Content"));

        s.ClickScreen("AmountTarget/RulePanel/CloseButton");
        Assert.False(s.Shown("FxCenterCanvas/AmountTarget/RulePanel"));

        s.ClickScreen("AmountTarget/ReturnButton");
        Assert.False(s.Canvas.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public async Task The_board_prices_every_item_and_shows_the_balance_with_a_dollar_sign()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        s.Counters.AddCash(350);

        s.OpenCentre();

        Assert.Equal("$3.50", s.Canvas.mulitTarget.amountText.Text);
        // The tile number is also the item's index in the configuration, so this list fixes the
        // order as well as the prices.
        Assert.Equal(["$5.00", "$10.00", "$20.00", "$50.00", "$100.00", "$200.00"],
            Enumerable.Range(0, 6).Select(i => s.TextAt($"FxCenterCanvas/MulitTarget/Buttons/g{i}/Text")));
        Assert.False(s.Shown("FxCenterCanvas/MulitTarget/ItemDetailPanel"));
    }

    [Fact]
    public async Task Each_tile_shows_whether_it_can_be_redeemed_now_and_follows_the_balance()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        s.Counters.AddCash(620).SetAchievement("level_up", 12);
        s.OpenCentre();

        // Gives one letter per tile: R for only Ready visible, L for only Locked visible. A tile
        // showing both marks or neither becomes '?', so a contradictory state fails the string
        // comparison instead of passing as one of the two.
        string Tiles() => string.Concat(Enumerable.Range(0, 6).Select(i =>
            (s.Shown($"FxCenterCanvas/MulitTarget/Buttons/g{i}/Ready"), s.Shown($"FxCenterCanvas/MulitTarget/Buttons/g{i}/Locked")) switch
            {
                (true, false) => 'R',
                (false, true) => 'L',
                _ => '?',
            }));
        // 620 cents and level 12 satisfy g0 (500 cents, level 10), but the next price is already
        // 1000.
        Assert.Equal("RLLLLL", Tiles());

        // The balance drops to 100 cents while the screen stays open. Nothing reopens it, so g0
        // can only turn to L if the tiles are refreshed by the frames run next.
        s.Counters.SetAchievement(FxAchievementManager.CASH_AMOUNT, 100);
        s.Host.RunFrames(2);
        Assert.Equal("LLLLLL", Tiles());
    }

    [Fact]
    public async Task The_wait_panel_says_please_wait_in_both_languages()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        Assert.Equal("Please wait...", s.TextAt("FxCenterCanvas/WaitPanel/Title"));
        // No frame is run between the switch and the next read, so the label has to give the new
        // language's text at once.
        FxLanguage.SetLanguage(FX_LANGUAGE.zh);
        Assert.Equal("请稍候…", s.TextAt("FxCenterCanvas/WaitPanel/Title"));
    }

    /// <summary>
    /// Ends in a slash so that child names can be appended; tests that ask about the panel itself
    /// trim it off.
    /// </summary>
    private const string Detail = "FxCenterCanvas/MulitTarget/ItemDetailPanel/";

    /// <summary>
    /// Row 0 is the cash row and rows 1 to 4 are the item's conditions. The texts are read even
    /// when the row is hidden, and TextAt throws on a path that doesn't exist, so all five row
    /// objects must stay in the scene whatever the item needs.
    /// </summary>
    private static (bool Shown, string Head, string Tail) Row(DemoStage s, int n)
    {
        string path = Detail + "ConditionCenter/Condition" + n;
        return (s.Shown(path), s.TextAt(path + "/Head"), s.TextAt(path + "/Tail"));
    }

    /// <summary>
    /// Colour codes expected around the progress number: green for a condition that is met, red for
    /// one that is not.
    /// </summary>
    private const string Green = "#00FF01FF";
    private const string Red = "#F70707FF";

    [Fact]
    public async Task An_item_shows_the_cash_row_and_at_most_four_conditions_with_their_progress()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        // 1000 cents is exactly the price of g1, so the cash row is tested on its boundary. The
        // day counter is not set here; starting the stage has already brought it to 1.
        s.Counters.AddCash(1000).SetAchievement("level_up", 12).SetAchievement("mission_complete", 2);
        s.OpenCentre();

        s.ClickScreen("MulitTarget/Buttons/g1");

        Assert.Equal(1, s.Canvas.mulitTarget.currentClickIndex);
        Assert.Equal("$10.00", s.TextAt(Detail + "TopIconAmount"));
        Assert.Equal((true, "Reach 10.00 USD in cash", $"(<color={Green}>10.00</color>/10.00)"), Row(s, 0));
        Assert.Equal((true, "Pass 10 levels", $"(<color={Green}>12</color>/10)"), Row(s, 1));
        Assert.Equal((true, "Play on 1 days", $"(<color={Green}>1</color>/1)"), Row(s, 2));
        Assert.Equal((true, "mission_complete: reach 2", $"(<color={Green}>2</color>/2)"), Row(s, 3));
        // Green follows the condition being met, not the count reaching the number beside it: 12
        // against 99 is green, and the redeem button is available.
        Assert.Equal((true, "Pass 99 levels", $"(<color={Green}>12</color>/99)"), Row(s, 4));
        // The fifth condition (level_up more than 500) fails, yet it is neither shown nor counted.
        Assert.True(s.Shown(Detail + "ClickButton"));
        Assert.False(s.Shown(Detail + "UnClickButton"));
    }

    /// <summary>
    /// The g0 cases miss one requirement at a time: 499 cents fails on cash alone, level 9 on the
    /// condition alone. g2 has no conditions, so 2000 cents is enough at level 0; its empty last
    /// column tells the test to expect no condition rows.
    /// </summary>
    public static TheoryData<string, int, int, bool, string> RedeemCases => new()
    {
        // item, balance, level_up, redeem enabled, what the first condition row says
        { "g0", 499, 10, false, $"(<color={Green}>10</color>/10)" },
        { "g0", 500, 9, false, $"(<color={Red}>9</color>/10)" },
        { "g0", 500, 10, true, $"(<color={Green}>10</color>/10)" },
        { "g2", 1999, 0, false, "" },
        { "g2", 2000, 0, true, "" },
    };

    [Theory]
    [MemberData(nameof(RedeemCases))]
    public async Task Redeem_needs_the_balance_and_every_shown_condition(string item, int balance, int level, bool enabled, string firstTail)
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        s.Counters.AddCash(balance).SetAchievement("level_up", level);
        s.OpenCentre();

        s.ClickScreen("MulitTarget/Buttons/" + item);

        Assert.Equal((enabled, !enabled), (s.Shown(Detail + "ClickButton"), s.Shown(Detail + "UnClickButton")));
        // The digit in the tile name gives the item index, so "g2" looks up item 2 and its value
        // of 2000 cents. The cash row is judged by balance alone: for 500 cents and level 9 it
        // stays green although redeeming is refused.
        Assert.Equal(balance >= s.Canvas.fxConfig!.GetFxItemByIndex(item[1] - '0')!.value ? Green : Red,
            Row(s, 0).Tail.Contains(Green, StringComparison.Ordinal) ? Green : Red);
        if (firstTail == "")
        {
            Assert.All(Enumerable.Range(1, 4), n => Assert.False(Row(s, n).Shown, $"row {n} of an item without conditions"));
        }
        else
        {
            Assert.Equal(firstTail, Row(s, 1).Tail);
        }
        // Presses whichever button is visible. The enabled one swaps the detail panel for the
        // form; the disabled one must leave the detail panel open and the form closed.
        s.ClickScreen(enabled ? "MulitTarget/ItemDetailPanel/ClickButton" : "MulitTarget/ItemDetailPanel/UnClickButton");
        Assert.Equal(enabled, s.Shown("FxCenterCanvas/FxPanel"));
        Assert.Equal(!enabled, s.Shown(Detail.TrimEnd('/')));
    }

    [Fact]
    public async Task A_condition_text_missing_from_the_server_falls_back_with_the_name_and_target()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        s.OpenCentre();

        s.ClickScreen("MulitTarget/Buttons/g3");

        // The fallback is built from the condition's name and target, here active_day and 3. The
        // hidden second row shows that g3 has a single condition.
        Assert.Equal("active_day needs 3", Row(s, 1).Head);
        Assert.False(Row(s, 2).Shown);
    }

    [Fact]
    public async Task The_close_button_of_the_detail_panel_hides_only_that_panel()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        s.OpenCentre();
        s.ClickScreen("MulitTarget/Buttons/g4");

        s.ClickScreen("MulitTarget/ItemDetailPanel/CloseButton");

        Assert.False(s.Shown(Detail.TrimEnd('/')));
        Assert.True(s.Shown("FxCenterCanvas/MulitTarget"));
        // Returning from the board closes the whole canvas, unlike the close button of the detail
        // panel.
        s.ClickScreen("MulitTarget/Top/ReturnButton");
        Assert.False(s.Canvas.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public async Task The_board_top_bar_is_pinned_flush_with_the_screen_top_and_the_wait_spinner_turns_clockwise()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        s.OpenCentre();
        s.Host.Step();

        var top = (RectTransform)s.Screen.Find("MulitTarget/Top")!;
        var screen = s.Runtime.Screen;
        var corners = new System.Numerics.Vector3[4];
        // Corner 1 is a top corner and Y grows upwards, so a flush bar has that corner at the full
        // screen height.
        top.GetWorldCorners(corners);
        // No band above the bar, whatever the window: its top edge is the screen's.
        Assert.Equal(screen.Height, corners[1].Y, 1);
        Assert.Equal(screen.Width / 2, top.WorldCenter.X, 1);
        Assert.Equal(60, top.Find("ReturnButton")!.Position.X, 3);

        // The panel is switched on directly, so the spinner can be timed without sending a
        // cash-out request.
        s.Canvas.waitPanel.SetActive(true);
        var spinner = s.Screen.Find("WaitPanel/Spinner")!;
        float before = spinner.LocalEulerAngles.Z;
        // A quarter second at 300 degrees per second is 75 degrees. The turn must stay under 180,
        // or the normalised difference would no longer tell its direction.
        s.Host.RunSeconds(0.25f);
        float turned = Normalise(spinner.LocalEulerAngles.Z - before);
        Assert.Equal(-300 * 0.25f, turned, 1);
    }

    /// <summary>
    /// Maps an angle difference to the range from -180 up to, but not including, 180. Adding 540
    /// keeps the value positive before the second remainder. A spinner going from 0 to 285 gives
    /// 825, then 105, then -75, which is a clockwise turn.
    /// </summary>
    private static float Normalise(float degrees) => ((degrees % 360) + 540) % 360 - 180;
}
