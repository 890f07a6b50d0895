/// <summary>
/// One shot into a known ring, resolved through the real scene: who merges with whom, in which
/// order, what it scores, which combo it reaches and which reward offer the next spawn asks for.
/// </summary>
public sealed class MergeScenarioTests
{
    /// <summary>
    /// Every ring holds ten balls, so the shot enters slot floor(angle / 36) + 1: 18 gives slot 1,
    /// 54 slot 2, 90 slot 3, 126 slot 4 and 342 slot 10, past the old last ball. Slot 10 has slot 0
    /// as its right neighbour.
    /// </summary>
    public static TheoryData<string, string, string, float, string, int, int, string, string> Shots => new()
    {
        // name, ring, next, angle, ring after, score, combo, reward requests, haptics
        {
            "4 beside a 4 beside an 8: two merges, 8 then 32",
            "32,4,8,2,16,64,2,32,8,16", "4", 18,
            "32,16,2,16,64,2,32,8,16", 40, 2, "Combo", "MediumImpact,Success,Success"
        },
        {
            "8 between 16 and 8: right first, then left into the 16",
            "2,4,16,8,64,2,32,4,32,64", "8", 90,
            "2,4,32,64,2,32,4,32,64", 80, 2, "Combo", "MediumImpact,Success,Success"
        },
        {
            "4 between two 4s in a middle slot: the left one only",
            "2,4,4,16,32,64,2,8,16,32", "4", 54,
            "2,8,4,16,32,64,2,8,16,32", 8, 1, "", "MediumImpact,Success"
        },
        {
            "2 in the last slot between two 2s: into slot 0, right first",
            "2,8,16,32,64,4,8,16,32,2", "2", 342,
            "4,8,16,32,64,4,8,16,32,2", 4, 1, "", "MediumImpact,Success"
        },
        {
            "a survivor in slot 0 tries its right neighbour before the last ball",
            "4,8,2,16,32,64,2,16,32,8", "4", 18,
            "16,2,16,32,64,2,16,32,8", 40, 2, "Combo", "MediumImpact,Success,Success"
        },
        {
            "no equal neighbour: the ball stays, nothing scores",
            "2,4,8,16,32,64,2,4,8,16", "64", 126,
            "2,4,8,16,64,32,64,2,4,8,16", 0, 0, "", "MediumImpact"
        },
        {
            "a merge into 128 marks a big number, which wins over the combo offer",
            "2,128,4,8,16,32,64,2,4,8", "128", 18,
            "2,256,4,8,16,32,64,2,4,8", 256, 1, "BigNumber", "MediumImpact,Success"
        },
        {
            "bomb in a middle slot between 32 and 64 scores 96",
            "2,32,64,4,8,16,2,4,8,16", "bomb", 54,
            "2,4,8,16,2,4,8,16", 96, 0, "", "MediumImpact,HeavyImpact"
        },
        {
            "bomb in the last slot scores nothing and gives no heavy pulse",
            "2,32,64,4,8,16,2,4,8,16", "bomb", 342,
            "32,64,4,8,16,2,4,8", 0, 0, "", "MediumImpact"
        },
        {
            "bomb whose gap brings two 8s together: they merge after the pause",
            "2,8,32,64,8,4,2,4,16,32", "bomb", 90,
            "2,16,4,2,4,16,32", 112, 1, "", "MediumImpact,HeavyImpact,Success"
        },
        {
            "heart between a 4 and a 16: the 4 becomes 16 and merges into its right neighbour",
            "2,4,16,8,32,64,2,8,32,64", "heart", 54,
            "2,32,8,32,64,2,8,32,64", 32, 1, "", "MediumImpact,HeavyImpact,Success"
        },
        {
            "heart in the last slot: the smaller neighbour takes the larger number, no heavy pulse",
            "64,4,8,16,32,2,4,8,16,32", "heart", 342,
            "128,4,8,16,32,2,4,8,16", 128, 1, "", "MediumImpact,Success"
        },
        {
            "cash-point ball between 2 and 64: the 64 doubles and the cash-point offer follows",
            "4,2,64,8,16,32,4,8,16,32", "pp", 54,
            "4,2,128,8,16,32,4,8,16,32", 128, 1, "LevelPP", "MediumImpact,Success"
        },
        {
            "cash-point ball in the last slot merges into its left neighbour",
            "4,2,64,8,16,32,4,8,16,32", "pp", 342,
            "4,2,64,8,16,32,4,8,16,64", 64, 1, "LevelPP", "MediumImpact,Success"
        },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_shot_resolves_as_the_rules_say(string name, string ring, string next, float angle,
        string ringAfter, int score, int combo, string rewards, string haptics)
    {
        // The name is there to label the row in the test output; the discard keeps it from
        // counting as an unused parameter.
        _ = name;
        // The scenario writes numbers bare and specials as JSON strings, so bomb, heart and pp
        // need quotes.
        string nextJson = int.TryParse(next, out _) ? next : $"\"{next}\"";
        // The 2 behind the tested ball makes the following spawn predictable for the last check.
        var report = Play.Run($$"""{"ring": [{{ring}}], "next": [{{nextJson}}, 2], "actions": [{"shoot": {{angle}}}]}""");
        var step = report.Steps[0];
        // In the first row the 4 enters slot 1 and gives 32,4,4,8,2. It merges right into 8, that
        // 8 merges with the next 8 into 16, and 32,16,2 remains.
        Assert.Equal(ringAfter, step.Ring());
        // A merge scores its result times its place in the chain: 8 * 1 + 16 * 2 = 40 in the first
        // row. A bomb in a middle slot adds the sum of its neighbours, so 32 + 64 and a later
        // merge to 16 make 112.
        Assert.Equal(score, step.Score);
        // Combo counts merges alone; a bomb's blast leaves it at 0.
        Assert.Equal(combo, step.Combo);
        // An empty string means that no offer was requested. In these rows two merges ask for
        // Combo, while a single one asks for nothing unless it reaches 256 or came from a pp ball.
        Assert.Equal(rewards, step.RewardRequests.Joined());
        // Order matters: one MediumImpact for the shot, a HeavyImpact for a bomb or heart in a
        // middle slot, then one Success per merge.
        Assert.Equal(haptics, step.Haptics.Joined());
        Assert.Equal("Start", step.State);
        // A waiting 2 proves that the chain has ended and the next ball was spawned, so the values
        // above are final.
        Assert.Equal(2, step.Waiting);
    }
}
