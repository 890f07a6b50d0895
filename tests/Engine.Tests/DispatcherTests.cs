namespace MergeRing.Engine.Tests;

/// <summary>The main-thread dispatcher runs what was queued before a frame in that frame, and what is queued while it drains in the next one.</summary>
public sealed class DispatcherTests
{
    [Fact]
    public void An_action_queued_by_a_dispatched_action_waits_for_the_next_frame()
    {
        using var t = new TestRuntime();
        var ran = new List<(string What, long Frame)>();
        var dispatcher = t.Runtime.Dispatcher;
        dispatcher.Enqueue(() =>
        {
            ran.Add(("first", t.Runtime.Time.FrameCount));
            dispatcher.Enqueue(() => ran.Add(("queued while draining", t.Runtime.Time.FrameCount)));
        });

        t.Host.Step();
        Assert.Equal([("first", 1L)], ran);
        Assert.Equal(1, dispatcher.Pending);

        t.Host.Step();
        Assert.Equal([("first", 1L), ("queued while draining", 2L)], ran);
        Assert.Equal(0, dispatcher.Pending);
    }

    [Fact]
    public async Task Actions_queued_from_other_threads_all_run_in_the_next_frame_in_queue_order_per_thread()
    {
        using var t = new TestRuntime();
        var ran = new List<int>();
        await Task.Run(() => { for (int i = 0; i < 50; i++) { int n = i; t.Runtime.Dispatcher.Enqueue(() => ran.Add(n)); } });
        Assert.Empty(ran);

        t.Host.Step();

        Assert.Equal(Enumerable.Range(0, 50), ran);
    }

    [Fact]
    public async Task A_waiter_wakes_for_an_action_queued_at_any_moment_and_gives_up_at_its_timeout()
    {
        using var t = new TestRuntime();
        var dispatcher = t.Runtime.Dispatcher;
        Assert.False(dispatcher.WaitUntil(() => dispatcher.Pending > 0, 20));

        // An action queued between the waiter's check and its wait must still wake it: each round
        // races the two, and a lost wake-up would sleep out the whole minute.
        var timer = System.Diagnostics.Stopwatch.StartNew();
        for (int round = 0; round < 300; round++)
        {
            using var go = new ManualResetEventSlim();
            var sender = Task.Run(() => { go.Wait(); dispatcher.Enqueue(() => { }); });
            go.Set();
            Assert.True(dispatcher.WaitUntil(() => dispatcher.Pending > 0, 60_000));
            await sender;
            dispatcher.Drain();
        }
        Assert.True(timer.Elapsed < TimeSpan.FromSeconds(30), $"300 wake-ups took {timer.Elapsed.TotalSeconds:F1} s");
    }
}
