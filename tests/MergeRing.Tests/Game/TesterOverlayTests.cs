/// <summary>The tester's overlay of a development run stands aside for the level-passed and game-over screens.</summary>
public sealed class TesterOverlayTests
{
    /// <summary>
    /// Probes the right half of the view, x 270 to 530 and y 0 to 950, in steps of 10 and returns
    /// at the first point where the immediate GUI has a control. A control narrower than the step
    /// could slip between the points.
    /// </summary>
    private static bool OverlayShows(ScenarioSession session)
    {
        var gui = session.Runtime.Ui.Gui;
        for (float y = 0; y < 960; y += 10)
            for (float x = 270; x < 540; x += 10)
                if (gui.HasControlAt(new Vector2(x, y))) return true;
        return false;
    }

    /// <summary>
    /// Score 298 is 2 short of the 300 at which level 1 passes with the built-in table. In the
    /// second row an 8 shot among twenty balls of 2 and 4 has no equal to merge with.
    /// </summary>
    public static TheoryData<string, string> Endings => new()
    {
        // the ring, the shot that ends the level, and the screen that follows
        { """{"ring": [4,2,16,32,4,2,16,32,64,2], "next": [4, 4, 2], "score": 298, "actions": []}""", "PassPanel" },
        { """{"ring": [2,4,2,4,2,4,2,4,2,4,2,4,2,4,2,4,2,4,2,4], "next": [8], "score": 500, "level": 2, "actions": []}""", "OverPanel" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_overlay_hides_while_a_result_screen_is_up(string scenario, string screen)
    {
        using var session = Play.Start(scenario, development: true);
        session.Host.Step();
        // Without this check the test would also pass if the overlay were never drawn.
        Assert.True(OverlayShows(session), "the overlay is not drawn in a development run");

        session.Run(new ScenarioAction.Shoot(screen == "PassPanel" ? 18 : 9));
        session.RunSeconds(screen == "PassPanel" ? 1 : 3.6f);
        Assert.True(session.Runtime.Find(screen)!.ActiveInHierarchy, screen + " is not up");
        // One more frame with the screen up, so the probe reads controls laid out after it opened.
        session.Host.Step();
        Assert.False(OverlayShows(session), "the overlay is drawn over " + screen);
    }
}
