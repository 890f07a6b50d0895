/*
 * Starts the program: a first argument without a leading dash selects a command-line tool, and
 * anything else, including no arguments at all, plays the game. Play builds its parts in order of
 * need: log, runtime, scene name, the cash-out and SDK services, then the window host, whose Run
 * keeps control for the session. Unusable settings travel as SettingsException up to Main, which
 * turns them into one line on standard error and exit code 2.
 */
using MergeRing.Engine.Desktop;

namespace MergeRing
{
    /// <summary>Command line, settings and host selection.</summary>
    public static class GameProgram
    {
        /// <summary>Points the cash-out centre at its server, starting the embedded one unless a server is configured.</summary>
        private static FxNS.FxEmbeddedServer StartCashout(GameSettings settings, string dataDir, Logger log)
        {
            try
            {
                return FxNS.FxEmbeddedServer.StartForGame(dataDir, FxNS.FxServerSettings.FromSettings(settings.Get), log);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                // Translated so that Main reports a bad server setting like any other; only the
                // message is kept. Exception types outside the filter, such as an IOException, are
                // not translated and pass Main's catch too.
                throw new SettingsException(e.Message);
            }
        }

        /// <summary>Readies the client SDK's services; the embedded log server starts in the background.</summary>
        private static OrvexNS.OrvexLogServer StartSdk(GameSettings settings, string dataDir, Logger log)
        {
            try
            {
                return OrvexNS.OrvexDesktop.Configure(settings.Get, dataDir, log, AdViewer.Person);
            }
            catch (ArgumentException e)
            {
                throw new SettingsException(e.Message);
            }
        }

        public static int Main(string[] args)
        {
            // "scenario a b" runs the tool with just "a" and "b", while "--dev" goes on to the
            // game.
            if (args.Length > 0 && !args[0].StartsWith('-'))
                return RunTool(args[0], args[1..]);
            try
            {
                return Play(GameSettings.Load(args));
            }
            catch (SettingsException e)
            {
                Console.Error.WriteLine($"Merge Ring: {e.Message}");
                return 2;
            }
        }

        private static int RunTool(string name, string[] args)
        {
            switch (name)
            {
                case "scenario":
                    return ScenarioRunner.Run(args);
                case Simulator.COMMAND:
                    return Simulator.Run(args);
                case SimulationWorker.COMMAND:
                    return SimulationWorker.Run(args);
                default:
                    Console.Error.WriteLine($"Merge Ring: unknown command \"{name}\". Commands: scenario, simulate; or flags such as --frames N, --screenshot PATH, --scene NAME, --dev.");
                    return 2;
            }
        }

        private static int Play(GameSettings settings)
        {
            string dataDir = settings.DataDirectory;
            // Declared first so that it is disposed last: using variables are released in reverse
            // order, and the runtime and both services are handed this log.
            using var log = new Logger();
            log.OpenFile(Path.Combine(dataDir, "logs", "game.log"));
            var app = new AppInfo
            {
                DataDirectory = dataDir,
                IsDevelopment = settings.Dev,
                DeviceId = AppInfo.LoadOrCreateDeviceId(dataDir),
                DeviceModel = DesktopDevice.Model(),
            };
            // Without a seed setting the tick count is used, so runs differ; a configured 0 is a
            // real seed, because only null falls back.
            using var runtime = new Runtime(new RuntimeOptions
            {
                App = app,
                Log = log,
                Seed = settings.Seed ?? Environment.TickCount,
                ScreenWidth = settings.Width,
                ScreenHeight = settings.Height,
            });
            GameScenes.Register(runtime);
            string scene = settings.Scene ?? GameScenes.Default(runtime);
            // Checked before the services and the window exist, so a mistyped scene name ends in a
            // message without starting them.
            if (!runtime.Scenes.IsRegistered(scene))
                throw new SettingsException($"There is no scene named \"{scene}\".");

            using var cashout = StartCashout(settings, dataDir, log);
            using var sdk = StartSdk(settings, dataDir, log);
            using var host = new DesktopHost(runtime, new DesktopOptions
            {
                Width = settings.Width,
                Height = settings.Height,
                TargetFps = settings.Fps,
                Frames = settings.Frames,
                ScreenshotPath = settings.Screenshot,
                ScreenshotFolder = Path.Combine(dataDir, "screenshots"),
            });
            host.Open();
            runtime.Scenes.LoadSceneNow(scene);
            // A demo: the greedy policy plays in the window and starts again after each game over.
            if (settings.Autoplay)
                runtime.InputScript = new Autoplayer(AutoplayPolicy.create("greedy", runtime.Random.Seed)) { retryAfterGameOver = true };
            host.Run();
            // Read once Run has returned but before the host is disposed at the end of the method.
            if (settings.Stats) Console.WriteLine(host.Stats.Summary());
            return 0;
        }
    }
}
