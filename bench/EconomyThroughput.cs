using System.Diagnostics;
using System.Globalization;

namespace MergeRing.Bench;

/// <summary>
/// `--economy [RANDOM_GAMES] [--greedy-games N] [--in-process]`: the work of one simulation worker
/// with and without the cash layer, on one core: whole games per second, frames per second and
/// seconds of play per second, for random games (which end in a game over) and greedy ones (which
/// play to the two-hour cap). A cash game also plays its adverts (a video is 15 s of play), so
/// frames per second is the fair measure of what the cash layer costs per moment of play; games
/// per second is what a designer waits for.
/// Each side is measured in a process of its own, as `simulate` runs its workers: one process
/// playing both kinds would compile the code they share for whichever ran first.
/// `--in-process` measures both sides in this process instead, one after the other.
/// </summary>
public static class EconomyThroughput
{
    public const string SIDE_COMMAND = "--economy-side";

    private static readonly TimeSpan WARM_UP = TimeSpan.FromSeconds(3);

    public static int Run(string[] args)
    {
        int randomGames = 60, greedyGames = 2;
        bool inProcess = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--in-process") inProcess = true;
            else if (args[i] == "--greedy-games" && i + 1 < args.Length && int.TryParse(args[++i], out int g) && g > 0) greedyGames = g;
            else if (int.TryParse(args[i], out int n) && n > 0) randomGames = n;
            else
            {
                Console.Error.WriteLine($"--economy: unexpected argument \"{args[i]}\"");
                return 2;
            }
        }
        foreach (var (policy, games) in new[] { ("random", randomGames), ("greedy", greedyGames) })
        {
            var plain = inProcess ? MeasureHere(false, policy, games) : MeasureInChild(false, policy, games);
            var cash = inProcess ? MeasureHere(true, policy, games) : MeasureInChild(true, policy, games);
            Console.WriteLine(FormattableString.Invariant(
                $"{policy,-7} without cash: {plain.GamesPerSecond,8:F2} games/s {plain.FramesPerSecond,9:F0} frames/s {plain.PlayPerSecond,6:F0}x"));
            Console.WriteLine(FormattableString.Invariant(
                $"{policy,-7} with cash:    {cash.GamesPerSecond,8:F2} games/s {cash.FramesPerSecond,9:F0} frames/s {cash.PlayPerSecond,6:F0}x   cost per frame {100 * (1 - cash.FramesPerSecond / plain.FramesPerSecond):F0}%, per game {100 * (1 - cash.GamesPerSecond / plain.GamesPerSecond):F0}%"));
        }
        return 0;
    }

    /// <summary>`--economy-side plain|cash POLICY GAMES`: one side measured, its rates written on one line.</summary>
    public static int RunSide(string[] args)
    {
        if (args.Length != 3 || args[0] is not ("plain" or "cash") || !int.TryParse(args[2], out int games) || games <= 0)
        {
            Console.Error.WriteLine($"{SIDE_COMMAND}: expected plain|cash POLICY GAMES");
            return 2;
        }
        var r = MeasureHere(args[0] == "cash", args[1], games);
        Console.WriteLine(FormattableString.Invariant($"{r.GamesPerSecond:R} {r.FramesPerSecond:R} {r.PlayPerSecond:R}"));
        return 0;
    }

    private readonly record struct Rate(double GamesPerSecond, double FramesPerSecond, double PlayPerSecond);

    private static Rate MeasureInChild(bool cash, string policy, int games)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
        string host = Environment.ProcessPath ?? "dotnet";
        psi.FileName = host;
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(EconomyThroughput).Assembly.Location);
        foreach (var a in new[] { SIDE_COMMAND, cash ? "cash" : "plain", policy, games.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var child = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the measuring process");
        string line = child.StandardOutput.ReadToEnd().Trim();
        child.WaitForExit();
        var parts = line.Split(' ');
        if (child.ExitCode != 0 || parts.Length != 3)
            throw new InvalidOperationException($"the measuring process failed (exit {child.ExitCode}): {line}");
        return new Rate(double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture),
            double.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    private static Rate MeasureHere(bool cash, string policy, int games)
    {
        string dir = WorkFolder.create("mr-economy-bench-");
        try
        {
            using var world = CashWorld.Start(OperatorFile.Shipped(), CashPolicy.Default, dir);
            Func<int, int, GameResult> play = cash
                ? (seed, i) => CashGame.play(seed, i, policy, world, dir)
                : (seed, i) => SimulatedGame.play(seed, i, policy, dir);
            // Games first for a few seconds (one at least), so that the measured ones run fully compiled code:
            // the cash layer has far more of it than a short random game calls often enough to compile.
            var warming = Stopwatch.StartNew();
            for (int i = 0; i == 0 || warming.Elapsed < WARM_UP; i++) play(7, i);
            long frames = 0;
            double played = 0;
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < games; i++)
            {
                var r = play(1, i);
                frames += r.Frames;
                played += r.GameSeconds;
            }
            double s = clock.Elapsed.TotalSeconds;
            return new Rate(games / s, frames / s, played / s);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
