/// <summary>A game waiting for the player allocates nothing per frame, idle or while the player aims.</summary>
public sealed class SteadyPlayTests
{
    [Fact]
    public void Waiting_and_aiming_frames_allocate_nothing()
    {
        using var session = Play.Start();
        var host = session.Host;
        session.RunSeconds(1);
        long idle = Measure(host, 120, _ => { });

        var cam = session.Runtime.Rendering.MainCamera!;
        var from = cam.WorldToScreenPoint(new Vector3(1, 0, 0.2f));
        var to = cam.WorldToScreenPoint(new Vector3(-0.6f, 0, 1.2f));
        session.Runtime.Input.PressPointer(new Vector2(from.X, from.Y));
        host.Step();
        host.RunFrames(3);
        long aiming = Measure(host, 120, i =>
            session.Runtime.Input.MovePointer(Vector2.Lerp(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), i / 120f)));

        Assert.Equal((0L, 0L), (idle, aiming));
        Assert.True(session.Level.arrow!.ActiveSelf);
    }

    /// <summary>
    /// Bytes allocated over <paramref name="frames"/> frames, the quietest of up to three windows: a
    /// per-frame allocation shows in every window, while the runtime's own one-off work (tiered
    /// compilation, a lazily made cache) lands in one at most.
    /// </summary>
    private static long Measure(HeadlessHost host, int frames, Action<int> input)
    {
        long quietest = long.MaxValue;
        for (int window = 0; window < 3 && quietest > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                input(i);
                host.Step();
            }
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return quietest;
    }
}
