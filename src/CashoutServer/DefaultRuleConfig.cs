namespace CashoutServer;

/// <summary>The configuration shipped with the server, written out when the operator has none yet.</summary>
public static class DefaultRuleConfig
{
    public static string Text => ShippedOperatorFile.Text;
}
