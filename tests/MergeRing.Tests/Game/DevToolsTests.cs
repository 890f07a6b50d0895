/// <summary>The development role: the restart button, the Q screenshot and the spinning test component.</summary>
public sealed class DevToolsTests
{
    [Fact]
    public void In_development_the_restart_button_shows_and_restarts_with_score_0_and_the_same_level()
    {
        using var session = Play.Start("""{"score": 700, "level": 3, "actions": []}""", development: true);
        var retry = MainPanel.Instance.Transform.Find("RetryBtn")!;
        Assert.True(retry.GameObject.ActiveSelf);
        // The restart replaces the level manager, so the old one is kept for comparison and
        // Instance is read again after the click.
        var before = LevelManager.Instance;
        session.Host.Click(retry.GetComponent<Button>()!);
        Assert.NotSame(before, LevelManager.Instance);
        Assert.Equal((0, 3), (Data.Score, Data.Level));
        // Gives the restarted level time to bring up a ball to shoot, which shows it is playable
        // and not just rebuilt.
        session.RunSeconds(1.5f);
        Assert.NotNull(LevelManager.Instance.currentSphItem);
    }

    /// <summary>
    /// Looks only at the path of the requested screenshot, so no picture has to be written. Outside
    /// development the key must leave no request at all.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Q_saves_a_screenshot_per_screen_size_only_in_development(bool development)
    {
        using var session = Play.Start(width: 540, height: 960, development: development);
        session.Host.PressKey(Key.Q);
        string? path = session.Runtime.PendingScreenshot;
        if (!development)
        {
            Assert.Null(path);
            return;
        }
        Assert.NotNull(path);
        // The path is read from the end: a folder named after the screen size, inside the
        // screenshot folder, with the size repeated at the start of the file name.
        Assert.Equal("540x960", Path.GetFileName(Path.GetDirectoryName(path)));
        Assert.Equal("Merge Ring_Screenshot", Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(path))));
        string name = Path.GetFileName(path)!;
        Assert.StartsWith("540x960_", name);
        Assert.EndsWith(".png", name);
        // The slice cuts off the size prefix and the extension; what is left must be a GUID, which
        // keeps repeated screenshots from sharing a name.
        Assert.True(Guid.TryParse(name["540x960_".Length..^".png".Length], out _));
    }

    [Fact]
    public void TestDrag_turns_its_object_about_local_x_at_90_degrees_a_second()
    {
        using var session = Play.Start();
        var go = new GameObject(session.Runtime, "Spinner");
        go.AddComponent<TestDrag>();
        session.Host.RunSeconds(0.5f);
        // Half a second at 90 degrees a second makes 45 degrees.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 45 * MathUtil.Deg2Rad);
        // A quaternion and its negative are the same rotation, so the dot product is taken without
        // its sign; a value near 1 means the same orientation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, go.Transform.LocalRotation)) > 0.9999f);
    }
}
