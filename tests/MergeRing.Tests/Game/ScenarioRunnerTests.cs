using System.Text.Json;

/// <summary>The scenario tool as a tester uses it: files in, a report out, clear refusals of broken files.</summary>
[Collection(MergeRing.Tests.ConsoleCollection.Name)]
public sealed class ScenarioRunnerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergering-scenario-tests-" + Guid.NewGuid().ToString("N"));

    public ScenarioRunnerTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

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
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_scenario_names_its_file_and_member_exits_2_and_writes_no_report(string json, string member)
    {
        var ex = Assert.Throws<ScenarioException>(() => Scenario.Parse(json));
        Assert.Equal(member, ex.Member);

        var (code, error, report) = RunTool(json);
        Assert.Equal(2, code);
        Assert.Contains("scenario.json", error);
        Assert.Contains($"\"{member}\"", error);
        Assert.False(File.Exists(report));
    }

    [Fact]
    public void A_press_on_an_element_the_scene_lacks_is_refused_before_play()
    {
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
        var (code, error, report) = RunTool($$"""{"seed": 5, "actions": [{"wait": 0.5}, {"press": "{{path}}"}, {"shoot": 90}]}""");

        Assert.Equal(2, code);
        Assert.Equal($"scenario {Path.Combine(_dir, "scenario.json")}: \"actions[1].press\" names \"{path}\", which {problem}", error.Trim());
        Assert.False(File.Exists(report));
    }

    [Fact]
    public void A_press_on_a_button_that_is_not_interactable_is_refused()
    {
        // With the hammer armed, the other booster buttons are locked.
        var (code, error, report) = RunTool("""{"seed": 5, "actions": [{"press": "MainPanel/HammerBtn"}, {"press": "MainPanel/MissileBtn"}]}""");

        Assert.Equal(2, code);
        Assert.Equal($"scenario {Path.Combine(_dir, "scenario.json")}: \"actions[1].press\" names \"MainPanel/MissileBtn\", which is not interactable at that moment", error.Trim());
        Assert.False(File.Exists(report));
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
        string[] fields = ["ring", "score", "level", "state", "waiting", "combo", "rewardRequests", "haptics", "boosters", "balance", "panels", "adverts"];
        foreach (var entry in steps.EnumerateArray().Append(doc.RootElement.GetProperty("final")))
            Assert.Equal(fields, entry.EnumerateObject().Select(p => p.Name));
        var first = steps[0];
        Assert.Equal(40, first.GetProperty("score").GetInt32());
        Assert.Equal("bomb", first.GetProperty("waiting").GetString());
        Assert.Equal("Combo", first.GetProperty("rewardRequests")[0].GetString());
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
        Assert.NotEqual(first, Play.Run(json.Replace("\"seed\": 41", "\"seed\": 42")).ToJson());
    }

    /// <summary>Runs the tool strict, as every test runs the game: an error inside a frame fails the run.</summary>
    private (int code, string error, string report) RunTool(string json)
    {
        string file = Path.Combine(_dir, "scenario.json");
        string report = Path.Combine(_dir, "report.json");
        File.WriteAllText(file, json);
        if (File.Exists(report)) File.Delete(report);
        var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(error);
        try
        {
            return (ScenarioRunner.Run(["scenario", file, "--out", report, "--strict"]), error.ToString(), report);
        }
        finally { Console.SetError(previous); }
    }
}
