using BenchmarkDotNet.Attributes;
using MergeRing.Engine;

namespace MergeRing.Bench;

/// <summary>
/// One headless frame of the real main scene. "waiting": a landing has resolved and the game
/// waits for input, which must allocate nothing; "autoplay": the greedy autoplayer shooting,
/// merging and passing levels.
/// </summary>
[MemoryDiagnoser]
public class MainSceneFrameBench
{
    private MainSceneRun run = null!;

    [Params("waiting", "autoplay")]
    public string Play { get; set; } = "waiting";

    [GlobalSetup]
    public void Setup() => run = MainSceneRun.Start(Play == "autoplay");

    [GlobalCleanup]
    public void Cleanup() => run.Dispose();

    [Benchmark(Description = "main scene frame")]
    public void Frame() => run.Host.Step();
}

/// <summary>The main scene in a headless host, as a fresh install starts it, run until a ball waits at the launcher.</summary>
public sealed class MainSceneRun : IDisposable
{
    private readonly Runtime.CurrentScope current;
    private readonly string dir;

    private MainSceneRun(bool autoplay, Action<Preferences>? storedBeforeStart, int[]? ring)
    {
        dir = Path.Combine(Path.GetTempPath(), "mr-bench-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new RuntimeOptions
        {
            App = new AppInfo { DataDirectory = dir, ProductName = GameIdentity.PRODUCT_NAME, PackageId = GameIdentity.PACKAGE_ID, DeviceId = "bench" },
            Seed = 7,
            Log = new Logger { ToConsole = false, MinimumLevel = LogLevel.Warning },
        });
        current = Host.Runtime.MakeCurrent();
        storedBeforeStart?.Invoke(Host.Runtime.Prefs);
        MainScene.Register(Host.Runtime);
        Host.Runtime.Scenes.LoadSceneNow(MainScene.NAME);
        if (ring != null) LevelManager.Instance.scriptedRing = ring;
        Host.RunUntil(() => LevelManager.Instance.currentSphItem != null, 60 * 30);
        // Past the first frames' one-off work: labels measured, pools made, the music started.
        Host.RunFrames(120);
        if (autoplay)
        {
            Host.Runtime.InputScript = new Autoplayer(new GreedyPolicy(7)) { retryAfterGameOver = true };
            Host.RunFrames(600);
        }
    }

    public static MainSceneRun Start(bool autoplay) => new(autoplay, null, null);

    /// <summary>A run with stored values put in the preference store first and, if given, the ring laid as scripted.</summary>
    public static MainSceneRun Start(Action<Preferences> storedBeforeStart, int[]? ring = null) => new(false, storedBeforeStart, ring);

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        current.Dispose();
        Host.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
