using System.CommandLine;
using System.CommandLine.Help;

namespace MergeRing
{
    /// <summary>
    /// The game's flags, one per row of <see cref="SettingTable"/>, parsed with System.CommandLine:
    /// "--width 600", "--width=600", a switch alone ("--dev") or with a value ("--dev false").
    /// Unknown flags, missing values and repeated flags are refused with one line that says how to
    /// put it right; the values themselves are checked by <see cref="GameSettings"/> like every other source.
    /// </summary>
    public static class GameCommandLine
    {
        /// <summary>A flag's value and the flag as it was typed.</summary>
        public readonly record struct Given(string Value, string Flag);

        public static bool WantsHelp(string[] args)
        {
            // Building the parser costs start-up time; it is built twice only when help may be asked for.
            if (!Array.Exists(args, a => a is "--help" or "-h" or "-?" or "/h" or "/?")) return false;
            var (root, _) = Build();
            return Parse(root, args).Action is HelpAction;
        }

        public static void WriteHelp(TextWriter output)
        {
            var (root, _) = Build();
            Parse(root, ["--help"]).Invoke(new InvocationConfiguration { Output = output });
        }

        /// <summary>The flags given, by setting; throws <see cref="SettingsException"/> on a command line the game cannot follow.</summary>
        public static Dictionary<Setting, Given> Parse(string[] args)
        {
            var (root, options) = Build();
            var result = Parse(root, args);

            var given = new Dictionary<Setting, Given>();
            foreach (var (setting, option) in options)
            {
                var found = result.GetResult(option);
                if (found == null || found.Implicit) continue;
                string flag = found.IdentifierToken?.Value ?? setting.Flag;
                var tokens = found.Tokens;
                if (tokens.Count > 1)
                    throw new SettingsException($"the flag {flag} is given more than once; give it once.");
                if (tokens.Count == 0)
                {
                    if (setting.Type == SettingType.Switch) { given[setting] = new Given("true", flag); continue; }
                    throw new SettingsException(NeedsValue(setting, flag));
                }
                string value = tokens[0].Value;
                if (value.StartsWith("--", StringComparison.Ordinal) && IsFlag(value))
                    throw new SettingsException(NeedsValue(setting, flag) + $" It is followed by the flag {value}.");
                given[setting] = new Given(value, flag);
            }
            foreach (var token in result.UnmatchedTokens)
                throw new SettingsException(Unexpected(token));
            if (result.Errors.Count > 0)
                throw new SettingsException(result.Errors[0].Message + " (--help lists the flags)");
            return given;
        }

        private static ParseResult Parse(RootCommand root, string[] args) =>
            // "@file" is an ordinary value here (a screenshot path may start with "@"), not a response file.
            root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });

        private static (RootCommand Root, List<(Setting, Option<string>)> Options) Build()
        {
            var root = new RootCommand("Merge Ring: drag to aim, release to shoot. The scenario runner and the simulators are in MergeRing.Tools.");
            var options = new List<(Setting, Option<string>)>();
            // The game has no version of its own to show; "--version" is refused like any unknown flag.
            for (int i = root.Options.Count - 1; i >= 0; i--)
                if (root.Options[i] is VersionOption) root.Options.RemoveAt(i);
            foreach (var setting in SettingTable.All)
            {
                var option = setting.Key.Contains(':') ? new Option<string>(setting.Flag, "--" + setting.Key) : new Option<string>(setting.Flag);
                option.Description = setting.Default is { } d ? $"{setting.Help} (default {d})" : setting.Help;
                option.HelpName = setting.Type.HelpName;
                option.Arity = setting.Type == SettingType.Switch ? ArgumentArity.ZeroOrOne : ArgumentArity.ExactlyOne;
                root.Options.Add(option);
                options.Add((setting, option));
            }
            return (root, options);
        }

        private static string NeedsValue(Setting setting, string flag) =>
            $"the flag {flag} needs a value ({setting.Type.HelpName}).";

        private static bool IsFlag(string token)
        {
            string name = token.Split('=', 2)[0];
            return Array.Exists(SettingTable.All, s => s.Flag.Equals(name, StringComparison.Ordinal)) || name is "--help" or "--version";
        }

        private static string Unexpected(string token)
        {
            if (!token.StartsWith('-')) return $"unexpected argument \"{token}\"; flags start with \"--\" (--help lists them).";
            string name = token.Split('=', 2)[0];
            string? near = Nearest(name, SettingTable.All.Select(setting => setting.Flag));
            return near == null
                ? $"unknown flag \"{name}\" (--help lists the flags)."
                : $"unknown flag \"{name}\"; did you mean {near}? (--help lists the flags)";
        }

        /// <summary>The one of <paramref name="known"/> within a few typing slips of <paramref name="name"/>, if one is.</summary>
        public static string? Nearest(string name, IEnumerable<string> known)
        {
            string? best = null;
            int bestDistance = int.MaxValue;
            foreach (string candidate in known)
            {
                int d = Distance(name.ToLowerInvariant(), candidate);
                if (d < bestDistance) (best, bestDistance) = (candidate, d);
            }
            return bestDistance <= Math.Max(2, name.Length / 4) ? best : null;
        }

        private static int Distance(string a, string b)
        {
            var row = new int[b.Length + 1];
            for (int j = 0; j <= b.Length; j++) row[j] = j;
            for (int i = 1; i <= a.Length; i++)
            {
                int diagonal = row[0];
                row[0] = i;
                for (int j = 1; j <= b.Length; j++)
                {
                    int above = row[j];
                    row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                    diagonal = above;
                }
            }
            return row[b.Length];
        }
    }
}
