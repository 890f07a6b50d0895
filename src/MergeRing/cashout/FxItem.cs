namespace FxNS;

/// <summary>A cash-out item: the balance it requires and the counters that must reach their targets.</summary>
public sealed record FxItem(string? name, int value, IReadOnlyList<FxItemCondition> conditions);

/// <summary>One unlock condition of an item: counter <see cref="name"/> compared with <see cref="value"/> by <see cref="op"/>.</summary>
public sealed record FxItemCondition(string? name, int value, string? textId, string? op);
