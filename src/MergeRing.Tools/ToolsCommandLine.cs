using System.CommandLine;
using System.CommandLine.Help;

/// <summary>
/// The tools' command line, parsed with System.CommandLine as the game's is: the sub-commands
/// <c>scenario</c> and <c>simulate</c> (and the simulator's hidden worker), each with its flags.
/// <c>--help</c> anywhere shows the help and exits 0 (the root's lists every sub-command with its
/// flags), <c>--version</c> anywhere shows the version, and an unknown flag or command is refused
/// in one line with the nearest one suggested, exit code 2. The values themselves are checked by
/// each command, which names the flag and the range.
/// </summary>
public static class ToolsCommandLine
{
    public const int BAD_INPUT = 2;

    private const string TOOLS = "Merge Ring tools";

    /// <summary>A flag of a sub-command: its name, what its value is called in the help (null for a switch), and what it does.</summary>
    public sealed record Flag(string Name, string? Value, string Help);

    public static readonly Flag[] SCENARIO_FLAGS =
    [
        new("--out", "REPORT.json", "where the report goes (a run that stops early writes the steps done and the error)"),
        new("--strict", null, "stop at the first error inside a frame or the first step without effect (exit code 1)"),
        new("--window", null, "play it in the desktop window too, frame for frame as headless (the report is the same)"),
        new("--screenshots", "DIR", "with --window: save a PNG of the window after each step (step-001.png, ...)"),
    ];

    public static readonly Flag[] SIMULATE_FLAGS =
    [
        new("--games", "N", $"games to play, 1 to {Simulator.MAX_GAMES} (required)"),
        new("--seed", "S", "seed of the whole run; a game's result depends only on it and the game's index (required)"),
        new("--policy", "random|greedy|skilled", "how the autoplayer plays: random aims anywhere, greedy takes the shot that merges most, skilled plays greedy with misses and thinking time (default greedy)"),
        new("--skill", "X", "with --policy skilled: 0 (a beginner) to 1 (greedy's shots after a quick look), default 0.5 (docs/simulation.md)"),
        new("--tuning", "FILE", "the level table and spawn weights from a JSON file instead of the built-in ones (docs/simulation.md)"),
        new("--csv", "FILE", "one row per game"),
        new("--plot", "DIR", "the charts of the run as PNG files (with --compare, A and B on the same axes)"),
        new("--json", "FILE", "the summary as JSON, for scripts"),
        new("--workers", "K", "worker processes, 1 to 256 (default: one per core)"),
        new("--cash", null, "play with the cash layer open against a cash-out server (docs/economy.md)"),
        new("--config", "FILE", "with --cash: the operator file (default: the shipped one)"),
        new("--compare", "FILE2", "play the same seeds again under a second tuning file, or with --cash a second operator file, side by side"),
        .. CashPolicy.SETTINGS.Select(s => new Flag(s.Flag, "X", $"with --cash: {s.Help} ({s.Range}, default {s.Get(CashPolicy.Default):0.##})")),
    ];

    public static int Run(string[] args)
    {
        // The cash-out kill test's child: one submit in a game process of its own, not a person's command.
        if (args.Length >= 1 && args[0] == CashoutSubmitRun.COMMAND) return CashoutSubmitRun.Run(args[1..]);
        var root = Build(out var scenario, out var simulate);
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        var command = result.CommandResult.Command;

        if (result.Action is HelpAction && command == root)
        {
            WriteFullHelp(root, Console.Out);
            return 0;
        }
        // Help of a sub-command, or the version: System.CommandLine's own actions, exit code 0.
        if (result.Action is HelpAction || (result.Action != null && result.Errors.Count == 0 && result.Action is not System.CommandLine.Invocation.ParseErrorAction))
            return result.Invoke(new InvocationConfiguration { Output = Console.Out, Error = Console.Error });
        if (command == root && result.UnmatchedTokens.Count == 0)
            return Refuse("a command is needed: scenario or simulate (--help lists them with their flags)", TOOLS);
        if (result.Errors.Count > 0 || result.UnmatchedTokens.Count > 0)
            return Refuse(Describe(result, root), command == root ? TOOLS : command.Name);

        var given = Given(result, command);
        return command == scenario
            ? ScenarioRunner.Run(given.ToArray())
            : Simulator.RunParsed(given.ToArray());
    }

    /// <summary>The flags given to <paramref name="command"/> as "--flag value" pairs, and its arguments, in the order typed.</summary>
    private static List<string> Given(ParseResult result, Command command)
    {
        var given = new List<(int Position, string[] Tokens)>();
        int position = 0;
        foreach (var child in result.CommandResult.Children)
        {
            position++;
            if (child is System.CommandLine.Parsing.OptionResult option && !option.Implicit)
            {
                string name = option.Option.Name;
                if (option.Tokens.Count == 0) given.Add((position, [name]));
                else foreach (var t in option.Tokens) given.Add((position, [name, t.Value]));
            }
            else if (child is System.CommandLine.Parsing.ArgumentResult argument)
                foreach (var t in argument.Tokens) given.Add((position, [t.Value]));
        }
        return given.OrderBy(g => g.Position).SelectMany(g => g.Tokens).ToList();
    }

    private static RootCommand Build(out Command scenario, out Command simulate)
    {
        var root = new RootCommand("Merge Ring tools for testers and game designers: replay scripted play (scenario) and simulate whole games (simulate). Nothing here ships with the game.");
        scenario = new Command("scenario", "Replay a scripted game headless and write what the player saw after each step (docs/scenario.md).");
        scenario.Arguments.Add(new Argument<string>("FILE.json") { Description = "the scenario" , Arity = ArgumentArity.ZeroOrOne });
        AddFlags(scenario, SCENARIO_FLAGS);
        simulate = new Command("simulate", "Play whole games headless with an autoplayer and print a summary table (README.md, docs/economy.md).");
        AddFlags(simulate, SIMULATE_FLAGS);
        root.Subcommands.Add(scenario);
        root.Subcommands.Add(simulate);
        return root;
    }

    private static void AddFlags(Command command, Flag[] flags)
    {
        foreach (var flag in flags)
        {
            Option option = flag.Value == null
                ? new Option<bool>(flag.Name) { Description = flag.Help, Arity = ArgumentArity.Zero }
                : new Option<string>(flag.Name) { Description = flag.Help, HelpName = flag.Value, Arity = ArgumentArity.ExactlyOne };
            command.Options.Add(option);
        }
        command.Options.Add(new VersionOption());
    }

    /// <summary>The root's help, then each sub-command's: every command and flag in one place.</summary>
    private static void WriteFullHelp(RootCommand root, TextWriter output)
    {
        var config = new InvocationConfiguration { Output = output };
        root.Parse(["--help"]).Invoke(config);
        foreach (var sub in root.Subcommands.Where(c => !c.Hidden))
        {
            output.WriteLine();
            root.Parse([sub.Name, "--help"]).Invoke(config);
        }
    }

    private static string Describe(ParseResult result, RootCommand root)
    {
        var command = result.CommandResult.Command;
        foreach (string token in result.UnmatchedTokens)
        {
            if (!token.StartsWith('-'))
            {
                if (command == root)
                {
                    string? near = MergeRing.GameCommandLine.Nearest(token, ["scenario", "simulate"]);
                    return near != null
                        ? $"unknown command \"{token}\"; did you mean {near}? (--help lists them)"
                        : $"unknown command \"{token}\". Commands: scenario, simulate (--help lists them)";
                }
                return $"unexpected argument \"{token}\" (--help lists the flags)";
            }
            string name = token.Split('=', 2)[0];
            var known = command.Options.Select(o => o.Name).Where(n => n.StartsWith("--", StringComparison.Ordinal));
            string? nearest = MergeRing.GameCommandLine.Nearest(name, known);
            return nearest != null
                ? $"unknown flag \"{name}\"; did you mean {nearest}? (--help lists the flags)"
                : $"unknown flag \"{name}\" (--help lists the flags)";
        }
        return result.Errors[0].Message + " (--help lists the flags)";
    }

    private static int Refuse(string problem, string name)
    {
        Console.Error.WriteLine($"{name}: {problem}");
        return BAD_INPUT;
    }
}
