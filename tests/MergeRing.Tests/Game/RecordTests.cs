/*
 * Records play on a live scene and checks that the file, replayed by the scenario runner, ends in
 * the same state. Each test attaches a ScenarioRecorder, drives the scene with an autoplayer,
 * hand-made taps or a drag, and reads the JSON file while the stage is still alive. Ring() writes
 * the live ring in the same text form that Items() gives for a JSON array, so live, recorded and
 * replayed rings compare as strings. Two tests then pass the file to Replay(); the third looks at
 * what is on disk in the middle of a shot.
 */
using System.Text.Json;
using FxNS;

namespace MergeRing.Tests.Game;

/// <summary>
/// "--record": play on the real scene, recorded where the game takes its input, written as a
/// scenario that the scenario runner replays headless to the same ring, score and level.
/// </summary>
public sealed class RecordTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives every test a folder of
    /// its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergering-record-" + Guid.NewGuid().ToString("N"));

    public RecordTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void Play_on_uneven_frames_with_every_kind_of_action_replays_to_the_same_end()
    {
        string file = Path.Combine(_dir, "played.json");
        // Two of each booster are granted before the scene loads; one of each is used below, so
        // one must be left at the end.
        using var stage = new MainSceneStage(seed: 11, prefs =>
        {
            prefs.SetInt(Data.HAMMER, 2);
            prefs.SetInt(Data.EXCHANGE, 2);
            prefs.SetInt(Data.ROCKET, 2);
        });
        var recorder = ScenarioRecorder.Attach(stage.Runtime, file, "watch");
        // A fixed seed keeps the uneven frame lengths the same from run to run.
        var host = stage.Host;
        // A window's frames are never even: the recording must not depend on their length.
        var frames = new Random(3);
        void Run(int count)
        {
            for (int i = 0; i < count; i++)
            {
                // Between 1/40 and 1/89 of a second.
                host.FrameStep = 1f / (40 + frames.Next(50));
                host.Step();
            }
        }
        // Tests the condition before each frame and once more at the end, so a condition met by
        // the last permitted frame still counts.
        bool RunUntil(Func<bool> done, int most)
        {
            for (int i = 0; i < most && !done(); i++) Run(1);
            return done();
        }
        stage.UntilPlay();

        // The autoplayer plays as a person: drags, the pass panel's "next", at moments of its own.
        var player = new Autoplayer(new GreedyPolicy(5));
        stage.Runtime.InputScript = player;
        // Reaching level 2 forces a pass through the level-passed screen, which puts a button
        // press among the recorded actions. The limit is 36,000 frames.
        Assert.True(RunUntil(() => Data.Level >= 2 && player.shots >= 12, 60 * 60 * 10), $"level {Data.Level} after {player.shots} shots");
        // The autoplayer must let go before the manual taps, or both would drive the pointer.
        stage.Runtime.InputScript = null;

        // Then each booster, by hand: arm on the HUD, tap the balls.
        var hud = MainPanel.Instance;
        // A booster can be armed when play is running, a ball waits, and no booster is armed or
        // still animating.
        bool Ready() => GameState.IsStateStart && stage.Level.currentSphItem != null && !hud.isInFuncAnim && hud.getCurrentFunc == FuncType.None;
        // Press and release fall in different frames here, and the two frames after the release
        // let the game react before the next tap.
        void Tap(Vector2 at)
        {
            host.Runtime.Input.PressPointer(at);
            Run(1);
            host.Runtime.Input.ReleasePointer(at);
            Run(2);
        }
        // Aims at the visible mesh where there is one, as it can stand apart from the ball's own
        // position.
        Vector2 Ball(int slot) => LauncherDrag.screen(stage.Runtime.Rendering.MainCamera!, (stage.Level.sphAt(slot)!.Transform.Find("Mesh") ?? stage.Level.sphAt(slot)!.Transform).Position);
        Vector2 Button(string name) => stage.Runtime.Ui.ScreenPointOf((RectTransform)hud.Transform.Find(name)!);
        // Exchange needs two balls, the other two boosters one.
        foreach (var (button, slots) in new[] { ("HammerBtn", new[] { 2 }), ("ExchangeBtn", new[] { 0, 3 }), ("MissileBtn", new[] { 1 }) })
        {
            Assert.True(RunUntil(Ready, 60 * 30), $"no moment for the {button}");
            // A random pause of up to 29 frames, so that the boosters do not start at a convenient
            // moment.
            Run(frames.Next(30));
            Tap(Button(button));
            foreach (int slot in slots) Tap(Ball(slot));
            Assert.True(RunUntil(Ready, 60 * 30), $"the {button} never settled");
        }
        // The live end state is taken before the replay, which runs a scene of its own.
        var ring = Ring();
        int score = Data.Score, level = Data.Level;

        var recorded = JsonDocument.Parse(File.ReadAllText(file)).RootElement;
        // The first property of an action object names its kind.
        var steps = recorded.GetProperty("actions").EnumerateArray().Select(a => a.EnumerateObject().First().Name).ToList();
        foreach (string kind in (string[])["shoot", "press", "wait", "hammer", "exchange", "rocket"]) Assert.Contains(kind, steps);
        // The recorder's own count must match the file, so no action is lost on the way to disk.
        Assert.Equal(recorder.count, steps.Count);
        Assert.Equal(11, recorded.GetProperty("seed").GetInt32());
        var end = recorded.GetProperty("end");
        Assert.Equal(steps.Count, end.GetProperty("actions").GetInt32());
        // The recording carries its own end state, which is compared with the live scene before
        // the replay is tried.
        Assert.Equal(ring, Items(end.GetProperty("ring")));
        Assert.Equal(score, end.GetProperty("score").GetInt32());

        var final = Replay(file);
        Assert.Equal(ring, Items(final.GetProperty("ring")));
        Assert.Equal(score, final.GetProperty("score").GetInt32());
        Assert.Equal(level, final.GetProperty("level").GetInt32());
        foreach (string booster in (string[])["hammer", "exchange", "rocket"])
            Assert.Equal(1, final.GetProperty("boosters").GetProperty(booster).GetInt32());
    }

    [Fact]
    public void The_file_holds_every_action_but_the_one_under_way()
    {
        string file = Path.Combine(_dir, "cut.json");
        using var stage = new MainSceneStage(seed: 4);
        ScenarioRecorder.Attach(stage.Runtime, file, null);
        stage.UntilPlay();
        // The file is already valid JSON with an empty action list before the first shot.
        Assert.Equal(0, JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("actions").GetArrayLength());

        var cam = stage.Runtime.Rendering.MainCamera!;
        var (from, to) = LauncherDrag.points(cam, new Vector3(0, stage.Level.platform!.Transform.Position.Y, 0), 100);
        stage.Host.Drag(from, to, LauncherDrag.MOVES);
        // Read while the ball still flies, as after a crash at that moment: the shot is there, no end yet.
        var flying = JsonDocument.Parse(File.ReadAllText(file)).RootElement;
        var actions = flying.GetProperty("actions");
        Assert.Equal(1, actions.GetArrayLength());
        // Compared to one decimal, because the angle comes back from screen points.
        Assert.Equal(100, actions[0].GetProperty("shoot").GetDouble(), 1);
        Assert.False(flying.TryGetProperty("end", out _));
        // No temporary file may be left beside the recording after a write.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_reward_collected_during_a_chain_with_the_cash_layer_open_replays_to_the_same_end()
    {
        string file = Path.Combine(_dir, "cash.json");
        // The runner's own session starts the embedded servers and networks as the desktop game does; the recorder joins as the scene loads.
        using var session = new ScenarioSession(Scenario.Parse("""{"seed": 5, "cashOpen": true, "actions": []}"""));
        ScenarioRecorder? recorder = null;
        // The hook runs after each frame, and ??= attaches the recorder in the first of them
        // alone. It is removed once the session has started.
        session.AfterFrame = () => recorder ??= ScenarioRecorder.Attach(session.Runtime, file, "watch");
        session.Start();
        session.AfterFrame = null;
        Assert.Equal(FxStatus.FX_OPEN, FxSdk.fxStatus);

        // The autoplayer shoots; the rewards the test collects itself, as a person does: press and release on the
        // button once the pop-up stands still, while the shot's chain still plays when the pop-up came during it.
        var player = new Autoplayer(new GreedyPolicy(5));
        session.Runtime.InputScript = player;
        // One frame at 60 per second, so the loop can look at the pop-up between frames.
        var frame = new ScenarioAction.Wait(1f / 60);
        int collectedInChain = 0;
        // Allows one press per pop-up; it is cleared when the panel is no longer active.
        bool pressed = false;
        // Play is running, a ball waits and no reward panel is open: a state at rest, which the
        // replay can be compared with.
        bool Settled() => GameState.IsStateStart && session.Level.currentSphItem != null && PayPalPointRewardPanel.Panel is not { GameObject.ActiveInHierarchy: true };
        // Goes on until two rewards were collected during chains and the scene has settled, for at
        // most 36,000 frames.
        for (int i = 0; i < 60 * 60 * 10 && !(collectedInChain >= 2 && Settled()); i++)
        {
            if (PayPalPointRewardPanel.Panel is not { GameObject.ActiveInHierarchy: true }) pressed = false;
            else if (!pressed && PayPalPointRewardPanel.Panel is { isShowIng: true } reward && session.Runtime.Time.TimeScale > 0
                && CollectButton(reward.Transform) is { } button)
            {
                // No waiting ball means that the last shot is still resolving. This is read before
                // the press, which may change it.
                bool inChain = session.Level.currentSphItem == null;
                pressed = true;
                // The autoplayer is taken off for these two frames so that it does not move the
                // pointer between press and release.
                session.Runtime.InputScript = null;
                var at = session.Runtime.Ui.ScreenPointOf((RectTransform)button);
                session.Runtime.Input.PressPointer(at);
                session.Run(frame);
                session.Runtime.Input.ReleasePointer(at);
                session.Run(frame);
                session.Runtime.InputScript = player;
                if (inChain) collectedInChain++;
            }
            session.Run(frame);
        }
        session.Runtime.InputScript = null;
        Assert.True(collectedInChain >= 2 && Settled(), $"{collectedInChain} rewards collected during a chain after {player.shots} shots");
        var ring = Ring();
        int score = Data.Score, level = Data.Level;
        // The balance is compared as well, since collected rewards change it without showing in
        // ring or score.
        long balance = FxSdk.GetAchievementManager()!.GetCash();

        var recorded = JsonDocument.Parse(File.ReadAllText(file)).RootElement;
        Assert.True(recorded.GetProperty("cashOpen").GetBoolean());
        var actions = recorded.GetProperty("actions").EnumerateArray().ToList();
        // At least one action must carry settle set to false, the mark that it did not wait for
        // the chain to end.
        Assert.Contains(actions, a => a.TryGetProperty("settle", out var settle) && !settle.GetBoolean());
        Assert.Equal(recorder!.count, actions.Count);
        Assert.Equal(ring, Items(recorded.GetProperty("end").GetProperty("ring")));

        var final = Replay(file);
        Assert.Equal(ring, Items(final.GetProperty("ring")));
        Assert.Equal(score, final.GetProperty("score").GetInt32());
        Assert.Equal(level, final.GetProperty("level").GetInt32());
        Assert.Equal(balance, final.GetProperty("balance").GetInt64());
    }

    /// <summary>The collect button a reward pop-up shows: the plain one, or the one that asks for a video.</summary>
    private static Transform? CollectButton(Transform reward)
    {
        // Returns the first of the two that is active in the hierarchy, or null while neither
        // shows, in which case the caller tries again on a later frame.
        foreach (string path in (string[])["Back/NormalCollectBtn", "Back/VideoCollectBtn"])
            if (reward.Find(path) is { GameObject.ActiveInHierarchy: true } button) return button;
        return null;
    }

    /// <summary>The final entry of the scenario runner's report on the recording, run strict like the tool's users.</summary>
    private JsonElement Replay(string scenario)
    {
        string report = Path.Combine(_dir, "report.json");
        var error = new StringWriter();
        var previous = Console.Error;
        // Console errors are captured so that a failed replay shows its own message in the
        // assertion, and the console is restored even when the run throws.
        Console.SetError(error);
        int code;
        try { code = ScenarioRunner.Run(["scenario", scenario, "--out", report, "--strict"]); }
        finally { Console.SetError(previous); }
        Assert.True(code == 0, error.ToString());
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("final");
    }

    /// <summary>
    /// Raw text keeps the quotes around specials, so the result has exactly the form that Ring()
    /// builds.
    /// </summary>
    private static string Items(JsonElement array) => "[" + string.Join(",", array.EnumerateArray().Select(e => e.GetRawText())) + "]";

    /// <summary>
    /// Walks the children in slot order and skips those without a SphereItem. A ring of 2, a bomb
    /// and 8 gives [2,"bomb",8].
    /// </summary>
    private static string Ring()
    {
        var items = new List<string>();
        var t = LevelManager.Instance.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GetComponent<SphereItem>() is { } sph)
                items.Add(sph.currentSphType switch
                {
                    Data.SphType.Bomb => "\"bomb\"",
                    Data.SphType.Heart => "\"heart\"",
                    Data.SphType.PPSph => "\"pp\"",
                    _ => sph.number.ToString(System.Globalization.CultureInfo.InvariantCulture),
                });
        return "[" + string.Join(",", items) + "]";
    }
}
