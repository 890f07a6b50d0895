using System.Diagnostics;

/// <summary>
/// Picks how a simulation worker's code is compiled from how long it will run. Tiered compilation
/// starts every method as quick unoptimised code and recompiles the hot ones with profile data
/// later: best when a worker plays for many seconds, but a worker with little to do spends most of
/// its life in the slow first tier. A short run therefore compiles everything optimised at once.
/// A setting already in the environment is left as it is.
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
}
