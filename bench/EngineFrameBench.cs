/*
 * Measures one step of a headless engine host over a populated scene. Setup builds the scene
 * through EngineScene.Create and steps it 120 times, then the benchmark method advances that same
 * host by one step per call, so tween and routine state carries over from call to call until
 * Cleanup disposes the host.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using MergeRing.Engine;

namespace MergeRing.Bench;

/// <summary>One headless frame with 500 active objects, each with a looping tween and a routine.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = EngineScene.Create(500);
        host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "headless frame, 500 objects")]
    public void Frame() => host.Step();
}

/// <summary>The benchmark scene: spinning, bobbing objects driven by tweens and routines.</summary>
public static class EngineScene
{
    public static HeadlessHost Create(int objects)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mr-bench-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(new RuntimeOptions { App = new AppInfo { DataDirectory = dir }, Seed = 7, Log = new Logger { ToConsole = false } });
        var rt = host.Runtime;
        using (rt.MakeCurrent())
        using (rt.Build())
        {
            for (int i = 0; i < objects; i++)
            {
                var go = new GameObject(rt, $"o{i}");
                // Lays the objects out 25 to a row through integer division: object 60 lands at x
                // 10, z 2, and 500 objects fill 20 rows.
                go.Transform.Position = new Vector3(i % 25, 0, i / 25);
                go.AddComponent<MeshRenderer>();
                go.AddComponent<Bobber>();
            }
        }
        return host;
    }

    private sealed class Bobber : Component
    {
        /// <summary>
        /// One wait object is shared by every Bobber, so looping does not allocate a new one that
        /// the memory figures would count.
        /// </summary>
        private static readonly WaitForSeconds Pause = new(0.25f);
        private int beats;

        protected internal override void Start()
        {
            Transform.TweenPositionY(1, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            StartRoutine(Beat());
        }

        private IEnumerator Beat()
        {
            while (true)
            {
                yield return Pause;
                beats++;
                yield return null;
            }
        }

        /// <summary>
        /// The lowest bit of beats flips the scale between 1 and 1.1, and the transform is written
        /// even when the value is unchanged.
        /// </summary>
        protected internal override void Update() => Transform.LocalScale = new Vector3(1 + (beats & 1) * 0.1f);
    }
}
