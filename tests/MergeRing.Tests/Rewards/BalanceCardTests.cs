/*
 * Drives the balance badge and the cash cards in a PopupStage by clicks and simulated time, then
 * reads back visible panels, label texts and log lines. Balances are whole cents, put into the
 * preferences before the stage starts or set through PayPalPointManager.Coin while it runs. The
 * badge is shown first, because the cards are opened over it. A second class checks the
 * development keys in a session started by Play.
 */
namespace MergeRing.Tests.Rewards;

/// <summary>The balance badge and the detail, rules and not-enough cards, as the player meets them.</summary>
public sealed class BalanceCardTests
{
    /// <summary>
    /// The tests count this log line as the sign that the badge has heard of the close. It is
    /// compared whole, so it must match the game's text character for character.
    /// </summary>
    private const string ResumeLine = "可在此写恢复游戏的逻辑";

    /// <summary>
    /// Each row pairs a button path on the detail card with the type name of the panel it opens;
    /// UIManagerPanel looks the panel up by that name.
    /// </summary>
    public static TheoryData<string, string> Detours => new()
    {
        { "Back/RulesBtn", "PayPalRulesPanel" },
        { "Back/CashOutBtn", "PayPalPointNotEnoughPanel" },
        { "Back/ExchangeBtn", "PayPalPointNotEnoughPanel" },
    };

    [Theory]
    [MemberData(nameof(Detours))]
    public void A_detour_returns_to_the_detail_card_and_the_badge_hears_of_the_close_once_at_the_very_end(string button, string subPanel)
    {
        // Below the 5.00 threshold cash-out and exchange lead to the not-enough notice (at or above
        // it they open the centre's cash-out screen, see DetailCashOutTests).
        using var stage = new PopupStage(prefs => prefs.SetInt(PayPalPointManager.COIN_PREF_KEY, 499));
        var badge = stage.ShowBadge();
        // Recounts the whole log at each call, so the value is a total since the stage started and
        // 1 means exactly one close was reported.
        int Resumed() => stage.Lines.Count(l => l.Line == ResumeLine);

        stage.Click(badge.Transform, "PPCardBack");
        stage.Seconds(0.5f);
        var detail = PayPalPointDetailPanel.Panel!;
        Assert.Equal("CoinAmountPanel,PayPalPointDetailPanel", stage.Visible());

        stage.Click(detail.Transform, button);
        stage.Seconds(0.5f);
        // The detail card is hidden while the other panel is open, yet this must not count as its
        // close.
        Assert.Equal("CoinAmountPanel," + subPanel, stage.Visible());

        var sub = UIManagerPanel(subPanel);
        stage.Click(sub.Transform, subPanel == "PayPalRulesPanel" ? "Back/CloseBtn" : "Back/OkBtn");
        stage.Seconds(0.5f);
        Assert.Equal("CoinAmountPanel,PayPalPointDetailPanel", stage.Visible());
        Assert.Equal(0, Resumed());

        stage.Click(detail.Transform, "Back/CloseBtn");
        // The report comes between 0.3 and 0.5 seconds after the click, not with the click itself.
        // The further 2 seconds below show that it is not repeated.
        stage.Seconds(0.3f);
        Assert.Equal(0, Resumed());
        stage.Seconds(0.2f);
        Assert.Equal(1, Resumed());
        Assert.Equal("CoinAmountPanel", stage.Visible());
        stage.Seconds(2);
        Assert.Equal(1, Resumed());
    }

    /// <summary>
    /// Matches the exact type name; Single throws if no panel or more than one has it.
    /// </summary>
    private static Kiv.UIPanel UIManagerPanel(string name) =>
        Kiv.UIManager.Instance!.Panels.Single(p => p.GetType().Name == name);

    /// <summary>
    /// The threshold is inclusive: 499 still asks for 5.00 USD, while 500 allows the cash-out.
    /// </summary>
    [Theory]
    [InlineData(0, "You need to have 5.00 USD to cash out.")]
    [InlineData(499, "You need to have 5.00 USD to cash out.")]
    [InlineData(500, "You can cash out now!")]
    [InlineData(2100, "You can cash out now!")]
    public void The_detail_card_asks_for_the_threshold_only_while_the_balance_is_below_it(int balance, string text)
    {
        using var stage = new PopupStage(prefs => prefs.SetInt(PayPalPointManager.COIN_PREF_KEY, balance));
        stage.ShowBadge();
        PayPalPointDetailPanel.ShowPanel();
        stage.Seconds(0.5f);
        Assert.Equal(text, PayPalPointDetailPanel.Panel!.DesText!.Text);
        // The sentence follows the balance while the card is open.
        PayPalPointManager.Coin = balance >= 500 ? 100 : 700;
        // No frame runs between the change and this check, so setting Coin must update the text at
        // once. Starting from 500 or 2100 the balance falls to 100, and from 0 or 499 it rises to
        // 700, so each row crosses the threshold.
        Assert.Equal(balance >= 500 ? "You need to have 5.00 USD to cash out." : "You can cash out now!", PayPalPointDetailPanel.Panel!.DesText!.Text);
    }

    [Fact]
    public void The_fixed_texts_with_a_threshold_of_500_cents_read_byte_for_byte()
    {
        using var stage = new PopupStage();
        stage.ShowBadge();
        PayPalPointDetailPanel.ShowPanel();
        PayPalRulesPanel.ShowPanel();
        PayPalPointNotEnoughPanel.ShowPanel();
        stage.Seconds(0.5f);

        Assert.Equal("You need to have 5.00 USD to cash out.", PayPalPointDetailPanel.Panel!.DesText!.Text);
        Assert.Equal("At least $5.00 to cash out!\nEnjoy it!", PayPalPointNotEnoughPanel.Panel!.DesText!.Text);
        // The rules use \r\n between paragraphs while the not-enough notice uses a bare \n; the
        // comparison keeps the two apart.
        Assert.Equal(
            "1. Cash rewards are earned when you pass the assigned levels.\r\n"
            + "\r\n"
            + "2. Cash rewards keep adding up, and can be cashed out or exchanged for an Amazon Gift Card when your total cash reward balance reaches 5.00 USD.\r\n"
            + "\r\n"
            + "3. Cash rewards can be cashed out through PayPal or exchanged for an Amazon Gift Card once they reach the cash-out standard.",
            PayPalRulesPanel.Panel!.DesText!.Text);
        // Every character the cards show is in the bundled font.
        var font = stage.Runtime.Ui.Font;
        var labels = new List<Label>();
        // Inactive labels are included, so texts on hidden parts of the cards are checked against
        // the font too.
        stage.PopupRoot.GameObject.GetComponentsInChildren(labels, includeInactive: true);
        var missing = new List<int>();
        foreach (var label in labels) font.FindMissing(label.Text, missing);
        Assert.Empty(missing);
    }

    /// <summary>
    /// The largest int is 2147483647 cents, shown as 21474836.47; a float could not hold these ten
    /// digits exactly.
    /// </summary>
    [Theory]
    [InlineData(null, "$0.00")]
    [InlineData(1234, "$12.34")]
    [InlineData(5, "$0.05")]
    [InlineData(int.MaxValue, "$21474836.47")]
    public void The_badge_shows_the_stored_balance(int? stored, string shown)
    {
        // For null the key is left unset, which tests an install with no stored balance and not a
        // stored zero.
        using var stage = new PopupStage(prefs => { if (stored is { } cents) prefs.SetInt(PayPalPointManager.COIN_PREF_KEY, cents); });
        var badge = stage.ShowBadge();
        Assert.Equal(shown, badge.coinText!.Text);
    }

    [Fact]
    public void Badge_and_detail_card_follow_the_balance_coin_by_coin_while_a_reward_counts_up()
    {
        using var stage = new PopupStage(prefs => prefs.SetInt(PayPalPointManager.COIN_PREF_KEY, 100));
        var badge = stage.ShowBadge();
        PayPalPointDetailPanel.ShowPanel();
        var detail = PayPalPointDetailPanel.Panel!;
        var coins = stage.PopupRoot.GetComponentInChildren<CoinTweenPanel>()!;
        // Each landing coin is credited to the balance through this callback, so the flight itself
        // drives the texts checked below.
        coins.onReceivedCoin = PayPalPointManager.Credit;
        bool done = false;

        // 45 cents are split over 20 coins: 45 / 20 gives 2 each, and the remainder of 5 goes on
        // top of the last coin.
        coins.ShowCoins(Vector3.Zero, badge.coinImg!.Transform, 45, 0, () => done = true);
        var seen = new List<string>();
        // Registering reports the current balance straight away, which is why the expected list
        // starts with 1.00 before a coin has landed.
        PayPalPointManager.OnCoinChanged(seen.Add);
        var badgeTexts = new List<string>();
        // The cap of 120 frames keeps a flight that does not finish from looping forever; the
        // check on done then fails.
        for (int frame = 0; frame < 120 && !done; frame++)
        {
            stage.Host.Step();
            Assert.Equal(badge.coinText!.Text, "$" + detail.PointText!.Text);
            // Only changes are kept. Several coins may land within one frame, so the check below
            // asks for more than 10 texts and not for all 21 balances.
            if (badgeTexts.Count == 0 || badgeTexts[^1] != badge.coinText.Text) badgeTexts.Add(badge.coinText.Text);
        }

        Assert.True(done);
        // From 1.00: nineteen coins of 2 cents, then the last one with 7.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "1." + (i * 2).ToString("00")).Append("1.45"), seen);
        Assert.True(badgeTexts.Count > 10, "the badge counted up in steps: " + string.Join(" ", badgeTexts));
        Assert.Equal("$1.45", badgeTexts[^1]);
        Assert.Equal(145, stage.Runtime.Prefs.GetInt(PayPalPointManager.COIN_PREF_KEY));
    }
}

/// <summary>The development keys of the cash layer.</summary>
public sealed class DevCashKeyTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void B_shows_the_badge_only_in_a_development_run(bool development)
    {
        using var session = Play.Start(development: development);
        session.Host.PressKey(Key.B);
        session.Host.Step();
        // The expected state is the parameter itself: B shows the badge in a development run and
        // leaves it hidden otherwise.
        Assert.Equal(development, CoinAmountPanel.Panel!.GameObject.ActiveSelf);
        session.Host.PressKey(Key.R);
        session.Host.Step();
        // The reward panel is expected to stay hidden after R in both runs.
        Assert.False(PayPalPointRewardPanel.Panel!.GameObject.ActiveSelf);
    }
}
