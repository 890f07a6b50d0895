namespace MergeRing.Engine.Desktop;

/// <summary>
/// Start-up and frame times of a desktop run. Frame time is measured from the start of one frame
/// to the start of the next; start-up from process start to the first presented frame. Any frame
/// loop can record into it (the desktop host, a bare comparison window), so their figures compare.
/// </summary>
public sealed class FrameStats
{
    private readonly List<double> frameTimes;
    private readonly List<double> drawBytes;
    private readonly bool recording;
    private double lastStart = -1;

    /// <param name="recordFrames">Keep each frame's figures for the percentiles; without it only start-up and the frame count are kept.</param>
    public FrameStats(bool recordFrames = true)
    {
        recording = recordFrames;
        frameTimes = new(recordFrames ? 4096 : 0);
        drawBytes = new(recordFrames ? 4096 : 0);
    }

    /// <summary>True when frame times and drawing allocations are kept.</summary>
    public bool IsRecording => recording;

    public double StartupMilliseconds { get; private set; }

    /// <summary>
    /// Processor time the whole process (every thread) had used by the first presented frame: on a
    /// machine whose cores are all busy this, not the critical path, sets the start-up, and it
    /// varies far less from run to run than the wall clock.
    /// </summary>
    public double StartupCpuMilliseconds { get; private set; }

    /// <summary>The process's peak resident memory by the end of the run, in MiB (0 where the system does not say).</summary>
    public double PeakResidentMegabytes { get; private set; }
    public long Frames { get; private set; }

    public void FrameStarted(double now)
    {
        if (recording && lastStart >= 0) frameTimes.Add((now - lastStart) * 1000);
        lastStart = now;
    }

    /// <summary>Managed bytes the frame's drawing (scene, UI, sound, screenshots) allocated on the main thread.</summary>
    public void DrawAllocated(long bytes)
    {
        if (recording) drawBytes.Add(bytes);
    }

    public void FirstFramePresented()
    {
        var started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
        StartupMilliseconds = (DateTime.UtcNow - started).TotalMilliseconds;
        StartupCpuMilliseconds = Environment.CpuUsage.TotalTime.TotalMilliseconds;
    }

    public void Finish(double now, long frames)
    {
        Frames = frames;
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        PeakResidentMegabytes = self.PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    public double Percentile(double p) => Percentile(frameTimes, p);

    /// <summary>Bytes allocated by drawing in the frame at percentile <paramref name="p"/>.</summary>
    public double DrawBytesPercentile(double p) => Percentile(drawBytes, p);

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int index = (int)Math.Clamp(Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }

    /// <summary>
    /// The one-line summary: "startup_ms S frame_ms_median M frame_ms_p95 P frames N startup_cpu_ms C
    /// peak_rss_mb R", then the bytes drawing allocated per frame ("draw_bytes_median B draw_bytes_max X")
    /// when they were recorded.
    /// </summary>
    public string Summary()
    {
        string line = FormattableString.Invariant($"startup_ms {StartupMilliseconds:F0} frame_ms_median {Percentile(50):F2} frame_ms_p95 {Percentile(95):F2} frames {Frames} startup_cpu_ms {StartupCpuMilliseconds:F0} peak_rss_mb {PeakResidentMegabytes:F0}");
        if (drawBytes.Count == 0) return line;
        return line + FormattableString.Invariant($" draw_bytes_median {DrawBytesPercentile(50):F0} draw_bytes_max {DrawBytesPercentile(100):F0}");
    }
}
