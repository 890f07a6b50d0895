/*
 * Checks how waits, routines, timers and the time scale behave on a headless clock. A test builds
 * a small component that owns routines, starts work while the runtime is current, then steps the
 * host by frames or seconds and inspects a log that the callbacks filled. Nothing moves between
 * steps, so values read there belong to the last frame run.
 */
using System.Collections;

namespace MergeRing.Engine.Tests;

public class TimeTests
{
    /// <summary>
    /// Gives a routine an owner, so deactivating the owner's object can be seen to stop it.
    /// </summary>
    private sealed class Host : Component
    {
        public Routine Run(IEnumerator body) => StartRoutine(body);
    }

    private static IEnumerator WaitThen(Wait wait, List<string> log, string tag)
    {
        yield return wait;
        log.Add(tag);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_timers_and_tweens_but_not_real_waits()
    {
        using var t = new TestRuntime();
        var host = t.Build(rt => new GameObject(rt, "h").AddComponent<Host>());
        var log = new List<string>();
        float value = 0;
        // TestRuntime does not make itself current, so the routines are started inside this scope.
        using (t.Runtime.MakeCurrent())
        {
            host.Run(WaitThen(new WaitForSeconds(0.5f), log, "scaled"));
            host.Run(WaitThen(new WaitForRealSeconds(0.5f), log, "real"));
            t.Runtime.Timers.After(0.5f, () => log.Add("timer"));
            t.Runtime.Tweens.To(() => value, v => value = v, 1, 0.5f).SetEase(Ease.Linear);
        }
        t.Runtime.Time.TimeScale = 0;
        // Two seconds is four times the 0.5 s waits, so only the time scale can be holding the
        // other three back.
        t.Host.RunSeconds(2);
        Assert.Equal(["real"], log);
        Assert.Equal(0, value);

        t.Runtime.Time.TimeScale = 1;
        // The scaled waits spent nothing while frozen and still need their full 0.5 s; 0.55 s
        // leaves a small margin.
        t.Host.RunSeconds(0.55f);
        Assert.Equal(["real", "scaled", "timer"], log);
        Assert.Equal(1, value);
    }

    [Fact]
    public void Routines_resume_on_the_frame_their_wait_ends_and_stop_with_their_component()
    {
        using var t = new TestRuntime();
        var host = t.Build(rt => new GameObject(rt, "h").AddComponent<Host>());
        var frames = new List<long>();
        IEnumerator Body()
        {
            frames.Add(t.Runtime.Time.FrameCount);
            yield return null;
            frames.Add(t.Runtime.Time.FrameCount);
            yield return Nested();
            frames.Add(t.Runtime.Time.FrameCount);
            yield return new WaitForSeconds(10);
            frames.Add(-1);
        }
        IEnumerator Nested()
        {
            yield return new WaitForSeconds(0.1f);
            frames.Add(t.Runtime.Time.FrameCount);
        }
        Routine r;
        using (t.Runtime.MakeCurrent()) r = host.Run(Body());
        t.Host.RunFrames(10);
        // Frame 0 start; next frame; 0.1 s at 60 fps lands on frame 7; the nested end resumes the outer at once.
        Assert.Equal([0L, 1, 7, 7], frames);
        host.GameObject.SetActive(false);
        Assert.False(r.IsRunning);
        // Eleven seconds outlasts the 10 s wait, so a routine that was still alive would have
        // added -1.
        t.Host.RunSeconds(11);
        Assert.DoesNotContain(-1L, frames);
    }

    [Fact]
    public void A_routine_waiting_until_a_condition_resumes_on_the_first_frame_that_finds_it_true()
    {
        using var t = new TestRuntime();
        var host = t.Build(rt => new GameObject(rt, "h").AddComponent<Host>());
        bool open = false;
        long resumed = -1;
        IEnumerator Body()
        {
            yield return new WaitUntil(() => open);
            resumed = t.Runtime.Time.FrameCount;
        }
        using (t.Runtime.MakeCurrent()) host.Run(Body());
        t.Host.RunFrames(5);
        Assert.Equal(-1, resumed);
        open = true;
        // Five frames have run, so this reads 5 and the routine must resume on frame 6. The second
        // frame below would expose a late resume as 7.
        long opened = t.Runtime.Time.FrameCount;
        t.Host.RunFrames(2);
        Assert.Equal(opened + 1, resumed);
    }

    [Fact]
    public void Timers_fire_once_in_schedule_order_and_can_be_cancelled()
    {
        using var t = new TestRuntime();
        var log = new List<int>();
        var timers = t.Runtime.Timers;
        timers.After(0.2f, () => log.Add(1));
        var cancelled = timers.After(0.2f, () => log.Add(2));
        timers.After(0.1f, () => log.Add(3));
        timers.After(0.2f, () => log.Add(4));
        Assert.True(timers.Cancel(cancelled));
        t.Host.RunSeconds(1);
        // Delay decides first, then scheduling order: 3 is due at 0.1 s, while 1 and 4 share 0.2 s
        // and keep the order they were added in.
        Assert.Equal([3, 1, 4], log);
        Assert.False(timers.Cancel(cancelled));
        Assert.Equal(0, timers.Count);
    }
}
