using System.Globalization;

namespace FxNS;

/// <summary>
/// "event_with_interval": lets one call through, then blocks the next <see cref="interval"/>
/// calls, and so on. The count is not stored, so every run lets its first call through. A
/// negative interval never counts back to 0: after the first call every call is blocked, which
/// operators use as "once per run".
/// </summary>
public sealed class EventWithInterval : EventPopManager
{
    public readonly PopRule popRule;
    public readonly int interval;
    private int coolDown;

    public EventWithInterval(PopRule popRule)
    {
        this.popRule = popRule;
        interval = PopRuleParam.Read(popRule);
    }

    public string GetEventName() => popRule.eventName;

    public CanShowResult CanShowAndCount(int value)
    {
        if (coolDown != 0)
        {
            var blocked = CanShowResult.Fail("block by interval " + coolDown.ToString(CultureInfo.InvariantCulture));
            coolDown--;
            return blocked;
        }
        coolDown = interval;
        return CanShowResult.Success(popRule.pickCondition, value);
    }
}
