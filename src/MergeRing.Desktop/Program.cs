using MergeRing.Engine.Desktop;

namespace MergeRing.Desktop
{
    /// <summary>
    /// The game in a desktop window: its command line, then the game's run shown by the window host.
    /// A first argument that is a word runs one of the game's headless commands instead.
    /// </summary>
    public static class Program
    {
        public static int Main(string[] args)
        {
            if (GameCommands.IsCommand(args))
                return GameCommands.Run(args);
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

        private static int Play(GameSettings settings)
        {
            using var session = GameSession.Open(settings, serversInBackground: true);
            using var host = new DesktopHost(session.Runtime, new DesktopOptions
            {
                Width = settings.Width,
                Height = settings.Height,
                TargetFps = settings.Fps,
                Frames = settings.Frames,
                ScreenshotPath = settings.Screenshot,
                ScreenshotFolder = Path.Combine(session.DataDirectory, "screenshots"),
                Msaa = settings.Get("Render:Msaa") switch { "on" => MsaaMode.On, "off" => MsaaMode.Off, _ => MsaaMode.Auto },
                RendererFile = Path.Combine(session.DataDirectory, "gl-renderer"),
            });
            // The first scene is built while the window opens.
            host.Open(session.Start);
            host.Run();
            if (settings.Stats) Console.WriteLine(host.Stats.Summary());
            return 0;
        }
    }
}
