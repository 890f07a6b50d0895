/*
 * Sets threads against each other over the endpoints, the advert service and the callback queue. A
 * ManualResetEventSlim holds threads back until the test opens it, so that they run as close
 * together as possible. The outcomes checked must hold whichever thread wins, so a failure that
 * comes only now and then still points to a real ordering problem.
 */
using OrvexNS;

namespace MergeRing.Tests.Sdk;

/// <summary>What other threads do to a session's SDK never leaves it half changed or waiting forever.</summary>
public sealed class ThreadRaceTests
{
    /// <summary>
    /// Both orders must end the same way. If SetChn runs first, the later addresses must still put
    /// the China one in postUrl; if it runs second, it must switch the address already set. The 300
    /// rounds give the scheduler chances to produce either order.
    /// </summary>
    [Fact]
    public void Endpoints_set_from_a_server_thread_while_the_game_turns_to_the_china_region_end_on_the_china_endpoint()
    {
        for (int round = 0; round < 300; round++)
        {
            var sender = new OrvexAnalytics();
            using var go = new ManualResetEventSlim();
            var server = new Thread(() => { go.Wait(); sender.SetEndpointsOf("http://127.0.0.1:1/global", "http://127.0.0.1:1/china"); });
            server.Start();
            go.Set();
            sender.SetChn();
            server.Join();
            Assert.Equal(("http://127.0.0.1:1/china", "http://127.0.0.1:1/china"), (sender.postUrl, sender.chnPostUrl));
        }
    }

    [Fact]
    public void One_service_per_session_even_when_its_threads_ask_for_it_at_once()
    {
        using var test = GameTestHost.Start();
        var seen = new OrvexAd[8];
        using var go = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            // Each thread makes the runtime current for itself before the gate opens, so the
            // threads then compete only for the instance.
            using var scope = test.Runtime.MakeCurrent();
            go.Wait();
            seen[i] = OrvexAd.instance;
        })).ToList();
        threads.ForEach(t => t.Start());
        go.Set();
        threads.ForEach(t => t.Join());

        Assert.Single(seen.Distinct());
        Assert.Same(seen[0], OrvexAd.instance);
    }

    [Fact]
    public void A_callback_that_never_returns_fails_the_wait_instead_of_freezing_the_frame()
    {
        using var test = GameTestHost.Start();
        var callbacks = CallbackThread.Of(test.Runtime);
        using var release = new ManualResetEventSlim();
        // Occupies the callback thread until released, so the flush below cannot finish and must
        // give up after 100 milliseconds.
        callbacks.Post(() => release.Wait());

        Assert.Throws<TimeoutException>(() => callbacks.Flush(TimeSpan.FromMilliseconds(100)));

        // Releasing comes before the second flush and the end of the test, since both need the
        // callback thread to be free again.
        release.Set();
        callbacks.Flush();
    }

    [Fact]
    public void A_session_that_ends_has_run_every_callback_queued_before_and_drops_the_later_ones()
    {
        using var test = GameTestHost.Start();
        var callbacks = CallbackThread.Of(test.Runtime);
        var ran = new System.Collections.Concurrent.ConcurrentQueue<int>();
        for (int i = 0; i < 20; i++)
        {
            // A copy for each pass. A lambda capturing i would share one variable and could
            // enqueue a later number.
            int n = i;
            // The short sleep makes the twenty callbacks take at least 40 milliseconds together,
            // so Dispose meets a queue that is still full.
            callbacks.Post(() => { Thread.Sleep(2); ran.Enqueue(n); });
        }
        // Callbacks posted from other threads while the session ends either run before it is over or not at all.
        using var go = new ManualResetEventSlim();
        var late = Enumerable.Range(100, 4).Select(n => new Thread(() => { go.Wait(); callbacks.Post(() => ran.Enqueue(n)); })).ToList();
        late.ForEach(t => t.Start());
        go.Set();

        callbacks.Dispose();
        // Taken straight after Dispose returns and before the late threads are joined. Any
        // callback that ran after this point would make the final comparison fail.
        var atEnd = ran.ToArray();
        late.ForEach(t => t.Join());
        callbacks.Post(() => ran.Enqueue(-1));
        callbacks.Flush(TimeSpan.FromSeconds(1));

        // Numbers from 100 up belong to the racing threads and may or may not be present, so only
        // 0 to 19 are required, in order.
        Assert.Equal(Enumerable.Range(0, 20), atEnd.Where(n => n < 100));
        Assert.Equal(atEnd, ran.ToArray());
    }
}
