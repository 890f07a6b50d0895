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
        private readonly FxNS.FxEmbeddedServer? cashout;
        private readonly string scene;

        public GameSettings Settings { get; }
        public Runtime Runtime { get; }
        public string DataDirectory { get; }

        private GameSession(GameSettings settings, Logger log, Runtime runtime, FxNS.FxEmbeddedServer? cashout, string scene)
        {
            Settings = settings;
            DataDirectory = settings.DataDirectory;
            this.log = log;
            Runtime = runtime;
            this.cashout = cashout;
            this.scene = scene;
        }

        /// <summary>Builds the run; a setting the game cannot use throws <see cref="SettingsException"/>.</summary>
        public static GameSession Open(GameSettings settings)
        {
            string dataDir = settings.DataDirectory;
            var log = new Logger();
            Runtime? runtime = null;
            try
            {
                log.OpenFile(Path.Combine(dataDir, "logs", "game.log"));
                var app = new AppInfo
                {
                    DataDirectory = dataDir,
                    ProductName = GameIdentity.PRODUCT_NAME,
                    PackageId = GameIdentity.PACKAGE_ID,
                    IsDevelopment = settings.Dev,
                    DeviceId = AppInfo.LoadOrCreateDeviceId(dataDir),
                };
                runtime = new Runtime(new RuntimeOptions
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
                    throw new SettingsException($"There is no scene named \"{scene}\".");
                var cashout = StartCashout(settings, dataDir, log);
                return new GameSession(settings, log, runtime, cashout, scene);
            }
            catch
            {
                runtime?.Dispose();
                log.Dispose();
                throw;
            }
        }

        /// <summary>Points the cash-out centre at its server, starting the embedded one unless a server is configured.</summary>
        private static FxNS.FxEmbeddedServer? StartCashout(GameSettings settings, string dataDir, Logger log)
        {
            try
            {
                return FxNS.FxEmbeddedServer.StartForGame(dataDir, FxNS.FxServerSettings.FromSettings(settings.Get), log);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                throw new SettingsException(e.Message);
            }
        }

        /// <summary>Loads the first scene; with autoplay the greedy policy plays and starts again after each game over (demos).</summary>
        public void Start()
        {
            Runtime.Scenes.LoadSceneNow(scene);
            if (Settings.Autoplay)
                Runtime.InputScript = new Autoplayer(AutoplayPolicy.create("greedy", Runtime.Random.Seed)) { retryAfterGameOver = true };
        }

        public void Dispose()
        {
            cashout?.Dispose();
            Runtime.Dispose();
            log.Dispose();
        }
    }
}
