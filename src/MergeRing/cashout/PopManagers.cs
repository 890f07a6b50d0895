using Cashout.Protocol;

namespace FxNS;

/// <summary>A global limit: null when it does not block, otherwise the blocking reason.</summary>
public interface LimitPopManager
{
    string? CanShow();
}

/// <summary>The rule of one event; <c>value</c> is the amount already drawn for this check.</summary>
public interface EventPopManager
{
    string GetEventName();

    CanShowResult CanShowAndCount(int value);
}

internal static class PopRuleParam
{
    /// <summary>The rule's parameter as a decimal integer.</summary>
    /// <exception cref="FormatException">The parameter is missing or not a decimal integer.</exception>
    public static int Read(PopRule rule)
    {
        if (PopRuleKinds.TryReadParam(rule.param, out int n)) return n;
        throw new FormatException("pop rule " + rule.name + " has a parameter that is not a decimal integer: " + (rule.param ?? "null"));
    }
}
