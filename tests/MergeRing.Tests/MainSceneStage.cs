namespace MergeRing.Tests;

/// <summary>
/// The real game scene in the headless host, started as a fresh install in a fresh process would
/// start it: empty preference store, process-wide values at their start values, a fixed seed.
/// </summary>
public sealed class MainSceneStage : IDisposable
{
    private readonly Runtime.CurrentScope _current;

    public MainSceneStage(int seed = 7, Action<Preferences>? storedBeforeStart = null, string deviceModel = "Desktop")
    {
        DataDir = Path.Combine(Path.GetTempPath(), "mr-scene-tests", Guid.NewGuid().ToString("N"));
        var log = new Logger { ToConsole = false };
        log.LineWritten += (level, line) => Lines.Add((level, line));
        Host = new HeadlessHost(new RuntimeOptions
        {
            App = new AppInfo { DataDirectory = DataDir, DeviceId = "tests", DeviceModel = deviceModel },
            Seed = seed,
            Log = log,
        });
        _current = Runtime.MakeCurrent();
        FreshProcess.reset();
        storedBeforeStart?.Invoke(Runtime.Prefs);
        MainScene.Register(Runtime);
        Runtime.Scenes.LoadSceneNow(MainScene.NAME);
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public List<(LogLevel Level, string Line)> Lines { get; } = new();
    public LevelManager Level => LevelManager.Instance;

    /// <summary>Runs until the first ball waits at the launcher.</summary>
    public MainSceneStage UntilPlay()
    {
        Assert.True(Host.RunUntil(() => Level.currentSphItem != null, 60 * 30), "no ball came to the launcher");
        return this;
    }

    public void Dispose()
    {
        VibratorManager.ResetProcessState();
        _current.Dispose();
        Host.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
