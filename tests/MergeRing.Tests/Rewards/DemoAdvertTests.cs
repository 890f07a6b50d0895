/*
 * Runs the command-line flags through the same steps as a real start, from loading settings to
 * opening a session on a headless host, then reads which viewer the advert SDK ended up with.
 */
namespace MergeRing.Tests.Rewards;

/// <summary>Who watches the adverts of a desktop session: nobody sits at an autoplayed demo.</summary>
public sealed class DemoAdvertTests
{
    [Theory]
    [InlineData(new string[0], AdViewer.Person)]
    [InlineData(new[] { "--autoplay" }, AdViewer.Watch)]
    [InlineData(new[] { "--autoplay", "--ads-viewer", "skip" }, AdViewer.Skip)]
    public void An_autoplayed_demo_watches_its_adverts_unless_told_otherwise(string[] flags, AdViewer viewer)
    {
        string dir = Path.Combine(Path.GetTempPath(), "mergering-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var settings = GameSettings.Load([.. flags, "--data-dir", dir], new Dictionary<string, string>(), []);
            using var session = GameSession.Open(settings, new Logger { ToConsole = false }, o => new HeadlessHost(o).Runtime);
            // The SDK settings are read through a static member, so the session's runtime is made
            // current before the check.
            using var scope = session.Runtime.MakeCurrent();
            Assert.Equal(viewer, MediationSdk.settings.Viewer);
        }
        finally
        {
            // The using declarations end with the try block, so the session is closed before its
            // folder is deleted.
            TestHost.DeleteFolder(dir);
        }
    }
}
