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
        Boosters();
        return 0;
    }

    /// <summary>
    /// Each booster used through the HUD and taps on the balls, several times over on a long
    /// ring; the first use of each warms its pools, the others are counted from arming to the
    /// release of the booster lock.
    /// </summary>
    private static void Boosters()
    {
        const int uses = 3;
        int[] ring = [2, 4, 8, 16, 32, 64, 2, 4, 8, 16, 32, 64, 2, 4, 8, 16, 32, 64, 2, 4];
        using var run = MainSceneRun.Start(prefs =>
        {
            prefs.SetInt(Data.HAMMER, uses);
            prefs.SetInt(Data.EXCHANGE, uses);
            prefs.SetInt(Data.ROCKET, uses);
        }, ring);
        var host = run.Host;
        // Past start-up's own network work (the cash-out centre's configuration attempts, ten seconds
        // apart, and the first uploads), which would land in whichever use happens to be under way.
        host.RunFrames(60 * 40);
        var hud = MainPanel.Instance;
        var tallies = new[] { (FuncType.Hammer, new Tally()), (FuncType.Exchange, new Tally()), (FuncType.Missile, new Tally()) };
        // Made once, so the measuring itself puts nothing on a use.
        Func<bool> released = () => !hud.isInFuncAnim && hud.getCurrentFunc == FuncType.None;
        var prefs = host.Runtime.Prefs;
        int counted = 0, writes = 0;
        for (int use = 0; use < uses; use++)
        {
            foreach (var (booster, tally) in tallies)
            {
                int written = prefs.WriteCount;
                long before = GC.GetAllocatedBytesForCurrentThread();
                bool used = Use(host, hud, booster, released);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (use == 0 || !used) continue;
                tally.Add(bytes);
                counted++;
                writes += prefs.WriteCount - written;
            }
        }
        Console.WriteLine($"boosters on a ring of {ring.Length}, each used up to {uses - 1} times after a first use (the lock engaged and released):");
        foreach (var (booster, tally) in tallies) Console.WriteLine(tally.Line(booster.ToString().ToLowerInvariant()));
        Console.WriteLine($"those {counted} uses wrote the preference file {writes} times; one write allocates {PreferenceWrite(prefs)} bytes (the handle of the file written and renamed)");
    }

    /// <summary>Bytes one write of the preference store allocates: a changed value saved.</summary>
    private static long PreferenceWrite(Preferences prefs)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        prefs.SetInt(Data.HAMMER, prefs.GetInt(Data.HAMMER) + 1);
        prefs.Save();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Arms the booster, taps the balls and runs until the lock is released; false when it never was.</summary>
    private static bool Use(HeadlessHost host, MainPanel hud, FuncType booster, Func<bool> released)
    {
        var button = booster switch { FuncType.Hammer => hud.hammerBtn!, FuncType.Exchange => hud.exchangeBtn!, _ => hud.missileBtn! };
        host.Click(button);
        Tap(host, 3);
        if (booster == FuncType.Exchange) Tap(host, 5);
        bool applied = hud.isInFuncAnim;
        bool settled = host.RunUntil(released, 60 * 30);
        host.RunFrames(30);
        return applied && settled;
    }

    private static void Tap(HeadlessHost host, int slot)
    {
        var ball = LevelManager.Instance.sphAt(slot);
        if (ball == null) return;
        var s = host.Runtime.Rendering.MainCamera!.WorldToScreenPoint(ball.Transform.Find("Mesh")!.Position);
        host.Click(new Vector2(s.X, s.Y));
    }

    private static int Moves(Autoplayer p) => p.shots + p.hammers + p.exchanges + p.rockets;
}
