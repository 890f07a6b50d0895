using MergeRing.Tests;

/// <summary>
/// Steady play allocates nothing: a game waiting for the player, idle or while the player aims,
/// a chain of merges once the first has filled the pools, and a booster use but for the file
/// handle its saved count is written with.
/// </summary>
public sealed class SteadyPlayTests
{
    [Fact]
    public void Waiting_and_aiming_frames_allocate_nothing()
    {
        using var session = Play.Start();
        var host = session.Host;
        session.RunSeconds(1);
        long idle = Measure(host, 120, _ => { });

        var cam = session.Runtime.Rendering.MainCamera!;
        var from = cam.WorldToScreenPoint(new Vector3(1, 0, 0.2f));
        var to = cam.WorldToScreenPoint(new Vector3(-0.6f, 0, 1.2f));
        session.Runtime.Input.PressPointer(new Vector2(from.X, from.Y));
        host.Step();
        host.RunFrames(3);
        long aiming = Measure(host, 120, i =>
            session.Runtime.Input.MovePointer(Vector2.Lerp(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), i / 120f)));

        Assert.Equal((0L, 0L), (idle, aiming));
        Assert.True(session.Level.arrow!.ActiveSelf);
    }

    [Fact]
    public void A_merge_chain_after_the_first_allocates_nothing()
    {
        // Three alike chains around the ring, each an 8 shot beside the 8 of "8, 16, 32": 16, then
        // 32, then 64, scoring 272 with a combo of three. The level's bar is long enough that none
        // of them passes the level.
        using var stage = Stage([8, 16, 32, 2, 8, 16, 32, 4, 8, 16, 32, 2], [8, 8, 8, 2, 2], level: 5, score: 4000);
        Shoot(stage, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Shoot(stage, 84);
        long second = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        Shoot(stage, 200);
        long third = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal([64, 2, 64, 4, 64, 2], Ring(stage.Level));
        Assert.Equal(4000 + 3 * 272, Data.Score);
        Assert.Equal("4816", Hud("ScoreLab").Text);
        Assert.Equal("COMBO X3", Hud("ComboLab").Text);
        // The quieter of the two, as for frames: the runtime's own one-off work, or the analytics
        // heartbeat that comes every so many seconds, lands in one of them at most.
        Assert.Equal(0, Math.Min(second, third));
    }

    public static TheoryData<FuncType, int, int> Boosters => new()
    {
        // booster, the ball tapped, the second ball an exchange takes
        { FuncType.Hammer, 3, -1 },
        { FuncType.Exchange, 3, 5 },
        { FuncType.Missile, 3, -1 },
    };

    [Theory]
    [MemberData(nameof(Boosters))]
    public void A_booster_use_after_the_first_allocates_nothing_but_the_file_handle_its_count_is_saved_with(FuncType booster, int slot, int second)
    {
        string key = booster switch { FuncType.Hammer => Data.HAMMER, FuncType.Exchange => Data.EXCHANGE, _ => Data.ROCKET };
        using var stage = Stage([2, 4, 8, 16, 32, 64, 2, 4, 8, 16, 32, 64, 2, 4, 8, 16, 32, 64, 2, 4], [2, 2], prefs => prefs.SetInt(key, 3));
        var prefs = stage.Runtime.Prefs;
        Use(stage, booster, slot, second);

        // What one write of the store costs on this runtime: the handle of the file written and renamed.
        // The lower of two, as for the uses: a key the centre adds meanwhile grows the write buffer once.
        long perWrite = long.MaxValue, before;
        for (int write = 0; write < 2; write++)
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            prefs.SetInt(key, prefs.GetInt(key) + 1);
            prefs.Save();
            perWrite = Math.Min(perWrite, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        prefs.SetInt(key, prefs.GetInt(key) - 1);
        prefs.Save();

        var uses = new (int Writes, long Bytes)[2];
        for (int use = 0; use < uses.Length; use++)
        {
            // An answer still on its way (a slow machine answers start-up's requests late) would land in the use.
            Assert.True(stage.Host.RunUntil(() => stage.Runtime.Web.InFlight == 0 && stage.Runtime.Dispatcher.Pending == 0, 60 * 60, TimeSpan.FromSeconds(20)), "the network did not go quiet");
            int writes = prefs.WriteCount;
            before = GC.GetAllocatedBytesForCurrentThread();
            Use(stage, booster, slot, second);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            uses[use] = (prefs.WriteCount - writes, bytes);
        }

        Assert.Equal(1, prefs.GetInt(key));
        Assert.Equal("1", Hud(booster switch { FuncType.Hammer => "HammerBtn/Num", FuncType.Exchange => "ExchangeBtn/Num", _ => "MissileBtn/Num" }).Text);
        Assert.All(uses, u => Assert.Equal(1, u.Writes));
        Assert.Equal(0, Math.Min(uses[0].Bytes, uses[1].Bytes) - perWrite);
    }

    /// <summary>The game scene with a scripted ring and next balls, at a level and score, run until the first ball waits and start-up is over.</summary>
    private static MainSceneStage Stage(int[] ring, int[] next, Action<Preferences>? stored = null, int level = 1, int score = 0)
    {
        var stage = new MainSceneStage(storedBeforeStart: stored);
        Data.Level = level;
        Data.Score = score;
        MainPanel.Instance.retry();
        stage.Level.scriptedRing = ring;
        foreach (int n in next) stage.Level.scriptedNext.Enqueue(NextSph.Sph(n));
        stage.UntilPlay();
        // Past start-up's own network work (the cash-out centre's configuration attempts, ten seconds
        // apart, and the first uploads), which lands in whatever the player happens to be doing.
        stage.Host.RunSeconds(40);
        return stage;
    }

    /// <summary>Shoots the waiting ball as the scenario runner aims and runs until the next ball waits and the chain's effects have played out.</summary>
    private static void Shoot(MainSceneStage stage, float angle)
    {
        var host = stage.Host;
        var level = stage.Level;
        var input = stage.Runtime.Input;
        var surface = new Vector3(0, level.platform!.Transform.Position.Y, 0);
        var (from, to) = LauncherDrag.points(stage.Runtime.Rendering.MainCamera!, surface, angle + 0.02f);
        input.PressPointer(from);
        host.Step();
        for (int i = 1; i <= LauncherDrag.MOVES; i++)
        {
            input.MovePointer(Vector2.Lerp(from, to, (float)i / LauncherDrag.MOVES));
            host.Step();
        }
        var shot = level.currentSphItem;
        input.ReleasePointer(to);
        host.Step();
        for (int i = 0; i < 60 * 30 && (level.currentSphItem == null || level.currentSphItem == shot); i++) host.Step();
        host.RunFrames(60);
    }

    /// <summary>Arms the booster on the HUD, taps its balls and runs until the booster lock is released and the buttons have settled.</summary>
    private static void Use(MainSceneStage stage, FuncType booster, int slot, int second)
    {
        var host = stage.Host;
        var hud = MainPanel.Instance;
        host.Click(booster switch { FuncType.Hammer => hud.hammerBtn!, FuncType.Exchange => hud.exchangeBtn!, _ => hud.missileBtn! });
        Tap(stage, slot);
        if (second >= 0) Tap(stage, second);
        Assert.True(hud.isInFuncAnim);
        for (int i = 0; i < 60 * 30 && (hud.isInFuncAnim || hud.getCurrentFunc != FuncType.None); i++) host.Step();
        host.RunFrames(30);
    }

    private static void Tap(MainSceneStage stage, int slot)
    {
        var mesh = stage.Level.sphAt(slot)!.Transform.Find("Mesh")!;
        stage.Host.Click(LauncherDrag.screen(stage.Runtime.Rendering.MainCamera!, mesh.Position));
    }

    private static Label Hud(string path) => MainPanel.Instance.Transform.Find(path)!.GetComponent<Label>()!;

    private static int[] Ring(LevelManager level) =>
        [.. Enumerable.Range(0, level.Transform.ChildCount).Select(i => level.sphAt(i)!.number)];

    /// <summary>
    /// Bytes allocated over <paramref name="frames"/> frames, the quietest of up to three windows: a
    /// per-frame allocation shows in every window, while the runtime's own one-off work (tiered
    /// compilation, a lazily made cache) lands in one at most.
    /// </summary>
    private static long Measure(HeadlessHost host, int frames, Action<int> input)
    {
        long quietest = long.MaxValue;
        for (int window = 0; window < 3 && quietest > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                input(i);
                host.Step();
            }
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return quietest;
    }
}
