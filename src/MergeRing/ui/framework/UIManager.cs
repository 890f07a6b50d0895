namespace Kiv;

/// <summary>
/// The registry at the root of the pop-up UI tree: it finds every panel below it once, inactive
/// ones included, and hands them out by class. A panel class asked for that is not below it, or a
/// second panel of a class already registered, is a configuration error: one log line names the
/// class and the game goes on without that panel (the look-up gives null).
/// </summary>
public sealed class UIManager : Component
{
    /// <summary>A session's live registry, and whether it was told it has none (told once, not at every look-up).</summary>
    private sealed class Slot
    {
        public UIManager? instance;
        public bool missingReported;
    }

    private UIPanel[] _panels = [];
    private Dictionary<string, UIPanel> _panelDict = new();
    private HashSet<string>? _reported;

    protected override void Awake() => Init();

    /// <summary>
    /// The live registry; without one, the first registry object of the scene is initialised and
    /// stored. Null when the scene has none (said once per run in the log).
    /// </summary>
    public static UIManager? Instance
    {
        get
        {
            var runtime = Runtime.CurrentOrNull;
            if (runtime == null) return null;
            var slot = runtime.Services.Get<Slot>();
            if (SingletonLife.isLive(slot.instance, runtime)) return slot.instance;
            var found = runtime.FindObjectOfType<UIManager>(includeInactive: true);
            if (found == null)
            {
                if (!slot.missingReported)
                {
                    slot.missingReported = true;
                    runtime.Log.Error("Kiv.UIManager: the scene has no pop-up UI registry; pop-up panels are unavailable.");
                }
                return null;
            }
            return found.Init();
        }
    }

    /// <summary>Every panel found below the registry, in tree order.</summary>
    public IReadOnlyList<UIPanel> Panels => _panels;

    /// <summary>Registers every panel below this object, unless a live registry is already stored.</summary>
    public UIManager Init()
    {
        var slot = Runtime.Services.Get<Slot>();
        if (SingletonLife.isLive(slot.instance)) return slot.instance!;
        slot.instance = this;
        var found = new List<UIPanel>();
        GameObject.GetComponentsInChildren(found, includeInactive: true);
        _panels = found.ToArray();
        _panelDict = new Dictionary<string, UIPanel>(_panels.Length);
        foreach (var panel in _panels)
        {
            string key = PanelKeys.Of(panel.GetType());
            if (!_panelDict.TryAdd(key, panel))
                Runtime.Log.Error($"Kiv.UIManager: a second panel of class {key} (object \"{panel.Name}\") is not registered; the first one serves.");
        }
        return this;
    }

    /// <summary>The registered panel of class <typeparamref name="T"/>, or null (logged once) when there is none.</summary>
    public static T? GetPanel<T>() where T : UIPanel => Instance?.Find<T>();

    /// <summary>Shows the panel of class <typeparamref name="T"/> with an empty argument list.</summary>
    public static void ShowPanel<T>() where T : UIPanel => GetPanel<T>()?.Show();

    public static void HidePanel<T>() where T : UIPanel => GetPanel<T>()?.Hide();

    private T? Find<T>() where T : UIPanel
    {
        string key = PanelKey<T>.Name;
        if (_panelDict.TryGetValue(key, out var panel)) return (T)panel;
        _reported ??= new HashSet<string>();
        if (_reported.Add(key))
            Runtime.Log.Error($"Kiv.UIManager: there is no panel of class {key} in the pop-up UI tree; the game goes on without it.");
        return null;
    }
}
