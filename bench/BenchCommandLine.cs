/*
 * Run tries its routes in a fixed order: the benches' child commands, then the server benches on
 * raw arguments, then a parse of everything else. The parser's options are generated from the
 * MODES and SHAPES tables, which also supply the help text and the candidates for spelling
 * suggestions. After the parse, help and version come first, then BenchmarkDotNet, then the
 * refusals, and at last the switch that starts the one chosen measurement. Each route returns the
 * process's exit code.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using BenchmarkDotNet.Running;

namespace MergeRing.Bench;

/// <summary>
/// The bench's command line, parsed with System.CommandLine as the game's and the tools' are: one
/// flag picks the measurement (<c>--quick</c>, <c>--logserver</c>, <c>--economy</c>, ...), the flags
/// beside it shape it, and <c>--filter</c> (or no measurement at all) hands every argument to
/// BenchmarkDotNet. <c>--help</c> lists them and exits 0, <c>--version</c> shows the version, and a
/// misspelt flag is refused with the nearest one suggested, exit code 2.
/// </summary>
public static class BenchCommandLine
{
    /// <summary>
    /// Value is the placeholder shown in the help, null for a plain switch. Arity decides both how
    /// many values are accepted and which option type Run creates.
    /// </summary>
    private sealed record Mode(string Flag, string? Value, string Help, ArgumentArity Arity);

    /// <summary>
    /// Each entry is a measurement of its own, and Run insists on exactly one. The last switch in
    /// Run treats whatever it does not name as --compare-desktop, so a new entry needs its own case
    /// there.
    /// </summary>
    private static readonly Mode[] MODES =
    [
        new("--quick", "engine|main|main-autoplay|moves", "a fast frame-cost reading without the harness; moves: the bytes allocated per shot, merge chain and booster use", ArgumentArity.ExactlyOne),
        new("--logserver", "SECONDS", "the log server's accepted batches per second (default 10 s); then --senders N, --db FILE|CONNECTION", ArgumentArity.ZeroOrMore),
        new("--logserver-summary", "MILLIONS", "the log server's summary over a database of that many million records", ArgumentArity.ZeroOrMore),
        new("--cashout-load", "SECONDS", "the cash-out server under load, SQLite and PostgreSQL (default 10 s a run); then --server DLL, --only sqlite|postgres", ArgumentArity.ZeroOrMore),
        new("--cashout-rule", "SECONDS", "the cash-out server's configuration answers against a minimal endpoint; then --rounds N, --clients N (default 64), --server-cpus LIST (taskset's), --server DLL, --before DLL (repeatable: other builds in the same rounds)", ArgumentArity.ZeroOrMore),
        new("--economy", "RANDOM_GAMES", "one simulation worker with and without the cash layer (default 60 random games)", ArgumentArity.ZeroOrOne),
        new("--bare-capture", "FILE", "save the game's first frame as a snapshot for --bare-raylib", ArgumentArity.ExactlyOne),
        new("--bare-raylib", "FILE", "draw the snapshot in a bare Raylib window for --frames N", ArgumentArity.ExactlyOne),
        new("--compare-desktop", "GAME", "the game (.dll or executable) and the bare window alternated, with ratios; game flags after --", ArgumentArity.ExactlyOne),
    ];

    /// <summary>
    /// These do not count as a measurement: given without one they are refused, apart from
    /// --filter, which leads to BenchmarkDotNet.
    /// </summary>
    private static readonly Mode[] SHAPES =
    [
        new("--greedy-games", "N", "with --economy: greedy games (default 2)", ArgumentArity.ExactlyOne),
        new("--in-process", null, "with --economy: both sides in this process", ArgumentArity.Zero),
        new("--frames", "N", "with --bare-raylib or --compare-desktop: frames a run", ArgumentArity.ExactlyOne),
        new("--msaa", "on|off", "with --bare-raylib: multisampling (default on)", ArgumentArity.ExactlyOne),
        new("--rounds", "N", "with --compare-desktop: rounds (default 5)", ArgumentArity.ExactlyOne),
        new("--card", "daily", "with --compare-desktop: the games run with the daily sign-in card open (a prepared data folder, no autoplay)", ArgumentArity.ExactlyOne),
        new("--before", "GAME", "with --compare-desktop: another build of the game run in each round too, for game / before", ArgumentArity.ExactlyOne),
        new("--filter", "PATTERN", "BenchmarkDotNet over the benchmarks matching PATTERN (such as '*'); its other flags pass through", ArgumentArity.OneOrMore),
    ];

    public static int Run(string[] args)
    {
        // The benches' own child processes: not a person's commands.
        if (args.Length >= 1 && args[0] == EconomyThroughput.SIDE_COMMAND) return EconomyThroughput.RunSide(args[1..]);
        if (args.Length >= 1 && args[0] == RuleAnswerComparison.MinimalCommand) return RuleAnswerComparison.RunMinimal(args[1..]);
        // The server benches read their own flags after their name.
        if (args.Length >= 1 && !args.Contains("--help") && !args.Contains("-h"))
        {
            // This route applies only when the flag comes first; placed later, it is parsed and
            // reaches the same bench through the switch at the end. Asking for help anywhere skips
            // it, so "--logserver --help" prints the common list instead of starting a load.
            switch (args[0])
            {
                case "--logserver": return LogServerThroughput.Run(args[1..]);
                case "--logserver-summary": return LogServerSummary.Run(args[1..]);
                case "--cashout-load": return CashoutLoad.Run(args[1..]);
                case "--cashout-rule": return RuleAnswerComparison.Run(args[1..]);
            }
        }

        var root = new RootCommand("Merge Ring benchmarks: BenchmarkDotNet (--filter) or one quick measurement; figures in docs/performance.md.");
        var options = new Dictionary<string, Option>();
        foreach (var m in MODES.Concat(SHAPES))
        {
            // The upper limit of the arity picks the type: a switch without a value, one string,
            // or several strings after a single flag, as in "--filter A B".
            Option option = m.Arity.MaximumNumberOfValues switch
            {
                0 => new Option<bool>(m.Flag) { Description = m.Help, Arity = m.Arity },
                1 => new Option<string>(m.Flag) { Description = m.Help, HelpName = m.Value, Arity = m.Arity },
                _ => new Option<string[]>(m.Flag) { Description = m.Help, HelpName = m.Value, Arity = m.Arity, AllowMultipleArgumentsPerToken = true },
            };
            options[m.Flag] = option;
            root.Options.Add(option);
        }
        // Collects loose arguments as well as those after "--", which is why its content is
        // checked below before it is accepted.
        var extra = new Argument<string[]>("GAME-FLAGS") { Description = "with --compare-desktop, after --: flags for the game", Arity = ArgumentArity.ZeroOrMore };
        root.Arguments.Add(extra);

        // Without a replacer, an argument beginning with @ stays as typed and is not opened as a
        // response file.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Help wins even when other arguments are wrong, while the version needs a parse without
        // errors. The parser's own error action is left out so that mistakes reach Refuse and its
        // exit code 2.
        if (result.Action is HelpAction || (result.Action != null && result.Errors.Count == 0 && result.Action is not System.CommandLine.Invocation.ParseErrorAction))
            return result.Invoke(new InvocationConfiguration { Output = Console.Out, Error = Console.Error });

        // Returns null when the flag was not typed, otherwise its value tokens: "--logserver 5"
        // gives one entry, "--in-process" an empty array. Results the parser makes up for defaults
        // are implicit and count as absent.
        string[]? Given(string flag) => result.GetResult(options[flag]) is { Implicit: false } r ? r.Tokens.Select(t => t.Value).ToArray() : null;
        var modes = MODES.Where(m => Given(m.Flag) != null).ToArray();
        bool harness = Given("--filter") != null;
        // BenchmarkDotNet has flags of its own (--job, --exporters, ...): with --filter they pass through untouched.
        if (harness && modes.Length == 0) return RunHarness(args);
        // With no arguments BenchmarkDotNet offers its own choice of benchmarks.
        if (args.Length == 0) return RunHarness(args);

        // Unknown tokens are reported before the parser's general errors, so a misspelt flag gets
        // its suggestion.
        if (result.UnmatchedTokens.Count > 0) return Refuse(Unknown(result.UnmatchedTokens[0]));
        string[] gameFlags = result.GetValue(extra) ?? [];
        // Game flags make sense only for --compare-desktop. With any other choice, the first stray
        // token is reported as unknown.
        if (gameFlags.Length > 0 && !(modes.Length == 1 && modes[0].Flag == "--compare-desktop"))
            return Refuse(Unknown(gameFlags[0]));
        if (result.Errors.Count > 0) return Refuse(result.Errors[0].Message + " (--help lists the flags)");
        if (modes.Length != 1) return Refuse($"give one measurement, not {(modes.Length == 0 ? "none" : string.Join(" and ", modes.Select(m => m.Flag)))} (--help lists them)");

        // Not null, since modes holds only flags that were given, but possibly empty where the
        // arity starts at zero. For that reason value[0] is read only for measurements that take
        // exactly one value.
        string[] value = Given(modes[0].Flag)!;
        // Rebuilds a flag with its values for a bench that reads its own arguments: "--rounds 3"
        // becomes two entries, an absent flag none.
        string[] Pair(string flag) => Given(flag) is { } v ? [flag, .. v] : [];
        switch (modes[0].Flag)
        {
            case "--quick":
                return value[0] switch
                {
                    "moves" => SteadyPlayAllocations.Run(),
                    "engine" or "main" or "main-autoplay" => QuickFrames.Run(value[0]),
                    _ => Refuse($"--quick takes engine, main, main-autoplay or moves, not \"{value[0]}\""),
                };
            case "--logserver":
                return LogServerThroughput.Run(value);
            case "--logserver-summary":
                return LogServerSummary.Run(value);
            case "--cashout-load":
                return CashoutLoad.Run(value);
            case "--cashout-rule":
                return RuleAnswerComparison.Run(value);
            case "--economy":
                return EconomyThroughput.Run([.. value, .. Pair("--greedy-games"), .. (Given("--in-process") != null ? ["--in-process"] : Array.Empty<string>())]);
            case "--bare-capture":
                return BareRaylibWindow.Capture(value[0]);
            case "--bare-raylib":
                // A missing, unreadable or zero count is refused here, since the window's loop
                // needs a limit to end by itself.
                if (!int.TryParse(Given("--frames")?.FirstOrDefault(), out int frames) || frames < 1) return Refuse("--bare-raylib needs --frames N, 1 or more");
                string msaa = Given("--msaa")?.FirstOrDefault() ?? "on";
                if (msaa is not ("on" or "off")) return Refuse($"--msaa takes on or off, not \"{msaa}\"");
                return BareRaylibWindow.Run(value[0], frames, msaa: msaa == "on");
            default:
                // Only --compare-desktop is left at this point. The game's flags go last, behind
                // "--", so that they stay apart from the comparison's own.
                return DesktopComparison.Run([value[0], .. Pair("--before"), .. Pair("--rounds"), .. Pair("--frames"), .. Pair("--card"), .. (gameFlags.Length > 0 ? ["--", .. gameFlags] : Array.Empty<string>())]);
        }
    }

    private static int RunHarness(string[] args)
    {
        // The arguments go on whole, including flags that only BenchmarkDotNet knows.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static double? Seconds(string[] value, string flag)
    {
        if (value.Length == 0) return 10;
        if (double.TryParse(value[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s) && s > 0) return s;
        Refuse($"{flag} takes a number of seconds above 0, not \"{value[0]}\"");
        return null;
    }

    /// <summary>
    /// Words the message for an argument nobody claimed. A token without a leading dash gets no
    /// suggestion, as it was not meant as a flag.
    /// </summary>
    private static string Unknown(string token)
    {
        if (!token.StartsWith('-')) return $"unexpected argument \"{token}\" (--help lists the flags)";
        // Only the part before "=" is compared, so "--qick=main" is looked up as "--qick".
        string name = token.Split('=', 2)[0];
        string? near = GameCommandLine.Nearest(name, MODES.Concat(SHAPES).Select(m => m.Flag));
        return near != null ? $"unknown flag \"{name}\"; did you mean {near}? (--help lists the flags)" : $"unknown flag \"{name}\" (--help lists the flags)";
    }

    /// <summary>
    /// Prints the problem to standard error and returns the code for wrong usage, so callers can
    /// end with "return Refuse(...)".
    /// </summary>
    private static int Refuse(string problem)
    {
        Console.Error.WriteLine("bench: " + problem);
        return 2;
    }
}
