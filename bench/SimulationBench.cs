using BenchmarkDotNet.Attributes;

namespace MergeRing.Bench;

/// <summary>Whole simulated games in one process, the work of one simulation worker: games per second is 1 / mean time.</summary>
[MemoryDiagnoser]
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
