using System.Collections;

namespace MergeRing.Engine;

/// <summary>
/// A piece of behaviour or data on a <see cref="GameObject"/>. The engine calls the steps below;
/// <see cref="Awake"/> runs on the object's first activation, <see cref="Start"/> before the first
/// <see cref="Update"/>, and <see cref="OnDestroy"/> at the end of the frame that destroyed it.
/// The per-frame steps (<see cref="Update"/>, <see cref="LateUpdate"/>, <see cref="OnGui"/>) are
/// opt-in: a class that does not override one is never called for it.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledState;
    internal bool destroyPending;
    internal int routineCount;
    internal FrameSteps frameSteps;
    /// <summary>Set by <see cref="Graphic"/>: the UI hit test finds graphics without a type test per component.</summary>
    internal bool isGraphic;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Runtime Runtime => GameObject.Runtime;

    /// <summary>The object's name (components share their object's name).</summary>
    public string Name => GameObject.Name;

    /// <summary>A disabled component gets no <see cref="Update"/> and no <see cref="LateUpdate"/>.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject.Runtime.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>True while the component is enabled on an active object.</summary>
    public bool IsActiveAndEnabled => enabledState;

    /// <summary>True once the component (or its object) has been destroyed at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the component is not destroyed: the engine's "is this reference still live" test.</summary>
    public static bool IsAlive(Component? component) => component is { IsDestroyed: false };

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>Immediate-mode GUI step for debug overlays; runs once a frame after the UI pointer events.</summary>
    protected internal virtual void OnGui(ImmediateGui gui) { }

    /// <summary>Engine-side hooks run just before <see cref="OnEnable"/> and after <see cref="OnDisable"/>.</summary>
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>
    /// Starts a routine owned by this component. It runs at once up to its first yield and then
    /// once per frame; it stops when the component is disabled or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Destroys the object at the end of the frame.</summary>
    public static void Destroy(GameObject? target) => target?.Runtime.Lifecycle.Destroy(target);

    /// <summary>Destroys the component alone at the end of the frame.</summary>
    public static void Destroy(Component? target) => target?.Runtime.Lifecycle.Destroy(target);

    public override string ToString() => $"{GameObject?.Name} ({GetType().Name})";
}
