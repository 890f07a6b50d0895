using System.Runtime.ExceptionServices;

namespace MergeRing.Engine;

/// <summary>Start-up settings of a runtime; <c>with</c> makes a changed copy.</summary>
public sealed record RuntimeOptions
{
    public required AppInfo App { get; init; }
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Where the preference store keeps its file; defaults to "prefs.json" in the data directory.</summary>
    public string? PreferencesPath { get; init; }

    /// <summary>
    /// When true an error caught by the runtime's guard is still counted and logged, and then
    /// rethrown so that it fails the frame (tests, strict scenario runs). Otherwise play goes on.
    /// </summary>
    public bool RethrowErrors { get; init; }

    public Logger? Log { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    /// <summary>
    /// When true the main-thread-only services (preferences, tweens, timers, scenes) fail a call
    /// made from a thread that is not running this runtime. On in debug builds and in tests.
    /// </summary>
    public bool CheckThreads { get; init; }
#if DEBUG
        = true;
#endif
}

/// <summary>
/// One running engine: the scene graph and every per-frame service. A host creates it, feeds it
/// input and calls <see cref="Step"/> once per frame. The frame order, fixed here and nowhere else:
/// scripted input, UI pointer events, main-thread dispatcher, Start/Update, routines, timers, tweens, LateUpdate,
/// end of frame (destroys, scene load, preference flush). Input is polled by the host before the
/// step and drawing happens after it. Each component step is called only on components whose class
/// overrides it, in creation order. An error in any of these goes through one guard (see <see cref="Fail"/>).
/// </summary>
public sealed class Runtime : IDisposable
{
    // The runtime of the frame this thread is running: set only around a frame and the scopes
    // inside it, which begin and end on one thread, so it is the fast answer while a frame runs.
    [ThreadStatic] private static Runtime? stepping;

    // The runtime made current outside a frame (a test, a tool, a host between frames). It follows
    // the logical flow of control across awaits, so an async test keeps its own runtime on any
    // thread, and work queued from that flow sees it too.
    private static readonly AsyncLocal<Runtime?> scoped = new();

    private readonly RuntimeOptions options;
    private bool focus = true;
    private int frameThread;

    public Runtime(RuntimeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        this.options = options;
        App = options.App;
        Log = options.Log ?? new Logger();
        Time = new FrameTime();
        Random = new RandomSource(options.Seed);
        Input = new InputState();
        Rumble = new GamepadRumble();
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Dispatcher = new MainThreadDispatcher(this);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Timers = new TimerManager(this);
        Tweens = new TweenManager(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld();
        Rendering = new RenderRegistry();
        Audio = new AudioMixer();
        Prefs = new Preferences(options.PreferencesPath ?? Path.Combine(App.DataDirectory, "prefs.json"), Log);
        Web = new WebClient(this);
        Services = new ServiceRegistry(this);
        CheckThreads = options.CheckThreads;
        Prefs.Owner = this;
    }

    /// <summary>The runtime the current thread is driving (set by hosts around each frame and by <see cref="MakeCurrent"/>).</summary>
    public static Runtime Current => CurrentOrNull ?? throw new InvalidOperationException("No engine runtime is current on this thread.");

    public static Runtime? CurrentOrNull => stepping ?? scoped.Value;

    public AppInfo App { get; }
    public Logger Log { get; }
    public FrameTime Time { get; }
    public RandomSource Random { get; }
    public InputState Input { get; }

    /// <summary>The game pad's vibration motors, when a pad is connected.</summary>
    public GamepadRumble Rumble { get; }
    public ScreenInfo Screen { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public TimerManager Timers { get; }
    public TweenManager Tweens { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public RenderRegistry Rendering { get; }
    public AudioMixer Audio { get; }
    public Preferences Prefs { get; }
    public WebClient Web { get; }

    /// <summary>The state the layers above keep for this run (see <see cref="ServiceRegistry"/>).</summary>
    public ServiceRegistry Services { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }

    /// <summary>A scripted player feeding input at the start of every frame, if any.</summary>
    public IInputScript? InputScript { get; set; }

    /// <summary>UI pointer processing, installed by the UI layer; runs first in the frame.</summary>
    public IFramePhase? PointerEvents { get; set; }

    /// <summary>Screenshot requested for the end of this frame's drawing, if any.</summary>
    public string? PendingScreenshot { get; private set; }

    /// <summary>Number of errors the guard has caught so far.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>True when the application has been asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    public bool HasFocus => focus;

    public IReadOnlyList<Transform> Roots => Lifecycle.Roots;

    /// <summary>Makes this the current runtime of the calling thread until the returned scope ends.</summary>
    public CurrentScope MakeCurrent()
    {
        var scope = new CurrentScope(stepping, scoped.Value, insideFrame: stepping != null);
        if (stepping != null) stepping = this;
        if (!ReferenceEquals(scoped.Value, this)) scoped.Value = this;
        return scope;
    }

    public readonly struct CurrentScope : IDisposable
    {
        private readonly Runtime? previousStepping;
        private readonly Runtime? previousScoped;
        private readonly bool insideFrame;

        internal CurrentScope(Runtime? previousStepping, Runtime? previousScoped, bool insideFrame)
        {
            this.previousStepping = previousStepping;
            this.previousScoped = previousScoped;
            this.insideFrame = insideFrame;
        }

        public void Dispose()
        {
            if (insideFrame) stepping = previousStepping;
            if (!ReferenceEquals(scoped.Value, previousScoped)) scoped.Value = previousScoped;
        }
    }

    // Makes this the runtime of the frame about to run on the calling thread.
    private FrameScope EnterFrame()
    {
        var previous = stepping;
        stepping = this;
        int previousThread = frameThread;
        Volatile.Write(ref frameThread, Environment.CurrentManagedThreadId);
        return new FrameScope(this, previous, previousThread);
    }

    private readonly struct FrameScope : IDisposable
    {
        private readonly Runtime runtime;
        private readonly Runtime? previous;
        private readonly int previousThread;

        internal FrameScope(Runtime runtime, Runtime? previous, int previousThread)
        {
            this.runtime = runtime;
            this.previous = previous;
            this.previousThread = previousThread;
        }

        public void Dispose()
        {
            stepping = previous;
            Volatile.Write(ref runtime.frameThread, previousThread);
        }
    }

    /// <summary>Whether <see cref="CheckThread"/> checks (see <see cref="RuntimeOptions.CheckThreads"/>).</summary>
    public bool CheckThreads { get; }

    /// <summary>
    /// Fails a call of a main-thread-only service from a thread that is not this runtime's: while
    /// a frame runs, any thread but the frame's (a network answer, a callback thread, a background
    /// start racing the frame); between frames, a thread working for another runtime. Does nothing
    /// unless <see cref="CheckThreads"/>.
    /// </summary>
    public void CheckThread(string service)
    {
        if (!CheckThreads) return;
        int running = Volatile.Read(ref frameThread);
        var current = CurrentOrNull;
        bool owner = running != 0 ? running == Environment.CurrentManagedThreadId : current is null || ReferenceEquals(current, this);
        if (!owner)
            throw new InvalidOperationException($"{service} belongs to the main thread of its runtime; it was called from thread {Environment.CurrentManagedThreadId}.");
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Step(float realDelta)
    {
        using var scope = EnterFrame();
        Time.Advance(realDelta);
        FeedScriptedInput();
        PointerEvents?.Run(this);
        Dispatcher.Drain();
        Lifecycle.UpdatePass();
        Routines.Run();
        Timers.Run();
        Tweens.Run();
        Lifecycle.LateUpdatePass();
        EndOfFrame();
        Input.EndFrame();
    }

    private void FeedScriptedInput()
    {
        var script = InputScript;
        if (script == null) return;
        try { script.Feed(this); }
        catch (Exception e) { Fail(script, e); }
    }

    private void EndOfFrame()
    {
        Lifecycle.FlushDestroys();
        Scenes.RunPendingLoad();
        Rendering.StepParticles(Time.DeltaTime);
        Audio.Advance(Time.UnscaledDeltaTime);
        Prefs.FlushIfDirty();
    }

    /// <summary>Asks the host to save a PNG of the next drawn frame.</summary>
    public void RequestScreenshot(string path) => PendingScreenshot = path;

    /// <summary>Called by the host once the requested screenshot is written (or cannot be).</summary>
    public void ScreenshotTaken() => PendingScreenshot = null;

    public void Quit() => QuitRequested = true;

    /// <summary>Tells every component that the application gained or lost focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (focus == hasFocus) return;
        focus = hasFocus;
        using var scope = MakeCurrent();
        Lifecycle.BroadcastFocus(hasFocus);
    }

    /// <summary>Groups object creation: objects made inside wake only when the outermost build ends.</summary>
    public BuildScope Build()
    {
        Lifecycle.BeginBuild();
        return new BuildScope(this);
    }

    public readonly struct BuildScope : IDisposable
    {
        private readonly Runtime runtime;
        internal BuildScope(Runtime runtime) => this.runtime = runtime;
        public void Dispose() => runtime.Lifecycle.EndBuild();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Lifecycle.FindObjectOfType<T>(includeInactive);

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class =>
        Lifecycle.FindObjectsOfType(results, includeInactive);

    /// <summary>First active object with this name.</summary>
    public GameObject? Find(string name) => Lifecycle.FindByName(name);

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public void KeepAcrossLoads(GameObject go)
    {
        if (go.Transform.Parent != null) go.Transform.SetParent(null);
        go.KeepAcrossLoads = true;
    }

    internal void Guard(Action<Component> step, Component c)
    {
        try { step(c); }
        catch (Exception e) { Fail(c, e); }
    }

    internal void Guard(Action action, object? context)
    {
        try { action(); }
        catch (Exception e) { Fail(context, e); }
    }

    /// <summary>Guards a call with two arguments, so a caller passes its values instead of capturing them.</summary>
    internal void Guard<T1, T2>(Action<T1, T2> action, T1 first, T2 second, object? context)
    {
        try { action(first, second); }
        catch (Exception e) { Fail(context, e); }
    }

    /// <summary>
    /// The one guard every step of a frame goes through: component steps, the input script, timers,
    /// tweens and their callbacks, routines and dispatched actions. The error is counted and logged
    /// once, however many guards it passes on its way out; with <see cref="RuntimeOptions.RethrowErrors"/>
    /// it is then rethrown with its original stack. The caller has already put its own state right.
    /// </summary>
    internal void Fail(object? context, Exception e)
    {
        if (!e.Data.Contains(ReportedKey))
        {
            e.Data[ReportedKey] = true;
            ErrorCount++;
            Log.Error($"Error in {context}: {e}");
        }
        if (options.RethrowErrors) ExceptionDispatchInfo.Throw(e);
    }

    private const string ReportedKey = "MergeRing.Engine.Runtime.Reported";

    /// <summary>Saves preferences and releases resources (application quit).</summary>
    public void Dispose()
    {
        try { Services.Dispose(); }
        finally
        {
            Prefs.Save();
            Web.Dispose();
        }
    }
}

/// <summary>A pass the runtime runs at a fixed point of the frame.</summary>
public interface IFramePhase
{
    void Run(Runtime runtime);
}

/// <summary>Size of the drawing surface in pixels.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height) => Resize(width, height);

    public int Width { get; private set; }
    public int Height { get; private set; }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
