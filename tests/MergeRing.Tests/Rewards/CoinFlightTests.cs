/*
 * Checks two animations on a PopupStage: CoinTweenPanel, which flies reward coins to the badge,
 * and UICollectAnim, which scatters images and then gathers them at a goal. Nothing moves until a
 * test advances time through stage.Seconds or Host.Step, so each test starts a burst, runs part of
 * it, looks, and runs on. ShowCoins hands out shares of the amount through onReceivedCoin as coins
 * land and then calls its completion callback. Both animations reuse their objects, which the
 * allocation tests measure after one burst has filled the pool.
 */
namespace MergeRing.Tests.Rewards;

/// <summary>Reward coins flying to the badge, and the currency burst, on the real pop-up tree.</summary>
public sealed class CoinFlightTests
{
    /// <summary>
    /// The badge is shown first because its coin image is the target the coins fly to.
    /// </summary>
    private static (CoinTweenPanel Coins, Transform Target) Flight(PopupStage stage)
    {
        var badge = stage.ShowBadge();
        return (stage.PopupRoot.GetComponentInChildren<CoinTweenPanel>()!, badge.coinImg!.Transform);
    }

    /// <summary>
    /// Each coin carries the amount divided by 20, rounded down, and the last one adds the
    /// remainder: 45 gives 19 coins of 2, which is 38, and a last coin of 7. For 7 the share is 0,
    /// so the last coin carries everything.
    /// </summary>
    [Theory]
    [InlineData(45, 2, 7)]
    [InlineData(7, 0, 7)]
    [InlineData(20, 1, 1)]
    public void A_burst_of_twenty_coins_carries_the_amount_and_the_last_to_land_carries_the_rest(int amount, int share, int last)
    {
        using var stage = new PopupStage();
        var (coins, target) = Flight(stage);
        var arrivals = new List<int>();
        // Starts at -1 so that a callback that never came differs from one that came before any
        // coin; the expected 20 shows it runs after the last arrival.
        int completed = 0, arrivalsAtCompletion = -1;
        coins.onReceivedCoin = arrivals.Add;

        coins.ShowCoins(new Vector3(270, 300, 0), target, amount, 0, () => { completed++; arrivalsAtCompletion = arrivals.Count; });
        stage.Seconds(0.5f);
        // Half a second in, some coins have landed and some have not, which shows that they arrive
        // one after another and not all at once.
        Assert.InRange(arrivals.Count, 1, 19);
        stage.Seconds(1.5f);

        Assert.Equal(Enumerable.Repeat(share, 19).Append(last), arrivals);
        Assert.Equal((1, 20), (completed, arrivalsAtCompletion));
        // Landed coins are switched off but stay in the list, ready for the next burst.
        Assert.All(coins.coinTweens, c => Assert.False(c.GameObject.ActiveSelf));
    }

    [Fact]
    public void Coins_land_on_the_target_where_it_is_when_they_arrive()
    {
        using var stage = new PopupStage();
        var (coins, target) = Flight(stage);
        var last = new List<Vector3>();
        // During the callback the landing coin is still active with its timer at 1, so its
        // position can be read before it is hidden.
        coins.onReceivedCoin = _ => last.Add(coins.coinTweens.Where(c => c.tweenTimer == 1 && c.GameObject.ActiveSelf).Select(c => c.Transform.Position).Last());
        coins.ShowCoins(new Vector3(270, 300, 0), target, 20, 0, null);
        stage.Seconds(0.2f);
        // Moves the target by 50 units (40 and 30 at right angles) in mid-flight. That is well
        // beyond the tolerance of 12, so a coin aimed at the old place would fail.
        target.Position += new Vector3(40, -30, 0);
        stage.Seconds(1.2f);
        // One frame short of the target, as the curve is sampled before each step.
        Assert.All(last, p => Assert.True(Vector3.Distance(p, target.Position) < 12, $"{p} is far from {target.Position}"));
    }

    [Fact]
    public void A_second_burst_while_the_first_flies_takes_new_coins_and_each_burst_ends_once()
    {
        using var stage = new PopupStage();
        var (coins, target) = Flight(stage);
        int received = 0, firstDone = 0, secondDone = 0;
        coins.onReceivedCoin = n => received += n;

        coins.ShowCoins(Vector3.Zero, target, 45, 0, () => firstDone++);
        stage.Seconds(0.2f);
        // Copies the coins in flight to a set before the second burst, so that the two groups can
        // be compared afterwards.
        var flying = coins.coinTweens.Where(c => c.GameObject.ActiveSelf).ToHashSet();
        Assert.Equal(20, flying.Count);
        // Asks for the coins the next burst would get without reserving them: ShowCoins then uses
        // them, so the total is 40 and not 60.
        var second = coins.GetTweenList(20).ToList();
        coins.ShowCoins(Vector3.Zero, target, 100, 0, () => secondDone++);

        Assert.Empty(second.Intersect(flying));
        Assert.Equal(40, coins.coinTweens.Count);
        stage.Seconds(2);
        // 45 + 100 = 145, so neither burst loses coins to the other or ends the other early.
        Assert.Equal((145, 1, 1), (received, firstDone, secondDone));
    }

    [Fact]
    public void A_burst_after_the_first_allocates_nothing()
    {
        using var stage = new PopupStage();
        var (coins, target) = Flight(stage);
        int received = 0, done = 0;
        coins.onReceivedCoin = n => received += n;
        // Created once outside the measurement, since a capturing lambda written in the call would
        // allocate a delegate each time and spoil the count.
        Action onDone = () => done++;
        var from = new Vector3(270, 300, 0);
        // Fills the pool and finishes before measuring, so the cost of creating the coins is left
        // out.
        coins.ShowCoins(from, target, 45, 3, onDone);
        stage.Seconds(2);

        // Takes the lowest of up to three measurements and stops at the first zero, so a single
        // stray allocation does not fail the test. An allocation made by each burst would still
        // show in all three.
        long quietest = long.MaxValue;
        for (int window = 0; window < 3 && quietest > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            coins.ShowCoins(from, target, 45, 3, onDone);
            for (int i = 0; i < 90; i++) stage.Host.Step();
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, quietest);
        Assert.Equal(20, coins.coinTweens.Count);
        // At least the warm-up and one measured burst must have ended, each delivering its full
        // 45; otherwise a burst that did nothing would pass as free of allocation.
        Assert.True(done >= 2 && received == 45 * done);
    }

    /// <summary>
    /// Draws each type 200 times, as the points are random, and measures them from midTrans. Types
    /// 0 and 9 allow no offset at all, and Z must stay at that of midTrans.
    /// </summary>
    [Fact]
    public void Control_points_of_the_random_types_stay_within_their_ranges()
    {
        using var stage = new PopupStage();
        var (coins, _) = Flight(stage);
        var mid = coins.midTrans!.Position;
        var bounds = new Dictionary<int, (float X0, float X1, float Y0, float Y1)>
        {
            [0] = (0, 0, 0, 0), [1] = (-150, 150, -200, -100), [2] = (-200, 300, -300, -100),
            [3] = (-500, 600, -300, 200), [4] = (-500, 600, -300, -100), [5] = (-500, 700, -800, -100), [9] = (0, 0, 0, 0),
        };
        foreach (var (type, (x0, x1, y0, y1)) in bounds)
            for (int i = 0; i < 200; i++)
            {
                var d = coins.GetMidPos(type) - mid;
                Assert.True(d.X >= x0 && d.X <= x1 && d.Y >= y0 && d.Y <= y1 && d.Z == 0, $"type {type}: {d}");
            }
    }

    private static UICollectAnim Burst(PopupStage stage) => stage.PopupRoot.GetComponentInChildren<UICollectAnim>()!;

    /// <summary>
    /// Adds the currency burst to the scene while the stage is being built, so that Burst can find
    /// it under the pop-up root.
    /// </summary>
    private static PopupStage BurstStage() => new(alterScene: (rt, popups) => CoinParts.CollectBurst(rt, popups));

    [Fact]
    public void A_currency_burst_scatters_pauses_flies_to_its_goal_and_then_calls_back_once()
    {
        using var stage = BurstStage();
        var burst = Burst(stage);
        var from = new Vector3(270, 480, 0);
        var to = new Vector3(60, 800, 0);
        int finished = 0;
        burst.BoombToCollectCurrency(from, to, 12, () => finished++);
        stage.Seconds(0.2f);
        var images = burst.parentOfCurrency!.Children.Where(c => c.GameObject.ActiveSelf).ToList();
        Assert.Equal(12, images.Count);
        // The extra unit on top of range leaves room for rounding in the positions.
        Assert.All(images, i => Assert.InRange(Vector3.Distance(i.Position, from), 0, burst.range + 1));

        // A call during a running burst must be ignored. Its callback would add 100, so the final
        // count of 1 shows that it neither ran nor replaced the first.
        burst.BoombToCollectCurrency(from, from, 30, () => finished += 100);
        stage.Seconds(0.5f);
        Assert.True(burst.isPlaying);
        // Brings the total to timeToCollect plus 0.4 seconds, when the images are flying but have
        // not finished; the further 0.3 seconds below completes the burst.
        stage.Seconds(burst.timeToCollect - 0.3f);
        Assert.Equal(0, finished);
        Assert.All(images, i => Assert.True(Vector3.Distance(i.Position, to) < Vector3.Distance(from, to), "an image is not on its way"));
        stage.Seconds(0.3f);
        Assert.Equal((1, false), (finished, burst.isPlaying));
        Assert.All(burst.parentOfCurrency.Children, i => Assert.False(i.GameObject.ActiveInHierarchy));
    }

    [Fact]
    public void Stopping_a_burst_in_its_pause_removes_its_images_and_never_calls_back()
    {
        using var stage = BurstStage();
        var burst = Burst(stage);
        int finished = 0;
        burst.BoombToCollectCurrency(Vector3.Zero, new Vector3(500, 500, 0), 8, () => finished++);
        // Stops 0.1 seconds after the scatter ends, which is within the pause before the images
        // set off for the goal.
        stage.Seconds(burst.timeToBoom + 0.1f);
        burst.StopAni();
        Assert.False(burst.isPlaying);
        Assert.All(burst.parentOfCurrency!.Children, i => Assert.False(i.GameObject.ActiveInHierarchy));
        // Two seconds are enough for a whole burst, as the restart below shows, so a count of 0
        // means the callback was dropped and not merely late.
        stage.Seconds(2);
        Assert.Equal(0, finished);

        // A stopped burst must leave the component ready for use: the same call now runs to its
        // end and calls back once.
        burst.BoombToCollectCurrency(Vector3.Zero, new Vector3(500, 500, 0), 8, () => finished++);
        stage.Seconds(2);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_currency_burst_after_the_first_allocates_nothing()
    {
        using var stage = BurstStage();
        var burst = Burst(stage);
        int finished = 0;
        // Held in one variable of the delegate type the method takes, so the measured calls create
        // no delegate of their own.
        UICollectAnim.AnimFinish onDone = () => finished++;
        burst.BoombToCollectCurrency(Vector3.Zero, new Vector3(500, 500, 0), 10, onDone);
        stage.Seconds(2);

        long quietest = long.MaxValue;
        for (int window = 0; window < 3 && quietest > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            burst.BoombToCollectCurrency(Vector3.Zero, new Vector3(500, 500, 0), 10, onDone);
            for (int i = 0; i < 90; i++) stage.Host.Step();
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, quietest);
        // Confirms that a measured burst reached its callback within the 90 steps, besides the
        // warm-up.
        Assert.True(finished >= 2);
    }
}
