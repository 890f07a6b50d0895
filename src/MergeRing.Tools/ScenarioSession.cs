using Microsoft.Extensions.Logging;
using LogLevel = MergeRing.Engine.LogLevel;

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
    private readonly int _width, _height;
    private readonly bool _development, _strict;
    private Runtime.CurrentScope _scope;
    private readonly List<string> _rewards = new(), _allRewards = new();
    private readonly List<string> _haptics = new(), _allHaptics = new();
    private readonly List<string> _problems = new();
    private readonly List<string> _adverts = new(), _allAdverts = new();
    private readonly Action<string> _onAdvert;
    private readonly Logger _log;
    private FxNS.FxEmbeddedServer? _cashServer;
    private CashoutServer.CashoutServerHost? _ownServer;
    private FailingServer? _failingServer;
    private readonly ScenarioCalendar? _calendar;
    private FxNS.FxServerSettings? _serverSettings;
    private OrvexNS.OrvexLogServer? _logServer;
    private readonly Action<HapticTypes> _onPulse;
    private readonly List<ScenarioSnapshot> _steps = new();
    private int _combo, _allCombo;
    private int _action = -1;
    private bool _overSeen;
    private string? _noEffect;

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
        (_width, _height, _development, _strict) = (width, height, development, strict);
        var log = _log = new Logger { ToConsole = false };
        log.LineWritten += (level, line) => { if (level >= LogLevel.Warning) lock (_problems) _problems.Add(line); };
        if (scenario.HasCalendar) _calendar = new ScenarioCalendar(scenario.Date ?? Scenario.DEFAULT_DATE);
        Host = NewHost(scenario.Seed);
        _scope = Host.Runtime.MakeCurrent();
        _onPulse = type => { _haptics.Add(type.ToString()); _allHaptics.Add(type.ToString()); };
        _onAdvert = shown => { _adverts.Add(shown); _allAdverts.Add(shown); };
    }

    /// <summary>A headless host on the run's data folder: the same install every time, a new process each time.</summary>
    private HeadlessHost NewHost(int seed) => new(new RuntimeOptions
    {
        App = new AppInfo
        {
            DataDirectory = _dataDir,
            ProductName = GameIdentity.PRODUCT_NAME,
            PackageId = GameIdentity.PACKAGE_ID,
            DeviceId = "scenario",
            IsDevelopment = _development,
            // The same country on every machine, whatever its culture: the advert network and the server's country list read it.
            Region = "US",
        },
        ScreenWidth = _width,
        ScreenHeight = _height,
        Seed = seed,
        PreferencesPath = Path.Combine(_dataDir, "prefs.json"),
        Log = _log,
        RethrowErrors = _strict,
    });

    public Scenario Scenario { get; }
    public HeadlessHost Host { get; private set; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>Warnings and errors the game logged during the run.</summary>
    public IReadOnlyList<string> Problems => _problems;

    public LevelManager Level => LevelManager.Instance;

    /// <summary>Builds the scene as a fresh install would start it, with the scenario's values, and runs until play starts.</summary>
    public void Start()
    {
        if (Scenario.Score is { } score) Data.Score = score;
        if (Scenario.Level is { } level) Data.Level = level;

        StoreBoosters(Scenario.Boosters);
        if (Scenario.CashOpen) StartCashLayer();
        OpenScene(scripted: true);
        Take();
    }

    /// <summary>
    /// Closes the game and opens it <paramref name="days"/> later, as a player does: a new process
    /// on the same install (preferences and the centre's files carry over), both clocks on the new
    /// date, and a fresh game at level 1; the step ends when play starts again.
    /// </summary>
    private void NextDay(int days)
    {
        Haptics.PulsePlayed -= _onPulse;
        _scope.Dispose();
        Host.Dispose();
        _calendar!.NextDay(days);
        Host = NewHost(SimulatedGame.seedOf(Scenario.Seed, _calendar.Day));
        _scope = Host.Runtime.MakeCurrent();
        ConnectSession();
        OpenScene(scripted: false);
    }

    /// <summary>Builds the scene in the current runtime, with the scenario's ring and balls when <paramref name="scripted"/>, and runs until play starts.</summary>
    private void OpenScene(bool scripted)
    {
        if (!Scenario.CashOpen) CashLayerParts.RegisterWithoutCentre(Runtime);
        else if (_calendar is { } calendar)
        {
            // The SDK's wall clock and the sign-in read the scenario's calendar; set before the scene's objects wake.
            OrvexNS.OrvexBase.clock = calendar;
            Runtime.Scenes.Register(MainScene.NAME, scene =>
            {
                MainScene.Build(scene);
                if (scene.FindObjectOfType<Kiv.DailyManager>(includeInactive: true) is { } daily) daily.localNow = () => calendar.LocalNow;
            });
        }
        else MainScene.Register(Runtime);
        Runtime.Scenes.LoadSceneNow(MainScene.NAME);
        Haptics.PulsePlayed += _onPulse;
        FxPPCardManager.Instance!.rewardRequested += OnReward;
        if (VantorAdvertisement.instance is { } adverts) adverts.advertShown += _onAdvert;

        var lm = Level;
        if (scripted)
        {
            lm.scriptedRing = Scenario.Ring;
            foreach (var next in Scenario.Next ?? []) lm.scriptedNext.Enqueue(next);
        }
        RunUntil(() => lm.currentSphItem != null, SHOT_LIMIT);
        // The banner at the bottom lifts the HUD when it comes; play starts with it in place, so no
        // press of a scenario meets a button on the move.
        RunUntil(() => AdvertScreen.BannerPixels > 0, BANNER_LIMIT);
        // The lifted HUD shows its new rows a frame later and the camera refits to them the frame
        // after, so no drag of a scenario aims through a camera on the move.
        for (int i = 0; i < 2; i++)
        {
            Host.Step();
            AfterFrame?.Invoke();
        }
        // Play starts once the centre has decided, so every run sees cash-out in the same state.
        if (Scenario.CashOpen) RunUntil(() => FxNS.FxSdk.fxStatus is FxNS.FxStatus.FX_OPEN or FxNS.FxStatus.FX_CLOSE, CASH_LIMIT);
    }

    /// <summary>The longest a run waits for the advert banner before play, in game seconds (it loads in one).</summary>
    public const float BANNER_LIMIT = 3f;

    /// <summary>The longest a cash-open run waits for the centre to open or close before play, in game seconds.</summary>
    public const float CASH_LIMIT = 60f;

    /// <summary>
    /// The embedded log server and the simulated networks, as the desktop game starts them, and the
    /// cash-out server: the embedded one, or for a scenario with a calendar one of its own (the
    /// scenario's operator file on its calendar, down, answering 500, or closed for this country).
    /// </summary>
    private void StartCashLayer()
    {
        _logServer = OrvexNS.OrvexDesktop.Configure(SdkSetting, _dataDir, _log, AdViewer.Watch);
        if (_calendar == null)
        {
            _cashServer = FxNS.FxEmbeddedServer.StartForGame(_dataDir, new FxNS.FxServerSettings(), _log);
            return;
        }
        string secret = Cashout.Protocol.SigningSecret.Generate();
        string url;
        switch (Scenario.Server)
        {
            case ScenarioServer.Down:
                url = "http://127.0.0.1:" + FailingServer.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
            case ScenarioServer.Error500:
                _failingServer = FailingServer.Start();
                url = _failingServer.BaseUrl;
                break;
            default:
                url = StartOwnServer(secret);
                break;
        }
        _serverSettings = new FxNS.FxServerSettings { ServerUrl = url, Secret = secret };
        FxNS.FxSdk.Configure(_serverSettings);
    }

    /// <summary>The SDK's settings of a scenario: only how adverts are watched.</summary>
    private string? SdkSetting(string key) => key == "Ads:Viewer" ? Scenario.Adverts.ToString().ToLowerInvariant() : null;

    /// <summary>
    /// Points the new session of a day at the run's servers and networks, as the game's start does for
    /// each process: the cash-out server, the log server and the simulated advert and attribution networks.
    /// </summary>
    private void ConnectSession()
    {
        if (!Scenario.CashOpen) return;
        InstallTrack.settings = InstallTrackSettings.FromSettings(SdkSetting);
        MediationSdk.settings = MediationSettings.FromSettings(SdkSetting, AdViewer.Watch);
        if (_logServer != null && _logServer.WhenStarted.Wait(TimeSpan.FromSeconds(10)) && _logServer.Host is { } logs)
            OrvexNS.OrvexAnalytics.instance.SetEndpointsOf(logs.TrackUrl, logs.TrackUrl);
        if (_serverSettings != null) FxNS.FxSdk.Configure(_serverSettings);
    }

    private string StartOwnServer(string secret)
    {
        OperatorFile file;
        if (Scenario.OperatorFile is { } path)
            file = OperatorFile.Load(path, out string? problem) ?? throw new ScenarioException("operatorFile", problem!);
        else file = OperatorFile.Shipped();
        string text = Scenario.Server == ScenarioServer.Closed ? ClosedHere(file.Text) : file.Text;
        string folder = Path.Combine(_dataDir, FxNS.FxEmbeddedServer.SERVER_FOLDER);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "config.json"), text);
        _ownServer = CashoutServer.CashoutServerHost.StartAsync(new CashoutServer.CashoutServerOptions
        {
            Urls = "http://127.0.0.1:0",
            Secret = secret,
            ConfigPath = Path.Combine(folder, "config.json"),
            DbPath = Path.Combine(folder, "reviews.db"),
            Clock = _calendar!,
            ServeOperatorEndpoints = false,
            ConfigureLogging = b => b.ClearProviders(),
        }).GetAwaiter().GetResult();
        return _ownServer.BaseUrl;
    }

    /// <summary>The operator file with cash-out closed for the run's country, as an operator closes a market.</summary>
    private static string ClosedHere(string text)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(text, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        root["closed"] = new System.Text.Json.Nodes.JsonObject { ["countries"] = new System.Text.Json.Nodes.JsonArray("US") };
        return root.ToJsonString();
    }

    /// <summary>The entries of the steps played so far: after a step that stopped the run, the steps before it.</summary>
    public IReadOnlyList<ScenarioSnapshot> Steps => _steps;

    /// <summary>Called after every frame the session steps (a window draws it); null headless.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>Called with the step's index once each step's entry is taken (a window saves its picture).</summary>
    public Action<int>? AfterStep { get; set; }

    /// <summary>Why the step just played changed nothing, or null when it took effect.</summary>
    public string? NoEffect => _noEffect;

    /// <summary>The index of the step being played (or last played); -1 before the first.</summary>
    public int CurrentStep => _action;

    /// <summary>
    /// Plays every action and returns the report. With <paramref name="stopWhenNoEffect"/> a step
    /// that changed nothing (a shot into a covered board, a click lost on a moving button) ends the
    /// run with a <see cref="ScenarioNoEffectException"/>, its entry already in <see cref="Steps"/>.
    /// </summary>
    public ScenarioReport Play(bool stopWhenNoEffect = false)
    {
        for (_action = 0; _action < Scenario.Actions.Count; _action++)
        {
            var action = Scenario.Actions[_action];
            Run(action);
            var step = Take(action);
            _steps.Add(step);
            AfterStep?.Invoke(_action);
            if (stopWhenNoEffect && step.NoEffect is { } reason)
                throw new ScenarioNoEffectException($"actions[{_action}].{action.Kind}", "had no effect: " + reason);
        }
        return new ScenarioReport(_steps.ToArray(), Final());
    }

    /// <summary>The final entry: the game as it stands, with the records of the whole run.</summary>
    public ScenarioSnapshot Final() => Snapshot(null, null, _allCombo, _allRewards, _allHaptics, _allAdverts);

    /// <summary>Plays one step; why it had no effect, if it had none, goes into the step's entry.</summary>
    public void Run(ScenarioAction action)
    {
        _noEffect = null;
        switch (action)
        {
            case ScenarioAction.Shoot s: Shoot(s.Angle, s.Settle); break;
            case ScenarioAction.ShootSlot s: Shoot(SlotAngle(s.Slot)); break;
            case ScenarioAction.Wait w: RunFor(w.Seconds); break;
            case ScenarioAction.Press p: Press(p.Path, $"actions[{_action}].press", $"names \"{p.Path}\", which "); break;
            case ScenarioAction.Hammer h: UseBooster(h.Kind, "HammerBtn", h.Slot); break;
            case ScenarioAction.Exchange x: UseBooster(x.Kind, "ExchangeBtn", x.First, x.Second); break;
            case ScenarioAction.Rocket r: UseBooster(r.Kind, "MissileBtn", r.Slot); break;
            case ScenarioAction.NextDay d: NextDay(d.Days); break;
        }
    }

    /// <summary>The angle at which the ball in <paramref name="slot"/> sits in the ring as it stands: slot K of N balls at K × 360 / N degrees.</summary>
    private float SlotAngle(int slot)
    {
        int count = Level.Transform.ChildCount;
        if (slot >= count)
            throw new ScenarioException($"actions[{_action}].shootSlot",
                $"names slot {slot}, but the ring holds {count} balls at that moment (slots 0 to {count - 1})");
        return 360f / count * slot;
    }

    private void StoreBoosters(StoredBoosters? boosters)
    {
        var prefs = Runtime.Prefs;
        if (boosters?.Hammer is { } hammer) prefs.SetInt(Data.HAMMER, hammer);
        if (boosters?.Exchange is { } exchange) prefs.SetInt(Data.EXCHANGE, exchange);
        if (boosters?.Rocket is { } rocket) prefs.SetInt(Data.ROCKET, rocket);
    }

    /// <summary>Arms a booster on its HUD button, taps the balls in the given slots and waits for it to settle.</summary>
    private void UseBooster(string kind, string button, int slot, int secondSlot = -1)
    {
        string path = "MainPanel/" + button;
        Press(path, $"actions[{_action}].{kind}", $"cannot arm the {kind}: its button \"{path}\" ");
        if (_noEffect != null) return;
        if (!Tap(slot) || (secondSlot >= 0 && !Tap(secondSlot))) return;
        var hud = MainPanel.Instance;
        RunUntil(() => !hud.isInFuncAnim && hud.getCurrentFunc == FuncType.None, BOOSTER_LIMIT);
        if (hud.getCurrentFunc != FuncType.None)
            _noEffect = $"the {kind} is still armed (a booster applies only while a ball waits at the launcher; state {GameState.CurrentState})";
    }

    /// <summary>Taps the ball in <paramref name="slot"/>; false, with the reason noted, when the slot holds none.</summary>
    private bool Tap(int slot)
    {
        var ball = Level.sphAt(slot);
        if (ball == null)
        {
            _noEffect = $"there is no ball in slot {slot} to tap (the ring holds {Level.Transform.ChildCount})";
            return false;
        }
        var at = LauncherDrag.screen(Runtime.Rendering.MainCamera!, (ball.Transform.Find("Mesh") ?? ball.Transform).Position);
        Runtime.Input.PressPointer(at);
        Frame();
        Runtime.Input.ReleasePointer(at);
        Frame();
        return true;
    }

    private void Shoot(float angle, bool settle = true)
    {
        var cam = Runtime.Rendering.MainCamera!;
        // Points on the platform's surface, where the pointer ray meets its collider.
        var surface = new Vector3(0, Level.platform?.Transform.Position.Y ?? 0, 0);
        var (from, to) = LauncherDrag.points(cam, surface, angle + BOUNDARY_NUDGE);
        var input = Runtime.Input;
        // A press on a panel or pop-up over the board goes to it, not to the launcher.
        string? cover = CoverAt(from);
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
        if (ball == null || Level.currentSphItem == ball)
        {
            _noEffect = ball == null ? $"no ball waits at the launcher (state {GameState.CurrentState})"
                : cover != null ? $"the board is covered by \"{cover}\" there"
                : $"the launcher did not take the shot (state {GameState.CurrentState})";
            return;
        }
        if (!settle) return;
        _overSeen = false;
        RunUntil(() => Level.currentSphItem != null || _overSeen, SHOT_LIMIT);
    }

    /// <summary>The pop-up or screen over the board at a screen point (the top UI object's panel), or null.</summary>
    private string? CoverAt(Vector2 screen)
    {
        var top = Runtime.Ui.Events.RaycastTop(screen).GameObject;
        if (top == null) return null;
        var t = top.Transform;
        while (t.Parent?.Parent != null) t = t.Parent;
        return t.Name;
    }

    /// <summary>
    /// Presses and releases the pointer on a UI element. An element that cannot take the press at
    /// that moment (hidden, covered, not interactable, or taking no pointer at all) is a
    /// <see cref="ScenarioException"/> for <paramref name="member"/>, its message <paramref name="prefix"/>
    /// and the problem: the press would otherwise fall through to the board and shoot. A click lost
    /// because the element moved from under the pointer between press and release is noted as no effect.
    /// </summary>
    private void Press(string path, string member, string prefix)
    {
        var target = Element(path) ?? throw new InvalidOperationException($"There is no UI element at \"{path}\".");
        var at = Runtime.Ui.ScreenPointOf(target as RectTransform ?? throw new InvalidOperationException($"\"{path}\" is not a UI element."));
        if (PressProblem(target, at) is { } problem)
            throw new ScenarioException(member, prefix + problem);
        var events = Runtime.Ui.Events;
        Runtime.Input.PressPointer(at);
        Frame();
        // The click goes to the element under the press only if the release meets it there too;
        // the release is handled at the start of the next frame, against the layout as it is now.
        var pressed = events.Pointer.PointerClick;
        var under = events.RaycastTop(at).GameObject;
        var released = under == null ? null : EventSystem.FindHandler<IPointerClickHandler>(under);
        if (pressed == null || released != pressed)
            _noEffect = $"the click on \"{path}\" was lost: "
                + (pressed == null ? "nothing took the press" : $"it moved from under the pointer before the release ({(under == null ? "nothing" : $"\"{under.Name}\"")} was there)");
        Runtime.Input.ReleasePointer(at);
        Frame();
        Frame();
    }

    /// <summary>
    /// The UI element a press step names: below the screen controller or, when there is none there,
    /// below the pop-up UI root (whose panels are built hidden with the scene). Null when neither has it.
    /// </summary>
    public Transform? Element(string path) =>
        UIController.Instance.Transform.Find(path) ?? Runtime.Find(PopupParts.ROOT)?.Transform.Find(path);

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
        if (Scenario.CashOpen && Runtime.Web.InFlight > 0) Host.WaitForNetwork(TimeSpan.FromSeconds(10));
        _calendar?.Set(Runtime.Time.RealTime);
        Host.Step();
        AfterFrame?.Invoke();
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
    private ScenarioSnapshot Take(ScenarioAction? action = null)
    {
        var snap = Snapshot(action, _noEffect, _combo, _rewards, _haptics, _adverts);
        _combo = 0;
        _rewards.Clear();
        _haptics.Clear();
        _adverts.Clear();
        return snap;
    }

    private ScenarioSnapshot Snapshot(ScenarioAction? action, string? noEffect, int combo, List<string> rewards, List<string> haptics, List<string> adverts)
    {
        var ring = new List<object>();
        var t = Level.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GetComponent<SphereItem>() is { } sph) ring.Add(Describe(sph));
        var waiting = Level.currentSphItem;
        var panels = new List<string>();
        var texts = new List<(string, IReadOnlyList<string>)>();
        if (Kiv.UIManager.Instance is { } popups)
            foreach (var panel in popups.Panels)
                if (panel.GameObject.ActiveInHierarchy)
                {
                    panels.Add(panel.GetType().Name);
                    texts.Add((panel.GetType().Name, VisibleTexts(panel.Transform)));
                }
        var screens = new List<string>();
        var ui = UIController.Instance;
        foreach (var screen in (Transform?[])[ui.passPanel, ui.overPanel, ui.newSkinPanel, ui.newPinPanel, ui.ratePanel, ui.dailyPanel])
            if (screen != null && screen.GameObject.ActiveInHierarchy) screens.Add(screen.Name);
        return new ScenarioSnapshot(action, Runtime.Time.Time, _calendar?.Date, noEffect, ring, Data.Score, Data.Level, GameState.CurrentState.ToString(),
            waiting == null ? null : Describe(waiting), combo, rewards.ToArray(), haptics.ToArray(), BoosterCounts.stored,
            FxNS.FxSdk.GetAchievementManager()?.GetCash() ?? 0, PayPalPointManager.Coin, Scenario.CashOpen ? CashoutState() : null, screens, panels, texts, adverts.ToArray());
    }

    /// <summary>Where the cash-out centre stands: "open", "closed", "starting" (waiting for the server) or "none".</summary>
    private static string CashoutState() => FxNS.FxSdk.fxStatus switch
    {
        FxNS.FxStatus.FX_OPEN => "open",
        FxNS.FxStatus.FX_CLOSE => "closed",
        FxNS.FxStatus.INITING => "starting",
        _ => "none",
    };

    /// <summary>The texts a player reads on a panel: every label shown below it, in tree order.</summary>
    private static IReadOnlyList<string> VisibleTexts(Transform panel)
    {
        var labels = new List<Label>();
        panel.GameObject.GetComponentsInChildren(labels, includeInactive: false);
        var texts = new List<string>();
        foreach (var label in labels)
            if (label.IsActiveAndEnabled && !string.IsNullOrWhiteSpace(label.Text)) texts.Add(label.Text);
        return texts;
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
        _cashServer?.Dispose();
        _ownServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _failingServer?.Dispose();
        _logServer?.Dispose();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A step that changed nothing, under a run that treats that as an error (<c>--strict</c>).</summary>
public sealed class ScenarioNoEffectException(string member, string problem) : Exception($"\"{member}\" {problem}")
{
    public string Member { get; } = member;
}
