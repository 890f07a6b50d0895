using System.Globalization;
using System.Text;

namespace FxNS;

/// <summary>
/// The server configuration of the cash-out centre. Immutable once parsed; the facade shares one
/// instance with the UI and the rule managers. When <see cref="code"/> is not 0 every other member
/// is empty.
/// </summary>
public sealed class FxConfig
{
    internal FxConfig(long code) => this.code = code;

    public long code { get; }
    public string? configVersion { get; internal init; }
    public IReadOnlyList<FxItem> items { get; internal init; } = [];
    public IReadOnlyList<PopRule> popRules { get; internal init; } = [];
    public CashRule cashRule { get; internal init; } = new(null, []);
    public TextMap textMap { get; internal init; } = TextMap.Empty;

    public bool IsOK() => code == 0;

    /// <summary>
    /// The item named "g" + <paramref name="index"/>, else the first item; null only when the
    /// configuration has no items at all. Items without a name never match by name.
    /// </summary>
    public FxItem? GetFxItemByIndex(int index)
    {
        string wanted = "g" + index.ToString(CultureInfo.InvariantCulture);
        foreach (var item in items)
        {
            if (item.name is not null && item.name == wanted) return item;
        }
        return items.Count > 0 ? items[0] : null;
    }

    /// <summary>
    /// Parses a whole configuration document. Any malformed document gives null and one log line;
    /// this never throws.
    /// </summary>
    public static FxConfig? Parse(string? text) => FxConfigReader.Parse(text);

    /// <summary>A one-line summary for the log.</summary>
    public override string ToString()
    {
        if (!IsOK()) return "{code=" + code.ToString(CultureInfo.InvariantCulture) + "}";
        var s = new StringBuilder();
        s.Append("{code=0, configVersion=").Append(configVersion ?? "null").Append(", items=[");
        for (int i = 0; i < items.Count; i++)
        {
            if (i > 0) s.Append(", ");
            var item = items[i];
            s.Append(item.name ?? "null").Append(':').Append(item.value.ToString(CultureInfo.InvariantCulture));
            foreach (var c in item.conditions)
            {
                s.Append(' ').Append(c.name ?? "null").Append(' ').Append(c.op ?? "null").Append(' ').Append(c.value.ToString(CultureInfo.InvariantCulture));
            }
        }
        s.Append("], popRules=[");
        for (int i = 0; i < popRules.Count; i++)
        {
            if (i > 0) s.Append(", ");
            var r = popRules[i];
            s.Append(r.name ?? "null").Append('(').Append(r.eventName).Append(' ').Append(r.param ?? "null")
                .Append(' ').Append(r.pickCondition.ToString()).Append(' ').Append(r.style.ToString()).Append(')');
        }
        s.Append("], cashRule=").Append(cashRule.name ?? "null").Append('[').AppendJoin("; ", cashRule.rules.Select(r => r ?? "null"))
            .Append("], texts=").Append(textMap.m.Count.ToString(CultureInfo.InvariantCulture)).Append('}');
        return s.ToString();
    }
}
