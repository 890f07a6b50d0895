namespace MergeRing
{
    /// <summary>
    /// One run of the game as a host plays it: the log, the runtime with the game's scenes and the
    /// cash-out server, made from the settings. The host opens its window (or not), then calls
    /// <see cref="Start"/>; disposing ends the run.
    /// </summary>
    public sealed class GameSession : IDisposable
    {
        private readonly Logger log;
        private readonly bool ownsLog;
        private readonly FxNS.FxEmbeddedServer? cashout;
        private readonly OrvexNS.OrvexLogServer? logServer;
        private readonly string scene;
        private readonly TaskCompletionSource? serversGate;

        public GameSettings Settings { get; }
        public Runtime Runtime { get; }
        public string DataDirectory { get; }

        /// <summary>The recorder of the player's actions ("--record"), once started; null without it.</summary>
        public ScenarioRecorder? Recorder { get; private set; }

        private GameSession(GameSettings settings, Logger log, bool ownsLog, Runtime runtime, FxNS.FxEmbeddedServer? cashout, OrvexNS.OrvexLogServer? logServer, string scene, TaskCompletionSource? serversGate)
        {
            this.serversGate = serversGate;
            this.ownsLog = ownsLog;
            Settings = settings;
            DataDirectory = settings.DataDirectory;
            this.log = log;
            Runtime = runtime;
            this.cashout = cashout;
            this.logServer = logServer;
            this.scene = scene;
        }

        /// <summary>The tuning file the settings name, checked; the built-in tunables without one. A malformed file stops the start with its member and reason.</summary>
        public static GameTuning ReadTuning(GameSettings settings)
        {
            if (settings.Get("tuning") is not { Length: > 0 } path) return GameTuning.Default;
            string text;
            try { text = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SettingsException($"the tuning file {path} ({settings.SourceOf("tuning")}) cannot be read: {e.Message}");
            }
            return GameTuning.Parse(text, out string? problem)
                ?? throw new SettingsException($"the tuning file {path} ({settings.SourceOf("tuning")}) is refused: {problem}");
        }

        /// <summary>
        /// Builds the run; a setting the game cannot use throws <see cref="SettingsException"/> before
        /// anything is written. <paramref name="makeRuntime"/> lets a host make the runtime (the headless
        /// host in tests); <paramref name="log"/> is used, and left open, when given. With
        /// <paramref name="serversInBackground"/> the embedded cash-out server starts on a worker (the
        /// centre's requests wait for it), so a window host's first frame does not. With
        /// <paramref name="serversAfterStart"/> as well, the embedded servers wait for
        /// <see cref="StartServers"/>: a window host calls it once its first frame is on screen, so
        /// their start-up (tens of megabytes of code and a database each) does not compete with the first frame.
        /// </summary>
        public static GameSession Open(GameSettings settings, Logger? log = null, Func<RuntimeOptions, Runtime>? makeRuntime = null, bool serversInBackground = false, bool serversAfterStart = false)
        {
            var tuning = ReadTuning(settings);
            CheckRecordFile(settings);
            var serversGate = serversInBackground && serversAfterStart ? new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously) : null;
            string dataDir = settings.DataDirectory;
            DataFolder.Check(dataDir, settings.SourceOf("data-dir"));
            bool ownsLog = log == null;
            // The console shows what needs a person's eye; the chatter of the SDK and the centre goes to game.log.
            log ??= new Logger { ConsoleMinimumLevel = LogLevel.Warning };
            Runtime? runtime = null;
            FxNS.FxEmbeddedServer? cashout = null;
            OrvexNS.OrvexLogServer? logServer = null;
            try
            {
                log.OpenFile(Path.Combine(dataDir, "logs", "game.log"));
                var app = new AppInfo
                {
                    DataDirectory = dataDir,
                    ProductName = GameIdentity.PRODUCT_NAME,
                    PackageId = GameIdentity.PACKAGE_ID,
                    IsDevelopment = settings.Dev,
                    DeviceId = AppInfo.LoadOrCreateDeviceId(dataDir, log),
                    DeviceModel = DesktopDevice.Model(),
                };
                runtime = (makeRuntime ?? (o => new Runtime(o)))(new RuntimeOptions
                {
                    App = app,
                    Log = log,
                    Seed = settings.Seed ?? Environment.TickCount,
                    ScreenWidth = settings.Width,
                    ScreenHeight = settings.Height,
                });
                GameScenes.Register(runtime);
                string scene = settings.Scene ?? GameScenes.Default(runtime);
                if (!runtime.Scenes.IsRegistered(scene))
                    throw new SettingsException($"there is no scene named \"{scene}\"{From(settings, "scene")}; the scenes are {string.Join(", ", runtime.Scenes.Registered.Order(StringComparer.Ordinal))}.");
                // The services are this session's: what they are told here lands in its runtime.
                using (runtime.MakeCurrent())
                {
                    Data.tuning = tuning;
                    // The SDK's settings are checked first, so a bad one stops the start before any server runs.
                    logServer = StartSdk(settings, dataDir, log, serversGate?.Task);
                    cashout = StartCashout(settings, dataDir, log, serversInBackground, serversGate?.Task);
                }
                return new GameSession(settings, log, ownsLog, runtime, cashout, logServer, scene, serversGate);
            }
            catch
            {
                serversGate?.TrySetCanceled();
                cashout?.Dispose();
                logServer?.Dispose();
                runtime?.Dispose();
                if (ownsLog) log.Dispose();
                throw;
            }
        }

        /// <summary>A "--record" file must be one the game can write: not a folder, in a folder that exists.</summary>
        private static void CheckRecordFile(GameSettings settings)
        {
            if (settings.Get("record") is not { Length: > 0 } record) return;
            string full = Path.GetFullPath(record);
            string? folder = Path.GetDirectoryName(full);
            if (Directory.Exists(full))
                throw new SettingsException($"the record file {record}{From(settings, "record")} is a folder; name a file in it.");
            if (folder != null && !Directory.Exists(folder))
                throw new SettingsException($"the record file {record}{From(settings, "record")} is in a folder that does not exist; make the folder first.");
        }

        private static string From(GameSettings settings, string key) =>
            settings.SourceOf(key) is { } source and not GameSettings.DEFAULT_SOURCE ? $" (from {source})" : "";

        /// <summary>Points the cash-out centre at its server, starting the embedded one unless a server is configured.</summary>
        private static FxNS.FxEmbeddedServer? StartCashout(GameSettings settings, string dataDir, Logger log, bool inBackground, Task? startAfter)
        {
            try
            {
                var server = FxNS.FxServerSettings.FromSettings(settings.Get);
                return inBackground
                    ? FxNS.FxEmbeddedServer.StartForGameInBackground(dataDir, server, log, startAfter)
                    : FxNS.FxEmbeddedServer.StartForGame(dataDir, server, log);
            }
            catch (ArgumentException e)
            {
                // The message without the parameter name that ArgumentException adds: a player never sees code.
                string problem = e.ParamName is { } p ? e.Message.Replace($" (Parameter '{p}')", "", StringComparison.Ordinal) : e.Message;
                throw new SettingsException($"{problem}; check the settings Cashout:ServerUrl{From(settings, "Cashout:ServerUrl")} and Cashout:Secret{From(settings, "Cashout:Secret")}.");
            }
            catch (InvalidOperationException e)
            {
                throw new SettingsException(e.Message);
            }
        }

        /// <summary>
        /// Readies the client SDK's services: the analytics endpoints or the embedded log server,
        /// started in the background so the first frame never waits for it, and the platform
        /// stand-ins. A person plays a session, so full-screen adverts wait for their clicks
        /// unless "Ads:Viewer" says otherwise; an autoplayed demo watches them to the end.
        /// </summary>
        private static OrvexNS.OrvexLogServer StartSdk(GameSettings settings, string dataDir, Logger log, Task? startServerAfter)
        {
            try
            {
                // A demo that nobody told otherwise watches its adverts: nobody is there to close them.
                bool demo = settings.Autoplay && settings.SourceOf("Ads:Viewer") == GameSettings.DEFAULT_SOURCE;
                Func<string, string?> get = demo ? key => key == "Ads:Viewer" ? "watch" : settings.Get(key) : settings.Get;
                return OrvexNS.OrvexDesktop.Configure(get, dataDir, log, AdViewer.Person, startServerAfter);
            }
            catch (ArgumentException e)
            {
                throw new SettingsException(e.Message);
            }
        }

        /// <summary>Loads the first scene; with autoplay the greedy policy plays and starts again after each game over (demos).</summary>
        public void Start()
        {
            Runtime.Scenes.LoadSceneNow(scene);
            if (Settings.Get("record") is { Length: > 0 } record && Runtime.FindObjectOfType<LevelManager>() != null)
                Recorder = ScenarioRecorder.Attach(Runtime, record, Settings.Autoplay && Settings.SourceOf("Ads:Viewer") == GameSettings.DEFAULT_SOURCE ? "watch" : Settings.Get("Ads:Viewer"));
            if (Settings.Autoplay)
                Runtime.InputScript = new Autoplayer(AutoplayPolicy.create("greedy", Runtime.Random.Seed)) { retryAfterGameOver = true };
        }

        /// <summary>Lets embedded servers held back by <c>serversAfterStart</c> start; later calls do nothing.</summary>
        public void StartServers() => serversGate?.TrySetResult();

        public void Dispose()
        {
            // Servers that never started are not started now just to be stopped.
            serversGate?.TrySetCanceled();
            cashout?.Dispose();
            logServer?.Dispose();
            Runtime.Dispose();
            if (ownsLog) log.Dispose();
        }
    }
}
