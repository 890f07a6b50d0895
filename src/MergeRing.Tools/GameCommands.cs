namespace MergeRing
{
    /// <summary>
    /// The tools' executable: the game's headless commands (scenario and simulate), named by the
    /// first argument.
    /// </summary>
    public static class GameCommands
    {
        public static int Main(string[] args) => Run(args);

        public static int Run(string[] args)
        {
            if (args.Length == 0 || args[0] is "--help" or "-h" or "-?")
            {
                Console.WriteLine("Merge Ring tools. Commands: scenario FILE.json --out REPORT.json [--strict]; simulate --games N --seed S [--policy random|greedy] [--cash] ... (see README.md).");
                return args.Length == 0 ? 2 : 0;
            }
            string name = args[0];
            string[] rest = args[1..];
            switch (name)
            {
                case "scenario":
                    return ScenarioRunner.Run(rest);
                case Simulator.COMMAND:
                    return Simulator.Run(rest);
                default:
                    string? near = GameCommandLine.Nearest(name, ["scenario", Simulator.COMMAND]);
                    Console.Error.WriteLine(near != null
                        ? $"Merge Ring: unknown command \"{name}\"; did you mean {near}? (--help lists them)"
                        : $"Merge Ring: unknown command \"{name}\". Commands: scenario, simulate.");
                    return 2;
            }
        }
    }
}
