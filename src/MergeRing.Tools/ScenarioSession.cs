/// <summary>
/// Plays a <see cref="Scenario"/> on the real main scene in the headless host: fresh preference
/// store, fixed frame step, every random draw from the scenario's seed, input through the real
/// pointer path. Play starts when the first ball waits at the launcher; then each action runs and
/// leaves a snapshot.
/// </summary>
public sealed class ScenarioSession : IDisposable
{
    /// <summary>The longest a shot may take to resolve, in game seconds.</summary>
    public const float SHOT_LIMIT = 30f;

    /// <summary>The longest a booster may take to settle (its lock released), in game seconds.</summary>
    public const float BOOSTER_LIMIT = 30f;

    // An aim exactly on a sector boundary must land in the sector it begins, as an exact aim does.
    // The way from a platform point to the screen and back through the pointer ray is good to
    // about 0.006 degrees, so the runner aims this far past the angle.
    private const float BOUNDARY_NUDGE = 0.02f;

    private readonly string _root;
    private readonly string _dataDir;
    private readonly Runtime.CurrentScope _scope;
    private readonly List<string> _rewards = new(), _allRewards = new();
    private readonly List<string> _haptics = new(), _allHaptics = new();
    private readonly List<string> _problems = new();
    private readonly List<string> _adverts = new(), _allAdverts = new();
    private readonly Action<string> _onAdvert;
    private readonly Logger _log;
    private FxNS.FxEmbeddedServer? _cashServer;
    private OrvexNS.OrvexLogServer? _logServer;
    private readonly Action<HapticTypes> _onPulse;
    private int _combo, _allCombo;
    private int _action = -1;
    private bool _overSeen;

    /// <summary>
    /// A session on a screen of <paramref name="width"/> × <paramref name="height"/> pixels; <paramref name="development"/>
    /// plays the editor's role. With <paramref name="strict"/> the first error inside a frame stops the run: it is
    /// logged and thrown out of the step that met it, instead of being logged while play goes on.
    /// </summary>
    public ScenarioSession(Scenario scenario, int width = 540, int height = 960, bool development = false, bool strict = false)
    {
        Scenario = scenario;
        // Everything the run writes (preferences, development screenshots beside the data folder) stays under one temporary root.
        _root = Path.Combine(Path.GetTempPath(), "mergering-scenario-" + Guid.NewGuid().ToString("N"));
        _dataDir = Path.Combine(_root, "data");
        var log = _log = new Logger { ToConsole = false };
        log.LineWritten += (level, line) => { if (level >= LogLevel.Warning) lock (_problems) _problems.Add(line); };
        Host = new HeadlessHost(new RuntimeOptions
        {
            App = new AppInfo
            {
                DataDirectory = _dataDir,
                ProductName = GameIdentity.PRODUCT_NAME,
                PackageId = GameIdentity.PACKAGE_ID,
                DeviceId = "scenario",
                IsDevelopment = development,
            },
            ScreenWidth = width,
            ScreenHeight = height,
            Seed = scenario.Seed,
            PreferencesPath = Path.Combine(_dataDir, "prefs.json"),
            Log = log,
            RethrowErrors = strict,
        });
        _scope = Host.Runtime.MakeCurrent();
        _onPulse = type => { _haptics.Add(type.ToString()); _allHaptics.Add(type.ToString()); };
        _onAdvert = shown => { _adverts.Add(shown); _allAdverts.Add(shown); };
    }

    public Scenario Scenario { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>Warnings and errors the game logged during the run.</summary>
    public IReadOnlyList<string> Problems => _problems;

    public LevelManager Level => LevelManager.Instance;

    /// <summary>Builds the scene as a fresh install would start it, with the scenario's values, and runs until play starts.</summary>
    public void Start()
    {
        FreshProcess.reset();
        if (Scenario.Score is { } score) Data.Score = score;
        if (Scenario.Level is { } level) Data.Level = level;

        StoreBoosters(Scenario.Boosters);
        if (Scenario.CashOpen) StartCashLayer();
        else CashLayerParts.RegisterWithoutCentre(Runtime);
        Runtime.Scenes.LoadSceneNow(MainScene.NAME);
        Haptics.PulsePlayed += _onPulse;
        FxPPCardManager.Instance!.rewardRequested += OnReward;
        if (VantorAdvertisement.instance is { } adverts) adverts.advertShown += _onAdvert;

        var lm = Level;
        lm.scriptedRing = Scenario.Ring;
        foreach (var next in Scenario.Next ?? []) lm.scriptedNext.Enqueue(next);
        RunUntil(() => lm.currentSphItem != null, SHOT_LIMIT);
        // The banner at the bottom lifts the HUD when it comes; play starts with it in place, so no
        // press of a scenario meets a button on the move.
        RunUntil(() => AdvertScreen.BannerPixels > 0, BANNER_LIMIT);
        // The lifted HUD shows its new rows a frame later and the camera refits to them the frame
        // after, so no drag of a scenario aims through a camera on the move.
        for (int i = 0; i < 2; i++) Host.Step();
        // Play starts once the centre has decided, so every run sees cash-out in the same state.
        if (Scenario.CashOpen) RunUntil(() => FxNS.FxSdk.fxStatus is FxNS.FxStatus.FX_OPEN or FxNS.FxStatus.FX_CLOSE, CASH_LIMIT);
        Take();
    }

    /// <summary>The longest a run waits for the advert banner before play, in game seconds (it loads in one).</summary>
    public const float BANNER_LIMIT = 3f;

    /// <summary>The longest a cash-open run waits for the centre to open or close before play, in game seconds.</summary>
    public const float CASH_LIMIT = 60f;

    /// <summary>The embedded cash-out and log servers and the simulated networks, as the desktop game starts them.</summary>
    private void StartCashLayer()
    {
        string viewer = Scenario.Adverts.ToString().ToLowerInvariant();
        Func<string, string?> get = key => key == "Ads:Viewer" ? viewer : null;
        _logServer = OrvexNS.OrvexDesktop.Configure(get, _dataDir, _log, AdViewer.Watch);
        _cashServer = FxNS.FxEmbeddedServer.StartForGame(_dataDir, new FxNS.FxServerSettings(), _log);
        MainScene.Register(Runtime);
    }

    /// <summary>Plays every action and returns the report.</summary>
    public ScenarioReport Play()
    {
        var steps = new List<ScenarioSnapshot>(Scenario.Actions.Count);
        for (_action = 0; _action < Scenario.Actions.Count; _action++)
        {
            Run(Scenario.Actions[_action]);
            steps.Add(Take());
        }
        return new ScenarioReport(steps, Snapshot(_allCombo, _allRewards, _allHaptics, _allAdverts));
    }

    public void Run(ScenarioAction action)
    {
        switch (action)
        {
            case ScenarioAction.Shoot s: Shoot(s.Angle); break;
            case ScenarioAction.Wait w: RunFor(w.Seconds); break;
            case ScenarioAction.Press p: Press(p.Path); break;
            case ScenarioAction.Hammer h: UseBooster("HammerBtn", h.Slot); break;
            case ScenarioAction.Exchange x: UseBooster("ExchangeBtn", x.First, x.Second); break;
            case ScenarioAction.Rocket r: UseBooster("MissileBtn", r.Slot); break;
        }
    }

    private void StoreBoosters(StoredBoosters? boosters)
    {
        var prefs = Runtime.Prefs;
        if (boosters?.Hammer is { } hammer) prefs.SetInt(Data.HAMMER, hammer);
        if (boosters?.Exchange is { } exchange) prefs.SetInt(Data.EXCHANGE, exchange);
        if (boosters?.Rocket is { } rocket) prefs.SetInt(Data.ROCKET, rocket);
    }

    /// <summary>Arms a booster on its HUD button, taps the balls in the given slots and waits for it to settle.</summary>
    private void UseBooster(string button, int slot, int secondSlot = -1)
    {
        Press("MainPanel/" + button);
        Tap(slot);
        if (secondSlot >= 0) Tap(secondSlot);
        var hud = MainPanel.Instance;
        RunUntil(() => !hud.isInFuncAnim && hud.getCurrentFunc == FuncType.None, BOOSTER_LIMIT);
    }

    private void Tap(int slot)
    {
        var ball = Level.sphAt(slot);
        if (ball == null)
        {
            _problems.Add($"there is no ball in slot {slot} to tap");
            return;
        }
        var at = LauncherDrag.screen(Runtime.Rendering.MainCamera!, (ball.Transform.Find("Mesh") ?? ball.Transform).Position);
        Runtime.Input.PressPointer(at);
        Frame();
        Runtime.Input.ReleasePointer(at);
        Frame();
    }

    private void Shoot(float angle)
    {
        var cam = Runtime.Rendering.MainCamera!;
        // Points on the platform's surface, where the pointer ray meets its collider.
        var surface = new Vector3(0, Level.platform?.Transform.Position.Y ?? 0, 0);
        var (from, to) = LauncherDrag.points(cam, surface, angle + BOUNDARY_NUDGE);
        var input = Runtime.Input;
        input.PressPointer(from);
        Frame();
        for (int i = 1; i <= LauncherDrag.MOVES; i++)
        {
            input.MovePointer(Vector2.Lerp(from, to, (float)i / LauncherDrag.MOVES));
            Frame();
        }
        var ball = Level.currentSphItem;
        input.ReleasePointer(to);
        Frame();
        if (ball == null || Level.currentSphItem == ball) return;
        _overSeen = false;
        RunUntil(() => Level.currentSphItem != null || _overSeen, SHOT_LIMIT);
    }

    /// <summary>
    /// Presses and releases the pointer on a UI element. An element that cannot take the press at
    /// that moment (hidden, covered, not interactable, or taking no pointer at all) is a
    /// <see cref="ScenarioException"/>: the press would otherwise fall through to the board and shoot.
    /// </summary>
    private void Press(string path)
    {
        var target = UIController.Instance.Transform.Find(path)
            ?? Runtime.Find(PopupParts.ROOT)?.Transform.Find(path)
            ?? throw new InvalidOperationException($"There is no UI element at \"{path}\".");
        var at = Runtime.Ui.ScreenPointOf(target as RectTransform ?? throw new InvalidOperationException($"\"{path}\" is not a UI element."));
        if (PressProblem(target, at) is { } problem)
            throw new ScenarioException($"actions[{_action}].press", $"names \"{path}\", which {problem}");
        Runtime.Input.PressPointer(at);
        Frame();
        Runtime.Input.ReleasePointer(at);
        Frame();
        Frame();
    }

    private string? PressProblem(Transform target, Vector2 at)
    {
        if (!target.GameObject.ActiveInHierarchy) return "is hidden at that moment";
        var hit = Runtime.Ui.Events.RaycastTop(at);
        var handler = hit.GameObject is { } top ? EventSystem.FindHandler<IPointerClickHandler>(top) : null;
        if (handler == null || !(Within(handler.Transform, target) || Within(target, handler.Transform)))
            return hit.GameObject is { } cover && !Within(cover.Transform, target)
                ? $"is covered by \"{cover.Name}\" at that moment"
                : "takes no press (nothing there answers a click)";
        var selectable = handler.GetComponent<Selectable>();
        if (selectable != null && !selectable.IsInteractable()) return "is not interactable at that moment";
        return null;
    }

    /// <summary>True when <paramref name="inner"/> is <paramref name="outer"/> or below it.</summary>
    private static bool Within(Transform inner, Transform outer)
    {
        for (var t = inner; t != null; t = t.Parent)
            if (t == outer) return true;
        return false;
    }

    private void RunFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Host.FrameStep - 1e-4f);
        for (int i = 0; i < frames; i++) Frame();
    }

    private void RunUntil(Func<bool> done, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Host.FrameStep);
        for (int i = 0; i < frames && !done(); i++) Frame();
    }

    private void Frame()
    {
        // An answer from a local server joins the frame right after its request, whatever the machine's speed.
        if (_cashServer != null && Runtime.Web.InFlight > 0) Host.WaitForNetwork(TimeSpan.FromSeconds(10));
        Host.Step();
        int combo = Level.comboTimes;
        if (combo > _combo) _combo = combo;
        if (combo > _allCombo) _allCombo = combo;
        if (GameState.IsStateOver) _overSeen = true;
    }

    private void OnReward(string name)
    {
        _rewards.Add(name);
        _allRewards.Add(name);
    }

    /// <summary>The snapshot of the step that just ended; the step's records start afresh.</summary>
    private ScenarioSnapshot Take()
    {
        var snap = Snapshot(_combo, _rewards, _haptics, _adverts);
        _combo = 0;
        _rewards.Clear();
        _haptics.Clear();
        _adverts.Clear();
        return snap;
    }

    private ScenarioSnapshot Snapshot(int combo, List<string> rewards, List<string> haptics, List<string> adverts)
    {
        var ring = new List<object>();
        var t = Level.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GetComponent<SphereItem>() is { } sph) ring.Add(Describe(sph));
        var waiting = Level.currentSphItem;
        var panels = new List<string>();
        if (Kiv.UIManager.Instance is { } popups)
            foreach (var panel in popups.Panels)
                if (panel.GameObject.ActiveInHierarchy) panels.Add(panel.GetType().Name);
        return new ScenarioSnapshot(ring, Data.Score, Data.Level, GameState.CurrentState.ToString(),
            waiting == null ? null : Describe(waiting), combo, rewards.ToArray(), haptics.ToArray(), BoosterCounts.stored,
            FxNS.FxSdk.GetAchievementManager()?.GetCash() ?? 0, panels, adverts.ToArray());
    }

    private static object Describe(SphereItem sph) => sph.currentSphType switch
    {
        Data.SphType.Bomb => "bomb",
        Data.SphType.Heart => "heart",
        Data.SphType.PPSph => "pp",
        _ => sph.number,
    };

    public void Dispose()
    {
        Haptics.PulsePlayed -= _onPulse;
        _scope.Dispose();
        Host.Dispose();
        // The servers first: one still starting points the process's uploads at itself when it is up.
        _cashServer?.Dispose();
        _logServer?.Dispose();
        FreshProcess.reset();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
