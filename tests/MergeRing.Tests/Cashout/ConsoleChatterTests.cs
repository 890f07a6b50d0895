/*
 * Plays a whole game session with Console.Out redirected to a string, then compares that text with
 * the session's game.log. The session builds its runtime through a factory that the test wraps in
 * a HeadlessHost, which lets the test step frames itself until cash-out opens.
 */
using FxNS;

namespace MergeRing.Tests.Cashout;

/// <summary>The player's console shows warnings and errors only; the SDK's and the centre's chatter goes to game.log.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class ConsoleChatterTests : IDisposable
{
    private readonly string dataDir = CashoutWorld.NewDirectory();

    public void Dispose()
    {
        CashoutWorld.TryDelete(dataDir);
    }

    [Fact]
    public void A_game_session_keeps_the_signing_and_opening_lines_out_of_the_console_and_in_game_log()
    {
        var settings = GameSettings.Load(["--data-dir", dataDir, "--seed", "3"], new Dictionary<string, string>(), []);
        var console = new StringWriter();
        // Console.Out belongs to the whole process, so it is put back in the finally block even
        // when an assertion fails.
        var previous = Console.Out;
        HeadlessHost? host = null;
        Console.SetOut(console);
        try
        {
            using var session = GameSession.Open(settings, makeRuntime: o => (host = new HeadlessHost(o)).Runtime);
            using var scope = session.Runtime.MakeCurrent();
            session.Start();
            // Gives up after 300 rounds of 5 frames, 1500 in all; real time is spent waiting only
            // while a request is in flight.
            for (int i = 0; i < 300 && FxSdk.fxStatus is not (FxStatus.FX_OPEN or FxStatus.FX_CLOSE); i++)
            {
                if (session.Runtime.Web.InFlight > 0) host!.WaitForNetwork(TimeSpan.FromSeconds(10));
                host!.RunFrames(5);
            }
            Assert.Equal(FxStatus.FX_OPEN, FxSdk.fxStatus);
            session.Runtime.Log.Warning("a warning a person should see");
        }
        finally { Console.SetOut(previous); }

        // Read once the session has been disposed at the end of the try block.
        string log = File.ReadAllText(Path.Combine(dataDir, "logs", "game.log"));
        Assert.Contains("sign is ", log);
        Assert.Contains("open fx for", log);
        Assert.DoesNotContain("sign is ", console.ToString());
        Assert.DoesNotContain("open fx for", console.ToString());
    }
}
