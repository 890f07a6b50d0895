namespace FxNS;

/// <summary>The cash amount rule: its kind and the kind's parameter strings in document order.</summary>
public sealed record CashRule(string? name, IReadOnlyList<string?> rules);
