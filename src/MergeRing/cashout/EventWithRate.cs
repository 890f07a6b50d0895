/*
 * Decides each pop-up check by a fresh random draw and keeps no count between calls, so passes or
 * refusals may come in streaks.
 */
using System.Globalization;

namespace FxNS;

/// <summary>"event_with_rate": lets <see cref="rate"/> percent of the event's calls through, at random.</summary>
public sealed class EventWithRate : EventPopManager
{
    public readonly PopRule popRule;
    public readonly int rate;

    public EventWithRate(PopRule popRule)
    {
        this.popRule = popRule;
        rate = PopRuleParam.Read(popRule);
    }

    public string GetEventName() => popRule.eventName;

    public CanShowResult CanShowAndCount(int value)
    {
        int r = Runtime.Current.Random.Range(0, 100);
        // The draw is 0 to 99: with rate 30, 29 passes and 30 is blocked.
        if (r < rate) return CanShowResult.Success(popRule.pickCondition, value);
        return CanShowResult.Fail("block by rate " + r.ToString(CultureInfo.InvariantCulture) + " " + rate.ToString(CultureInfo.InvariantCulture));
    }
}
