namespace FxNS;

/// <summary>The two forms of the cash-out screen: one target, or a board of six items.</summary>
public enum CenterCanvasType
{
    AmountTarget = 0,
    MulitTarget = 1,
}
