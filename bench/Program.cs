using BenchmarkDotNet.Running;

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
    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "--logserver-summary") return LogServerSummary.Run(args[1..]);
        if (args.Length >= 1 && args[0] == "--logserver")
            return LogServerThroughput.Run(args[1..]);
        if (args.Length >= 1 && args[0] == "--quick" && args.Length > 1 && args[1] == "moves") return SteadyPlayAllocations.Run();
        if (args.Length >= 1 && args[0] == "--quick") return QuickFrames.Run(args.Length > 1 ? args[1] : "engine");
        if (args.Length >= 1 && args[0] == "--cashout-load") return CashoutLoad.Run(args[1..]);
        if (args.Length >= 1 && args[0] == "--cashout-rule") return RuleAnswerComparison.Run(args[1..]);
        if (args.Length >= 1 && args[0] == RuleAnswerComparison.MinimalCommand) return RuleAnswerComparison.RunMinimal(args[1..]);
        if (args.Length >= 1 && args[0] == "--economy") return EconomyThroughput.Run(args[1..]);
        if (args.Length >= 1 && args[0] == EconomyThroughput.SIDE_COMMAND) return EconomyThroughput.RunSide(args[1..]);
        if (args.Length == 2 && args[0] == "--bare-capture") return BareRaylibWindow.Capture(args[1]);
        if (args.Length >= 1 && args[0] == "--compare-desktop") return DesktopComparison.Run(args[1..]);
        if (args.Length == 4 && args[0] == "--bare-raylib" && args[2] == "--frames" && int.TryParse(args[3], out int frames))
            return BareRaylibWindow.Run(args[1], frames, msaa: true);
        if (args.Length == 6 && args[0] == "--bare-raylib" && args[2] == "--frames" && int.TryParse(args[3], out frames) && args[4] == "--msaa" && args[5] is "on" or "off")
            return BareRaylibWindow.Run(args[1], frames, msaa: args[5] == "on");
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
