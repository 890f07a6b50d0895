namespace Cashout.Protocol;

/// <summary>
/// What games will quietly do differently from what an operator probably meant, in a document they
/// accept: rules they drop for an unknown name, cash tiers they drop or cannot draw from. The
/// server logs these at load and the simulators print them; none of them refuses the document.
/// </summary>
public static class ConfigWarnings
{
    public static IReadOnlyList<string> Of(ConfigDocument document) => [.. PopRuleKinds.Warnings(document), .. CashTiers.Warnings(document)];
}
