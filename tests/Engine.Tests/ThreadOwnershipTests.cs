namespace MergeRing.Engine.Tests;

/// <summary>
/// The preference store, timers, tweens and scene loading belong to the main thread of their
/// runtime; with the check on, a call from another thread fails instead of racing the frame.
/// </summary>
public sealed class ThreadOwnershipTests
{
    public static TheoryData<string, Action<Runtime>> MainThreadOnly => new()
    {
        { "preference write", r => r.Prefs.SetInt("k", 1) },
        { "preference read", r => r.Prefs.GetInt("k") },
        { "timer", r => r.Timers.After(1, () => { }) },
        { "tween", r => r.Tweens.To(() => 0, _ => { }, 1, 1) },
        { "scene load", r => r.Scenes.LoadScene("empty") },
    };

    [Theory]
    [MemberData(nameof(MainThreadOnly))]
    public void A_call_from_another_thread_while_a_frame_runs_fails_and_the_same_call_in_the_frame_works(string what, Action<Runtime> call)
    {
        using var t = new TestRuntime();
        t.Runtime.Scenes.Register("empty", _ => { });
        Exception? fromOther = null, fromFrame = null;
        var probe = t.Build(r => new GameObject(r, "probe").AddComponent<FrameProbe>());
        bool ran = false;
        probe.During = () =>
        {
            ran = true;
            // A thread of its own: a task waited for here could be run inline on this very thread.
            var other = new Thread(() => fromOther = Record.Exception(() => call(t.Runtime)));
            other.Start();
            other.Join();
            fromFrame = Record.Exception(() => call(t.Runtime));
        };

        t.Host.Step();

        Assert.True(ran, "the probe did not run in the frame");
        Assert.True(fromOther is InvalidOperationException, $"{what} from another thread during a frame: {fromOther?.GetType().Name ?? "no error"}");
        Assert.Null(fromFrame);
    }

    [Theory]
    [MemberData(nameof(MainThreadOnly))]
    public void A_call_from_a_thread_working_for_another_runtime_fails(string what, Action<Runtime> call)
    {
        using var t = new TestRuntime();
        using var other = new TestRuntime();
        t.Runtime.Scenes.Register("empty", _ => { });

        using (other.Runtime.MakeCurrent())
            Assert.True(Record.Exception(() => call(t.Runtime)) is InvalidOperationException, $"{what} from another runtime's thread");
        using (t.Runtime.MakeCurrent()) call(t.Runtime);
    }

    private sealed class FrameProbe : Component
    {
        public Action? During { get; set; }

        protected internal override void Update() => During?.Invoke();
    }
}
