using System.Diagnostics;
using FxNS;
using MergeRing;

/// <summary>
/// The hidden command <c>cashout-submit [game flags]</c>: one run of the game headless, as a player
/// would play it, that ends once one cash-out of the first item is settled. It plays the real session
/// (the settings, the embedded or a configured cash-out server, the main scene and its cash-out
/// screen); when the centre has opened it submits the form, unless a cash-out is still waiting from
/// an earlier run (the centre sends that one again by itself) or one was already paid. It writes
/// <c>submitting</c> just before the form is sent and <c>settled CENTS IDS</c> at the end, each on
/// a line of its own, so that a harness can kill the process at a chosen moment and check what it left.
/// Exit 0 when paid, 3 when cash-out stays closed, 4 on a refusal, 5 when nothing settles in a minute.
/// </summary>
public static class CashoutSubmitRun
{
    public const string COMMAND = "cashout-submit";
    public const string EMAIL = "player@example.com";
    public const string ACCOUNT = "payee@example.com";

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static int Run(string[] args)
    {
        GameSettings settings;
        try
        {
            // Attribution at once and adverts watched by a script: nobody is there to wait or click.
            settings = GameSettings.Load(["--attribution-delay-seconds", "0", "--ads-viewer", "watch", .. args]);
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine($"{COMMAND}: {e.Message}");
            return 2;
        }
        HeadlessHost? host = null;
        // The game's log goes to its file only: standard output carries the two lines a harness reads.
        using var log = new Logger { ToConsole = false };
        using var session = GameSession.Open(settings, log, options => (host = new HeadlessHost(options)).Runtime);
        using var scope = session.Runtime.MakeCurrent();
        session.Start();
        var clock = Stopwatch.StartNew();

        if (!Until(host!, clock, () => FxSdk.fxStatus is FxStatus.FX_OPEN or FxStatus.FX_CLOSE)) return Report("the centre did not open", 5);
        if (FxSdk.fxStatus != FxStatus.FX_OPEN || !FxPPCardManager.TryGetOpenCentre(out _, out var manager)) return Report("closed", 3);

        if (manager.pendingReview is null && FxStore.GetString(FxAchievementManager.REVIEW_ID, "").Length == 0)
        {
            var screen = PayPalCashOutScreen.Find(session.Runtime);
            if (screen is null || !screen.Open(CenterCanvasType.AmountTarget, null)) return Report("no cash-out screen", 5);
            var canvas = screen.centerCanvas;
            canvas.emailInput.Text = EMAIL;
            canvas.accountInput.Text = ACCOUNT;
            canvas.ShowFxPanel();
            Console.Out.WriteLine("submitting");
            Console.Out.Flush();
            canvas.SubmitInfo();
        }
        if (!Until(host!, clock, () => manager.pendingReview is null)) return Report("still waiting", 5);
        string ids = FxStore.GetString(FxAchievementManager.REVIEW_ID, "");
        if (ids.Length == 0) return Report("refused", 4);
        return Report("settled " + manager.fxSdk.achievementManager.GetCash() + " " + ids, 0);
    }

    /// <summary>Steps frames, a millisecond apart so the network keeps pace, until the condition holds or the minute is up.</summary>
    private static bool Until(HeadlessHost host, Stopwatch clock, Func<bool> condition)
    {
        while (!condition())
        {
            if (clock.Elapsed > Limit) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    private static int Report(string line, int code)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
        return code;
    }
}
