/*
 * Checks that a handle to a tween, sequence or routine stops having any effect once its work has
 * ended, even when newer work has taken over the same entry. The tests let a first piece end,
 * start a second, use the old handle against it, and then read the outcome from a shared log and
 * the object's transform. The rest covers early kills, steps owned by a sequence, routines that
 * wait on each other, and which completion callback is called.
 */
using System.Collections;

namespace MergeRing.Engine.Tests;

/// <summary>
/// Tweens and routines are reused once ended; a handle a caller kept must never reach the one that
/// took its place, so killing or stopping "later" stays safe however late it comes.
/// </summary>
public class HandleTests
{
    private sealed class Owner : Component
    {
        public Routine Run(IEnumerator body) => StartRoutine(body);
    }

    /// <summary>
    /// Adds its tag only after yielding the given number of times, so a tag in the log proves that
    /// the routine ran to its end and was not stopped. With 0 frames it would log without yielding.
    /// </summary>
    private static IEnumerator Frames(int frames, List<string> log, string tag)
    {
        for (int i = 0; i < frames; i++) yield return null;
        log.Add(tag);
    }

    [Fact]
    public void A_kept_handle_of_an_ended_tween_cannot_touch_the_tween_that_reuses_it()
    {
        using var t = new TestRuntime();
        var go = t.Build(rt => new GameObject(rt, "ball"));
        var log = new List<string>();
        var first = go.Transform.TweenPosition(new Vector3(1, 0, 0), 0.1f).OnComplete(() => log.Add("first"));
        t.Host.RunSeconds(0.2f);
        Assert.False(first.IsActive);

        var second = go.Transform.TweenPosition(new Vector3(0, 2, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("second"));
        // Each stale call would show if it reached the second tween: a kill would leave y short of
        // 2, the callback would add a line, and the delay or the pause would keep it from
        // finishing in 0.6 s.
        first.Kill();
        first.OnComplete(() => log.Add("stale callback"));
        first.SetDelay(10).Pause();
        t.Host.RunSeconds(0.6f);

        Assert.Equal(["first", "second"], log);
        Assert.Equal(new Vector3(0, 2, 0), go.Transform.Position);
        Assert.False(second.IsActive);
        // The handles must differ even if both tweens used the same entry; that difference is what
        // makes the old one stale.
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void A_tween_killed_early_by_its_handle_ends_at_once_and_leaves_others_alone()
    {
        using var t = new TestRuntime();
        var go = t.Build(rt => new GameObject(rt, "ball"));
        var moving = go.Transform.TweenPositionX(5, 1f);
        var growing = go.Transform.TweenScale(2f, 0.2f);
        t.Host.Step();
        moving.Kill();
        // A repeated kill must do nothing, and in particular must not end the scale tween beside
        // it.
        moving.Kill();
        t.Host.RunSeconds(0.3f);
        // A killed tween leaves its target where the last frame put it: one frame of a one-second
        // move to 5 stays below 1.
        Assert.True(go.Transform.Position.X < 1);
        Assert.Equal(new Vector3(2), go.Transform.LocalScale);
        Assert.Equal((false, false), (moving.IsActive, growing.IsActive));
        // Both the killed tween and the completed one must have left the manager.
        Assert.Equal(0, t.Runtime.Tweens.Count);
    }

    [Fact]
    public void A_sequence_and_its_steps_end_together_and_their_handles_go_inert()
    {
        using var t = new TestRuntime();
        var go = t.Build(rt => new GameObject(rt, "label"));
        int done = 0;
        var step = go.Transform.TweenScale(1.5f, 0.1f);
        // Appending hands the step to the sequence, which plays it first: 0.1 + 0.1 = 0.2 s in
        // all, so 0.3 s is enough to finish.
        var sequence = t.Runtime.Tweens.Sequence().Append(step).Append(go.Transform.TweenScale(1f, 0.1f)).OnComplete(() => done++);
        Assert.True(step.IsActive);
        t.Host.RunSeconds(0.3f);

        Assert.Equal(1, done);
        Assert.Equal((false, false), (sequence.IsActive, step.IsActive));
        // A step that has ended places nothing in a new sequence, and the new one plays on.
        var next = t.Runtime.Tweens.Sequence().Append(step).AppendInterval(0.1f).OnComplete(() => done++);
        // The ended step adds 0 and the interval 0.1. Had the old handle still counted, the
        // duration would be 0.2.
        Assert.Equal(0.1f, next.Duration, 4);
        t.Host.RunSeconds(0.2f);
        Assert.Equal(2, done);
        // The scale is still 1 and not 1.5, so the ended step did not play again.
        Assert.Equal(new Vector3(1), go.Transform.LocalScale);
    }

    [Fact]
    public void A_kept_handle_of_an_ended_routine_cannot_stop_the_routine_that_reuses_it()
    {
        using var t = new TestRuntime();
        var owner = t.Build(rt => new GameObject(rt, "owner").AddComponent<Owner>());
        var log = new List<string>();
        Routine first, second;
        // The routine is started from outside a frame, so the runtime is made current for the
        // call.
        using (t.Runtime.MakeCurrent()) first = owner.Run(Frames(1, log, "first"));
        t.Host.RunFrames(3);
        Assert.False(first.IsRunning);

        using (t.Runtime.MakeCurrent()) second = owner.Run(Frames(3, log, "second"));
        // Tries both ways to stop a routine, through the handle and through its component. If
        // either reached the second one, its tag would be absent from the log.
        first.Stop();
        owner.StopRoutine(first);
        Assert.True(second.IsRunning);
        t.Host.RunFrames(5);

        Assert.Equal(["first", "second"], log);
        Assert.False(second.IsRunning);
    }

    [Fact]
    public void A_routine_waiting_on_another_resumes_when_that_one_ends_even_if_its_entry_is_reused()
    {
        using var t = new TestRuntime();
        var owner = t.Build(rt => new GameObject(rt, "owner").AddComponent<Owner>());
        var log = new List<string>();
        IEnumerator Outer()
        {
            yield return owner.Run(Frames(2, log, "inner"));
            log.Add("outer");
            // This routine starts just after the inner one ended and may take the entry the outer
            // one was waiting on. The outer routine must now wait for the new one, so "again" has
            // to come before "outer again".
            yield return owner.Run(Frames(1, log, "again"));
            log.Add("outer again");
        }
        using (t.Runtime.MakeCurrent()) owner.Run(Outer());
        t.Host.RunFrames(8);
        Assert.Equal(["inner", "outer", "again", "outer again"], log);
    }

    [Fact]
    public void A_completion_callback_with_a_state_gets_that_state_once_and_a_later_callback_replaces_it()
    {
        using var t = new TestRuntime();
        var go = t.Build(rt => new GameObject(rt, "ball"));
        var landed = new List<string>();
        // The list is passed as state, so the static lambda captures nothing.
        go.Transform.TweenPositionY(1, 0.1f).OnComplete(static l => l.Add("with state"), landed);
        // The second OnComplete takes the place of the first, so "replaced" never reaches the
        // list.
        go.Transform.TweenPositionX(1, 0.1f).OnComplete(static l => l.Add("replaced"), landed).OnComplete(() => landed.Add("plain"));
        t.Host.RunSeconds(0.3f);
        Assert.Equal(["with state", "plain"], landed);
    }
}
