namespace MergeRing.Engine;

/// <summary>
/// Scenes are built in code by registered builders. Loading a scene destroys every object not kept
/// across loads and runs the builder inside a build, so the new objects wake together once it is
/// complete. A load requested during a frame happens at the end of that frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly Dictionary<string, Action<Runtime>> builders = new(StringComparer.Ordinal);
    private string? pending;

    internal SceneManager(Runtime runtime) => this.runtime = runtime;

    /// <summary>Name of the scene loaded last, or null before the first load.</summary>
    public string? ActiveScene { get; private set; }

    /// <summary>Number of completed scene loads.</summary>
    public int LoadCount { get; private set; }

    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<Runtime> builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>The names of the registered scenes, in no particular order.</summary>
    public IReadOnlyCollection<string> Registered => builders.Keys;

    /// <summary>Loads <paramref name="name"/> at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        runtime.CheckThread("Scene loading");
        if (!builders.ContainsKey(name)) throw new ArgumentException($"No scene named \"{name}\" is registered.", nameof(name));
        pending = name;
    }

    /// <summary>Loads <paramref name="name"/> immediately (hosts at start-up, tests).</summary>
    public void LoadSceneNow(string name)
    {
        runtime.CheckThread("Scene loading");
        if (!builders.TryGetValue(name, out var builder)) throw new ArgumentException($"No scene named \"{name}\" is registered.", nameof(name));
        pending = null;
        using var scope = runtime.MakeCurrent();
        runtime.Lifecycle.DestroySceneObjects();
        ActiveScene = name;
        using (runtime.Build()) builder(runtime);
        LoadCount++;
        SceneLoaded?.Invoke(name);
    }

    internal void RunPendingLoad()
    {
        if (pending != null) LoadSceneNow(pending);
    }
}
