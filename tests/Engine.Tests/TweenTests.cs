/*
 * Checks easing curves, single tweens and sequences by running them on the headless host and
 * reading the animated values between steps. Tweens are created through the runtime's manager or
 * through transform helpers, and they advance only when the host steps. Several tests also check
 * that the manager's count returns to zero, which shows that ended tweens are dropped. Expected
 * values follow from 60 frames per second, so changing a duration means working out the frame
 * numbers and ranges again.
 */
namespace MergeRing.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Taken from the enum itself, so a newly added ease is tested without editing this list.
    /// </summary>
    public static TheoryData<Ease> Eases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(Eases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Theory]
    [InlineData(Ease.InBack, 0.2f, -0.1f)]   // dips below the start
    [InlineData(Ease.OutBack, 0.8f, 1.0f)]   // overshoots the end
    [InlineData(Ease.OutQuad, 0.5f, 0.7f)]
    public void Ease_shapes(Ease ease, float t, float bound)
    {
        float v = Easing.Evaluate(ease, t);
        // The sign of the bound picks the check: a negative one asks only for a value below zero,
        // and its size is not compared. Otherwise it is a minimum, as with OutQuad at 0.5, which
        // gives 1 - 0.5² = 0.75 against 0.7.
        if (bound < 0) Assert.True(v < 0, $"{ease}({t}) = {v}");
        else Assert.True(v >= bound, $"{ease}({t}) = {v}");
    }

    [Fact]
    public void Tween_waits_its_delay_lands_exactly_on_the_end_value_and_calls_back_once()
    {
        using var t = new TestRuntime();
        var go = t.Build(rt => new GameObject(rt, "ball"));
        int completions = 0;
        // Delay and duration end at 0.75 s. At 0.2 s the ball must not have moved, and OutBack
        // passes its target on the way, so exact equality later shows that the end value itself is
        // written last.
        go.Transform.TweenPosition(new Vector3(3, 0, 0), 0.5f).SetDelay(0.25f).SetEase(Ease.OutBack).OnComplete(() => completions++);
        t.Host.RunSeconds(0.2f);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        t.Host.RunSeconds(1);
        Assert.Equal(new Vector3(3, 0, 0), go.Transform.Position);
        Assert.Equal(1, completions);
        Assert.Equal(0, t.Runtime.Tweens.Count);
    }

    [Fact]
    public void From_tween_jumps_to_the_given_value_and_returns_to_the_current_one()
    {
        using var t = new TestRuntime();
        var go = t.Build(rt => new GameObject(rt, "pop"));
        go.Transform.LocalScale = new Vector3(2);
        // From swaps the roles: 0 becomes the start and the current scale of 2 the end. The start
        // is written at once, which is why the next check needs no frame.
        go.Transform.TweenScale(0f, 0.3f).From();
        Assert.Equal(Vector3.Zero, go.Transform.LocalScale);
        t.Host.RunSeconds(0.4f);
        Assert.Equal(new Vector3(2), go.Transform.LocalScale);
    }

    [Fact]
    public void Sequence_places_appended_joined_and_interval_steps_on_one_timeline()
    {
        using var t = new TestRuntime();
        var go = t.Build(rt => new GameObject(rt, "s"));
        var log = new List<(string, long)>();
        float a = 0, b = 0;
        var rt = t.Runtime;
        // Join starts b together with a, not after it, so b ends at 0.25 s. The interval counts
        // from the end of a at 0.5 s, which puts the callback and the end of the sequence at 1.0
        // s.
        rt.Tweens.Sequence()
            .Append(rt.Tweens.To(() => a, v => a = v, 1, 0.5f).OnComplete(() => log.Add(("a", rt.Time.FrameCount))))
            .Join(rt.Tweens.To(() => b, v => b = v, 1, 0.25f).OnComplete(() => log.Add(("b", rt.Time.FrameCount))))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add(("callback", rt.Time.FrameCount)))
            .OnComplete(() => log.Add(("done", rt.Time.FrameCount)));
        t.Host.RunSeconds(2);
        // 0.25 s, 0.5 s and 1.0 s at 60 frames per second.
        Assert.Equal([("b", 15L), ("a", 30L), ("callback", 60L), ("done", 60L)], log);
        Assert.Equal((1f, 1f), (a, b));
    }

    [Fact]
    public void Sequence_lands_every_step_it_passes_on_every_loop_and_then_leaves_the_step_alone()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        float a = 0, b = 0, c = 0;
        // One loop lasts 0.004 + 0.004 + 0.5 = 0.508 s. A frame is about 0.0167 s, so the first
        // one passes both short steps entirely, and they must still land on 1.
        rt.Tweens.Sequence()
            .Append(rt.Tweens.To(() => a, v => a = v, 1, 0.004f))   // both shorter than a frame
            .Append(rt.Tweens.To(() => b, v => b = v, 1, 0.004f))
            .Append(rt.Tweens.To(() => c, v => c = v, 1, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Restart);
        t.Host.RunFrames(1);
        Assert.Equal((1f, 1f), (a, b));
        // A finished step is not written again: what changed its value since stays while the sequence runs on.
        a = b = 5;
        t.Host.RunFrames(10);
        Assert.Equal((5f, 5f), (a, b));
        // After 11 frames 0.183 s have passed; less the 0.008 s of the short steps, c is at 0.175
        // / 0.5, about 0.35.
        Assert.InRange(c, 0.3f, 0.4f);
        // The second loop starts its steps from the values they captured and lands them at their ends again.
        t.Host.RunFrames(20);
        Assert.Equal((1f, 1f), (a, b));
        Assert.InRange(c, 0f, 0.1f);
        t.Host.RunFrames(40);
        Assert.Equal((1f, 1f, 1f), (a, b, c));
    }

    [Theory]
    [InlineData(LoopType.Restart, 1f, 4)]   // every loop plays forward and ends on its last step
    [InlineData(LoopType.Yoyo, 0f, 2)]      // two loops forward, two back; steps fire on the way forward only
    public void Looping_sequence_plays_every_step_once_per_forward_pass(LoopType type, float endValue, int passes)
    {
        using var t = new TestRuntime();
        float a = 0;
        int opened = 0, moved = 0, closed = 0;
        t.Runtime.Tweens.Sequence()
            .AppendCallback(() => opened++)
            .Append(t.Runtime.Tweens.To(() => a, v => a = v, 1, 0.25f).SetEase(Ease.Linear).OnComplete(() => moved++))
            .AppendCallback(() => closed++)
            .SetLoops(4, type);
        // Four loops of 0.25 s take 1 s, so the run covers them all. The callbacks sit on the
        // turning points of the loop, where a double or missed call would show in the counts.
        t.Host.RunSeconds(2);
        Assert.Equal((passes, passes, passes), (opened, moved, closed));
        Assert.Equal(endValue, a, 3);
    }

    [Fact]
    public void Tween_of_a_destroyed_target_ends_quietly()
    {
        using var t = new TestRuntime();
        var go = t.Build(rt => new GameObject(rt, "doomed"));
        bool completed = false;
        go.Transform.TweenPositionX(5, 1f).OnComplete(() => completed = true);
        t.Host.RunSeconds(0.3f);
        // Remembers where the object was when destroyed, about 0.3 s into a 1 s move. The tween
        // must neither move it further nor report completion, yet it must still leave the manager.
        float x = go.Transform.Position.X;
        Component.Destroy(go);
        t.Host.RunSeconds(2);
        Assert.False(completed);
        Assert.Equal(x, go.Transform.Position.X);
        Assert.Equal(0, t.Runtime.Tweens.Count);
    }

    [Fact]
    public void Authored_animation_restarts_from_its_first_values()
    {
        using var t = new TestRuntime();
        var anim = t.Build(rt =>
        {
            var go = new GameObject(rt, "hammer");
            return go.AddComponent(new TweenAnimation { Factory = tr => tr.TweenLocalEulerAngles(new Vector3(0, 0, 90), 0.3f).SetEase(Ease.Linear) });
        });
        anim.Restart();
        t.Host.RunSeconds(0.5f);
        Assert.Equal(90, anim.Transform.LocalEulerAngles.Z, 2);
        // The restart has to put back the first value, 0, before any frame runs. Starting from the
        // 90 already reached would leave nothing to animate; from 0, half of the 0.3 s gives 45.
        anim.Restart();
        Assert.Equal(0, anim.Transform.LocalEulerAngles.Z, 2);
        t.Host.RunSeconds(0.15f);
        Assert.Equal(45, anim.Transform.LocalEulerAngles.Z, 0);
    }

    [Fact]
    public void Yoyo_loops_end_where_they_began_after_an_even_count()
    {
        using var t = new TestRuntime();
        float v = 0;
        t.Runtime.Tweens.To(() => v, x => v = x, 1, 0.2f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        // The first loop ends at 0.2 s on 1 and the second runs back to 0 by 0.4 s, inside the 0.5
        // s run in total.
        t.Host.RunSeconds(0.2f);
        Assert.Equal(1, v, 3);
        t.Host.RunSeconds(0.3f);
        Assert.Equal(0, v, 3);
    }

    [Fact]
    public void Catmull_rom_path_passes_through_every_waypoint_and_ends_on_the_last()
    {
        using var t = new TestRuntime();
        var go = t.Build(rt => new GameObject(rt, "coin"));
        var points = new[] { new Vector3(1, 1, 0), new Vector3(2, 0, 0) };
        var seen = new List<Vector3>();
        go.Transform.TweenPath(points, 1f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(go.Transform.Position));
        t.Host.RunSeconds(1.1f);
        Assert.Equal(points[^1], go.Transform.Position);
        // Positions are sampled once a frame. The straight distance through the points is about
        // 2.83 units over 60 frames, near 0.05 a frame, so a sample comes close to the waypoint
        // but need not hit it.
        Assert.Contains(seen, p => Vector3.Distance(p, points[0]) < 0.06f);
    }
}

/// <summary>
/// Covers tweens that already belong to the manager when a sequence takes them over.
/// </summary>
public class SequenceAdoptionTests
{
    [Fact]
    public void A_started_tween_appended_to_a_sequence_runs_with_it_and_leaves_the_manager()
    {
        using var t = new TestRuntime();
        var go = t.Build(rt => new GameObject(rt, "s"));
        var first = go.Transform.TweenPositionX(1, 0.2f).SetEase(Ease.Linear);
        var second = go.Transform.TweenPositionY(1, 0.2f).SetEase(Ease.Linear);
        bool done = false;
        t.Runtime.Tweens.Sequence().Append(first).Append(second).OnComplete(() => done = true);
        t.Host.RunSeconds(0.1f);
        // Y waits for X inside the sequence. Had the manager kept driving the second tween too, Y
        // would already be at about 0.5.
        Assert.Equal(0, go.Transform.Position.Y);
        t.Host.RunSeconds(0.4f);
        Assert.True(done);
        Assert.Equal(new Vector3(1, 1, 0), go.Transform.Position);
        Assert.Equal(0, t.Runtime.Tweens.Count);
    }
}

public class DelayedRotationTests
{
    [Fact]
    public void A_delayed_turn_starts_from_the_angle_at_its_start_not_at_its_creation()
    {
        using var t = new TestRuntime();
        var go = t.Build(rt => new GameObject(rt, "dial"));
        var turn = go.Transform.TweenLocalEulerAngles(new Vector3(0, 0, 90), 0.2f).SetEase(Ease.Linear).SetDelay(0.1f);
        go.Transform.LocalEulerAngles = new Vector3(0, 0, 60);
        t.Host.RunSeconds(0.2f);
        // At 0.2 s the delay is over and half the turn is done: from 60 to 90 that is 75. A start
        // captured at creation, 0, would give 45.
        Assert.Equal(75, go.Transform.LocalEulerAngles.Z, 0);
        t.Host.RunSeconds(0.2f);
        // Accepts either state, since a finished tween may report itself complete or no longer
        // active.
        Assert.True(turn.IsComplete || !turn.IsActive);
        Assert.Equal(90, go.Transform.LocalEulerAngles.Z, 1);
    }
}
