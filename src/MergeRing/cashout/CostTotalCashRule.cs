using System.Globalization;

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
    /// Reads "minimum balance,smallest amount,upper bound" in dollars. Each number is read in
    /// single precision and multiplied by 100 in single precision, then truncated, so 0.53 gives
    /// 52 cents. Values that are not finite or do not fit in cents are treated as unreadable.
    /// </summary>
    public static bool TryReadTier(string? text, out CostTotalParam tier)
    {
        tier = default;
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
        tier = new CostTotalParam(cents[0], cents[1], cents[2]);
        return true;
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
