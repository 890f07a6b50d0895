namespace MergeRing.Tests.Launch;

/// <summary>The game library stays headless: only the desktop executable reaches the window library.</summary>
public class LayoutTests
{
    [Fact]
    public void The_game_library_references_no_window_library()
    {
        var names = typeof(GameSession).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.Contains("MergeRing.Engine", names);
        Assert.DoesNotContain("MergeRing.Engine.Desktop", names);
        Assert.DoesNotContain("Raylib-cs", names);
    }
}
