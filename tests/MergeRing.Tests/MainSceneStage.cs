namespace MergeRing.Tests;

/// <summary>
/// The real game scene in the headless host, started as a fresh install in a fresh process would
/// start it: empty preference store, process-wide values at their start values, a fixed seed.
/// </summary>
public sealed class MainSceneStage : IDisposable
{
    private readonly TestHost _test;

    public MainSceneStage(int seed = 7, Action<Preferences>? storedBeforeStart = null, string deviceModel = "Desktop")
    {
        _test = GameTestHost.Start(seed, deviceModel);
        storedBeforeStart?.Invoke(Runtime.Prefs);
        MainScene.Register(Runtime);
        Runtime.Scenes.LoadSceneNow(MainScene.NAME);
    }

    public string DataDir => _test.DataDir;
    public HeadlessHost Host => _test.Host;
    public Runtime Runtime => _test.Runtime;
    public IReadOnlyList<LogLine> Lines => _test.Lines;
    public LevelManager Level => LevelManager.Instance;

    /// <summary>Runs until the first ball waits at the launcher.</summary>
    public MainSceneStage UntilPlay()
    {
        Assert.True(Host.RunUntil(() => Level.currentSphItem != null, 60 * 30), "no ball came to the launcher");
        return this;
    }

    public void Dispose() => _test.Dispose();
}
