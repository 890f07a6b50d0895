/*
 * Parses the limit once at construction, then compares it with the stored daily counter on each
 * check.
 */
using System.Globalization;

namespace FxNS;

/// <summary>"global_date_limit": blocks every event once the day's cash credits reach the limit.</summary>
public sealed class GlobalDateLimit : LimitPopManager
{
    public readonly PopRule popRule;
    public readonly int limit;

    public GlobalDateLimit(PopRule popRule)
    {
        this.popRule = popRule;
        // Throws FormatException if the parameter is missing or not a decimal integer.
        limit = PopRuleParam.Read(popRule);
    }

    public string? CanShow()
    {
        int today = FxStore.GetInt(FxAchievementManager.TODAY_GET_CASH_NUMBER);
        // Equality blocks: with limit 5, 4 passes and 5 does not; a limit of 0 blocks from the
        // start.
        if (today < limit) return null;
        return "block by GlobalDateLimit " + today.ToString(CultureInfo.InvariantCulture) + " " + limit.ToString(CultureInfo.InvariantCulture);
    }
}
