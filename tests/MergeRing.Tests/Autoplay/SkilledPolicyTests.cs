/*
 * Pins the skilled policy at three depths: whole games through SimulatedGame.play, an Autoplayer
 * driving a live scene, and Simulator.Run called with command-line flags. The policy travels as
 * text, "skilled:0.5" being the skilled player at skill 0.5, while the command line takes the
 * skill as a separate flag. The last two tests swap the process-wide console streams, so the class
 * sits in the console collection and puts each stream back in a finally block.
 */
namespace MergeRing.Tests.Autoplay;

/// <summary>The skilled player: between random and greedy, its games end at different levels, and it thinks before it shoots.</summary>
[Collection(MergeRing.Tests.ConsoleCollection.Name)]
public class SkilledPolicyTests
{
    private static string WorkDir() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mr-skill-tests", Guid.NewGuid().ToString("N"))).FullName;

    [Fact]
    public void Games_of_a_middling_player_end_at_different_levels_and_replay_the_same()
    {
        string dir = WorkDir();
        // The eight games share seed 1 and differ only in their index, so the index alone has to
        // spread the levels.
        var games = Enumerable.Range(0, 8).Select(i => SimulatedGame.play(1, i, "skilled:0.5", dir, strict: true)).ToArray();

        Assert.True(games.Select(g => g.Level).Distinct().Count() >= 3, "levels " + string.Join(",", games.Select(g => g.Level)));
        Assert.Contains(games, g => !g.Capped);
        // Game 3 is played again by itself, so an equal CSV row also shows that the games before
        // it left nothing behind that changes its result.
        Assert.Equal(games[3].ToCsv(), SimulatedGame.play(1, 3, "skilled:0.5", dir, strict: true).ToCsv());
    }

    [Fact]
    public void A_beginner_ends_sooner_than_a_middling_player_on_the_same_seeds()
    {
        string dir = WorkDir();
        double Minutes(string policy) => Enumerable.Range(0, 6).Sum(i => SimulatedGame.play(2, i, policy, dir, strict: true).GameSeconds) / 60;

        Assert.True(Minutes("skilled:0") < Minutes("skilled:0.5"));
    }

    /// <summary>
    /// The three points fit 0.7 × (1 − skill²): at skill 0.5 that is 0.7 × 0.75 = 0.525, where a
    /// straight line would give 0.35.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.7f)]
    [InlineData(0.5f, 0.525f)]
    [InlineData(1f, 0f)]
    public void The_miss_rate_falls_with_skill_to_none(float skill, float misses) =>
        Assert.Equal(misses, new SkilledPolicy(1, skill).missRate, 3);

    [Theory]
    [InlineData("greedy", true)]
    [InlineData("skilled:1", true)]
    [InlineData("skilled:0", false)]
    public void A_player_looks_at_a_new_ball_before_shooting_for_longer_the_less_skilled(string policy, bool shotWithinHalfASecond)
    {
        using var stage = new MainSceneStage(seed: 2);
        // The player is attached only once a ball waits, so the half second below measures its
        // thinking time and not the scene's start.
        Assert.True(stage.Host.RunUntil(() => LevelManager.Instance.currentSphItem != null && GameState.IsStateStart, 600));
        var player = new Autoplayer(AutoplayPolicy.create(policy, 2));
        stage.Runtime.InputScript = player;

        stage.Host.RunSeconds(0.5f);

        Assert.Equal(shotWithinHalfASecond, player.shots > 0);
    }

    [Theory]
    [InlineData(new[] { "--policy", "greedy", "--skill", "0.5" }, "--skill is a setting of the skilled player: add --policy skilled")]
    [InlineData(new[] { "--policy", "skilled", "--skill", "1.5" }, "--skill must be a number from 0 to 1, not \"1.5\"")]
    [InlineData(new[] { "--policy", "skilled", "--skill", "most" }, "--skill must be a number from 0 to 1, not \"most\"")]
    public void A_skill_out_of_place_or_range_is_refused(string[] flags, string message)
    {
        var error = new StringWriter();
        var console = Console.Error;
        Console.SetError(error);
        // Exit code 2 marks refused arguments; the played run in the next test returns 0.
        try { Assert.Equal(2, Simulator.Run(["simulate", "--games", "2", "--seed", "1", .. flags])); }
        finally { Console.SetError(console); }
        Assert.StartsWith("simulate: " + message, error.ToString());
    }

    [Fact]
    public void The_table_names_the_skill_it_played()
    {
        var output = new StringWriter();
        var console = Console.Out;
        Console.SetOut(output);
        try { Assert.Equal(0, Simulator.Run(["simulate", "--games", "2", "--seed", "1", "--workers", "1", "--policy", "skilled", "--skill", "0"])); }
        finally { Console.SetOut(console); }
        Assert.StartsWith("Merge Ring simulation: 2 games, seed 1, policy skilled (skill 0)", output.ToString());
    }
}
