using Kiv;

namespace MergeRing.Tests.Rewards;

/// <summary>
/// The real main scene in the headless host, started as a fresh install, with the pop-up tree
/// reachable. An exception in any frame step, callback or routine fails the test at once; every
/// log line is kept, and errors logged by the game fail the test unless it says it expects them.
/// </summary>
public sealed class PopupStage : IDisposable
{
    private readonly TestHost _test;
    private readonly string? _ownDataDir;

    /// <param name="alterScene">Runs inside the scene's build, after the scene's own builder: a test changes the tree before anything wakes.</param>
    /// <param name="prefsFile">The text of the preference file the install starts with.</param>
    public PopupStage(Action<Preferences>? storedBeforeStart = null, Action<Runtime, Transform>? alterScene = null, string? prefsFile = null)
    {
        if (prefsFile is not null)
        {
            _ownDataDir = Path.Combine(Path.GetTempPath(), "mergering-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_ownDataDir);
            File.WriteAllText(Path.Combine(_ownDataDir, "prefs.json"), prefsFile);
        }
        _test = GameTestHost.Start(dir => GameTestHost.App(dir), dataDirectory: _ownDataDir);
        // The centre's server address outlives a run; pinned to a port where nothing listens, the
        // centre's first request fails at once, whichever test ran before.
        Cashout.CashoutWorld.UseServer("http://127.0.0.1:9");
        storedBeforeStart?.Invoke(Runtime.Prefs);
        Runtime.Scenes.Register(MainScene.NAME, rt =>
        {
            MainScene.Build(rt);
            alterScene?.Invoke(rt, rt.Find(PopupParts.ROOT)!.Transform);
        });
        Runtime.Scenes.LoadSceneNow(MainScene.NAME);
        Host.Step();
    }

    public HeadlessHost Host => _test.Host;
    public Runtime Runtime => _test.Runtime;
    public IReadOnlyList<LogLine> Lines => _test.Lines;
    public bool ErrorsExpected { get; set; }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);

    public Transform PopupRoot => Runtime.Find(PopupParts.ROOT)!.Transform;

    /// <summary>Hands the bridge the shipped configuration (threshold 5.00) and shows the badge, as a development run's key does.</summary>
    public CoinAmountPanel ShowBadge()
    {
        FxPPCardManager.ShowBadgeForDevelopment();
        Host.Step();
        return CoinAmountPanel.Panel!;
    }

    public void Click(Transform root, string path)
    {
        Host.Click(root, path);
        Host.Step();
    }

    public void Seconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Names of the framework panels that are visible now.</summary>
    public string Visible() =>
        string.Join(",", UIManager.Instance!.Panels.Where(p => p.GameObject.ActiveInHierarchy).Select(p => p.GetType().Name));

    public void Dispose()
    {
        var errors = Errors.ToList();
        _test.Dispose();
        if (_ownDataDir is not null) TestHost.DeleteFolder(_ownDataDir);
        if (!ErrorsExpected) Assert.Empty(errors);
    }
}
