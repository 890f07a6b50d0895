namespace MergeRing
{
    /// <summary>
    /// The tools' executable: the game's headless commands (scenario, simulate and the simulator's
    /// worker), named by the first argument.
    /// </summary>
    public static class GameCommands
    {
        public static int Main(string[] args) => Run(args);

        public static int Run(string[] args) => ToolsCommandLine.Run(args);
    }
}
