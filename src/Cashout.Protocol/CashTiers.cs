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
    public static bool TryRead(string? text, out int minAmount, out int randMin, out int randMax) =>
        Read(text, out minAmount, out randMin, out randMax) == Reading.Read;

    /// <summary>
    /// Why a tier that reads as three numbers cannot be money, or null: a bound or an amount below
    /// zero, a smallest amount above the upper bound, or a number past the 32-bit range of cents.
    /// A tier that is not three numbers at all is no money problem: games drop it (see <see cref="Warnings"/>).
    /// </summary>
    public static string? MoneyProblem(string? text) => Read(text, out int minAmount, out int randMin, out int randMax) switch
    {
        Reading.OutOfRange => "a number is past the 32-bit range of cents",
        Reading.Unreadable => null,
        _ when minAmount < 0 => "the minimum balance is below zero",
        _ when randMin < 0 || randMax < 0 => "a reward amount below zero takes money away from the player",
        _ when randMin > randMax => "the smallest amount is above the upper bound",
        _ => null,
    };

    private enum Reading { Read, Unreadable, OutOfRange }

    private static Reading Read(string? text, out int minAmount, out int randMin, out int randMax)
    {
        minAmount = randMin = randMax = 0;
        if (text is null) return Reading.Unreadable;
        string[] pieces = text.Split(',');
        if (pieces.Length < 3) return Reading.Unreadable;
        Span<int> cents = stackalloc int[3];
        for (int i = 0; i < 3; i++)
        {
            if (!float.TryParse(pieces[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float dollars)) return Reading.Unreadable;
            float scaled = (float)(dollars * 100f);
            if (float.IsNaN(scaled)) return Reading.Unreadable;
            if (float.IsInfinity(scaled) || scaled >= 2147483648f || scaled <= -2147483649f) return Reading.OutOfRange;
            cents[i] = (int)scaled;
        }
        (minAmount, randMin, randMax) = (cents[0], cents[1], cents[2]);
        return Reading.Read;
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
