using System.Globalization;

namespace FxNS;

/// <summary>
/// "event_with_interval": lets one call through, then blocks the next <see cref="interval"/>
/// calls, and so on. The count is not stored, so every run lets its first call through.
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
        // A negative interval would never count back to 0; it behaves like 0, letting every call through.
        if (coolDown > 0)
        {
            var blocked = CanShowResult.Fail("block by interval " + coolDown.ToString(CultureInfo.InvariantCulture));
            coolDown--;
            return blocked;
        }
        coolDown = Math.Max(0, interval);
        return CanShowResult.Success(popRule.pickCondition, value);
    }
}
