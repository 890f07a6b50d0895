namespace FxNS;

/// <summary>The entry icon of the stock cash-out UI: its "Amount" label follows the centre's balance.</summary>
public sealed class FxCenterIcon : Component
{
    private Label? amount;
    private int shown = int.MinValue;

    protected override void Awake()
    {
        amount = Transform.Find("Amount")?.GameObject.GetComponent<Label>();
        if (amount is null) FxBase.EngineLog("fx:the entry icon " + Name + " has no \"Amount\" label");
    }

    protected override void Update()
    {
        if (amount is null || FxSdk.GetAchievementManager() is not { } counters) return;
        int cash = counters.GetCash();
        // The text is rebuilt only when the balance moves, so a steady frame allocates nothing.
        if (cash == shown) return;
        shown = cash;
        amount.Text = "$" + FxBase.CentToString(cash);
    }
}
