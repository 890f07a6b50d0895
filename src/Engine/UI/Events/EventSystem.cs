namespace MergeRing.Engine;

/// <summary>
/// Routes the primary pointer to UI widgets, first thing in every frame. A press goes to the topmost
/// graphic hit by any canvas's <see cref="GraphicRaycaster"/> (or to an immediate-mode GUI control
/// drawn there): the nearest <see cref="IPointerDownHandler"/> from that graphic upwards receives
/// the press, the same object receives the release, and a release over the same
/// <see cref="IPointerClickHandler"/> that was under the press is a click. Pressing selects the
/// nearest <see cref="Selectable"/> (a focused text input then receives the keyboard) and
/// pressing anywhere else clears the selection.
/// <para>
/// Game code that reads the pointer itself asks <see cref="IsPointerOverUi"/> and
/// <see cref="IsPointerCapturedByUi"/>, so that a tap meant for the UI never reaches the 3D game.
/// </para>
/// </summary>
public sealed class EventSystem
{
    private static readonly Action<IPointerDownHandler, PointerEventData> Down = static (h, e) => h.OnPointerDown(e);
    private static readonly Action<IPointerUpHandler, PointerEventData> Up = static (h, e) => h.OnPointerUp(e);
    private static readonly Action<IPointerClickHandler, PointerEventData> ClickCall = static (h, e) => h.OnPointerClick(e);

    private readonly Runtime runtime;
    private readonly UiSystem ui;
    private readonly PointerEventData pointer = new();
    private readonly PointerEventData query = new();
    private GameObject? selected;
    private bool captured;
    private long releaseFrame = -1;

    internal EventSystem(Runtime runtime, UiSystem ui)
    {
        this.runtime = runtime;
        this.ui = ui;
    }

    /// <summary>Raised with the object of each click, just before its handler runs (a recorder of play listens).</summary>
    public event Action<GameObject>? Clicked;

    /// <summary>The pointer as of the last event (reused; see <see cref="PointerEventData"/>).</summary>
    public PointerEventData Pointer => pointer;

    /// <summary>The selected widget's object (a focused text input, an open dropdown), if any.</summary>
    public GameObject? Selected => selected;

    /// <summary>True when a UI graphic or a GUI control is under the pointer right now.</summary>
    public bool IsPointerOverUi => IsScreenPointOverUi(runtime.Input.PointerPosition);

    /// <summary>
    /// True from a press that landed on the UI until its release, including the frame of the release,
    /// so that game code ignores the whole gesture even when it ends away from the UI.
    /// </summary>
    public bool IsPointerCapturedByUi => captured || releaseFrame == runtime.Time.FrameCount;

    public bool IsScreenPointOverUi(Vector2 screen) => ui.Gui.HasControlAt(screen) || RaycastTop(screen).IsValid;

    /// <summary>The topmost graphic under a screen point across all canvases, or an empty result.</summary>
    public RaycastResult RaycastTop(Vector2 screen)
    {
        var canvases = ui.CanvasesInDrawOrder;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsRootCanvas) continue;
            var raycaster = canvas.GetComponent<GraphicRaycaster>();
            if (raycaster == null) continue;
            var hit = raycaster.RaycastTop(screen);
            if (hit.IsValid) return hit;
        }
        return default;
    }

    /// <summary>Adds every graphic under a screen point across all canvases, topmost first.</summary>
    public void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        query.Position = screen;
        query.PressPosition = screen;
        var canvases = ui.CanvasesInDrawOrder;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            if (!canvases[i].IsRootCanvas) continue;
            canvases[i].GetComponent<GraphicRaycaster>()?.Raycast(query, results);
        }
    }

    /// <summary>Makes <paramref name="target"/> the selected object (null clears the selection).</summary>
    public void SetSelected(GameObject? target)
    {
        if (target == selected) return;
        var old = selected;
        selected = target;
        if (old != null && !old.IsDestroyed) Notify(old, select: false);
        if (target != null) Notify(target, select: true);
    }

    // Cached steps and an indexed walk, so a press that selects or deselects allocates nothing.
    private static readonly Action<Component> selectStep = static c => ((Selectable)c).OnSelect();
    private static readonly Action<Component> deselectStep = static c => ((Selectable)c).OnDeselect();

    private void Notify(GameObject go, bool select)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Selectable s) runtime.Guard(select ? selectStep : deselectStep, s);
    }

    internal void Process()
    {
        var input = runtime.Input;
        pointer.Position = input.PointerPosition;
        if (input.PointerPressed) Press(input.PointerPosition);
        if (input.PointerReleased) Release(input.PointerPosition);
        if (selected != null && !selected.IsDestroying && selected.GetComponent<TextInput>() is { IsFocused: true } field)
            field.ProcessKeyboard(input);
    }

    private void Press(Vector2 position)
    {
        pointer.Reset();
        pointer.PressPosition = position;
        pointer.IsPressed = true;
        pointer.PointerPress = null;
        pointer.PointerClick = null;
        pointer.PressRaycastObject = null;
        if (ui.Gui.HasControlAt(position))
        {
            pointer.CurrentRaycast = default;
            captured = true;
            return;
        }
        var hit = RaycastTop(position);
        pointer.CurrentRaycast = hit;
        var go = hit.GameObject;
        captured = go != null;
        SetSelected(go == null ? null : FindHandler<Selectable>(go));
        if (go == null) return;
        pointer.PressRaycastObject = go;
        var down = ExecuteHierarchy(go, Down);
        var click = FindHandler<IPointerClickHandler>(go);
        pointer.PointerPress = down ?? click;
        pointer.PointerClick = click;
    }

    private void Release(Vector2 position)
    {
        pointer.Reset();
        pointer.IsPressed = false;
        bool wasCaptured = captured;
        captured = false;
        if (wasCaptured) releaseFrame = runtime.Time.FrameCount;
        var hit = ui.Gui.HasControlAt(position) ? default : RaycastTop(position);
        pointer.CurrentRaycast = hit;
        var press = pointer.PointerPress;
        var click = pointer.PointerClick;
        pointer.PointerPress = null;
        pointer.PointerClick = null;
        if (press != null) Execute(press, Up);
        if (click != null && hit.GameObject != null && FindHandler<IPointerClickHandler>(hit.GameObject) == click)
        {
            pointer.PointerPress = press;
            Clicked?.Invoke(click);
            Execute(click, ClickCall);
            pointer.PointerPress = null;
        }
    }

    /// <summary>The nearest object, from <paramref name="start"/> upwards, with an enabled component of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject start) where T : class
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    private GameObject? ExecuteHierarchy<T>(GameObject start, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target != null) Execute(target, call);
        return target;
    }

    // Destruction takes effect at the end of the frame, so the component list only grows while
    // handlers run; handlers added by a handler wait for the next event.
    private void Execute<T>(GameObject target, Action<T, PointerEventData> call) where T : class
    {
        if (target.IsDestroying) return;
        var components = target.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            runtime.Guard(call, handler, pointer, c);
        }
    }
}
