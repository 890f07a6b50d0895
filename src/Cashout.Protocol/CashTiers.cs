using System.Globalization;

namespace Cashout.Protocol;

/// <summary>
/// The tiers of the "cost_total" cash rule: "minimum balance,smallest amount,upper bound" in
/// dollars. A game drops a tier it cannot read and draws nothing from a rule without tiers, so the
/// server warns the operator about both when it loads the document.
/// </summary>
public static class CashTiers
{
    /// <summary>
    /// Reads one tier into cents. Each number is read in single precision and multiplied by 100 in
    /// single precision, then truncated, so 0.53 gives 52 cents. Values that are not finite or do
    /// not fit in cents make the tier unreadable.
    /// </summary>
    public static bool TryRead(string? text, out int minAmount, out int randMin, out int randMax)
    {
        minAmount = randMin = randMax = 0;
        if (text is null) return false;
        string[] pieces = text.Split(',');
        if (pieces.Length < 3) return false;
        Span<int> cents = stackalloc int[3];
        for (int i = 0; i < 3; i++)
        {
            if (!float.TryParse(pieces[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float dollars)) return false;
            float scaled = (float)(dollars * 100f);
            if (!float.IsFinite(scaled) || scaled >= 2147483648f || scaled <= -2147483649f) return false;
            cents[i] = (int)scaled;
        }
        (minAmount, randMin, randMax) = (cents[0], cents[1], cents[2]);
        return true;
    }

    /// <summary>What a game will quietly do differently from what an operator probably meant; empty when nothing.</summary>
    public static IReadOnlyList<string> Warnings(ConfigDocument document)
    {
        var warnings = new List<string>();
        var rule = document.CashRule;
        if (rule.Name != PopRuleKinds.CostTotal)
        {
            warnings.Add($"data.cash_rule.name: \"{rule.Name}\" is not \"{PopRuleKinds.CostTotal}\"; games draw no amounts and refuse every reward pop-up");
            return warnings;
        }
        int readable = 0;
        for (int i = 0; i < rule.Params.Count; i++)
        {
            if (TryRead(rule.Params[i], out _, out _, out _)) readable++;
            else warnings.Add($"data.cash_rule.params[{i}]: \"{rule.Params[i]}\" is not \"minimum balance,smallest amount,upper bound\" in dollars; games drop this tier");
        }
        if (readable == 0) warnings.Add("data.cash_rule.params: no tier can be read; games refuse every reward pop-up");
        return warnings;
    }
}
