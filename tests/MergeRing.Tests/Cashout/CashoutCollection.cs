namespace MergeRing.Tests.Cashout;

/// <summary>
/// The cash-out centre keeps process-wide state by design (the facade instance and status, the
/// server settings, the debug flag, the current language), so its tests run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CashoutCollection
{
    public const string Name = "cash-out centre";
}
