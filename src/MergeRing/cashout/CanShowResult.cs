namespace FxNS;

/// <summary>The answer of a pop-up check: may it show, how is it collected, what is it worth.</summary>
public sealed class CanShowResult
{
    private CanShowResult(bool canShow, string reason, PickCondition pickCondition, int value)
    {
        this.canShow = canShow;
        this.reason = reason;
        this.pickCondition = pickCondition;
        this.value = value;
    }

    public bool canShow { get; }

    /// <summary>Why the pop-up may not show; "" when it may.</summary>
    public string reason { get; }

    /// <summary><see cref="PickCondition.direct"/> in every refusal.</summary>
    public PickCondition pickCondition { get; }

    /// <summary>The reward in cents; 0 in every refusal.</summary>
    public int value { get; }

    public static CanShowResult Success(PickCondition pickCondition, int value) => new(true, "", pickCondition, value);

    public static CanShowResult Fail(string reason) => new(false, reason, PickCondition.direct, 0);

    public override string ToString() => canShow ? $"show {pickCondition} {value}" : "blocked: " + reason;
}
