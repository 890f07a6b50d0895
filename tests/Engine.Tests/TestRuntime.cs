namespace MergeRing.Engine.Tests;

/// <summary>A headless host in a fresh temporary data folder, removed when the test ends.</summary>
public sealed class TestRuntime : IDisposable
{
    public TestRuntime(int seed = 1, string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "mr-engine-tests", Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new RuntimeOptions
        {
            App = new AppInfo { DataDirectory = DataDir },
            Seed = seed,
            RethrowErrors = true,
            Log = new Logger { ToConsole = false },
        });
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>Builds objects in a build scope with this runtime current, as a scene builder would.</summary>
    public T Build<T>(Func<Runtime, T> build)
    {
        using var current = Runtime.MakeCurrent();
        using (Runtime.Build()) return build(Runtime);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}

/// <summary>Records every engine step it receives into a shared journal.</summary>
public sealed class Recorder : Component
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "";

    private void Log(string step) => Journal.Add($"{Label}.{step}");

    protected internal override void Awake() => Log("Awake");
    protected internal override void OnEnable() => Log("OnEnable");
    protected internal override void Start() => Log("Start");
    protected internal override void Update() => Log("Update");
    protected internal override void LateUpdate() => Log("LateUpdate");
    protected internal override void OnDisable() => Log("OnDisable");
    protected internal override void OnDestroy() => Log("OnDestroy");
}
