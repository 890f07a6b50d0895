using System.Diagnostics;

namespace MergeRing.Bench;

/// <summary>
/// `--economy [RANDOM_GAMES]`: the work of one simulation worker with and without the cash layer,
/// on one core: whole games per second, frames per second and seconds of play per second, for
/// random games (which end in a game over) and greedy ones (which play to the two-hour cap).
/// A cash game also plays its adverts (a video is 15 s of play), so frames per second is the
/// fair measure of what the cash layer costs per moment of play; games per second is what a
/// designer waits for.
/// </summary>
public static class EconomyThroughput
{
    public static int Run(string[] args)
    {
        int randomGames = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 60;
        string dir = WorkFolder.create("mr-economy-bench-");
        try
        {
            using var world = CashWorld.Start(OperatorFile.Shipped(), CashPolicy.Default, dir);
            foreach (var (policy, games) in new[] { ("random", randomGames), ("greedy", 2) })
            {
                // One game of each first, so that both sides are measured with their code compiled.
                SimulatedGame.play(7, 0, policy, dir);
                CashGame.play(7, 0, policy, world, dir);
                var plain = Measure(games, i => SimulatedGame.play(1, i, policy, dir));
                var cash = Measure(games, i => CashGame.play(1, i, policy, world, dir));
                Console.WriteLine(FormattableString.Invariant(
                    $"{policy,-7} without cash: {plain.GamesPerSecond,8:F2} games/s {plain.FramesPerSecond,9:F0} frames/s {plain.PlayPerSecond,6:F0}x"));
                Console.WriteLine(FormattableString.Invariant(
                    $"{policy,-7} with cash:    {cash.GamesPerSecond,8:F2} games/s {cash.FramesPerSecond,9:F0} frames/s {cash.PlayPerSecond,6:F0}x   cost per frame {100 * (1 - cash.FramesPerSecond / plain.FramesPerSecond):F0}%, per game {100 * (1 - cash.GamesPerSecond / plain.GamesPerSecond):F0}%"));
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private readonly record struct Rate(double GamesPerSecond, double FramesPerSecond, double PlayPerSecond);

    private static Rate Measure(int games, Func<int, GameResult> play)
    {
        long frames = 0;
        double played = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < games; i++)
        {
            var r = play(i);
            frames += r.Frames;
            played += r.GameSeconds;
        }
        double s = clock.Elapsed.TotalSeconds;
        return new Rate(games / s, frames / s, played / s);
    }
}
