/// <summary>The post-booster sweep: every equal pair merges once, one sweep at a time, and the booster lock is released once at the end.</summary>
public sealed class SweepTests
{
    [Theory]
    [InlineData("4,4,8,32,16,16,2,64", "16,64,2,64", 120)]
    [InlineData("2,8,32,64,16,2", "8,32,64,16,4", 4)]
    [InlineData("8,2,4,16,32,64", "8,2,4,16,32,64", 0)]
    [InlineData("16", "16", 0)]
    public void Every_equal_pair_is_merged_and_the_lock_released_once(string ring, string after, int score)
    {
        using var session = Play.Start($$"""{"ring": [{{ring}}], "actions": []}""");
        var lm = session.Level;
        var hud = MainPanel.Instance;
        var waiting = lm.currentSphItem;
        hud.isInFuncAnim = true;
        int releases = 0;
        bool wasLocked = true;

        lm.checkSameCoro();
        lm.checkSameCoro();
        for (int frame = 0; frame < 600; frame++)
        {
            session.Host.Step();
            if (wasLocked && !hud.isInFuncAnim) releases++;
            wasLocked = hud.isInFuncAnim;
            if (!lm.isSweeping && !hud.isInFuncAnim && frame > 30) break;
        }
        var numbers = Enumerable.Range(0, lm.Transform.ChildCount).Select(i => lm.sphAt(i)!.number);
        Assert.Equal(after, string.Join(",", numbers));
        Assert.Equal(score, Data.Score);
        Assert.Equal(1, releases);
        // Sweep merges are no combo and bring no new ball.
        Assert.Equal(0, lm.comboTimes);
        Assert.Same(waiting, lm.currentSphItem);
        Assert.Empty(session.Problems);
    }
}
