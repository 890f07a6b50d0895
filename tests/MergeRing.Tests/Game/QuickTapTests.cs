/// <summary>A tap whose press and release fall in one frame does what a slower one does: a button clicks, the board aims and shoots.</summary>
public sealed class QuickTapTests
{
    [Fact]
    public void A_one_frame_tap_on_a_button_clicks_it()
    {
        using var session = Play.Start();
        var hud = MainPanel.Instance;
        // The tap needs screen coordinates, so the button's place is taken from the laid-out UI.
        var at = session.Runtime.Ui.ScreenPointOf(hud.hammerBtn!.RectTransform);

        session.Runtime.Input.PressPointer(at);
        session.Runtime.Input.ReleasePointer(at);
        // Press and release are both queued before this single step, so the frame never sees the
        // pointer held down.
        session.Host.Step();

        Assert.Equal(FuncType.Hammer, hud.getCurrentFunc);
        Assert.Empty(session.Problems);
    }

    [Fact]
    public void A_one_frame_tap_on_the_board_aims_there_and_shoots()
    {
        using var session = Play.Start("""{"seed": 4, "actions": []}""");
        var level = session.Level;
        var ball = level.currentSphItem!;
        var cam = session.Runtime.Rendering.MainCamera!;
        var surface = new Vector3(0, level.platform!.Transform.Position.Y, 0);
        // Just the end point of a drag towards 90 degrees is used, as a tap has no path.
        var (_, to) = LauncherDrag.points(cam, surface, 90);

        session.Runtime.Input.PressPointer(to);
        session.Runtime.Input.ReleasePointer(to);
        session.Host.Step();
        // Gives the ball time to land and the next one to spawn.
        session.RunSeconds(2);

        Assert.NotSame(ball, level.currentSphItem);
        // The old ball must now be in the ring: a changed waiting ball alone would not show that
        // it was shot there.
        Assert.Contains(ball, Enumerable.Range(0, level.Transform.ChildCount).Select(level.sphAt));
        Assert.Empty(session.Problems);
    }
}
