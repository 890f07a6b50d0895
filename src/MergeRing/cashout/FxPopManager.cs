using Cashout.Protocol;

namespace FxNS;

/// <summary>
/// Decides whether a reward pop-up may appear for an event and what it is worth: global limits
/// first, then the amount is drawn, then the event's own rule. Built once when cash-out opens.
/// </summary>
public sealed class FxPopManager
{
    public const string NOT_FOUND_REASON = "not found this event pop manager";
    public const string NO_AMOUNT_REASON = "no cash rule gives an amount";

    public readonly FxConfig fxConfig;
    public readonly List<LimitPopManager> limitPopManagers = [];
    public readonly Dictionary<string, EventPopManager> eventPopManagers = new(StringComparer.Ordinal);

    /// <summary>Null when the cash rule is not "cost_total" or none of its tiers could be read.</summary>
    public readonly CashRuleManager? cashRuleManager;

    /// <exception cref="FormatException">A rule of a known kind has a parameter that is not a decimal integer.</exception>
    public FxPopManager(FxConfig fxConfig)
    {
        this.fxConfig = fxConfig;
        cashRuleManager = ParseCashRule(fxConfig.cashRule);
        if (cashRuleManager is CostTotalCashRule { param.Count: 0 })
        {
            FxBase.Log("cash rule gives no amount, every pop up will be blocked");
            cashRuleManager = null;
        }

        foreach (var popRule in fxConfig.popRules)
        {
            switch (ParsePoprule(popRule))
            {
                case LimitPopManager limit:
                    limitPopManagers.Add(limit);
                    break;
                case EventPopManager eventRule:
                    eventPopManagers[eventRule.GetEventName()] = eventRule;
                    break;
                default:
                    FxBase.Log("unknow type of manager");
                    break;
            }
        }
        FxBase.Log("init the popmanager");
    }

    public static CashRuleManager? ParseCashRule(CashRule cashRule) =>
        cashRule.name == PopRuleKinds.CostTotal ? new CostTotalCashRule(cashRule) : null;

    public static object? ParsePoprule(PopRule popRule) => popRule.name switch
    {
        PopRuleKinds.GlobalDateLimit => new GlobalDateLimit(popRule),
        PopRuleKinds.EventWithRate => new EventWithRate(popRule),
        PopRuleKinds.EventWithInterval => new EventWithInterval(popRule),
        _ => null,
    };

    public CanShowResult CanShow(string eventName)
    {
        foreach (var limit in limitPopManagers)
        {
            string? reason = limit.CanShow();
            if (reason is not null) return CanShowResult.Fail(reason);
        }
        if (cashRuleManager is null) return CanShowResult.Fail(NO_AMOUNT_REASON);
        int value = cashRuleManager.GetNextValue();
        return EventCanShow(eventName, value);
    }

    public CanShowResult EventCanShow(string eventName, int value) =>
        eventPopManagers.TryGetValue(eventName, out var rule) ? rule.CanShowAndCount(value) : CanShowResult.Fail(NOT_FOUND_REASON);
}
