namespace MergeRing.Engine;

/// <summary>
/// A node of the scene: a name, a tag, an active flag and a list of components, the first of which
/// is always its <see cref="Transform"/>. Objects are created active; an inactive object and its
/// children get no steps until activated.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new(4);
    private bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool destroyPending;
    /// <summary>Created during an open build and not woken yet (the lifecycle's build queue holds it).</summary>
    internal bool awaitsBuild;

    /// <summary>Creates an object in the runtime the current thread drives.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(Runtime.Current, name, parent, false) { }

    public GameObject(Runtime runtime, string name, Transform? parent = null)
        : this(runtime, name, parent, false) { }

    private GameObject(Runtime runtime, string name, Transform? parent, bool rect)
    {
        Runtime = runtime;
        Name = name;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.GameObject = this;
        components.Add(Transform);
        activeInHierarchy = parent == null || parent.GameObject.activeInHierarchy;
        runtime.Lifecycle.Register(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    /// <summary>Creates a UI object, whose transform is a <see cref="RectTransform"/>.</summary>
    public static GameObject CreateUi(string name, Transform? parent = null) =>
        new(Runtime.Current, name, parent, true);

    public static GameObject CreateUi(Runtime runtime, string name, Transform? parent = null) =>
        new(runtime, name, parent, true);

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>Objects kept across scene loads (roots only).</summary>
    public bool KeepAcrossLoads { get; internal set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True once destroyed at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when destroyed or marked for destruction this frame.</summary>
    public bool IsDestroying => destroyPending || IsDestroyed;

    public static bool IsAlive(GameObject? target) => target is { IsDestroyed: false };

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        Runtime.Lifecycle.RefreshActive(this);
    }

    /// <summary>Adds a component. Its <c>Awake</c> runs now when the object is active, unless a build is open.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        if (component.GameObject != null) throw new InvalidOperationException("The component already belongs to an object.");
        component.GameObject = this;
        components.Add(component);
        Runtime.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>First component of type T on this object or below it, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.children) child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;
}
