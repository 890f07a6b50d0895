using MergeRing.Engine;

namespace MergeRing.Bench;

/// <summary>
/// What the game allocates per move in steady play: the greedy autoplayer plays the real main
/// scene for a long stretch, and the bytes the game allocated between one move of the player and
/// the next are put down to that move: a plain shot, a shot that merged (a chain), a booster use,
/// or a move during which a level was passed or the game ended (panels open, a new ring is laid).
/// The autoplayer's own thinking is metered apart and left out: it is the player, not the game.
/// </summary>
public static class SteadyPlayAllocations
{
    private sealed class Metered(IInputScript player) : IInputScript
    {
        public long Bytes;

        public void Feed(Runtime runtime)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            player.Feed(runtime);
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    private sealed class Tally
    {
        public int Moves, Clean;
        public long Bytes, Most;

        public void Add(long bytes)
        {
            Moves++;
            if (bytes == 0) Clean++;
            Bytes += bytes;
            Most = Math.Max(Most, bytes);
        }

        public string Line(string what) => FormattableString.Invariant(
            $"{what,-22} {Moves,6} moves, {Clean,6} allocated nothing; {(Moves == 0 ? 0 : (double)Bytes / Moves),9:F1} bytes per move, at most {Most}");
    }

    public static int Run(int frames = 60 * 60 * 20)
    {
        using var run = MainSceneRun.Start(autoplay: false);
        var host = run.Host;
        var player = new Autoplayer(new GreedyPolicy(7)) { retryAfterGameOver = true };
        var metered = new Metered(player);
        host.Runtime.InputScript = metered;
        // Past the first games' one-off work: every pool filled to what play needs.
        host.RunFrames(60 * 60 * 3);

        var shots = new Tally();
        var chains = new Tally();
        var boosters = new Tally();
        var levels = new Tally();
        int moves = Moves(player), level = Data.Level;
        bool merged = false, levelChanged = false;
        long start = GC.GetAllocatedBytesForCurrentThread() - metered.Bytes;
        for (int i = 0; i < frames; i++)
        {
            int boostersBefore = player.hammers + player.exchanges + player.rockets;
            host.Step();
            merged |= LevelManager.Instance.comboTimes > 0;
            levelChanged |= Data.Level != level || !GameState.IsStateStart;
            level = Data.Level;
            int now = Moves(player);
            if (now == moves) continue;
            // A new move began this frame: what came before it belongs to the last move.
            long end = GC.GetAllocatedBytesForCurrentThread() - metered.Bytes;
            bool booster = player.hammers + player.exchanges + player.rockets != boostersBefore;
            var tally = levelChanged ? levels : booster ? boosters : merged ? chains : shots;
            tally.Add(end - start);
            start = end;
            moves = now;
            merged = levelChanged = false;
        }
        Console.WriteLine($"steady play over {frames} frames ({frames / 3600} minutes of play), bytes the game allocated per move:");
        Console.WriteLine(shots.Line("shot without a merge"));
        Console.WriteLine(chains.Line("shot with a merge chain"));
        Console.WriteLine(boosters.Line("booster use"));
        Console.WriteLine(levels.Line("level passed or ended"));
        return 0;
    }

    private static int Moves(Autoplayer p) => p.shots + p.hammers + p.exchanges + p.rockets;
}
