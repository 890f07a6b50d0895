/*
 * Plays a cash-out by clicks on a DemoStage and checks which panel shows, what it says, what the
 * balance is and how many reviews the server holds. A test sets the counters, opens the form,
 * sends it with SubmitForm and runs the world until the answer has arrived. Refusals that the form
 * itself would stop are sent below it, through SendReview with the screen's own callbacks. An
 * unanswered request, or a debit that cannot be saved, keeps the wait panel up until a retry
 * succeeds, and the board shows the old balance until then.
 */
using System.Text.Json.Nodes;
using CashoutServer;
using FxNS;

namespace MergeRing.Tests.Cashout.Screens;

/// <summary>A player cashing out through the stock screen against the real cash-out server.</summary>
public sealed class CashOutTests
{
    private const string Email = "player@example.com";
    private const string Account = "payee@example.com";

    /// <summary>Board → item → redeem → form, for a player who may cash out <paramref name="item"/>.</summary>
    private static void OpenForm(DemoStage s, string item = "g0")
    {
        s.OpenCentre();
        s.ClickScreen("MulitTarget/Buttons/" + item);
        s.ClickScreen("MulitTarget/ItemDetailPanel/ClickButton");
        Assert.True(s.Shown("FxCenterCanvas/FxPanel"), "the redeem button opens the form");
        Assert.False(s.Shown("FxCenterCanvas/MulitTarget/ItemDetailPanel"), "the form replaces the detail panel");
    }

    [Fact]
    public async Task A_cash_out_is_stored_with_the_form_and_the_balance_falls_by_the_item()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        s.Counters.AddCash(620).SetAchievement("level_up", 12).Save();
        // The icon outside the screen picks up a new balance as frames run, so two pass before its
        // text is read. 620 cents read as "$6.20".
        s.Host.RunFrames(2);
        Assert.Equal("$6.20", s.TextAt("FxEnterIcon/Amount"));
        OpenForm(s);

        s.SubmitForm(Account, Email);

        // Checked before AwaitAnswer, because the wait panel is gone once the answer is in.
        Assert.True(s.Shown("FxCenterCanvas/WaitPanel"), "the wait panel shows while the request is on its way");
        Assert.False(s.Shown("FxCenterCanvas/FxPanel"));
        s.AwaitAnswer();
        Assert.False(s.Shown("FxCenterCanvas/WaitPanel"));
        Assert.True(s.Shown("FxCenterCanvas/SuccessPanel"));
        // The id the player reads is the key to the server's record, which ties the panel to what
        // was stored.
        string id = s.TextAt("FxCenterCanvas/SuccessPanel/ReviewId");
        var stored = s.Server.Reviews.Find(id);
        Assert.NotNull(stored);
        Assert.Equal((ReviewStore.Pending, "g0", 500, 620, Email, Account),
            (stored.State, stored.ItemName, stored.ItemValue, stored.Amount, stored.Email, stored.PaypalAccount));
        Assert.Equal(120, s.Counters.GetCash());
        // The board already shows 620 less 500 with no further frames, while the icon gets two
        // more below.
        Assert.Equal("$1.20", s.Canvas.mulitTarget.amountText.Text);
        s.Host.RunFrames(2);
        Assert.Equal("$1.20", s.TextAt("FxEnterIcon/Amount"));
        Assert.Equal(1, s.Server.Reviews.Count());
    }

    /// <summary>
    /// This board has no item to pick, so the stored record is what shows that g0 was sent. 800
    /// less 500 leaves 300, written here as "3.00" without a currency sign.
    /// </summary>
    [Fact]
    public async Task The_single_target_cashes_out_item_g0()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board, CenterCanvasType.AmountTarget);
        s.Counters.AddCash(800);
        s.OpenCentre();
        s.ClickScreen("AmountTarget/AwsCashOutButton");

        s.SubmitForm(Account, Email);
        s.AwaitAnswer();

        Assert.True(s.Shown("FxCenterCanvas/SuccessPanel"));
        Assert.Equal("g0", s.Server.Reviews.Find(s.TextAt("FxCenterCanvas/SuccessPanel/ReviewId"))!.ItemName);
        Assert.Equal("3.00", s.Canvas.amountTarget.amountText.Text);
    }

    [Fact]
    public async Task A_second_submit_while_the_first_is_on_its_way_sends_nothing()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        // 1200 would pay for two items at 500. A second cash-out would leave 200, so the 700 below
        // shows that one was paid.
        s.Counters.AddCash(1200).SetAchievement("level_up", 12);
        OpenForm(s);

        s.SubmitForm(Account, Email);
        // A stray second tap of the same frame, and the form reopened behind the wait panel.
        s.Canvas.SubmitInfo();
        // Brings the form back while the request is out, so that its submit button can be clicked
        // for a third attempt.
        s.Canvas.ShowFxPanel();
        s.ClickScreen("FxPanel/SubmitButton");
        s.AwaitAnswer();
        // Lets a request sent by mistake arrive before the reviews are counted.
        s.World.Settle();

        Assert.Equal(1, s.Server.Reviews.Count());
        Assert.Equal(700, s.Counters.GetCash());
    }

    public static TheoryData<string, string, string> FormCases => new()
    {
        // account, e-mail, failure text (the title is always "Input error")
        { Account, "player@", "Incorrect email address format. It should be user@example.com" },
        { Account, "", "Incorrect email address format. It should be user@example.com" },
        { Account, "player@example.com ", "Incorrect email address format. It should be user@example.com" },
        { Account, "player@example.abcde", "Incorrect email address format. It should be user@example.com" },
        { "payee", Email, "Incorrect PayPal account format. It should be user@example.com" },
        { "", Email, "Incorrect PayPal account format. It should be user@example.com" },
        { "payee@@example.com", Email, "Incorrect PayPal account format. It should be user@example.com" },
        { Account, new string('a', 250) + "@example.com", "Incorrect email address format. It should be user@example.com" },
        // Both wrong: the e-mail is checked first and its message alone shows.
        { "payee", "player", "Incorrect email address format. It should be user@example.com" },
    };

    [Theory]
    [MemberData(nameof(FormCases))]
    public async Task A_malformed_form_shows_the_input_error_and_sends_nothing(string account, string email, string message)
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        s.Counters.AddCash(600).SetAchievement("level_up", 12);
        OpenForm(s);

        s.SubmitForm(account, email);

        Assert.True(s.Shown("FxCenterCanvas/FailPanel"));
        // The reason line is empty because the form was stopped on the device and there is no
        // server code to report.
        Assert.Equal(("Input error", message, ""),
            (s.TextAt("FxCenterCanvas/FailPanel/Title"), s.TextAt("FxCenterCanvas/FailPanel/Text"), s.TextAt("FxCenterCanvas/FailPanel/Reason")));
        Assert.False(s.Canvas.reviewInFlight);
        Assert.False(s.Shown("FxCenterCanvas/WaitPanel"));
        Assert.True(s.Shown("FxCenterCanvas/FxPanel"), "the form stays under the notice, filled in");
        // The pause gives a request that should not exist time to reach the server.
        s.World.Settle();
        Assert.Equal(0, s.Server.Reviews.Count());
        Assert.Equal(600, s.Counters.GetCash());

        // Closing the notice uncovers the form, so the player can correct the entry without
        // starting over.
        s.ClickScreen("FailPanel/CloseButton");
        Assert.False(s.Shown("FxCenterCanvas/FailPanel"));
        Assert.True(s.Shown("FxCenterCanvas/FxPanel"));
    }

    /// <summary>How each refusal is brought about (the operator edits the file, or the counters move, after the screen opened) and what the player reads.</summary>
    public static TheoryData<ReviewCode, string, string> Refusals => new()
    {
        { ReviewCode.UnknownItem, "the operator removed the item", "This item is no longer offered." },
        { ReviewCode.ItemValueMismatch, "the operator repriced the item", "This item's price has changed. Please try again later." },
        { ReviewCode.BalanceTooLow, "the balance fell after the form opened", "Your balance is too low for this item." },
        { ReviewCode.BadEmail, "an e-mail the server's check refuses", "The server did not accept this email address." },
        { ReviewCode.BadAccount, "an account the server's check refuses", "The server did not accept this PayPal account." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_cash_out_says_what_the_refusal_means_with_its_code_and_keeps_the_balance(ReviewCode code, string how, string meaning)
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        s.Counters.AddCash(900).SetAchievement("level_up", 12);
        OpenForm(s);
        // Two refusals come from editing the server's file. The screen keeps the configuration it
        // opened with and still offers g0 at 500, while the server no longer has it or asks 450.
        switch (code)
        {
            case ReviewCode.UnknownItem:
                EditServerItems(s, items => items.RemoveAt(0));
                break;
            case ReviewCode.ItemValueMismatch:
                EditServerItems(s, items => items[0]!["value"] = "450");
                break;
        }
        // The balance to compare with afterwards is 900, except in the low balance case, which
        // replaces it with 300.
        int before = s.Counters.GetCash();

        if (code is ReviewCode.BadEmail or ReviewCode.BadAccount or ReviewCode.BalanceTooLow)
        {
            // The form checks addresses exactly as the server does, and closes once the balance
            // no longer reaches the item, so it never sends these: the request goes in below the
            // form, answered through the screen's own callbacks.
            var item = s.Canvas.currentInterface!.GetSubmitItem()!;
            if (code == ReviewCode.BalanceTooLow)
            {
                // Sets the balance counter outright instead of adding to it: 300 is below the
                // item's 500.
                s.Counters.SetAchievement(FxAchievementManager.CASH_AMOUNT, 300);
                before = 300;
            }
            s.Canvas.fxCallbackManager!.SendReview(s.Canvas, code == ReviewCode.BadEmail ? "player@" : Email,
                code == ReviewCode.BadAccount ? "payee@" : Account, item, s.Canvas.SubmitSuccess, s.Canvas.SubmitFail);
            s.World.RunUntil(() => s.Shown("FxCenterCanvas/FailPanel"), "the refusal has arrived");
        }
        else
        {
            s.SubmitForm(Account, Email);
            s.AwaitAnswer();
        }

        Assert.True(s.Shown("FxCenterCanvas/FailPanel"), how);
        // The text explains the refusal in words, and the reason line repeats the number of the
        // ReviewCode.
        Assert.Equal(("Fail to submit", meaning, $"The request was refused (code {(int)code})."),
            (s.TextAt("FxCenterCanvas/FailPanel/Title"), s.TextAt("FxCenterCanvas/FailPanel/Text"), s.TextAt("FxCenterCanvas/FailPanel/Reason")));
        Assert.False(s.Shown("FxCenterCanvas/SuccessPanel"));
        Assert.Equal(before, s.Counters.GetCash());
        Assert.Equal("", FxStore.GetString(FxAchievementManager.REVIEW_ID, ""));
        Assert.Equal(0, s.Server.Reviews.Count());
    }

    [Fact]
    public async Task A_refusal_reads_in_Chinese_when_the_screen_speaks_Chinese()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        s.Counters.AddCash(900).SetAchievement("level_up", 12);
        OpenForm(s);
        // The language changes after the form has opened, so the texts of the fail panel must be
        // chosen when the refusal is shown.
        FxLanguage.SetLanguage(FX_LANGUAGE.zh);
        // The item is taken from the board before the balance drops below its price.
        var item = s.Canvas.currentInterface!.GetSubmitItem()!;
        s.Counters.SetAchievement(FxAchievementManager.CASH_AMOUNT, 300);
        s.Canvas.fxCallbackManager!.SendReview(s.Canvas, Email, Account, item, s.Canvas.SubmitSuccess, s.Canvas.SubmitFail);
        s.World.RunUntil(() => s.Shown("FxCenterCanvas/FailPanel"), "the refusal has arrived");
        // The number is written out here, so the test also pins BalanceTooLow to 4; the test above
        // computes it from the enum and would follow a change.
        Assert.Equal(("提 交 失 败", "你的余额不足以兑换该商品。", "请求被拒绝（代码 4）。"),
            (s.TextAt("FxCenterCanvas/FailPanel/Title"), s.TextAt("FxCenterCanvas/FailPanel/Text"), s.TextAt("FxCenterCanvas/FailPanel/Reason")));
    }

    [Fact]
    public async Task A_balance_that_falls_while_the_form_is_open_closes_the_form_and_disables_redeem()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        s.Counters.AddCash(900).SetAchievement("level_up", 12);
        OpenForm(s);
        s.Counters.SetAchievement(FxAchievementManager.CASH_AMOUNT, 300);
        // The screen reacts to the counter as frames run: the form closes and the board reads
        // $3.00 without a click.
        s.Host.RunFrames(2);
        Assert.False(s.Shown("FxCenterCanvas/FxPanel"), "the form closes: the item cannot be asked for any more");
        Assert.Equal("$3.00", s.Canvas.mulitTarget.amountText.Text);
        // The same item can still be opened, but at 300 against 500 its panel shows the disabled
        // button.
        s.ClickScreen("MulitTarget/Buttons/g0");
        Assert.True(s.Shown("FxCenterCanvas/MulitTarget/ItemDetailPanel/UnClickButton"));
        Assert.False(s.Shown("FxCenterCanvas/MulitTarget/ItemDetailPanel/ClickButton"));
    }

    /// <summary>
    /// The callback changes the parsed array in place and the whole document is written back, so
    /// other settings in the file stay as they were.
    /// </summary>
    private static void EditServerItems(DemoStage s, Action<JsonArray> change)
    {
        var doc = JsonNode.Parse(File.ReadAllText(s.ServerConfigPath))!;
        change(doc["data"]!["items"]!.AsArray());
        File.WriteAllText(s.ServerConfigPath, doc.ToJsonString());
        // Read at once rather than when the server's watcher has seen the edit settle.
        s.Server.Config.Reload();
    }

    /// <summary>
    /// In the last row the answer is valid JSON with status 200 but has no code. It must count as
    /// unreadable and not as a success.
    /// </summary>
    public static TheoryData<string, int, string, string> Troubles => new()
    {
        // what goes wrong, status and body of the troubled server (status 0: nothing listens), reason shown
        { "no server", 0, "", "No answer came from the server." },
        { "server error", 500, "server trouble", "The server answered with an error (HTTP 500)." },
        { "garbage", 200, "<html>proxy login</html>", "The server's answer could not be read." },
        { "answer without a code", 200, "{\"state\":{}}", "The server's answer could not be read." },
    };

    [Theory]
    [MemberData(nameof(Troubles))]
    public async Task A_server_in_trouble_keeps_the_cash_out_waiting_and_it_is_paid_once_when_the_server_is_back(string what, int status, string body, string reason)
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        s.Counters.AddCash(900).SetAchievement("level_up", 12);
        OpenForm(s);
        // The variable is null for status 0, and "await using" skips disposal of a null.
        await using var broken = status == 0 ? null : await BrokenServer.StartAsync(status, body);
        CashoutWorld.UseServer(broken?.BaseUrl ?? "http://127.0.0.1:1");
        var manager = s.Canvas.fxCallbackManager!;

        s.SubmitForm(Account, Email);
        s.World.RunUntil(() => manager.lastFailure is not null, "the first attempt went unanswered");

        Assert.True(s.Shown("FxCenterCanvas/WaitPanel"), what);
        Assert.False(s.Shown("FxCenterCanvas/FailPanel"), "an unanswered request has not failed: it may have been stored");
        // The $5.00 is the item's price, not the balance. The second line appears once an attempt
        // has failed and names the reason from the row.
        Assert.Equal("Your cash-out of $5.00 is on its way. The balance changes once the server accepts it.\nNo answer yet: " + reason + " We keep asking, also after a restart.",
            s.TextAt("FxCenterCanvas/WaitPanel/Text"));
        Assert.Equal(900, s.Counters.GetCash());
        // The real server has seen nothing so far, so the one review counted at the end comes from
        // the retry.
        Assert.Equal(0, s.Server.Reviews.Count());

        // The player goes back to the game and comes back: still waiting, and nothing new can be sent.
        s.ClickScreen("WaitPanel/CloseButton");
        Assert.False(s.Canvas.GameObject.ActiveInHierarchy, "the wait panel's close button leaves the screen");
        // OpenForm would fail here because it expects the form; while a request waits, the wait
        // panel takes its place.
        OpenFormOver(s);
        Assert.True(s.Shown("FxCenterCanvas/WaitPanel"));
        Assert.False(s.Shown("FxCenterCanvas/FxPanel"));

        CashoutWorld.UseServer(s.Server.BaseUrl);
        // The retry needs no click. Once it is answered the flag clears, and 900 less 500 leaves
        // 400.
        s.World.RunUntil(() => !s.Canvas.reviewInFlight, "the request was sent again and answered");

        Assert.True(s.Shown("FxCenterCanvas/SuccessPanel"));
        Assert.False(s.Shown("FxCenterCanvas/WaitPanel"));
        Assert.Equal(1, s.Server.Reviews.Count());
        Assert.Equal(400, s.Counters.GetCash());
        Assert.NotNull(s.Server.Reviews.Find(s.TextAt("FxCenterCanvas/SuccessPanel/ReviewId")));
    }

    [Fact]
    public async Task An_accepted_cash_out_that_cannot_be_saved_is_never_shown_as_done()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        // Saved up front, so the balance is on disk before saving is blocked.
        s.Counters.AddCash(900).SetAchievement("level_up", 12).Save();
        OpenForm(s);
        var manager = s.Canvas.fxCallbackManager!;

        s.SubmitForm(Account, Email);
        // The disk fills between the request being kept and its answer: a folder in the place of the store's temporary file.
        string blocker = Path.Combine(s.World.DataDirectory, "prefs.json.tmp");
        // Placed after SubmitForm, when the request has already been saved and the world has not
        // yet run to its answer. The save that fails is then that of the debit.
        Directory.CreateDirectory(blocker);
        s.World.RunUntil(() => manager.lastFailure is not null, "the debit failed to save");

        Assert.False(s.Shown("FxCenterCanvas/SuccessPanel"), "a debit that is not on disk is not shown");
        Assert.True(s.Shown("FxCenterCanvas/WaitPanel"));
        Assert.EndsWith("No answer yet: The cash-out could not be saved on this device (is the disk full?). We keep asking, also after a restart.",
            s.TextAt("FxCenterCanvas/WaitPanel/Text"));
        // The server has accepted, yet the board keeps the old balance until the debit is on disk.
        Assert.Equal("$9.00", s.Canvas.mulitTarget.amountText.Text);

        Directory.Delete(blocker);
        s.World.RunUntil(() => s.Shown("FxCenterCanvas/SuccessPanel"), "the retry was answered and saved");

        // The accepted request went out a second time after the failed save, but the server still
        // holds one review and the player pays 500 once.
        Assert.Equal(1, s.Server.Reviews.Count());
        Assert.Equal(400, s.Counters.GetCash());
    }

    /// <summary>Opens the board and taps redeem, as a player coming back to the screen does; the form may not come.</summary>
    private static void OpenFormOver(DemoStage s)
    {
        // Opening the centre is the one click made here: the wait panel must come up by itself,
        // with no item chosen.
        s.OpenCentre();
        Assert.True(s.Shown("FxCenterCanvas/WaitPanel"), "the waiting request shows as soon as the screen opens");
    }
}
