/// <summary>The level bar, the pass it declares, and the way back to play through the level-passed screen.</summary>
public sealed class LevelPassTests
{
    // A 4 waits; the first shot merges it into slot 0's 4, the second into slot 4's 4: +8 each time.
    private const string RING = "4,2,16,32,4,2,16,32,64,2";

    /// <summary>
    /// The score that passes a level is start plus span: 300 for level 1, 300 + 1000 = 1300 for
    /// level 2. A start need not be the previous target, as level 3 begins at 600.
    /// </summary>
    public static TheoryData<int, int, int> Table => new()
    {
        // level, pre-level score, span
        { 1, 0, 300 },
        { 2, 300, 1000 },
        { 3, 600, 2000 },
        { 7, 20000, 20000 },
        { 12, 500000, 300000 },
        { 20, 500000000, 1000000000 },
        { 21, 1000000000, 2100000000 },
        { 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void The_level_table_gives_each_bar_its_start_and_span(int level, int pre, int span)
    {
        // Data is static, so the values are read inside a started session, which also puts the
        // level back for later tests.
        using var session = MergeRing.Tests.GameTestHost.Start();
        Data.Level = level;
        Assert.Equal((pre, span), (Data.CalPreLevelScore, Data.CalLevelTarScore));
    }

    [Fact]
    public void Beyond_the_table_both_values_follow_the_general_rule_in_32_bit_arithmetic()
    {
        using var session = MergeRing.Tests.GameTestHost.Start();
        Data.Level = 22;
        // 2,200,000,000 exceeds the int range and wraps to -2,094,967,296. A constant expression
        // that overflows does not compile without unchecked.
        Assert.Equal(unchecked(22 * 100000000), Data.CalPreLevelScore);
        Assert.Equal(unchecked(22 * 100000000), Data.CalLevelTarScore);
    }

    [Fact]
    public void A_score_past_the_target_passes_once_the_eased_bar_is_full_and_next_resumes_play()
    {
        // Level 1 needs more than 300: the two shots take 290 to 298, short of it, and then to
        // 306.
        using var session = Play.Start($$"""{"ring": [{{RING}}], "next": [4, 4, 2], "score": 290, "actions": []}""");
        session.Run(new ScenarioAction.Shoot(18));
        session.RunSeconds(2);
        Assert.Equal((1, StateList.Start), (Data.Level, GameState.CurrentState));
        Assert.Equal(298, Data.Score);

        // 126 degrees is sector 3, so the 4 enters slot 4 between the 32 and the second 4 and
        // merges to the right.
        session.Run(new ScenarioAction.Shoot(126));
        // Level and state change before anything is shown; the panel follows within a second and
        // its button later still, so the checks must keep this order.
        Assert.Equal((306, 2, StateList.Idle), (Data.Score, Data.Level, GameState.CurrentState));
        var ui = UIController.Instance;
        Assert.False(ui.passPanel!.GameObject.ActiveSelf);
        session.RunSeconds(1.0f);
        Assert.True(ui.passPanel.GameObject.ActiveSelf);
        Assert.True(GameManager.Instance.passVfx!.IsPlaying);
        var next = ui.passPanel.Find("NextBtn")!;
        Assert.False(next.GameObject.ActiveSelf);
        session.RunSeconds(1.5f);
        Assert.True(next.GameObject.ActiveSelf);

        session.Run(new ScenarioAction.Press("PassPanel/NextBtn"));
        Assert.Equal(StateList.Start, GameState.CurrentState);
        Assert.False(GameManager.Instance.passVfx.GameObject.ActiveSelf);
        // Play has already resumed at the press, while the panel and mask get a moment to close.
        session.RunSeconds(0.12f);
        Assert.False(ui.passPanel.GameObject.ActiveSelf);
        Assert.False(ui.mask!.GameObject.ActiveSelf);
        Assert.Empty(session.Problems);
    }

    [Fact]
    public void A_score_of_exactly_the_target_waits_for_the_next_gain()
    {
        // 292 + 8 lands exactly on 300.
        using var session = Play.Start($$"""{"ring": [{{RING}}], "next": [4], "score": 292, "actions": []}""");
        session.Run(new ScenarioAction.Shoot(18));
        session.RunSeconds(3);
        Assert.Equal((300, 1, StateList.Start), (Data.Score, Data.Level, GameState.CurrentState));
        // The eased bar comes close to 1 but stays below it, which is why the level is not passed
        // here.
        Assert.True(MainPanel.Instance.progress is > 0.999f and < 1f);
    }

    /// <summary>
    /// The shot adds 8, so 1295 passes 1300 and 2595 passes 2600. The new levels 3 and 4 agree with
    /// level modulo 3: effects 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(2, 1295, 0)]
    [InlineData(3, 2595, 1)]
    public void The_level_passed_screen_plays_the_effect_chosen_by_the_new_level(int level, int score, int effect)
    {
        using var session = Play.Start($$"""{"ring": [{{RING}}], "next": [4], "score": {{score}}, "level": {{level}}, "actions": []}""");
        session.Run(new ScenarioAction.Shoot(18));
        session.RunSeconds(1.6f);
        var effects = UIController.Instance.passPanel!.GetComponent<PassPanel>()!.passVfxs;
        Assert.Equal(3, effects.Length);
        // Checks the other two effects as well, so a screen that plays them all fails.
        for (int i = 0; i < effects.Length; i++) Assert.Equal(i == effect, effects[i].IsPlaying);
    }
}
