/*
 * Checks how the balance, a whole number of cents, is loaded, changed, saved and shown. Most tests
 * plant a value in the preferences before the scene starts, then compare the badge text, the
 * stored number and the warnings in the log. Changes go through Credit, which adds, or through
 * Coin, which sets the amount outright.
 */
namespace MergeRing.Tests.Rewards;

/// <summary>The game-side balance: its store, its listeners, damaged values and the 32-bit limit.</summary>
public sealed class PointBalanceTests
{
    /// <summary>
    /// Both entries put a value of another type under the key that is read as an integer.
    /// </summary>
    public static TheoryData<string, Action<Preferences>> DamagedValues => new()
    {
        { "text", p => p.SetString(PayPalPointManager.COIN_PREF_KEY, "12.34") },
        { "fraction", p => p.SetFloat(PayPalPointManager.COIN_PREF_KEY, 12.5f) },
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void A_damaged_stored_balance_reads_0_with_a_warning_and_stays_until_the_next_credit(string kind, Action<Preferences> store)
    {
        using var stage = new PopupStage(store);
        var badge = stage.ShowBadge();
        Assert.Equal("$0.00", badge.coinText!.Text);
        Assert.Single(stage.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("\"COIN_PREF_KEY\""));
        stage.Seconds(1);
        var prefs = stage.Runtime.Prefs;
        // The failed integer read shows that the damaged value is still in place, so merely
        // showing the badge saves nothing. The credit then counts from 0, giving 35.
        Assert.False(prefs.TryGetInt(PayPalPointManager.COIN_PREF_KEY, out _), kind + " was written over before any credit");

        PayPalPointManager.Credit(35);
        Assert.Equal(("$0.35", 35), (badge.coinText.Text, prefs.GetInt(PayPalPointManager.COIN_PREF_KEY)));
    }

    [Fact]
    public void A_stored_number_past_32_bits_reads_0_with_a_warning()
    {
        // The preference file is written as raw text because SetInt cannot take a number above
        // 2,147,483,647.
        using var stage = new PopupStage(prefsFile: """{"COIN_PREF_KEY": {"i": 99999999999}}""");
        Assert.Equal("$0.00", stage.ShowBadge().coinText!.Text);
        Assert.Single(stage.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("\"COIN_PREF_KEY\""));
    }

    [Fact]
    public void Credits_near_the_32_bit_limit_stop_there_instead_of_wrapping()
    {
        using var stage = new PopupStage(prefs => prefs.SetInt(PayPalPointManager.COIN_PREF_KEY, int.MaxValue - 30));
        var badge = stage.ShowBadge();
        var coins = stage.PopupRoot.GetComponentInChildren<CoinTweenPanel>()!;
        // Connects the coin animation to the balance, so the amount arrives through the same
        // Credit call. The balance starts 30 below the limit; plain 32-bit addition of
        // int.MaxValue would wrap to -32, but it must stop at 2147483647, shown as $21474836.47.
        coins.onReceivedCoin = PayPalPointManager.Credit;
        coins.ShowCoins(Vector3.Zero, badge.coinImg!.Transform, int.MaxValue, 0, null);
        stage.Seconds(1.5f);
        Assert.Equal(int.MaxValue, PayPalPointManager.Coin);
        Assert.Equal("$21474836.47", badge.coinText!.Text);
    }

    [Fact]
    public void Listeners_get_the_current_text_at_once_and_every_change_after()
    {
        using var stage = new PopupStage(prefs => prefs.SetInt(PayPalPointManager.COIN_PREF_KEY, 1234));
        var first = new List<string>();
        var second = new List<string>();
        PayPalPointManager.OnCoinChanged(first.Add);
        PayPalPointManager.Coin = 5;
        PayPalPointManager.OnCoinChanged(second.Add);
        PayPalPointManager.Coin = 100;
        // The first entry in each list is the balance at the moment of registering: 1234 for the
        // first listener, 5 for the second. Listeners get two decimals without the dollar sign
        // that the badge shows.
        Assert.Equal(["12.34", "0.05", "1.00"], first);
        Assert.Equal(["0.05", "1.00"], second);
    }

    [Fact]
    public void A_balance_written_before_any_read_is_stored_and_read_back()
    {
        using var stage = new PopupStage(prefs => prefs.SetInt(PayPalPointManager.COIN_PREF_KEY, 999));
        // The stored 999 must not return when the badge later reads the balance: the new 250 wins
        // in both the store and the display.
        PayPalPointManager.Coin = 250;
        Assert.Equal(250, stage.Runtime.Prefs.GetInt(PayPalPointManager.COIN_PREF_KEY));
        Assert.Equal("$2.50", stage.ShowBadge().coinText!.Text);
    }
}
