using MergeRing.Engine.Desktop;

namespace MergeRing.Desktop
{
    /// <summary>
    /// The game in a desktop window: its command line, then the game's run shown by the window host.
    /// </summary>
    public static class Program
    {
        public static int Main(string[] args)
        {
            StartupJitProfile.Start();
            if (args.Length > 0 && !args[0].StartsWith('-'))
            {
                Console.Error.WriteLine("Merge Ring: " + NotAFlag(args[0]));
                return 2;
            }
            try
            {
                if (GameCommandLine.WantsHelp(args))
                {
                    GameCommandLine.WriteHelp(Console.Out);
                    return 0;
                }
                return Play(GameSettings.Load(args));
            }
            catch (SettingsException e)
            {
                Console.Error.WriteLine($"Merge Ring: {e.Message}");
                return 2;
            }
            catch (WindowUnavailableException e)
            {
                Console.Error.WriteLine($"Merge Ring: {e.Message}");
                return 1;
            }
        }

        /// <summary>The game takes flags only; the headless commands are the tools' (MergeRing.Tools).</summary>
        private static string NotAFlag(string word)
        {
            string[] tools = ["scenario", "simulate"];
            string? tool = tools.Contains(word) ? word : GameCommandLine.Nearest(word, tools);
            return tool != null
                ? $"\"{word}\" is not a flag of the game; the {tool} command is one of the tools: dotnet run --project src/MergeRing.Tools -- {tool} ..."
                : $"\"{word}\" is not a flag of the game; it takes flags such as --frames N, --screenshot PATH, --scene NAME, --dev (--help lists them all).";
        }

        private static int Play(GameSettings settings)
        {
            GameSession? session = null;
            try
            {
                // The window opens as soon as the settings are known; the session (log, runtime, SDK,
                // cash-out set-up) is made beside it, then the first scene is built while the window opens.
                using var host = new DesktopHost(() => (session = Open(settings)).Runtime, new DesktopOptions
                {
                    Title = GameIdentity.PRODUCT_NAME,
                    Width = settings.Width,
                    Height = settings.Height,
                    TargetFps = settings.Fps,
                    Frames = settings.Frames,
                    ScreenshotPath = settings.Screenshot,
                    ScreenshotFolder = Path.Combine(settings.DataDirectory, "screenshots"),
                    Msaa = settings.Get("Render:Msaa") switch { "on" => MsaaMode.On, "off" => MsaaMode.Off, _ => MsaaMode.Auto },
                    RendererFile = Path.Combine(settings.DataDirectory, "gl-renderer"),
                    RecordFrameTimes = settings.Stats,
                    // A recording replays headless at 1/60 s a frame: recorded play steps the same way.
                    FixedStepSeconds = settings.Get("record") is { Length: > 0 } ? 1f / 60f : 0,
                    // The embedded servers start once the first frame is on screen; the centre's requests wait for them.
                    AfterFirstFrame = () => session?.StartServers(),
                });
                host.Open(() => session!.Start());
                host.Run();
                if (settings.Stats) Console.WriteLine(host.Stats.Summary());
                return 0;
            }
            finally
            {
                session?.Dispose();
            }
        }

        private static GameSession Open(GameSettings settings) => GameSession.Open(settings, serversInBackground: true, serversAfterStart: true);
    }
}
