using Kiv;

namespace MergeRing.Tests.Rewards;

/// <summary>
/// The real main scene in the headless host, started as a fresh install, with the pop-up tree
/// reachable. An exception in any frame step, callback or routine fails the test at once; every
/// log line is kept, and errors logged by the game fail the test unless it says it expects them.
/// </summary>
public sealed class PopupStage : IDisposable
{
    private readonly Runtime.CurrentScope _current;
    private readonly string _dataDir;

    /// <param name="alterScene">Runs inside the scene's build, after the scene's own builder: a test changes the tree before anything wakes.</param>
    public PopupStage(Action<Preferences>? storedBeforeStart = null, Action<Runtime, Transform>? alterScene = null, int width = 540, int height = 960, string? prefsFile = null)
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "mr-popup-tests", Guid.NewGuid().ToString("N"));
        if (prefsFile is not null)
        {
            Directory.CreateDirectory(_dataDir);
            File.WriteAllText(Path.Combine(_dataDir, "prefs.json"), prefsFile);
        }
        var log = new Logger { ToConsole = false };
        log.LineWritten += (level, line) => Lines.Add((level, line));
        Host = new HeadlessHost(new RuntimeOptions
        {
            App = new AppInfo { DataDirectory = _dataDir, DeviceId = "tests", DeviceModel = "Desktop" },
            Seed = 7,
            Log = log,
            RethrowErrors = true,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        _current = Runtime.MakeCurrent();
        FreshProcess.reset();
        storedBeforeStart?.Invoke(Runtime.Prefs);
        Runtime.Scenes.Register(MainScene.NAME, rt =>
        {
            MainScene.Build(rt);
            alterScene?.Invoke(rt, rt.Find(PopupParts.ROOT)!.Transform);
        });
        Runtime.Scenes.LoadSceneNow(MainScene.NAME);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public List<(LogLevel Level, string Line)> Lines { get; } = new();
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
        _current.Dispose();
        Host.Dispose();
        FreshProcess.reset();
        try { Directory.Delete(_dataDir, recursive: true); } catch (DirectoryNotFoundException) { }
        if (!ErrorsExpected) Assert.Empty(Errors);
    }
}
