namespace MergeRing
{
    /// <summary>
    /// The game's headless commands (scenario, simulate, the simulator's worker and the cash-out run that the kill tests start), reached from the
    /// executable's command line when its first argument is a word rather than a flag.
    /// </summary>
    public static class GameCommands
    {
        public static bool IsCommand(string[] args) => args.Length > 0 && !args[0].StartsWith('-');

        public static int Run(string[] args)
        {
            string name = args[0];
            string[] rest = args[1..];
            switch (name)
            {
                case "scenario":
                    return ScenarioRunner.Run(rest);
                case Simulator.COMMAND:
                    return Simulator.Run(rest);
                case SimulationWorker.COMMAND:
                    return SimulationWorker.Run(rest);
                case CashoutSubmitRun.COMMAND:
                    return CashoutSubmitRun.Run(rest);
                default:
                    string? near = GameCommandLine.Nearest(name, ["scenario", Simulator.COMMAND]);
                    Console.Error.WriteLine(near != null
                        ? $"Merge Ring: unknown command \"{name}\"; did you mean {near}? (--help lists the flags)"
                        : $"Merge Ring: unknown command \"{name}\". Commands: scenario, simulate; or flags such as --frames N, --screenshot PATH, --scene NAME, --dev (--help lists them all).");
                    return 2;
            }
        }
    }
}
