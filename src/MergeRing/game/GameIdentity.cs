/// <summary>
/// The game's own name and ids. The engine knows no game, so every place that starts a runtime
/// for the game hands these to it in the application facts.
/// </summary>
public static class GameIdentity
{
    public const string PRODUCT_NAME = "Merge Ring";
    public const string PACKAGE_ID = "com.mergering.game";

    /// <summary>The name of the per-user data folder.</summary>
    public const string DATA_FOLDER = "MergeRing";
}
