/*
 * Drives the scenario tool at two levels. RunTool writes a scenario into a private directory, runs
 * the command line and hands back exit code, error text and report path, while Play and Scenario
 * are called directly where a test needs the objects themselves. The tests keep the outcomes
 * apart: exit 2 without a report for a scenario refused before play, exit 2 with a partial report
 * for a step refused during play, exit 1 for a strict run stopped by a step without effect, and
 * exit 0 otherwise. AssertPartial checks the shape of a partial report.
 */
using System.Text.Json;

/// <summary>The scenario tool as a tester uses it: files in, a report out, clear refusals of broken files.</summary>
[Collection(MergeRing.Tests.ConsoleCollection.Name)]
public sealed class ScenarioRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh Guid gives each case its own
    /// directory, and Dispose removes only that one.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergering-scenario-tests-" + Guid.NewGuid().ToString("N"));

    public ScenarioRunnerTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Pairs of scenario text and the member the refusal must name. The path goes as deep as the
    /// fault: the 3 in a ring of [2, 3] is "ring[1]", while the overlong ring of valid numbers is
    /// "ring" as a whole. Text that is no JSON object, or breaks off, is named "(document)".
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "[1, 2]", "(document)" },
        { "{\"actions\": [", "(document)" },
        { "{}", "actions" },
        { "{\"actions\": [], \"rng\": 3}", "rng" },
        { "{\"seed\": 1.5, \"actions\": []}", "seed" },
        { "{\"score\": -5, \"actions\": []}", "score" },
        { "{\"level\": 0, \"actions\": []}", "level" },
        { "{\"ring\": [2, 3], \"actions\": []}", "ring[1]" },
        { "{\"ring\": [2,4,2,4,2,4,2,4,2,4,2,4,2,4,2,4,2,4,2,4,2,4], \"actions\": []}", "ring" },
        { "{\"next\": [4, \"rocket\"], \"actions\": []}", "next[1]" },
        { "{\"actions\": {\"shoot\": 10}}", "actions" },
        { "{\"actions\": [{\"jump\": 10}]}", "actions[0]" },
        { "{\"actions\": [{\"wait\": 1}, {\"shoot\": 10, \"wait\": 1}]}", "actions[1]" },
        { "{\"actions\": [{\"shoot\": \"left\"}]}", "actions[0].shoot" },
        { "{\"actions\": [{\"wait\": -1}]}", "actions[0].wait" },
        { "{\"actions\": [{\"press\": 3}]}", "actions[0].press" },
        { "{\"actions\": [{\"press\": \"MainPanel/HammerBtn\", \"settle\": false}]}", "actions[0].settle" },
        { "{\"actions\": [{\"settle\": false}]}", "actions[0].settle" },
        { "{\"actions\": [{\"shoot\": 10, \"settle\": 0}]}", "actions[0].settle" },
        { "{\"actions\": [{\"shoot\": 10, \"settle\": false, \"settle\": true}]}", "actions[0]" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_scenario_names_its_file_and_member_exits_2_and_writes_no_report(string json, string member)
    {
        // The parser is asked first for the bare member name; the tool run below then shows that
        // the same name reaches the user in the message.
        var ex = Assert.Throws<ScenarioException>(() => Scenario.Parse(json));
        Assert.Equal(member, ex.Member);

        var (code, error, report) = RunTool(json);
        Assert.Equal(2, code);
        Assert.Contains("scenario.json", error);
        Assert.Contains($"\"{member}\"", error);
        // RunTool left an old report at this path, so its absence means the run removed it and
        // nobody can mistake it for a new result.
        Assert.False(File.Exists(report));
    }

    [Fact]
    public void A_press_on_an_element_the_scene_lacks_is_refused_before_play()
    {
        // The faulty press comes second, behind a valid wait. Had play begun, the wait would have
        // left a partial report, so the missing file is what shows that the check came first.
        var (code, error, report) = RunTool("""{"actions": [{"wait": 1}, {"press": "OverPanel/QuitBtn"}]}""");
        Assert.Equal(2, code);
        Assert.Contains("\"actions[1].press\"", error);
        Assert.False(File.Exists(report));
    }

    [Theory]
    [InlineData("MainPanel/RetryBtn", "is hidden at that moment")]
    [InlineData("PassPanel/NextBtn", "is hidden at that moment")]
    [InlineData("MainPanel/ProgressBG", "takes no press (nothing there answers a click)")]
    [InlineData("MainPanel/LevelLab", "takes no press (nothing there answers a click)")]
    public void A_press_that_would_fall_through_to_the_board_is_refused_and_shoots_nothing(string path, string problem)
    {
        // With two dollar signs only doubled braces interpolate, so the single ones stay plain
        // JSON. The shot after the press must not be reached.
        var (code, error, report) = RunTool($$"""{"seed": 5, "actions": [{"wait": 0.5}, {"press": "{{path}}"}, {"shoot": 90}]}""");

        Assert.Equal(2, code);
        string message = $"\"actions[1].press\" names \"{path}\", which {problem}";
        // The whole error output is compared, so one extra line on the error stream, such as a
        // logged frame error, fails the test.
        Assert.Equal($"scenario {Path.Combine(_dir, "scenario.json")}: {message}", error.Trim());
        AssertPartial(report, stepsDone: 1, "press", message);
    }

    [Fact]
    public void A_press_on_a_button_that_is_not_interactable_is_refused()
    {
        // With the hammer armed, the other booster buttons are locked.
        var (code, error, report) = RunTool("""{"seed": 5, "actions": [{"press": "MainPanel/HammerBtn"}, {"press": "MainPanel/MissileBtn"}]}""");

        Assert.Equal(2, code);
        Assert.Equal($"scenario {Path.Combine(_dir, "scenario.json")}: \"actions[1].press\" names \"MainPanel/MissileBtn\", which is not interactable at that moment", error.Trim());
        AssertPartial(report, stepsDone: 1, "press", "\"actions[1].press\" names \"MainPanel/MissileBtn\", which is not interactable at that moment");
    }

    [Fact]
    public void A_shot_that_does_not_settle_ends_at_its_release_and_the_next_steps_play_during_its_flight()
    {
        // Not strict, because the last shot is meant to have no effect and a strict run would stop
        // there with exit code 1.
        var (code, error, report) = RunTool("""{"seed": 5, "actions": [{"shoot": 90, "settle": false}, {"wait": 0.05}, {"shoot": 200}]}""", strict: false);
        Assert.True(code == 0, error);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var steps = doc.RootElement.GetProperty("steps");
        var shot = steps[0].GetProperty("action");
        Assert.Equal(90, shot.GetProperty("shoot").GetDouble());
        Assert.False(shot.GetProperty("settle").GetBoolean());
        // The ball is still on its way: nothing waits at the launcher, and a shot then finds none.
        Assert.Equal(JsonValueKind.Null, steps[0].GetProperty("waiting").ValueKind);
        Assert.Equal(JsonValueKind.Null, steps[1].GetProperty("waiting").ValueKind);
        Assert.Equal("no ball waits at the launcher (state Start)", steps[2].GetProperty("reason").GetString());
    }

    [Theory]
    [InlineData("hammer", "{\"hammer\": 2}", "HammerBtn")]
    [InlineData("exchange", "{\"exchange\": [2, 3]}", "ExchangeBtn")]
    public void A_booster_step_whose_button_is_locked_is_named_by_its_own_kind(string kind, string step, string button)
    {
        // The missile press arms that booster and so locks the other two. The step is pasted in as
        // raw JSON, and the refusal must name its own kind, not "press", although it too works
        // through a button.
        var (code, error, report) = RunTool($$"""{"seed": 5, "actions": [{"press": "MainPanel/MissileBtn"}, {{step}}]}""");

        Assert.Equal(2, code);
        string message = $"\"actions[1].{kind}\" cannot arm the {kind}: its button \"MainPanel/{button}\" is not interactable at that moment";
        Assert.Equal($"scenario {Path.Combine(_dir, "scenario.json")}: {message}", error.Trim());
        AssertPartial(report, stepsDone: 1, kind, message);
    }

    // A full ring of twenty that cannot merge: the one shot ends the game.
    private const string FullRing = "[2,4,2,4,2,4,2,4,2,4,2,4,2,4,2,4,2,4,2,4]";

    /// <summary>
    /// Each row holds a label for failure messages, the scenario, the zero-based index of the step
    /// that does nothing, its kind and the reason expected. The other steps of the scenario must
    /// have an effect.
    /// </summary>
    public static TheoryData<string, string, int, string, string> StepsWithoutEffect => new()
    {
        { "a shot after the game is over", $$"""{"seed": 5, "ring": {{FullRing}}, "next": [8], "actions": [{"shoot": 10}, {"wait": 3}, {"shoot": 90}, {"wait": 1}]}""",
            2, "shoot", "no ball waits at the launcher (state Idle)" },
        { "a shot into a board under the reward pop-up", """{"seed": 5, "cashOpen": true, "ring": [2,4,8,64,128,256,512,1024,2048,4096], "next": [2], "actions": [{"shoot": 0}, {"shoot": 100}, {"wait": 1}]}""",
            1, "shoot", "the board is covered by \"PayPalPointRewardPanel\" there" },
        { "a hammer on an empty slot", """{"seed": 5, "actions": [{"hammer": 15}, {"wait": 1}]}""",
            0, "hammer", "there is no ball in slot 15 to tap (the ring holds 10)" },
    };

    [Theory]
    [MemberData(nameof(StepsWithoutEffect))]
    public void A_step_without_effect_is_marked_in_the_report_and_stops_a_strict_run(string name, string json, int step, string kind, string reason)
    {
        // The same scenario runs twice. The lenient run plays every step and exits 0, only marking
        // the idle one; the strict run below stops at it.
        var (code, error, report) = RunTool(json, strict: false);
        Assert.True(code == 0, $"{name}: {error}");
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            var steps = doc.RootElement.GetProperty("steps");
            for (int i = 0; i < steps.GetArrayLength(); i++)
            {
                // For the other steps the property must be absent altogether: a missing "effect"
                // reads as null here and is compared with null.
                Assert.Equal(i == step ? "none" : null, steps[i].TryGetProperty("effect", out var effect) ? effect.GetString() : null);
                if (i == step) Assert.Equal(reason, steps[i].GetProperty("reason").GetString());
            }
        }

        (code, error, report) = RunTool(json, strict: true);
        Assert.Equal(1, code);
        Assert.Contains($"\"actions[{step}].{kind}\" had no effect: {reason}", error);
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            // A step without effect was still played, so it has its own entry: for step 2 the
            // report holds 3. A refused step has none, as AssertPartial expects.
            Assert.Equal(step + 1, doc.RootElement.GetProperty("steps").GetArrayLength());
            Assert.Equal(kind, doc.RootElement.GetProperty("error").GetProperty("kind").GetString());
        }
    }

    [Fact]
    public void The_full_screen_panels_shown_are_listed_as_screens()
    {
        var report = Play.Run($$"""{"seed": 5, "ring": {{FullRing}}, "next": [8], "actions": [{"shoot": 10}, {"wait": 3}]}""");

        // The shot ends in state Over before the panel is up; the wait of three seconds lets it
        // appear.
        Assert.Equal(("Over", ""), (report.Steps[0].State, report.Steps[0].Screens.Joined()));
        Assert.Equal(("Idle", "OverPanel"), (report.Steps[1].State, report.Steps[1].Screens.Joined()));
        Assert.Empty(report.Steps[1].Panels);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(9)]
    public void A_shot_at_a_slot_aims_at_that_balls_angle_and_lands_just_after_it(int slot)
    {
        const string ring = "[32,4,8,2,16,64,2,32,8,16]";
        var bySlot = Play.Run($$"""{"seed": 3, "ring": {{ring}}, "next": [128], "actions": [{"shootSlot": {{slot}}}]}""");
        // Ten balls share 360 degrees, so slot n lies at n * 36: slot 3 is aimed at 108 degrees.
        var byAngle = Play.Run($$"""{"seed": 3, "ring": {{ring}}, "next": [128], "actions": [{"shoot": {{slot * 36}}}]}""");

        Assert.Equal(byAngle.Steps[0].Ring(), bySlot.Steps[0].Ring());
        // No ball in the ring is a 128, so the shot cannot merge and stays where it landed. For
        // slot 9 that is index 10, the new end of a ring of eleven.
        Assert.Equal(128, bySlot.Steps[0].Ring[slot + 1]);
    }

    [Fact]
    public void A_shot_at_a_slot_the_ring_lacks_is_refused_with_the_ring_size()
    {
        // The number is well formed, so only the ring at the moment of the step can refuse it. The
        // report therefore exists, with no steps done.
        var (code, error, report) = RunTool("""{"seed": 3, "actions": [{"shootSlot": 12}]}""");

        Assert.Equal(2, code);
        AssertPartial(report, stepsDone: 0, "shootSlot", "\"actions[0].shootSlot\" names slot 12, but the ring holds 10 balls at that moment (slots 0 to 9)");
    }

    [Fact]
    public void A_click_lost_because_the_button_moved_before_the_release_has_no_effect()
    {
        using var session = Play.Start();
        var button = (RectTransform)session.Element("MainPanel/HammerBtn")!;
        // Whatever moves a button on its press (a tween, a layout change) takes it from under the pointer.
        button.GameObject.AddComponent<RunAwayOnPress>();

        // Runs the step on the session itself, so that the reason and the booster state can be
        // read directly afterwards.
        session.Run(new ScenarioAction.Press("MainPanel/HammerBtn"));

        Assert.StartsWith("the click on \"MainPanel/HammerBtn\" was lost: it moved from under the pointer before the release", session.NoEffect);
        Assert.Equal(FuncType.None, MainPanel.Instance.getCurrentFunc);
    }

    private sealed class RunAwayOnPress : Component, IPointerDownHandler
    {
        /// <summary>
        /// Runs between press and release, so the release finds the button 400 units higher and no
        /// click is made.
        /// </summary>
        public void OnPointerDown(PointerEventData data) => ((RectTransform)Transform).AnchoredPosition += new Vector2(0, 400);
    }

    /// <summary>The report of a run that stopped: the steps before the failing one, the state it stopped in, and the failure.</summary>
    private static void AssertPartial(string report, int stepsDone, string kind, string message)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal(stepsDone, root.GetProperty("steps").GetArrayLength());
        Assert.True(root.TryGetProperty("final", out _));
        var failure = root.GetProperty("error");
        // Steps count from zero and the refused one adds no entry, so its index equals the number
        // of steps done.
        Assert.Equal(stepsDone, failure.GetProperty("step").GetInt32());
        Assert.Equal(kind, failure.GetProperty("kind").GetString());
        Assert.Equal(message, failure.GetProperty("message").GetString());
    }

    [Fact]
    public void The_report_holds_one_entry_per_action_and_the_final_state_with_every_field()
    {
        var (code, error, report) = RunTool("""
            {"seed": 3, "ring": [32,4,8,2,16,64,2,32,8,16], "next": [4, "bomb"], "actions": [{"shoot": 18}, {"wait": 0.5}]}
            """);
        Assert.True(code == 0, error);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var steps = doc.RootElement.GetProperty("steps");
        Assert.Equal(2, steps.GetArrayLength());
        string[] fields = ["time", "ring", "score", "level", "state", "waiting", "combo", "rewardRequests", "haptics", "boosters", "balance", "badge", "screens", "panels", "texts", "adverts"];
        // Compares names in order as well, so adding, dropping or moving a report field means
        // changing this list. The final state has the same fields without "action".
        foreach (var entry in steps.EnumerateArray())
            Assert.Equal(["action", .. fields], entry.EnumerateObject().Select(p => p.Name));
        Assert.Equal(fields, doc.RootElement.GetProperty("final").EnumerateObject().Select(p => p.Name));
        Assert.Equal(18, steps[0].GetProperty("action").GetProperty("shoot").GetDouble());
        Assert.Equal(0.5, steps[1].GetProperty("action").GetProperty("wait").GetDouble());
        // Half a second of game time, to the frame, between the shot's end and the wait's.
        Assert.Equal(0.5, steps[1].GetProperty("time").GetDouble() - steps[0].GetProperty("time").GetDouble(), 2);
        var first = steps[0];
        // At 18 degrees the 4 lands between slots 0 and 1. It joins the 4 into 8, then the next 8
        // into 16: 8 * 1 + 16 * 2 = 40.
        Assert.Equal(40, first.GetProperty("score").GetInt32());
        Assert.Equal("bomb", first.GetProperty("waiting").GetString());
        Assert.Equal("Combo", first.GetProperty("rewardRequests")[0].GetString());
        // The list belongs to its own step: the Combo request of the shot does not show again
        // under the wait.
        Assert.Equal(0, steps[1].GetProperty("rewardRequests").GetArrayLength());
        Assert.Equal(3, doc.RootElement.GetProperty("final").GetProperty("haptics").GetArrayLength());
    }

    [Fact]
    public void The_same_scenario_plays_the_same_way_every_time()
    {
        const string json = """
            {"seed": 41, "actions": [{"shoot": 10}, {"shoot": 100}, {"shoot": 200}, {"shoot": 300}, {"shoot": 45}, {"wait": 1}, {"shoot": 170}]}
            """;
        string first = Play.Run(json).ToJson();
        Assert.Equal(first, Play.Run(json).ToJson());
        // A different seed must change the report; otherwise the equality above would also hold
        // for a game that ignored its seed.
        Assert.NotEqual(first, Play.Run(json.Replace("\"seed\": 41", "\"seed\": 42")).ToJson());
    }

    /// <summary>
    /// Runs the tool, strict unless told otherwise, as every test runs the game: an error inside a
    /// frame fails the run. An old report lies where the new one goes, as after an earlier run.
    /// </summary>
    private (int code, string error, string report) RunTool(string json, bool strict = true)
    {
        string file = Path.Combine(_dir, "scenario.json");
        string report = Path.Combine(_dir, "report.json");
        File.WriteAllText(file, json);
        File.WriteAllText(report, """{"steps": [], "final": {"stale": true}}""");
        var error = new StringWriter();
        var previous = Console.Error;
        // Console.Error is shared by the whole process. The class therefore sits in the console
        // collection, whose tests do not run beside one another, and the finally block puts the
        // old writer back even when the run throws.
        Console.SetError(error);
        try
        {
            string[] args = strict ? ["scenario", file, "--out", report, "--strict"] : ["scenario", file, "--out", report];
            // Tuple elements are evaluated from left to right, so the run has finished before its
            // error text is read.
            return (ScenarioRunner.Run(args), error.ToString(), report);
        }
        finally { Console.SetError(previous); }
    }
}
