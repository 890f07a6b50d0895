using BenchmarkDotNet.Attributes;

namespace MergeRing.Bench;

/// <summary>
/// The rule book on its own: one landing decision (what the level manager asks at every check),
/// and a whole landing forecast with its chain (what the greedy autoplayer asks for every slot).
/// Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RingRulesBench
{
    // A ring of 20 where a 4 shot into slot 1 sets off a chain of two merges.
    private static readonly int[] RING = [32, 4, 8, 2, 16, 64, 2, 32, 8, 16, 2, 4, 8, 16, 32, 64, 2, 4, 8, 16];

    private readonly RingBoard _board = new();
    private readonly RingForecast _forecast = new();

    [GlobalSetup]
    public void Setup()
    {
        foreach (int x in RING) _board.add(x, Data.SphType.Sph);
        _board.insert(1, 4, Data.SphType.Sph, RingForecast.LANDED);
        _forecast.read(RING);
    }

    [Benchmark(Description = "one landing decision")]
    public RingStep Decision() => RingRules.resolve(_board.numbers, _board.kinds, 1, 0);

    [Benchmark(Description = "one landing forecast with its chain")]
    public RingOutcome Forecast() => _forecast.land(1, Data.SphType.Sph, 4);
}
