/*
 * Tests how DailyManager carries a seven-day sign-in streak from one local date to the next. Start
 * seeds the stored last sign date and day flags, then puts a test clock behind localNow. A test
 * calls CheckSign, gives the panel half a second, and reads the week as a string from States.
 * Claims go through the buttons of DailyRewardPanel, which update both the day states and the
 * stored date. Whoever calls Start has to dispose the stage it returns.
 */
using Kiv;

namespace MergeRing.Tests.Rewards;

/// <summary>The seven-day sign-in streak on the local calendar, with the clock under the test's control.</summary>
public sealed class DailySignTests
{
    /// <summary>
    /// A class and not a plain DateTime, so that the manager's localNow delegate sees each later
    /// change to Now.
    /// </summary>
    private sealed class Clock
    {
        public DateTime Now;
    }

    /// <summary>
    /// Leaving lastSign null stores no date at all, which is how a fresh install looks.
    /// </summary>
    private static (PopupStage Stage, DailyManager Daily, Clock Clock) Start(DateTime now, string? lastSign = null, int claimedDays = 0)
    {
        var clock = new Clock { Now = now };
        var stage = new PopupStage(
            prefs =>
            {
                if (lastSign != null) prefs.SetString(DailyManager.LAST_SIGN_DAY, lastSign);
                // Writes all the days and not just the claimed ones: claimedDays 3 stores 1, 1, 1,
                // 0, 0, 0, 0.
                for (int i = 0; i < DailyManager.DAYS; i++) prefs.SetInt(DailyManager.DAY_KEY + i, i < claimedDays ? 1 : 0);
            },
            (rt, _) => rt.Find("FxPPCardManager")!.GetComponent<DailyManager>()!.localNow = () => clock.Now);
        return (stage, FxPPCardManager.Instance!.dailyManager!, clock);
    }

    /// <summary>
    /// One letter for each day in order: G for claimed, T for the day on offer and a dash for the
    /// rest, so GGT---- means two claimed and the third on offer.
    /// </summary>
    private static string States(DailyManager daily) =>
        string.Concat(daily.dailyClass.Select(d => d.state switch { DailyRewradState.Got => "G", DailyRewradState.ToGet => "T", _ => "-" }));

    /// <summary>
    /// Covers month and year ends and the leap year rule: 2000 is divisible by 400 and has a 29
    /// February, while 1900 is divisible only by 100 and has none.
    /// </summary>
    [Theory]
    [InlineData("2024-03-01", "2024-02-29")]
    [InlineData("2023-03-01", "2023-02-28")]
    [InlineData("2000-03-01", "2000-02-29")]
    [InlineData("1900-03-01", "1900-02-28")]
    [InlineData("2024-01-01", "2023-12-31")]
    [InlineData("2024-05-01", "2024-04-30")]
    [InlineData("2024-08-01", "2024-07-31")]
    [InlineData("2024-11-10", "2024-11-09")]
    public void Yesterday_follows_the_calendar(string today, string yesterday)
    {
        // Both dates are read without calling CheckSign, so they have to be set by the time the
        // stage is built.
        var (stage, daily, _) = Start(DateTime.Parse(today + "T12:00:00"));
        using (stage) Assert.Equal((today, yesterday), (daily.today, daily.yesterday));
    }

    /// <summary>
    /// The streak goes on only if the last sign was yesterday and fewer than seven days are
    /// claimed; a gap or a full week puts the offer back on day one. If the last sign was today,
    /// nothing is on offer.
    /// </summary>
    [Theory]
    [InlineData("fresh install", null, 0, "2024-05-10", "T------")]
    [InlineData("leap day then 1 March", "2024-02-29", 3, "2024-03-01", "GGGT---")]
    [InlineData("28 February then 1 March of a common year", "2023-02-28", 2, "2023-03-01", "GGT----")]
    [InlineData("New Year's Eve then New Year's Day", "2023-12-31", 5, "2024-01-01", "GGGGGT-")]
    [InlineData("a skipped leap day", "2024-02-28", 4, "2024-03-01", "T------")]
    [InlineData("one day skipped", "2024-05-08", 6, "2024-05-10", "T------")]
    [InlineData("all seven claimed, the next day", "2024-05-09", 7, "2024-05-10", "T------")]
    [InlineData("claimed today", "2024-05-10", 2, "2024-05-10", "GG-----")]
    public void The_streak_goes_on_day_after_day_and_starts_over_after_a_gap_or_a_full_week(string situation, string? lastSign, int claimed, string today, string shown)
    {
        var (stage, daily, _) = Start(DateTime.Parse(today + "T09:30:00"), lastSign, claimed);
        using (stage)
        {
            daily.CheckSign();
            stage.Seconds(0.5f);
            Assert.Equal(shown, States(daily));
            // The panel opens exactly when some day is on offer, and without one there are no
            // cells to check.
            Assert.Equal(shown.Contains('T'), DailyRewardPanel.Panel!.GameObject.ActiveSelf);
            if (!shown.Contains('T')) return;
            var cells = DailyRewardPanel.Panel.dailyuis;
            // The centre draws a claim's amount when it is claimed: no cell promises a number.
            Assert.All(cells, c => Assert.Equal(DailySignUI.REWARD_TEXT, c.coinValueText!.Text));
            // The cells are in the same order as the letters, so exactly one claim button shows,
            // on the T, and the check marks cover the G days.
            Assert.Equal(shown.Select(c => c == 'T'), cells.Select(c => c.claimBtn!.GameObject.ActiveSelf));
            Assert.Equal(shown.Select(c => c == 'G'), cells.Select(c => c.checkImg!.GameObject.ActiveSelf));
            // The text only labels the case in the test results; this line makes use of the
            // parameter.
            Assert.True(situation.Length > 0);
        }
    }

    [Fact]
    public void A_claim_marks_the_day_even_with_cash_out_closed_and_the_panel_is_not_offered_again_that_day()
    {
        var (stage, daily, _) = Start(new DateTime(2024, 5, 10, 9, 0, 0), "2024-05-09", 1);
        using (stage)
        {
            daily.CheckSign();
            stage.Seconds(0.5f);
            var panel = DailyRewardPanel.Panel!;
            // With one day claimed the offer is on the second card, so this presses that card's
            // own button; the midnight test uses the panel's common SignInBtn.
            stage.Click(panel.Transform, "Back/Day2/ClaimBtn");
            stage.Seconds(0.6f);
            Assert.False(panel.GameObject.ActiveSelf);
            Assert.Equal("GG-----", States(daily));
            Assert.Equal("2024-05-10", stage.Runtime.Prefs.GetString(DailyManager.LAST_SIGN_DAY));
            Assert.Contains(stage.Lines, l => l.Line == "100");

            // A second check on the same date finds the day already claimed and must leave the
            // panel closed.
            daily.CheckSign();
            stage.Seconds(0.5f);
            Assert.False(panel.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_run_that_crosses_midnight_offers_the_new_day_and_stores_the_new_date()
    {
        var (stage, daily, clock) = Start(new DateTime(2024, 2, 28, 23, 59, 0), "2024-02-27", 1);
        using (stage)
        {
            daily.CheckSign();
            stage.Seconds(0.5f);
            stage.Click(DailyRewardPanel.Panel!.Transform, "Back/SignInBtn");
            stage.Seconds(0.6f);
            Assert.Equal("GG-----", States(daily));

            // Moves the clock 90 seconds on, past midnight, in the same run. The next CheckSign
            // has to read the date again; with the earlier one it would offer nothing.
            clock.Now = new DateTime(2024, 2, 29, 0, 0, 30);
            daily.CheckSign();
            stage.Seconds(0.5f);
            // The day claimed before midnight now counts as yesterday, so the streak goes on to
            // the third day and does not start over.
            Assert.Equal(("2024-02-29", "2024-02-28", "GGT----"), (daily.today, daily.yesterday, States(daily)));
            stage.Click(DailyRewardPanel.Panel!.Transform, "Back/SignInBtn");
            stage.Seconds(0.6f);
            // The claim must store the date on which it was made, not the one on which the run
            // started.
            Assert.Equal("2024-02-29", stage.Runtime.Prefs.GetString(DailyManager.LAST_SIGN_DAY));
            Assert.Equal("GGG----", States(daily));
        }
    }
}
