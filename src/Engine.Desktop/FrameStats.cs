namespace MergeRing.Engine.Desktop;

/// <summary>
/// Start-up and frame times of a desktop run. Frame time is measured from the start of one frame
/// to the start of the next; start-up from process start to the first presented frame. Any frame
/// loop can record into it (the desktop host, a bare comparison window), so their figures compare.
/// </summary>
public sealed class FrameStats
{
    private readonly List<double> frameTimes = new(4096);
    private double lastStart = -1;

    public double StartupMilliseconds { get; private set; }
    public long Frames { get; private set; }

    public void FrameStarted(double now)
    {
        if (lastStart >= 0) frameTimes.Add((now - lastStart) * 1000);
        lastStart = now;
    }

    public void FirstFramePresented()
    {
        var started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
        StartupMilliseconds = (DateTime.UtcNow - started).TotalMilliseconds;
    }

    public void Finish(double now, long frames) => Frames = frames;

    public double Percentile(double p)
    {
        if (frameTimes.Count == 0) return 0;
        var sorted = frameTimes.ToArray();
        Array.Sort(sorted);
        int index = (int)Math.Clamp(Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }

    /// <summary>The one-line summary: "startup_ms S frame_ms_median M frame_ms_p95 P frames N".</summary>
    public string Summary() =>
        FormattableString.Invariant($"startup_ms {StartupMilliseconds:F0} frame_ms_median {Percentile(50):F2} frame_ms_p95 {Percentile(95):F2} frames {Frames}");
}
