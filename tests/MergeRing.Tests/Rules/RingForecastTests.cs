/*
 * Checks RingForecast, which works out a move without the scene. read fills the board; land and
 * hammer leave it alone and write the resulting ring to after, the steps to events and the totals
 * to the returned RingOutcome. To forecast a run of moves, the caller copies after back into board
 * between them. The last test hands the same model to GreedyPolicy, which picks a shot from it.
 */
namespace MergeRing.Tests.Rules;

/// <summary>The look-ahead plays a landing or a booster as the game's rules resolve it.</summary>
public class RingForecastTests
{
    /// <summary>
    /// A ball landing in slot s goes in just before ring[s], and a slot equal to the ring's length
    /// is the gap after the last ball. The n-th merge of a chain scores its new number times n. In
    /// the first case the 4 meets a 4 and makes 8 for 8 points, then meets the 8 and makes 16 for
    /// 32, which gives 40.
    /// </summary>
    public static TheoryData<string, int[], int, Data.SphType, int, int, long, int[]> Landings => new()
    {
        // name, ring, slot, kind, number, merges, score, the ring afterwards
        { "4 beside a 4 beside an 8: two merges", [32, 4, 8, 2, 16, 64, 2, 32, 8, 16], 1, Data.SphType.Sph, 4, 2, 40, [32, 16, 2, 16, 64, 2, 32, 8, 16] },
        { "8 between 16 and 8: right, then left into the 16", [2, 4, 16, 8, 64, 2, 32, 4, 32, 64], 3, Data.SphType.Sph, 8, 2, 80, [2, 4, 32, 64, 2, 32, 4, 32, 64] },
        { "4 between two 4s: the left one only", [2, 4, 4, 16, 32, 64, 2, 8, 16, 32], 2, Data.SphType.Sph, 4, 1, 8, [2, 8, 4, 16, 32, 64, 2, 8, 16, 32] },
        { "2 in the last slot: into slot 0, right first", [2, 8, 16, 32, 64, 4, 8, 16, 32, 2], 10, Data.SphType.Sph, 2, 1, 4, [4, 8, 16, 32, 64, 4, 8, 16, 32, 2] },
        { "no equal neighbour", [2, 4, 8, 16, 32, 64, 2, 4, 8, 16], 4, Data.SphType.Sph, 64, 0, 0, [2, 4, 8, 16, 64, 32, 64, 2, 4, 8, 16] },
        { "a bomb in a middle slot takes both neighbours and scores them", [2, 32, 64, 4, 8, 16, 2, 4, 8, 16, 32], 2, Data.SphType.Bomb, 0, 0, 96, [2, 4, 8, 16, 2, 4, 8, 16, 32] },
        { "a bomb in the last slot scores nothing", [2, 32, 64, 4, 8, 16, 2, 4, 8, 16, 32], 11, Data.SphType.Bomb, 0, 0, 0, [32, 64, 4, 8, 16, 2, 4, 8, 16] },
        { "a heart evens its neighbours, which then merge", [2, 8, 4, 16, 2, 8, 32, 64, 2, 8, 16], 3, Data.SphType.Heart, 0, 1, 32, [2, 8, 32, 2, 8, 32, 64, 2, 8, 16] },
        { "a cash-point ball merges into its right neighbour whatever its number", [2, 8, 2, 64, 4, 8, 32, 16, 4, 8], 3, Data.SphType.PPSph, 0, 1, 128, [2, 8, 2, 128, 4, 8, 32, 16, 4, 8] },
        { "a bomb in a ring of three takes everything, the ball beside the gap too", [2, 4], 1, Data.SphType.Bomb, 0, 0, 6, [] },
        { "a heart beside a single ball leaves it as it is", [4], 1, Data.SphType.Heart, 0, 0, 0, [4] },
        { "a cash-point ball beside a single ball merges into it", [8], 1, Data.SphType.PPSph, 0, 1, 16, [16] },
        { "a special ball into an empty ring vanishes", [], 0, Data.SphType.Bomb, 0, 0, 0, [] },
        { "an ordinary ball into an empty ring stays", [], 0, Data.SphType.Sph, 8, 0, 0, [8] },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_landing_is_predicted_as_the_game_resolves_it(string name, int[] ring, int slot, Data.SphType kind, int number, int merges, long score, int[] after)
    {
        _ = name;
        var model = new RingForecast();
        model.read(ring);
        var o = model.land(slot, kind, number);
        Assert.Equal((merges, score, after.Length), (o.merges, o.score, o.ballsLeft));
        Assert.Equal(after, model.after.numbers.ToArray());
        // The forecast must not add the landed ball to the board it started from.
        Assert.Equal(ring.Length, model.count);
    }

    [Fact]
    public void Balls_shot_in_earlier_moves_are_ordinary_ring_balls_in_the_next()
    {
        // Two shots stay in the ring (a 16, then an 8 left of it); the heart's check must then
        // follow the 16 beside the heart, not the 8, so the two 16s meet.
        var model = new RingForecast();
        model.read([16, 4, 4, 4]);
        // The 16 lands between two 4s, giving 16, 4, 4, 16, 4. The 8 then goes in at slot 1 and
        // moves that 16 from index 3 to 4, which gives 16, 8, 4, 4, 16, 4.
        foreach (var (slot, number) in new[] { (3, 16), (1, 8) })
        {
            Assert.Equal(0, model.land(slot, Data.SphType.Sph, number).merges);
            // land leaves its result in after only, so it has to become the board before the next
            // move.
            model.board.copyFrom(model.after);
        }
        // Slot 5 lies between the 16 and the last 4. The heart raises the 4 to 16, and the two
        // make 32 for 32 points.
        var o = model.land(5, Data.SphType.Heart, 0);
        Assert.Equal((1, 32L), (o.merges, o.score));
        Assert.Equal([16, 8, 4, 4, 32], model.after.numbers.ToArray());
    }

    [Fact]
    public void A_landing_gives_its_changes_in_the_order_the_game_plays_them()
    {
        // A bomb between a 4 and an 8 takes both; the 8 that now borders the gap meets the 8 before it,
        // and the chain runs on round the ring through slot 0 and the last slot.
        var model = new RingForecast();
        model.read([8, 8, 4, 8, 32, 4, 16]);
        var o = model.land(3, Data.SphType.Bomb, 0);

        // Balls keep their starting index through the whole chain, even after others have gone. A
        // merge names the ball that goes, then the one that stays with the new number: 1 into 0
        // makes 16, 0 into 6 makes 32, 6 into 4 makes 64.
        Assert.Equal(
        [
            new RingEvent(RingEventKind.Remove, RingForecast.LANDED, -1, 0, 0, 0),
            new RingEvent(RingEventKind.Remove, 2, -1, 0, 0, 0),
            new RingEvent(RingEventKind.Remove, 3, -1, 0, 0, 0),
            new RingEvent(RingEventKind.Score, -1, -1, 0, 12, 0),
            new RingEvent(RingEventKind.Merge, 1, 0, 16, 16, 1),
            new RingEvent(RingEventKind.Merge, 0, 6, 32, 64, 2),
            new RingEvent(RingEventKind.Merge, 6, 4, 64, 192, 3),
        ], model.events.ToArray());
        // The score is 12 for the bombed 4 and 8, then 16 x 1, 32 x 2 and 64 x 3, together 284.
        Assert.Equal(new RingOutcome(3, 284, 2, 3, false, false), o);
        Assert.Equal([64, 4], model.after.numbers.ToArray());
        // The ring it started from is untouched: the next forecast starts from it again.
        Assert.Equal([8, 8, 4, 8, 32, 4, 16], model.board.numbers.ToArray());
    }

    [Fact]
    public void A_hammer_is_predicted_with_its_follow_up_ball()
    {
        var model = new RingForecast();
        // Removing the 8 at index 0 lets the 16s at index 1 and at the end meet across the ring's
        // seam. They make one 32, so 12 balls become 10.
        model.read([8, 16, 2, 4, 2, 4, 2, 4, 2, 4, 2, 16]);
        var o = model.hammer(0);
        Assert.Equal((1, 32L, 10), (o.merges, o.score, o.ballsLeft));
    }

    [Fact]
    public void Equal_neighbours_after_a_swap_are_counted_round_the_ring()
    {
        var model = new RingForecast();
        model.read([2, 4, 8, 16, 4, 32, 64, 2, 16, 64]);
        Assert.Equal(0, model.pairsNow());
        // Swapping the 8 at index 2 with the 4 at index 4 puts two 4s side by side.
        Assert.Equal(1, model.pairsAfterSwap(2, 4));
        // This would count 1 if the swap before it had stayed on the board, so the 0 also shows
        // that a swap is only tried.
        Assert.Equal(0, model.pairsAfterSwap(0, 9));
        model.read([2, 4, 8, 2]);
        // The first and last ball are neighbours, so the two 2s count as a pair.
        Assert.Equal(1, model.pairsNow());
    }

    [Fact]
    public void The_greedy_policy_takes_the_shot_that_merges_most()
    {
        using var stage = new MainSceneStage();
        stage.Level.scriptedRing = [32, 4, 8, 2, 16, 64, 2, 32, 8, 16];
        stage.Level.scriptedNext.Enqueue(NextSph.Sph(4));
        stage.UntilPlay();
        var model = new RingForecast();
        stage.Level.readRing(model.board);

        // The policy has boosters to spend, yet it must prefer the plain shot, since a 4 beside
        // the ring's 4 already merges twice.
        var move = new GreedyPolicy(1).choose(model, stage.Level.currentSphItem!, new BoosterCounts(1, 1, 1));

        Assert.Equal(FuncType.None, move.Booster);
        // Ten balls leave gaps of 36 degrees. Sector 0 lies between balls 0 and 1, which is slot 1
        // of the first landing case.
        int sector = (int)(move.Angle / 36f);
        Assert.Equal(0, sector);
    }
}
