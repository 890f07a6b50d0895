using System.Globalization;
using Cashout.Protocol;

namespace FxNS;

/// <summary>
/// The "cost_total" cash rule: the richer the player, the smaller the range the amount is drawn
/// from. Tiers keep the order of the parameter strings and are never sorted.
/// </summary>
public sealed class CostTotalCashRule : CashRuleManager
{
    public readonly List<CostTotalParam> param = [];

    /// <summary>Builds one tier per readable parameter string; unreadable strings are dropped silently.</summary>
    public CostTotalCashRule(CashRule cashRule)
    {
        foreach (string? text in cashRule.rules)
        {
            if (TryReadTier(text, out var tier)) param.Add(tier);
        }
    }

    /// <summary>
    /// Reads "minimum balance,smallest amount,upper bound" in dollars, in single precision as the
    /// server's load check does (0.53 gives 52 cents); see <see cref="CashTiers.TryRead"/>.
    /// </summary>
    public static bool TryReadTier(string? text, out CostTotalParam tier)
    {
        bool read = CashTiers.TryRead(text, out int minAmount, out int randMin, out int randMax);
        tier = read ? new CostTotalParam(minAmount, randMin, randMax) : default;
        return read;
    }

    /// <summary>
    /// The tier for a balance of <paramref name="nowValue"/> cents: walk forward while the next
    /// tier's minimum has been reached. The first tier's own minimum is never compared.
    /// </summary>
    public CostTotalParam PickParam(int nowValue)
    {
        int i = 0;
        while (i + 1 < param.Count && param[i + 1].minAmount <= nowValue) i++;
        return param[i];
    }

    public int GetNextValue()
    {
        // A rule without tiers is refused before drawing (FxPopManager); this only guards misuse.
        if (param.Count == 0) return 0;
        var tier = PickParam(FxStore.GetInt(FxAchievementManager.CASH_AMOUNT));
        FxBase.Log("pick CostTotalCashRule params " + tier.randMin.ToString(CultureInfo.InvariantCulture) + " "
            + tier.randMax.ToString(CultureInfo.InvariantCulture) + " " + tier.minAmount.ToString(CultureInfo.InvariantCulture));
        // An empty or inverted range gives its smallest amount instead of failing the draw.
        int value = tier.randMax > tier.randMin ? Runtime.Current.Random.Range(tier.randMin, tier.randMax) : tier.randMin;
        FxBase.Log("random gold " + tier.randMin.ToString(CultureInfo.InvariantCulture) + " "
            + tier.randMax.ToString(CultureInfo.InvariantCulture) + " " + value.ToString(CultureInfo.InvariantCulture));
        return value;
    }
}
