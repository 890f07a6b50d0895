using System.Diagnostics;

/// <summary>
/// Picks how the simulator's code is compiled from how long its workers will play. Tiered
/// compilation starts every method as quick unoptimised code and recompiles the hot ones with
/// profile data later: best when each worker plays for many seconds, but a short run spends most
/// of its life in the slow first tier. The tools' executable therefore starts a short run again,
/// once, in one process that compiles everything optimised at once. A setting already in the
/// environment is left as it is.
/// </summary>
public static class WorkerJit
{
    public const string TIERED_VARIABLE = "DOTNET_TieredCompilation";

    /// <summary>Below this many frames per worker, optimising at once beats tiering (measured on a 15-core machine).</summary>
    public const long SHORT_RUN_FRAMES = 2_000_000;

    /// <summary>Frames one game takes, about: greedy and skilled games mostly run long, random ones end in seconds of play.</summary>
    public static long framesPerGame(string policy) => policy == "random" ? 3_200 : (long)(SimulatedGame.MAX_GAME_SECONDS * 60);

    public static bool isShortRun(string policy, int games, int workers)
    {
        long gamesPerWorker = (games + Math.Max(1, workers) - 1) / Math.Max(1, workers);
        return gamesPerWorker * framesPerGame(policy) < SHORT_RUN_FRAMES;
    }

    public static void apply(ProcessStartInfo psi, string policy, int games, int workers)
    {
        if (psi.Environment.ContainsKey(TIERED_VARIABLE)) return;
        if (isShortRun(policy, games, workers)) psi.Environment[TIERED_VARIABLE] = "0";
    }

    /// <summary>
    /// The exit code of <c>simulate</c> with <paramref name="args"/> run again compiled optimised,
    /// or null when this process plays the run itself: a long run, a setting in the environment,
    /// or a program other than the tools' executable (a test runner) that loaded the simulator.
    /// </summary>
    public static int? runOptimised(string[] args, string policy, int games, int workers)
    {
        if (Environment.GetEnvironmentVariable(TIERED_VARIABLE) != null) return null;
        if (System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name != WorkerCommand.EXECUTABLE) return null;
        var psi = WorkerCommand.start([Simulator.COMMAND, .. args]);
        apply(psi, policy, games, workers);
        if (!psi.Environment.ContainsKey(TIERED_VARIABLE)) return null;
        psi.UseShellExecute = false;
        using var process = Process.Start(psi);
        if (process is null) return null;
        process.WaitForExit();
        return process.ExitCode;
    }
}
