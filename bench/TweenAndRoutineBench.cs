using System.Collections;
using BenchmarkDotNet.Attributes;
using MergeRing.Engine;

namespace MergeRing.Bench;

/// <summary>
/// The cost of one short-lived tween or routine from start to end, as a merge plays them: a
/// shortcut tween with a completion callback, a five-step sequence, a routine of three frames.
/// Each operation runs to its end, so the pools are reused from one operation to the next.
/// </summary>
[MemoryDiagnoser]
public class TweenAndRoutineBench
{
    private static readonly Vector3[] Steps = [new(1.2f), new(0.8f), new(1.1f), new(0.9f), new(1)];
    private HeadlessHost host = null!;
    private Runtime.CurrentScope current;
    private Runner runner = null!;
    private Transform ball = null!;
    private Action<Runner> done = null!;

    private sealed class Runner : Component
    {
        public int Ended;

        public IEnumerator ThreeFrames()
        {
            yield return null;
            yield return null;
            yield return null;
            Ended++;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mr-bench-" + Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(new RuntimeOptions { App = new AppInfo { DataDirectory = dir }, Seed = 7, Log = new Logger { ToConsole = false } });
        current = host.Runtime.MakeCurrent();
        using (host.Runtime.Build())
        {
            var go = new GameObject(host.Runtime, "ball");
            runner = go.AddComponent<Runner>();
            ball = go.Transform;
        }
        done = static r => r.Ended++;
        host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        current.Dispose();
        host.Dispose();
    }

    [Benchmark(Description = "shortcut tween with a callback, start to end (6 frames)")]
    public void Tween()
    {
        ball.TweenPosition(new Vector3(1, 0, 0), 0.1f).SetEase(Ease.OutBack).OnComplete(done, runner);
        host.RunFrames(6);
    }

    [Benchmark(Description = "five-step squash sequence, start to end (25 frames)")]
    public void Sequence()
    {
        var seq = host.Runtime.Tweens.Sequence().SetTarget(ball.GameObject);
        for (int i = 0; i < Steps.Length; i++) seq.Append(ball.TweenScale(Steps[i], 0.08f).SetEase(Ease.OutQuad));
        seq.OnComplete(done, runner);
        host.RunFrames(25);
    }

    [Benchmark(Description = "routine of three frames, start to end (the iterator is the caller's)")]
    public void Routine()
    {
        runner.StartRoutine(runner.ThreeFrames());
        host.RunFrames(4);
    }
}
