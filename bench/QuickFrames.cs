using System.Diagnostics;
using System.Runtime;

namespace MergeRing.Bench;

/// <summary>
/// A quick reading of time and bytes allocated per headless frame, without the benchmark harness.
/// It warms up until the JIT has finished recompiling the hot code with full optimisation, so the
/// figure is the steady one a long session sees, not that of the quick first tier.
/// </summary>
public static class QuickFrames
{
    public static int Run(string name)
    {
        using var host = name switch
        {
            "engine" => EngineScene.Create(500),
            "main" => MainSceneRun.Start(autoplay: false).Host,
            "main-autoplay" => MainSceneRun.Start(autoplay: true).Host,
            _ => throw new ArgumentException($"unknown quick benchmark \"{name}\""),
        };
        var warm = WarmUp(host);
        const int frames = 3000;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.RunFrames(frames);
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine(FormattableString.Invariant(
            $"{name}: {watch.Elapsed.TotalMicroseconds / frames:F1} us/frame, {(double)bytes / frames:F1} bytes/frame over {frames} frames (after {warm.Frames} warm-up frames in {warm.Seconds:F1} s)"));
        return 0;
    }

    /// <summary>
    /// Runs frames until no method has been compiled for three rounds in a row: by then tiering has
    /// promoted what this loop calls. At least one second, at most twenty.
    /// </summary>
    public static (long Frames, double Seconds) WarmUp(MergeRing.Engine.HeadlessHost host)
    {
        var watch = Stopwatch.StartNew();
        long frames = 0, compiled = JitInfo.GetCompiledMethodCount();
        int quietRounds = 0;
        while (watch.Elapsed.TotalSeconds < 20)
        {
            var round = Stopwatch.StartNew();
            while (round.Elapsed.TotalMilliseconds < 200)
            {
                host.RunFrames(50);
                frames += 50;
            }
            long now = JitInfo.GetCompiledMethodCount();
            quietRounds = now == compiled ? quietRounds + 1 : 0;
            compiled = now;
            if (quietRounds >= 3 && watch.Elapsed.TotalSeconds >= 1) break;
        }
        return (frames, watch.Elapsed.TotalSeconds);
    }
}
