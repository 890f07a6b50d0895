namespace MergeRing.Bench;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet over every benchmark here (`dotnet run -c Release --project bench -- --filter *`),
    /// or `--quick NAME` for a fast frame-cost reading without the harness (engine, main, main-autoplay),
    /// or `--quick moves` for the bytes the game allocates per move (shot, merge chain, booster) in steady play,
    /// or `--logserver [SECONDS] [--senders N] [--db FILE|CONNECTION]` for the log server's accepted batches per second,
    /// or `--logserver-summary [MILLIONS]` for its summary over a database of that many records,
    /// or the bare window comparison: `--bare-capture FILE`, then `--bare-raylib FILE --frames N [--msaa on|off]` (on by default),
    /// or both alternated in one run with ratios: `--compare-desktop GAME [--rounds N] [--frames N]`,
    /// or the cash-out server under load: `--cashout-load [SECONDS] [--server DLL] [--only sqlite|postgres]`,
    /// or its configuration answers against a minimal endpoint: `--cashout-rule [SECONDS] [--rounds N] [--server DLL]`,
    /// or a simulation worker with and without the cash layer: `--economy [RANDOM_GAMES] [--greedy-games N] [--in-process]`.
    /// </summary>
    public static int Main(string[] args) => BenchCommandLine.Run(args);
}
