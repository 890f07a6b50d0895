namespace FxNS;

/// <summary>Carried with a pop rule for the UI; nothing in the cash-out centre depends on it.</summary>
public enum PopStyle
{
    levitate = 0,
    flying = 1,
    direct = 2,
}

/// <summary>How a granted reward is collected.</summary>
public enum PickCondition
{
    /// <summary>By watching a rewarded video.</summary>
    ad = 0,

    /// <summary>Without an advert.</summary>
    direct = 1,
}

/// <summary>
/// One pop-up rule of the server configuration. <see cref="param"/> is read as a decimal integer
/// only when the rule object is built, so a bad parameter surfaces there and not in the parse.
/// </summary>
public sealed record PopRule(string? name, PopStyle style, PickCondition pickCondition, string? param, string eventName);
