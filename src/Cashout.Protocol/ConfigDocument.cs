namespace Cashout.Protocol;

/// <summary>
/// The configuration document the cash-out server hands to a game, as read by
/// <see cref="ConfigDocumentReader"/>. When <see cref="Code"/> is not 0 cash-out is closed for the
/// device and every other member is empty.
/// </summary>
public sealed record ConfigDocument(
    long Code,
    string? ConfigVersion,
    IReadOnlyList<ConfigItem> Items,
    IReadOnlyList<ConfigPopRule> PopRules,
    ConfigCashRule CashRule,
    IReadOnlyDictionary<string, IReadOnlyDictionary<string, string?>>? TextMap)
{
    public bool IsOpen => Code == 0;

    public static ConfigDocument Closed(long code) => new(code, null, [], [], new ConfigCashRule(null, []), null);
}

/// <summary>A cash-out item: its name, its value in cents and its unlock conditions.</summary>
public sealed record ConfigItem(string? Name, int Value, IReadOnlyList<ConfigCondition> Conditions);

/// <summary>An unlock condition: counter <see cref="Name"/> compared with <see cref="Target"/> by <see cref="Op"/>.</summary>
public sealed record ConfigCondition(string? Name, int Target, string? TextId, string? Op);

/// <summary>
/// A pop-up rule as written: <see cref="Style"/> and <see cref="PickCondition"/> are the document's
/// texts, <see cref="Param"/> is read as a number only when the rule is built (see <see cref="PopRuleKinds"/>).
/// </summary>
public sealed record ConfigPopRule(string? Name, string Style, string PickCondition, string? Param, string EventName);

/// <summary>The cash amount rule: its kind and the kind's parameter strings in document order.</summary>
public sealed record ConfigCashRule(string? Name, IReadOnlyList<string?> Params);

/// <summary>
/// Why a document was refused: the member (a path such as "data.items[2].value") and the reason.
/// <see cref="NotMoney"/> marks a well-formed document that names an amount no cash-out or reward
/// can be (a negative item value, an inverted cash tier): a sender that writes such a thing is not
/// to be trusted with money, so a game closes cash-out for the run rather than trying its cache.
/// </summary>
public sealed record ConfigProblem(string Member, string Reason, bool NotMoney = false)
{
    public override string ToString() => Member + ": " + Reason;
}
