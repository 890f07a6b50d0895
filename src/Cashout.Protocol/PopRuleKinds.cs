using System.Globalization;

namespace Cashout.Protocol;

/// <summary>
/// The kinds of pop-up rule a game builds and how it reads their parameter. A rule of a known kind
/// whose parameter is not a decimal integer cannot be built, and a game then keeps cash-out closed;
/// <see cref="Problem"/> finds such a rule before any game sees it.
/// </summary>
public static class PopRuleKinds
{
    public const string GlobalDateLimit = "global_date_limit";
    public const string EventWithRate = "event_with_rate";
    public const string EventWithInterval = "event_with_interval";

    /// <summary>The one cash rule kind that gives amounts.</summary>
    public const string CostTotal = "cost_total";

    public static bool IsKnown(string? name) => name is GlobalDateLimit or EventWithRate or EventWithInterval;

    /// <summary>A rule parameter as a decimal integer; surrounding white space and a leading sign allowed.</summary>
    public static bool TryReadParam(string? param, out int value) =>
        int.TryParse(param, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out value);

    /// <summary>The first rule of an open document that a game could not build, or null.</summary>
    public static ConfigProblem? Problem(ConfigDocument document) => Problems(document).FirstOrDefault();

    /// <summary>Every rule of an open document that a game could not build.</summary>
    public static IEnumerable<ConfigProblem> Problems(ConfigDocument document)
    {
        for (int i = 0; i < document.PopRules.Count; i++)
        {
            var rule = document.PopRules[i];
            if (IsKnown(rule.Name) && !TryReadParam(rule.Param, out _))
                yield return new ConfigProblem($"data.pop_rules[{i}].param", $"a \"{rule.Name}\" rule needs a whole number as its parameter, such as \"3\"");
        }
    }

    /// <summary>
    /// The rules a game drops without a word because it does not know their name: a misspelt
    /// "global_date_limit" silently lifts the daily limit. Each names the closest known kind.
    /// </summary>
    public static IReadOnlyList<string> Warnings(ConfigDocument document)
    {
        var warnings = new List<string>();
        for (int i = 0; i < document.PopRules.Count; i++)
        {
            string? name = document.PopRules[i].Name;
            if (IsKnown(name)) continue;
            string shown = name is null ? "null" : $"\"{name}\"";
            warnings.Add($"data.pop_rules[{i}].name: {shown} is not a rule kind games know, so they drop the rule; did you mean \"{Closest(name ?? "")}\"?");
        }
        return warnings;
    }

    private static readonly string[] Known = [GlobalDateLimit, EventWithRate, EventWithInterval];

    /// <summary>The known kind fewest single-character edits away from <paramref name="name"/>.</summary>
    public static string Closest(string name) => Known.MinBy(known => EditDistance(name, known))!;

    private static int EditDistance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) previous[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int substitute = previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1);
                current[j] = Math.Min(substitute, Math.Min(previous[j], current[j - 1]) + 1);
            }
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }
}
