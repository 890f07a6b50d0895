namespace Kiv;

/// <summary>
/// The registry key of a panel class: its class name qualified by its namespace
/// ("Kiv.DailyRewardPanel"), or the bare name for a class in the global namespace. Worked out once
/// per class, so looking a panel up every frame costs no allocation.
/// </summary>
internal static class PanelKey<T> where T : UIPanel
{
    public static readonly string Name = PanelKeys.Of(typeof(T));
}

internal static class PanelKeys
{
    public static string Of(Type type) => type.FullName ?? type.Name;
}
