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
    public static ConfigProblem? Problem(ConfigDocument document)
    {
        for (int i = 0; i < document.PopRules.Count; i++)
        {
            var rule = document.PopRules[i];
            if (IsKnown(rule.Name) && !TryReadParam(rule.Param, out _))
                return new ConfigProblem($"data.pop_rules[{i}].param", $"a \"{rule.Name}\" rule needs a whole number as its parameter, such as \"3\"");
        }
        return null;
    }
}
