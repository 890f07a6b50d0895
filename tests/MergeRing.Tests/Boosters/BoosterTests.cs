/*
 * Plays each booster on a BoosterStage: a scripted ring goes in, Arm presses the HUD button, Tap
 * hits a ball, and UntilSettled runs frames until the lock is free and no booster is armed. The
 * ring is a closed loop, so its last slot neighbours slot 0, and the expected arrays depend on
 * that. A stage built without counts holds one of each booster, so a used one reads 0. Time limits
 * leave a few frames of 1/60 s, because conditions are checked between frames.
 */
namespace MergeRing.Tests.Boosters;

/// <summary>The three boosters as a player uses them: arm on the HUD, tap a ball, watch it settle.</summary>
public class BoosterTests
{
    [Fact]
    public void Hammer_on_slot_0_of_twelve_resolves_the_ball_from_slot_1_in_its_new_slot_0()
    {
        // Smashing the 8 leaves eleven balls with a 16 at each end of the array, which touch
        // across the wrap; their merge leaves ten.
        using var stage = new BoosterStage([8, 16, 2, 4, 2, 4, 2, 4, 2, 4, 2, 16]);
        var waiting = stage.Level.currentSphItem;
        stage.Arm(FuncType.Hammer);
        stage.Tap(stage.Ball(0));

        // The lock and the count change with the tap itself, before the hammer has done its work.
        Assert.True(stage.Hud.isInFuncAnim);
        Assert.Equal(0, Data.GetHammerTimes);
        Assert.Equal("0", stage.Hud.Transform.Find("HammerBtn/Num")!.GetComponent<Label>()!.Text);
        stage.UntilSettled();

        // The 16 left in slot 0 tries right (a 2) first, then left: the other 16, which becomes 32.
        Assert.Equal([2, 4, 2, 4, 2, 4, 2, 4, 2, 32], stage.Ring());
        // The one merge scores the number of the ball it makes: 16 + 16 gives 32.
        Assert.Equal(32, Data.Score);
        Assert.Equal([HapticTypes.HeavyImpact, HapticTypes.Success], stage.Pulses);
        // A booster works on the ring only, so the ball waiting in the launcher must stay the very
        // same object.
        Assert.Same(waiting, stage.Level.currentSphItem);
    }

    [Fact]
    public void Hammer_on_the_only_ball_empties_the_ring_and_only_releases_the_lock()
    {
        using var stage = new BoosterStage([8]);
        var waiting = stage.Level.currentSphItem;
        stage.Arm(FuncType.Hammer);
        stage.Tap(stage.Ball(0));

        double took = stage.UntilSettled();

        Assert.Empty(stage.Ring());
        Assert.Same(waiting, stage.Level.currentSphItem);
        // With no neighbour left there is nothing to merge, so this is the time of the strike and
        // the release alone.
        Assert.InRange(took, 0.8, 1.0);
        Assert.False(stage.Level.hammer!.ActiveSelf);
    }

    [Fact]
    public void An_exchange_that_makes_equal_neighbours_merges_them_three_tenths_after_the_swap()
    {
        // Swapping the 8 in slot 2 with the 4 in slot 4 puts two 4s side by side in slots 1 and 2,
        // while the 8 lands between 16 and 32 and matches neither.
        using var stage = new BoosterStage([2, 4, 8, 16, 4, 32, 64, 2, 16, 64]);
        stage.Arm(FuncType.Exchange);
        stage.Tap(stage.Ball(2));
        Assert.True(stage.Hud.isInFuncAnim);
        // The first tap already spends the count and takes the lock; the exchange then waits for
        // its second ball.
        Assert.Same(stage.Ball(2), stage.Level.exchangeItem);
        Assert.Equal(0, Data.GetExchangeTimes);

        stage.Tap(stage.Ball(4));
        Assert.True(stage.Host.RunUntil(() => stage.Ring()[2] == 4, 60));
        double swappedAt = stage.Runtime.Time.Time;
        Assert.Equal([2, 4, 4, 16, 8, 32, 64, 2, 16, 64], stage.Ring());
        // Ten balls becoming nine marks the merge, so the time since the new order appeared is the
        // pause between swap and merge.
        Assert.True(stage.Host.RunUntil(() => stage.Ring().Length == 9, 120));
        Assert.InRange(stage.Runtime.Time.Time - swappedAt, 0.3, 0.3 + 2 / 60.0);

        stage.UntilSettled();
        // The new 8 lies between 2 and 16, so the chain stops after one merge and the score is 8.
        Assert.Equal([2, 8, 16, 8, 32, 64, 2, 16, 64], stage.Ring());
        Assert.Equal(8, Data.Score);
        Assert.Equal([HapticTypes.Selection, HapticTypes.LightImpact, HapticTypes.HeavyImpact, HapticTypes.Success], stage.Pulses);
    }

    [Fact]
    public void An_exchange_without_equal_neighbours_releases_the_lock_right_after_the_swap()
    {
        // After the swap 32 lies between 2 and 8, and 4 between 16 and 64, so no equal pair
        // arises, across the wrap either.
        using var stage = new BoosterStage([2, 4, 8, 16, 32, 64, 2, 4, 8, 16]);
        stage.Arm(FuncType.Exchange);
        stage.Tap(stage.Ball(1));
        stage.Tap(stage.Ball(4));

        double took = stage.UntilSettled();

        Assert.Equal([2, 32, 8, 16, 4, 64, 2, 4, 8, 16], stage.Ring());
        // lift 0.2 + swap 0.4 + settle 0.3 + the buttons' 0.1 s scale-back, counted from the second tap
        Assert.InRange(took, 0.9, 1.1);
    }

    [Fact]
    public void Tapping_the_first_ball_again_or_nothing_leaves_the_exchange_pending()
    {
        using var stage = new BoosterStage([2, 4, 8, 16, 32, 64, 2, 4, 8, 16]);
        stage.Arm(FuncType.Exchange);
        var a = stage.Ball(3);
        stage.Tap(a);
        stage.Tap(a);
        // Five pixels from the left edge at mid-height is the tap on nothing.
        stage.Host.Click(new Vector2(5, stage.Runtime.Screen.Height / 2f));
        // A full second outlasts the lift and the swap, so an exchange started by mistake would
        // show in the ring below.
        stage.Host.RunSeconds(1);

        Assert.Same(a, stage.Level.exchangeItem);
        Assert.True(stage.Hud.isInFuncAnim);
        Assert.Equal([2, 4, 8, 16, 32, 64, 2, 4, 8, 16], stage.Ring());
    }

    [Fact]
    public void A_rocket_on_a_4_strikes_all_three_4s_at_once_closes_the_ring_and_then_sweeps()
    {
        // The 4s sit in slots 0, 2 and 4. Without them the loop reads 2, 8, 16, 32, 64, 2, 8 with
        // no equal neighbours, so no merge disturbs the timings.
        using var stage = new BoosterStage([4, 2, 4, 8, 4, 16, 32, 64, 2, 8]);
        stage.Arm(FuncType.Missile);
        stage.Tap(stage.Ball(2));
        double t0 = stage.Runtime.Time.Time;
        Assert.Equal(0, Data.GetRocketTimes);

        // The length is compared with 10 and not 7, so the exact ring asserted next proves that
        // all three balls went in the same frame.
        Assert.True(stage.Host.RunUntil(() => stage.Ring().Length < 10, 120));
        Assert.InRange(stage.Runtime.Time.Time - t0, 1.0, 1.0 + 2 / 60.0);
        Assert.Equal([2, 8, 16, 32, 64, 2, 8], stage.Ring());
        Assert.Equal(3, stage.Pulses.Count(p => p == HapticTypes.HeavyImpact));
        var before = stage.Ball(0).Transform.Position;
        stage.Host.RunSeconds(0.03f);
        // The ring list closes first and the balls hold their places for a moment: still after
        // 0.03 s, on the move by 0.18 s.
        Assert.Equal(before, stage.Ball(0).Transform.Position);
        stage.Host.RunSeconds(0.15f);
        Assert.NotEqual(before, stage.Ball(0).Transform.Position);

        stage.UntilSettled();
        Assert.InRange(stage.Runtime.Time.Time - t0, 1.65, 1.65 + 0.1 + 3 / 60.0);
    }

    [Fact]
    public void Rocket_markers_and_rockets_go_back_to_their_pools_and_serve_every_later_strike()
    {
        // Nine rockets cover the four strikes, which the default single one would not. The first
        // strike alone needs five markers, for the 4s in slots 0, 2, 4, 10 and 12.
        using var stage = new BoosterStage([4, 2, 4, 8, 4, 16, 32, 64, 2, 8, 4, 16, 4, 2], counts: (1, 1, 9));
        var pool = PoolManager.Instance;
        for (int strike = 0; strike < 4; strike++)
        {
            int x = stage.Ball(0).number;
            int expected = stage.Ring().Count(n => n == x);
            int before = stage.Ring().Length;
            stage.Arm(FuncType.Missile);
            stage.Tap(stage.Ball(0));
            stage.UntilSettled();
            // At least the struck balls must go; a larger drop passes too, as when balls that meet
            // over a closed gap merge.
            Assert.True(before - stage.Ring().Length >= expected, $"strike {strike} left balls of {x}");
            Assert.All(pool.poolDictionary["flag"], item => Assert.True(PoolManager.isFree(item) && !item.ActiveSelf));
            Assert.All(pool.poolDictionary["rkt"], item => Assert.True(PoolManager.isFree(item) && !item.ActiveSelf));
            // The next pass reads the ball in slot 0, so an emptied ring has to end the loop.
            if (stage.Ring().Length == 0) break;
        }
        // An unchanged pool size shows that the strikes neither lost markers nor made extra ones.
        Assert.Equal(MainScene.STRIKE_POOL, pool.poolDictionary["flag"].Count);
        Assert.DoesNotContain(stage.Scene.Lines, l => l.Line.Contains("has no free item"));
    }

    [Theory]
    [InlineData(FuncType.Hammer)]
    [InlineData(FuncType.Exchange)]
    [InlineData(FuncType.Missile)]
    public void Pressing_the_armed_button_again_disarms_it_without_using_a_count(FuncType booster)
    {
        using var stage = new BoosterStage([2, 4, 8, 16, 32, 64, 2, 4, 8, 16]);
        stage.Arm(booster);
        Assert.Equal(booster, stage.Hud.getCurrentFunc);
        stage.Arm(booster);
        stage.Host.RunSeconds(0.2f);

        Assert.Equal(FuncType.None, stage.Hud.getCurrentFunc);
        Assert.False(stage.Hud.isInFuncAnim);
        Assert.Equal((1, 1, 1), (Data.GetHammerTimes, Data.GetExchangeTimes, Data.GetRocketTimes));
        Assert.All([stage.Hud.hammerBtn!, stage.Hud.exchangeBtn!, stage.Hud.missileBtn!], b => Assert.True(b.Interactable));
    }

    [Fact]
    public void A_tap_while_no_ball_waits_is_ignored_and_the_armed_booster_applies_once_one_does()
    {
        // The shot 4 lands beside a 4 and starts a chain; while it runs no ball waits.
        using var stage = new BoosterStage([4, 8, 16, 32, 64, 2, 8, 16, 32, 64], next: [4, 2, 2]);
        var cam = stage.Runtime.Rendering.MainCamera!;
        Vector2 Screen(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        // Ten balls stand 36 degrees apart, so 18 degrees is half a step and aims between two
        // slots, beside the only 4, in slot 0.
        float a = 18 * MathUtil.Deg2Rad;
        var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        stage.Host.Drag(Screen(stage.Level.emitPos + dir * 0.9f), Screen(stage.Level.emitPos + dir * 1.3f), 4);
        // The shot has left the launcher and the next ball has not come, which is the state the
        // tap below must meet.
        Assert.Null(stage.Level.currentSphItem);

        stage.Arm(FuncType.Hammer);
        Assert.Equal(FuncType.Hammer, stage.Hud.getCurrentFunc);
        stage.Tap(stage.Ball(5));
        // The tap is refused but the hammer stays armed with its count unspent, so the later tap
        // needs no second Arm.
        Assert.False(stage.Hud.isInFuncAnim);
        Assert.Equal(1, Data.GetHammerTimes);

        Assert.True(stage.Host.RunUntil(() => stage.Level.currentSphItem != null, 600));
        var waiting = stage.Level.currentSphItem;
        // Taken only after the chain is over, since its merges shorten the ring too: 4 + 4 = 8
        // meets the 8, and so on up to 64 + 64 = 128.
        int balls = stage.Ring().Length;
        int queued = stage.Level.scriptedNext.Count;
        stage.Tap(stage.Ball(3));
        stage.UntilSettled();

        Assert.Equal(0, Data.GetHammerTimes);
        // The chain leaves 128, 2, 8, 16, 32, 64 around the loop. Taking out any one of them
        // brings no equal pair together, so exactly one ball goes.
        Assert.Equal(balls - 1, stage.Ring().Length);
        Assert.Same(waiting, stage.Level.currentSphItem);
        // An unchanged queue shows that the booster drew no next ball.
        Assert.Equal(queued, stage.Level.scriptedNext.Count);
    }
}
