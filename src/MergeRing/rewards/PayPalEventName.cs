/// <summary>The reward events the game reports to the cash-out centre, by the names the centre knows.</summary>
public static class PayPalEventName
{
    /// <summary>Sent in place of the real event for the first two reward requests of an install.</summary>
    public const string FreePP = "FreePP";
    public const string PassLevel = "PassLevel";
    public const string Combo = "Combo";
    public const string SuperCombo = "Combo10";
    public const string BigNumber = "BigNumber";
    public const string FlyPP = "FlyPP";
    public const string Login = "Sign";
    public const string LevelPP = "LevelPP";
}
