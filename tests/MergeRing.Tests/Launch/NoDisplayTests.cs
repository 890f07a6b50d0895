namespace MergeRing.Tests.Launch;

/// <summary>On a machine without a display the real executable says so in one line instead of crashing in the window library.</summary>
public sealed class NoDisplayTests : IDisposable
{
    private readonly GameProcess game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(null, "Merge Ring: cannot open a window: no display could be reached (play in a desktop session, or under xvfb-run on a machine without one).")]
    [InlineData(":251", "Merge Ring: cannot open a window: the display :251 does not answer (is its X server running?).")]
    public void Without_a_display_the_game_stops_with_one_line(string? display, string message)
    {
        if (!OperatingSystem.IsLinux()) return;
        var environment = display == null ? null : new Dictionary<string, string> { ["DISPLAY"] = display };

        var (code, _, error) = game.Run(["--frames", "3", "--data-dir", game.PathOf("data")], environment);

        Assert.Equal(1, code);
        Assert.Equal(message, error.Trim().Split('\n')[^1]);
        Assert.DoesNotContain("   at ", error);
    }
}
