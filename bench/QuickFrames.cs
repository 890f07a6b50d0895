using System.Diagnostics;

namespace MergeRing.Bench;

/// <summary>A quick reading of time and bytes allocated per headless frame, without the benchmark harness.</summary>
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
        host.RunFrames(300);
        const int frames = 3000;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.RunFrames(frames);
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine(FormattableString.Invariant($"{name}: {watch.Elapsed.TotalMicroseconds / frames:F1} us/frame, {(double)bytes / frames:F1} bytes/frame over {frames} frames"));
        return 0;
    }
}
