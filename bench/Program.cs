using BenchmarkDotNet.Running;

namespace MergeRing.Bench;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet over every benchmark here (`dotnet run -c Release --project bench -- --filter *`),
    /// or `--quick NAME` for a fast frame-cost reading without the harness.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "--quick") return QuickFrames.Run(args.Length > 1 ? args[1] : "engine");
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
