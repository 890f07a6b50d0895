using BenchmarkDotNet.Attributes;

namespace MergeRing.Bench;

/// <summary>
/// Whole simulated games in one process, the work of one simulation worker: games per second per
/// core is 1 / mean time. A greedy game runs to the two-hour cap, so its iterations are few.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 6)]
public class SimulationBench
{
    private string dir = "";
    private int index;

    [Params("random", "greedy")]
    public string Policy { get; set; } = "random";

    [GlobalSetup]
    public void Setup() => dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mr-simbench-" + Guid.NewGuid().ToString("N"))).FullName;

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    // Games cycle through a fixed set, so every run measures the same mix.
    [Benchmark(Description = "one whole game")]
    public GameResult Game() => SimulatedGame.play(1, index++ % 16, Policy, dir);
}
