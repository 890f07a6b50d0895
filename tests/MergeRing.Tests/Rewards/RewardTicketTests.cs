/*
 * Checks RewardTicket, which wraps a grant action that Redeem runs at most once, and
 * VantorAdvertisement.HoldReward, which cancels the ticket held before.
 */
namespace MergeRing.Tests.Rewards;

/// <summary>A rewarded video's reward travels with its request and is granted once, by whichever report of its end comes first.</summary>
public sealed class RewardTicketTests
{
    [Fact]
    public void Two_reports_of_one_video_grant_its_reward_once()
    {
        int granted = 0;
        var ticket = new RewardTicket(() => granted++);

        // The tuple is evaluated from left to right, so the first call grants and returns true and
        // the second finds the ticket spent.
        Assert.Equal((true, false), (ticket.Redeem(), ticket.Redeem()));
        Assert.Equal(1, granted);
        Assert.False(ticket.IsPending);
    }

    [Fact]
    public void A_newer_request_cancels_the_older_reward_and_keeps_its_own()
    {
        var granted = new List<string>();
        var adverts = new VantorAdvertisement();
        var first = new RewardTicket(() => granted.Add("first"));
        var second = new RewardTicket(() => granted.Add("second"));

        adverts.HoldReward(first);
        // Holding the second ticket cancels the first, whose Redeem then returns false without
        // running its action.
        adverts.HoldReward(second);

        Assert.False(first.Redeem());
        Assert.True(second.Redeem());
        Assert.Equal(["second"], granted);
    }

    [Fact]
    public void Reports_racing_from_two_threads_grant_once()
    {
        int granted = 0;
        for (int round = 0; round < 200; round++)
        {
            // The increment is atomic so that a double grant cannot be lost in the count: 200
            // rounds of three racing calls must give exactly 200.
            var ticket = new RewardTicket(() => Interlocked.Increment(ref granted));
            Parallel.Invoke(() => ticket.Redeem(), () => ticket.Redeem(), () => ticket.Redeem());
        }
        Assert.Equal(200, granted);
    }
}
