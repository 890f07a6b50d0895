namespace MergeRing.Engine.Tests;

/// <summary>
/// The shared test host for engine tests: a fresh temporary data folder (unless given one), errors
/// rethrown. It is not made current; <see cref="Build{T}"/> and the tests make it current where needed.
/// </summary>
public sealed class TestRuntime : IDisposable
{
    private readonly TestHost test;

    public TestRuntime(int seed = 1, string? dataDir = null) =>
        test = new TestHost(seed: seed, dataDirectory: dataDir, makeCurrent: false);

    public string DataDir => test.DataDir;
    public HeadlessHost Host => test.Host;
    public Runtime Runtime => test.Runtime;

    /// <summary>Builds objects in a build scope with this runtime current, as a scene builder would.</summary>
    public T Build<T>(Func<Runtime, T> build)
    {
        using var current = Runtime.MakeCurrent();
        using (Runtime.Build()) return build(Runtime);
    }

    public void Dispose() => test.Dispose();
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
