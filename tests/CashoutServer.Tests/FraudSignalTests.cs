using System.Text.RegularExpressions;

namespace CashoutServer.Tests;

/// <summary>The fraud flags the queue shows, from the stored reviews alone (no earnings file here).</summary>
public sealed partial class FraudSignalTests
{
    private static ReviewRequest Review(string device, string account, string email, int balance = 520, int credits = 40, int value = 500) =>
        new("mergering", "com.example.mergering", device, balance, account, email, value == 500 ? "g0" : "g1", value, "1",
            [new("FX_SDK_cash_amount-1", balance.ToString()), new("FX_SDK_get_cash_number-1", credits.ToString()), new("FX_SDK_level_up-1", "30")]);

    /// <summary>The flag kinds of every row of the pending queue, by device.</summary>
    private static async Task<Dictionary<string, string>> Flags(ServerFixture server)
    {
        var (client, _, _, _) = await ConsoleHelpers.SignInAsync(server, "alice");
        string page = await client.GetStringAsync("/operator?size=200");
        var flags = new Dictionary<string, string>();
        foreach (Match row in Row().Matches(page))
        {
            string device = Device().Match(row.Value).Groups[1].Value;
            flags[device] = string.Join(",", Kind().Matches(row.Value).Select(m => m.Groups[1].Value));
        }
        return flags;
    }

    [Fact]
    public async Task Shared_accounts_farms_shared_addresses_and_claims_past_the_credits_are_flagged_and_nothing_else()
    {
        await using var server = await ServerFixture.StartAsync();
        await ConsoleHelpers.AddOperatorAsync(server, "alice");
        var store = server.Host.Reviews;
        var now = server.Clock.Now;
        await store.SubmitAsync(Review("clean", "clean@example.com", "clean@example.com"), now, 5);
        // Two devices, one payout account (compared without regard to case).
        await store.SubmitAsync(Review("pair-1", "Pair@example.com", "p1@example.com"), now, 5);
        await store.SubmitAsync(Review("pair-2", "pair@example.com", "p2@example.com"), now, 5);
        // Five devices behind one account: a farm.
        for (int i = 0; i < 5; i++) await store.SubmitAsync(Review($"farm-{i}", "farm@example.com", $"f{i}@example.com"), now, 5);
        // One e-mail address on two devices.
        await store.SubmitAsync(Review("mail-1", "m1@example.com", "same@example.com"), now, 5);
        await store.SubmitAsync(Review("mail-2", "m2@example.com", "same@example.com"), now, 5);
        // 12 credits at 80 cents at most pay $9.60: $5.20 now is fine, but with an earlier $5 cash-out it is not.
        await store.SubmitAsync(Review("greedy", "g@example.com", "g@example.com", balance: 520, credits: 12), now, 5);
        server.Clock.Now += TimeSpan.FromMinutes(1);
        var (_, second, _) = await store.SubmitAsync(Review("greedy", "g@example.com", "g@example.com", balance: 520, credits: 12, value: 1000), server.Clock.Now, 5);
        // The same device, whose earlier cash-out was rejected: that one never paid, so nothing adds up.
        await store.SubmitAsync(Review("honest", "h@example.com", "h@example.com", balance: 520, credits: 12), now, 5);
        var first = (await store.ListAsync(ReviewStore.Pending, 100)).Single(r => r.DeviceId == "honest");
        await store.MoveAsync(first.ReviewId, ReviewStore.Pending, ReviewStore.Rejected, "alice", "test", now);
        server.Clock.Now += TimeSpan.FromMinutes(1);
        await store.SubmitAsync(Review("honest", "h@example.com", "h@example.com", balance: 520, credits: 12, value: 1000), server.Clock.Now, 5);

        var flags = await Flags(server);

        Assert.Equal("", flags["clean"]);
        Assert.Equal("shared-account", flags["pair-1"]);
        Assert.Equal("shared-account", flags["pair-2"]);
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal("many-devices", flags[$"farm-{i}"]));
        Assert.Equal("shared-email", flags["mail-1"]);
        Assert.Equal("", flags["honest"]);
        Assert.NotNull(second);
        // The table holds one row per review; the greedy device's later review is the flagged one.
        var (client, _, _, _) = await ConsoleHelpers.SignInAsync(server, "alice");
        string greedyRow = Row().Matches(await client.GetStringAsync("/operator?size=200")).Select(m => m.Value).Single(r => r.Contains(second!));
        Assert.Contains("data-kind=\"past-earnings\"", greedyRow);
        Assert.Contains("$10.20 earned", System.Net.WebUtility.HtmlDecode(greedyRow));
        string flaggedOnly = await client.GetStringAsync("/operator?flagged=1&size=200");
        Assert.Equal(2 + 5 + 2 + 1, Row().Matches(flaggedOnly).Count);
    }

    [GeneratedRegex("<tr data-review=\"[^\"]+\"[^>]*>.*?</tr>", RegexOptions.Singleline)]
    private static partial Regex Row();

    [GeneratedRegex("<td class=\"clip mono\" title=\"[^\"]*\">([^<]*)</td>")]
    private static partial Regex Device();

    [GeneratedRegex("data-kind=\"([^\"]+)\"")]
    private static partial Regex Kind();
}
