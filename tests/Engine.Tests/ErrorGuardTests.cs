/*
 * Plants one failure in each kind of callback a frame runs and checks how the runtime reports it.
 * Arrange builds an Owner, lets it run one frame and then applies the case's delegate, so the
 * failure comes up while the test runs the host. The same cases run twice: with errors rethrown,
 * where the exception must reach the caller, and without, where later work must still happen. Both
 * expect an error count of 1 and a single log line.
 */
using System.Collections;

namespace MergeRing.Engine.Tests;

/// <summary>
/// Every place a frame runs game code goes through the runtime's one guard: the error is counted
/// and logged once; with errors rethrown (tests, strict runs) it then fails the frame.
/// </summary>
public class ErrorGuardTests
{
    private sealed class Boom() : Exception("boom");

    public sealed class Owner : Component
    {
        public bool FailInUpdate;

        public Routine Run(IEnumerator body) => StartRoutine(body);

        protected internal override void Update()
        {
            // The flag is cleared before the throw so that only one frame fails; otherwise later
            // frames would throw too and the error count would pass 1.
            if (FailInUpdate) { FailInUpdate = false; throw new Boom(); }
        }
    }

    /// <summary>
    /// The yield before the throw moves the failure into a frame's routine step, away from the call
    /// that starts the routine.
    /// </summary>
    private static IEnumerator FailsOnItsSecondStep()
    {
        yield return null;
        throw new Boom();
    }

    /// <summary>
    /// Only the inner routine throws. The outer one waits on it, and the expected count of 1 means
    /// that waiting does not report the error a second time.
    /// </summary>
    private static IEnumerator WaitsForAFailingRoutine(Owner owner)
    {
        yield return owner.Run(FailsOnItsSecondStep());
    }

    /// <summary>Each case arranges, with its runtime current, one failure a few frames ahead.</summary>
    public static TheoryData<string, Action<Runtime, Owner>> Failures => new()
    {
        { "tween completion callback", (_, o) => o.Transform.TweenPosition(Vector3.One, 0.1f).OnComplete(() => throw new Boom()) },
        { "tween update callback", (_, o) => o.Transform.TweenScale(2f, 0.1f).OnUpdate(() => throw new Boom()) },
        { "sequence callback", (rt, _) => rt.Tweens.Sequence().AppendInterval(0.05f).AppendCallback(() => throw new Boom()) },
        { "routine", (_, o) => o.Run(FailsOnItsSecondStep()) },
        { "routine waited on by a routine", (_, o) => o.Run(WaitsForAFailingRoutine(o)) },
        { "dispatched action", (rt, _) => rt.Dispatcher.Enqueue(() => throw new Boom()) },
        { "timer", (rt, _) => rt.Timers.After(0.05f, () => throw new Boom()) },
        { "component update", (_, o) => o.FailInUpdate = true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void With_errors_rethrown_the_failure_fails_the_frame_counted_and_logged_once(string place, Action<Runtime, Owner> arrange)
    {
        using var t = new TestHost();
        var owner = Arrange(t, arrange);

        // The exception is caught here so the test can go on with the same runtime. Half a second
        // covers the slowest case, a tween of 0.1 s.
        var thrown = Record.Exception(() => t.Host.RunSeconds(0.5f));

        // Testing for Boom itself shows that the exception arrives as thrown, not wrapped in
        // another.
        Assert.True(thrown is Boom, $"{place}: {thrown?.GetType().Name ?? "nothing"} was thrown");
        Assert.Equal(1, t.Runtime.ErrorCount);
        Assert.Single(t.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("boom"));
        // The failed piece is gone and the frame loop is whole again: later frames run and tweens still play.
        owner.Transform.TweenPosition(new Vector3(0, 5, 0), 0.1f);
        t.Host.RunSeconds(0.5f);
        Assert.Equal(new Vector3(0, 5, 0), owner.Transform.Position);
        Assert.Equal(1, t.Runtime.ErrorCount);
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void Without_rethrowing_play_goes_on_and_the_failure_is_counted_and_logged_once(string place, Action<Runtime, Owner> arrange)
    {
        using var t = new TestHost(rethrowErrors: false);
        var owner = Arrange(t, arrange);
        int later = 0;
        // 0.3 s is later than any of the arranged failures, so this timer fires only if frames
        // keep running after the error.
        t.Runtime.Timers.After(0.3f, () => later++);

        t.Host.RunSeconds(0.5f);

        Assert.Equal((1, 1), (t.Runtime.ErrorCount, later));
        Assert.True(t.Lines.Count(l => l.Level == LogLevel.Error && l.Line.Contains("boom")) == 1, place);
        Assert.False(owner.IsDestroyed);
    }

    private static Owner Arrange(TestHost t, Action<Runtime, Owner> arrange)
    {
        Owner owner;
        using (t.Runtime.Build()) owner = new GameObject(t.Runtime, "owner").AddComponent<Owner>();
        // One frame runs before the failure is arranged, so the owner has already been through its
        // first frame and the failure can't be mistaken for one of start-up.
        t.Host.Step();
        arrange(t.Runtime, owner);
        return owner;
    }
}
