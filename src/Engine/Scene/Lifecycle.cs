namespace MergeRing.Engine;

/// <summary>
/// Owns every object of a runtime and calls the engine steps of their components. Each per-frame
/// pass walks its own list, in creation order, of the components whose class overrides that step;
/// a component that overrides none is in no list. Components added during a pass join it on the
/// next frame (a pass walks the count it started with); destroyed ones are skipped at once and
/// removed at the end of the frame, so the part of a list a pass walks never changes under it.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Runtime runtime;
    internal readonly List<Transform> roots = new();
    private readonly List<GameObject> objects = new();

    // Components still to start or with an Update, then those with a LateUpdate, an OnGui, a focus handler.
    private readonly PassList updating = new();
    private readonly PassList lateUpdating = new();
    private readonly List<Component> drawingGui = new();
    private readonly List<Component> focusing = new();
    private bool startOnlyStarted;
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<GameObject> buildQueue = new();
    private int buildDepth;

    public Lifecycle(Runtime runtime) => this.runtime = runtime;

    public IReadOnlyList<Transform> Roots => roots;

    /// <summary>How many components each per-frame pass walks: update (with those still to start), late update, GUI.</summary>
    public (int Update, int LateUpdate, int Gui) PassLengths => (updating.All.Count, lateUpdating.All.Count, drawingGui.Count);

    /// <summary>
    /// Counts the changes that can change which components a pass calls: a component added, enabled,
    /// disabled or destroyed, an object destroyed, a pass's list shortened.
    /// </summary>
    internal int Changes;

    public void Register(GameObject go)
    {
        objects.Add(go);
        roots.Add(go.Transform);
        if (buildDepth > 0)
        {
            buildQueue.Add(go);
            go.awaitsBuild = true;
        }
    }

    public int RootIndex(Transform t) => roots.IndexOf(t);

    public void BeginBuild() => buildDepth++;

    /// <summary>Ends a build: objects created during it wake now, in creation order.</summary>
    public void EndBuild()
    {
        if (buildDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild.");
        if (--buildDepth > 0) return;
        for (int i = 0; i < buildQueue.Count; i++)
        {
            var go = buildQueue[i];
            go.awaitsBuild = false;
            if (go.IsDestroying || !go.activeInHierarchy) continue;
            foreach (var c in go.components.ToArray()) Activate(c);
        }
        buildQueue.Clear();
    }

    public void ComponentAdded(Component c)
    {
        var steps = c.frameSteps = FrameStepTable.Of(c);
        Changes++;
        if ((steps & FrameSteps.NeedsStart) != 0) updating.All.Add(c);
        if ((steps & FrameSteps.LateUpdate) != 0) lateUpdating.All.Add(c);
        if ((steps & FrameSteps.Gui) != 0) drawingGui.Add(c);
        if ((steps & FrameSteps.Focus) != 0) focusing.Add(c);
        if (buildDepth == 0 && c.GameObject.activeInHierarchy) Activate(c);
    }

    private void Activate(Component c)
    {
        if (c.IsDestroyed || c.destroyPending || c.GameObject.destroyPending) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Guard(c, static x => x.Awake());
        }
        if (c.Enabled && !c.enabledState && c.GameObject.activeInHierarchy)
        {
            c.enabledState = true;
            Changes++;
            c.EngineEnable();
            Guard(c, static x => x.OnEnable());
        }
    }

    private void Deactivate(Component c)
    {
        if (!c.enabledState) return;
        c.enabledState = false;
        Changes++;
        if (c.routineCount > 0) runtime.Routines.StopAll(c);
        Guard(c, static x => x.OnDisable());
        c.EngineDisable();
    }

    public void RefreshEnabled(Component c)
    {
        if (!c.GameObject.activeInHierarchy || (buildDepth > 0 && !c.awoken)) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    public void RefreshActive(GameObject go)
    {
        var parent = go.Transform.Parent;
        bool parentActive = parent == null || parent.GameObject.activeInHierarchy;
        Propagate(go, parentActive);
    }

    private void Propagate(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.ActiveSelf;
        if (now != go.activeInHierarchy)
        {
            go.activeInHierarchy = now;
            bool deferred = buildDepth > 0 && go.awaitsBuild;
            if (!deferred)
            {
                var list = go.components;
                for (int i = 0; i < list.Count; i++)
                {
                    if (now) Activate(list[i]);
                    else Deactivate(list[i]);
                }
            }
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++) Propagate(children[i].GameObject, now);
    }

    public void Destroy(GameObject go)
    {
        if (go.destroyPending || go.IsDestroyed) return;
        MarkPending(go);
        destroyQueue.Add(go);
    }

    private void MarkPending(GameObject go)
    {
        Changes++;
        go.destroyPending = true;
        foreach (var child in go.Transform.children) MarkPending(child.GameObject);
    }

    public void Destroy(Component c)
    {
        if (c is Transform) { Destroy(c.GameObject); return; }
        if (c.IsDestroyed || c.destroyPending) return;
        c.destroyPending = true;
        Changes++;
        componentDestroyQueue.Add(c);
    }

    // ---- frame passes ----

    public void UpdatePass()
    {
        updating.Walk(new UpdateStep(this), this);
        if (startOnlyStarted)
        {
            // Started components with nothing to do each frame leave the pass.
            startOnlyStarted = false;
            updating.All.RemoveAll(static c => c.started && (c.frameSteps & FrameSteps.Update) == 0);
            Changes++;
        }
    }

    private void UpdateOne(Component c)
    {
        if (!c.started)
        {
            c.started = true;
            if ((c.frameSteps & FrameSteps.Update) == 0) startOnlyStarted = true;
            if ((c.frameSteps & FrameSteps.Start) != 0) Guard(c, static x => x.Start());
            if (!c.enabledState) return;
        }
        // Called directly, not through a guarded delegate: this is the hottest call of a frame.
        if ((c.frameSteps & FrameSteps.Update) != 0)
        {
            try { c.Update(); }
            catch (Exception e) { runtime.Fail(c, e); }
        }
    }

    public void LateUpdatePass() => lateUpdating.Walk(new LateUpdateStep(runtime), this);

    private readonly struct UpdateStep(Lifecycle lifecycle) : IPassStep
    {
        public bool TakesSteps(Component c) => Steps(c);
        public void Step(Component c) => lifecycle.UpdateOne(c);
    }

    private readonly struct LateUpdateStep(Runtime runtime) : IPassStep
    {
        public bool TakesSteps(Component c) => Steps(c);

        public void Step(Component c)
        {
            if (!c.started) return;
            try { c.LateUpdate(); }
            catch (Exception e) { runtime.Fail(c, e); }
        }
    }

    /// <summary>Runs the immediate-mode GUI step of every started, enabled component.</summary>
    public void GuiPass()
    {
        int count = drawingGui.Count;
        for (int i = 0; i < count; i++)
        {
            var c = drawingGui[i];
            if (c.started && Steps(c)) Guard(c, static x => x.OnGui(x.Runtime.Ui.Gui));
        }
    }

    /// <summary>True while a component takes frame steps: enabled on an active object, neither it nor its object being destroyed.</summary>
    private static bool Steps(Component c) => c.enabledState && !c.destroyPending && !c.GameObject.destroyPending;

    public void BroadcastFocus(bool focus)
    {
        int count = focusing.Count;
        for (int i = 0; i < count; i++)
        {
            var c = focusing[i];
            if (c.enabledState) runtime.Guard(static (x, f) => x.OnApplicationFocus(f), c, focus, c);
        }
    }

    /// <summary>Runs the end-of-frame destroys; a destroy requested by an OnDestroy joins the same pass.</summary>
    public void FlushDestroys()
    {
        for (int i = 0; i < componentDestroyQueue.Count; i++) DestroyComponentNow(componentDestroyQueue[i]);
        componentDestroyQueue.Clear();
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var go = destroyQueue[i];
            if (go.IsDestroyed) continue;
            go.Transform.DetachForDestroy();
            DestroyTree(go);
        }
        if (destroyQueue.Count > 0 || removedBehaviours)
        {
            destroyQueue.Clear();
            objects.RemoveAll(static o => o.IsDestroyed);
            updating.All.RemoveAll(static c => c.IsDestroyed);
            lateUpdating.All.RemoveAll(static c => c.IsDestroyed);
            Changes++;
            drawingGui.RemoveAll(static c => c.IsDestroyed);
            focusing.RemoveAll(static c => c.IsDestroyed);
            removedBehaviours = false;
        }
    }

    private bool removedBehaviours;

    private void DestroyTree(GameObject go)
    {
        for (int i = go.Transform.children.Count - 1; i >= 0; i--) DestroyTree(go.Transform.children[i].GameObject);
        go.destroyPending = true;
        Changes++;
        foreach (var c in go.components)
        {
            Deactivate(c);
            if (c.awoken) Guard(c, static x => x.OnDestroy());
            c.IsDestroyed = true;
        }
        runtime.Tweens.KillTarget(go);
        go.IsDestroyed = true;
        go.Transform.children.Clear();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Deactivate(c);
        if (c.awoken) Guard(c, static x => x.OnDestroy());
        c.IsDestroyed = true;
        Changes++;
        c.GameObject.components.Remove(c);
        removedBehaviours = true;
    }

    /// <summary>Destroys every object not kept across loads, at once (scene change).</summary>
    public void DestroySceneObjects()
    {
        foreach (var root in roots.ToArray())
            if (!root.GameObject.KeepAcrossLoads) Destroy(root.GameObject);
        FlushDestroys();
    }

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in objects)
        {
            if (go.IsDestroying || (!includeInactive && !go.activeInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive) where T : class
    {
        foreach (var go in objects)
        {
            if (go.IsDestroying || (!includeInactive && !go.activeInHierarchy)) continue;
            go.GetComponents(results);
        }
    }

    public GameObject? FindByName(string name)
    {
        foreach (var go in objects)
            if (!go.IsDestroying && go.activeInHierarchy && go.Name == name) return go;
        return null;
    }

    private void Guard(Component c, Action<Component> step) => runtime.Guard(step, c);
}
