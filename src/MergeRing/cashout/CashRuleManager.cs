namespace FxNS;

/// <summary>Draws the amount of one reward pop-up.</summary>
public interface CashRuleManager
{
    /// <summary>The drawn amount in cents.</summary>
    int GetNextValue();
}

/// <summary>One balance tier of the "cost_total" rule, in cents: from <see cref="minAmount"/> on, draw from <see cref="randMin"/> up to below <see cref="randMax"/>.</summary>
public readonly record struct CostTotalParam(int minAmount, int randMin, int randMax);
