using CashoutServer;
using FxNS;

namespace MergeRing.Tests.Cashout;

public sealed class ReviewTests
{
    private sealed class Outcome
    {
        public string? Id;
        public (long Code, string Message)? Failure;
        public bool Done => Id is not null || Failure is not null;
    }

    private static Outcome Submit(OpenCashout c, string email = "player@example.com", string account = "payee@example.com", int index = 0)
    {
        var outcome = new Outcome();
        var item = c.Sdk.fxConfig!.GetFxItemByIndex(index)!;
        c.World.Ui.Manager!.SendReview(c.Sdk, email, account, item, id => outcome.Id = id, (code, msg) => outcome.Failure = (code, msg));
        c.World.RunUntil(() => outcome.Done, "the review answer has arrived");
        return outcome;
    }

    [Fact]
    public async Task An_accepted_review_lowers_the_balance_and_stores_the_id_on_both_sides()
    {
        await using var c = await OpenCashout.StartAsync();
        c.Counters.AddCash(620);
        c.Counters.AddAchievement("level_up", 12);

        var first = Submit(c);

        Assert.Null(first.Failure);
        Assert.Equal(120, c.Counters.GetCash());
        Assert.Equal("," + first.Id, FxStore.GetString(FxAchievementManager.REVIEW_ID, ""));
        var stored = c.Server.Reviews.Find(first.Id!);
        Assert.NotNull(stored);
        Assert.Equal((ReviewStore.Pending, "g0", 500, 620, "device-1", "1"),
            (stored.State, stored.ItemName, stored.ItemValue, stored.Amount, stored.DeviceId, stored.ConfigVersion));
        Assert.Equal(("player@example.com", "payee@example.com"), (stored.Email, stored.PaypalAccount));

        c.Counters.AddCash(500);
        var second = Submit(c);

        Assert.Equal("," + first.Id + "," + second.Id, FxStore.GetString(FxAchievementManager.REVIEW_ID, ""));
        Assert.Equal(120, c.Counters.GetCash());
    }

    [Fact]
    public async Task A_review_whose_answer_was_lost_is_stored_once_when_the_player_asks_again()
    {
        await using var c = await OpenCashout.StartAsync();
        c.Counters.AddCash(620);
        await using var proxy = await AnswerLosingProxy.StartAsync(c.Server.BaseUrl);

        CashoutWorld.UseServer(proxy.BaseUrl);
        var lost = Submit(c);
        CashoutWorld.UseServer(c.Server.BaseUrl);
        var again = Submit(c);

        Assert.Equal(502, lost.Failure?.Code);
        Assert.Null(again.Failure);
        Assert.Equal(1, c.Server.Reviews.Count());
        Assert.NotNull(c.Server.Reviews.Find(again.Id!));
        Assert.Equal(120, c.Counters.GetCash());
        Assert.Equal("," + again.Id, FxStore.GetString(FxAchievementManager.REVIEW_ID, ""));
    }

    public static TheoryData<string, int, string, string, ReviewCode> Refusals => new()
    {
        { "balance below the item", 499, "player@example.com", "payee@example.com", ReviewCode.BalanceTooLow },
        { "e-mail without a domain", 900, "player@", "payee@example.com", ReviewCode.BadEmail },
        { "account with a five-letter top label", 900, "player@example.com", "payee@example.abcde", ReviewCode.BadAccount },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_review_changes_nothing_and_reports_the_server_code(string name, int balance, string email, string account, ReviewCode code)
    {
        await using var c = await OpenCashout.StartAsync();
        c.Counters.AddCash(balance);

        var outcome = Submit(c, email, account);

        Assert.True(outcome.Failure is not null, name);
        Assert.Equal(((long)code, FxCallbackManager.REVIEW_REFUSED), outcome.Failure);
        Assert.Equal(balance, c.Counters.GetCash());
        Assert.Equal("", FxStore.GetString(FxAchievementManager.REVIEW_ID, ""));
        Assert.Equal(0, c.Server.Reviews.Count());
    }

    [Theory]
    [InlineData(500, "server trouble", 500L, "HTTP 500")]
    [InlineData(200, "server trouble", FxCallbackManager.UNREADABLE_CODE, FxCallbackManager.REVIEW_UNREADABLE)]
    [InlineData(200, "{\"state\":{\"code\":0},\"data\":{\"review_id\":\"\\ud800\"}}", FxCallbackManager.UNREADABLE_CODE, FxCallbackManager.REVIEW_UNREADABLE)]
    public async Task A_failed_or_unreadable_answer_goes_to_the_fail_callback_and_keeps_the_balance(int status, string answer, long code, string message)
    {
        await using var c = await OpenCashout.StartAsync();
        await using var broken = await BrokenServer.StartAsync(status, answer);
        CashoutWorld.UseServer(broken.BaseUrl);
        c.Counters.AddCash(900);

        var outcome = Submit(c);

        Assert.Equal((code, message), outcome.Failure);
        Assert.Equal(900, c.Counters.GetCash());
        Assert.Equal("", FxStore.GetString(FxAchievementManager.REVIEW_ID, ""));
    }

    [Fact]
    public async Task The_review_body_carries_every_counter_and_its_members_in_order()
    {
        await using var c = await OpenCashout.StartAsync();
        c.Counters.AddCash(700).AddAchievement("level_up", 3);

        Submit(c);

        string line = c.World.Lines.Single(l => l.StartsWith("fx:" + FxSdk.CASH_URL + " : ", StringComparison.Ordinal));
        var body = System.Text.Json.Nodes.JsonNode.Parse(line[line.IndexOf('{')..])!.AsObject();
        Assert.Equal(["game_id", "pn", "device_id", "cash_info", "condition_info"], body.Select(p => p.Key));
        Assert.Equal(["amount", "paypal_account", "email", "item_name", "item_value"], body["cash_info"]!.AsObject().Select(p => p.Key));
        Assert.Equal(["config_version", "achievement"], body["condition_info"]!.AsObject().Select(p => p.Key));
        var achievement = body["condition_info"]!["achievement"]!.AsObject();
        Assert.Equal("700", (string)achievement["FX_SDK_cash_amount-1"]!);
        Assert.Equal("3", (string)achievement["FX_SDK_level_up-1"]!);
        Assert.Equal("com.mergering.game", (string)body["pn"]!);
    }
}
