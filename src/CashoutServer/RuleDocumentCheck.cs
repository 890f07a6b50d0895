/*
 * Walks the operator's parsed data from top to bottom and turns the first thing out of shape into
 * a one-line message; null means nothing was found. Problem takes the sections in a fixed order
 * and hands each array element to ItemProblem or PopRuleProblem, which return only the reason,
 * while Problem adds the element's position. No state is kept between calls. At each level the
 * kind is tested before members are looked up or enumerated, because JsonElement throws when it is
 * asked for them on the wrong kind.
 */
using System.Globalization;
using System.Text.Json;

namespace CashoutServer;

/// <summary>
/// Checks the operator's configuration data against the format the game reads, so that a typo in
/// the file is reported when the server loads it instead of closing cash-out on every device.
/// </summary>
public static class RuleDocumentCheck
{
    /// <summary>The first problem found in <paramref name="data"/> (the document's "data" member), or null.</summary>
    public static string? Problem(JsonElement data)
    {
        // Has to come first: TryGetProperty throws InvalidOperationException on anything but an
        // object, so data such as [] would end in an exception instead of a message.
        if (data.ValueKind != JsonValueKind.Object) return "\"data\" must be an object";

        // A missing member and one of the wrong kind share one message. An empty array passes, as
        // the loop below then has nothing to refuse.
        if (!data.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array)
            return "\"data.items\" must be an array";
        int i = 0;
        foreach (var item in items.EnumerateArray())
        {
            string? p = ItemProblem(item);
            // Positions count from 0, so a bad value in the second item is reported as "item 1:
            // ...".
            if (p is not null) return $"item {i}: {p}";
            i++;
        }

        if (!data.TryGetProperty("pop_rules", out var rules) || rules.ValueKind != JsonValueKind.Array)
            return "\"data.pop_rules\" must be an array";
        // Starts again from 0, so a rule's reported position does not depend on how many items
        // came before.
        i = 0;
        foreach (var rule in rules.EnumerateArray())
        {
            string? p = PopRuleProblem(rule);
            if (p is not null) return $"pop rule {i}: {p}";
            i++;
        }

        if (!data.TryGetProperty("cash_rule", out var cash) || cash.ValueKind != JsonValueKind.Object)
            return "\"data.cash_rule\" must be an object";
        if (!IsStringOrNull(cash, "name")) return "cash rule: \"name\" must be a string or null";
        if (!cash.TryGetProperty("params", out var ps) || ps.ValueKind != JsonValueKind.Array)
            return "cash rule: \"params\" must be an array";
        foreach (var p in ps.EnumerateArray())
        {
            // Null passes beside strings; a bare number such as 500 without quotes is refused.
            if (p.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) return "cash rule: every param must be a string";
        }

        // The one optional section: absent is fine, but when present it must be an object, so an
        // explicit null is refused.
        if (data.TryGetProperty("text_map", out var texts))
        {
            if (texts.ValueKind != JsonValueKind.Object) return "\"data.text_map\" must be an object";
            foreach (var entry in texts.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Object) return $"text \"{entry.Name}\" must be an object of languages";
                foreach (var lang in entry.Value.EnumerateObject())
                {
                    if (lang.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                        return $"text \"{entry.Name}\" in \"{lang.Name}\" must be a string";
                }
            }
        }

        if (!data.TryGetProperty("global_config", out var global) || global.ValueKind != JsonValueKind.Object)
            return "\"data.global_config\" must be an object";
        // The key itself is required even though its value may be null; leaving it out gives this
        // same message.
        if (!IsStringOrNull(global, "config_version"))
            return "\"data.global_config.config_version\" must be a string or null";
        return null;
    }

    /// <summary>Reads an item's "value" text as cents, the way the game does.</summary>
    public static bool TryReadCents(string? text, out int cents) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out cents);

    private static string? ItemProblem(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object) return "must be an object";
        if (!IsStringOrNull(item, "name")) return "\"name\" must be a string or null";
        // The kind is tested before GetString, which throws on a number. The text may have white
        // space around it and a leading sign, so " 500 " passes; "5.00", "1,000" and values beyond
        // the range of int do not.
        if (!item.TryGetProperty("value", out var value) || value.ValueKind != JsonValueKind.String || !TryReadCents(value.GetString(), out _))
            return "\"value\" must be a string holding whole cents, such as \"500\"";
        if (!item.TryGetProperty("item_conditions", out var conditions) || conditions.ValueKind != JsonValueKind.Array)
            return "\"item_conditions\" must be an array";
        foreach (var c in conditions.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object) return "every condition must be an object";
            // All three keys must be present in every condition, but each may be null.
            foreach (string key in (ReadOnlySpan<string>)["name", "text_id", "op"])
            {
                if (!IsStringOrNull(c, key)) return $"condition \"{key}\" must be a string or null";
            }
            // Only plain integer notation within the range of long passes: 5 is accepted, while
            // 5.0 and 5e2 are refused although their values are whole.
            if (!c.TryGetProperty("param", out var param) || param.ValueKind != JsonValueKind.Number || !param.TryGetInt64(out _)
                || param.GetRawText().Contains('.') || param.GetRawText().Contains('e') || param.GetRawText().Contains('E'))
                return "condition \"param\" must be a whole number";
        }
        return null;
    }

    private static string? PopRuleProblem(JsonElement rule)
    {
        if (rule.ValueKind != JsonValueKind.Object) return "must be an object";
        if (!IsStringOrNull(rule, "name")) return "\"name\" must be a string or null";
        // Unlike "name" and "param", the style and the pick condition may not be null. Only their
        // kind is tested here, not whether the text is a known one.
        if (!rule.TryGetProperty("style", out var style) || style.ValueKind != JsonValueKind.String) return "\"style\" must be a string";
        if (!rule.TryGetProperty("pick_condition", out var pick) || pick.ValueKind != JsonValueKind.String) return "\"pick_condition\" must be a string";
        if (!IsStringOrNull(rule, "param")) return "\"param\" must be a string or null";
        // "event" may be left out altogether, so it is tested only when present; IsStringOrNull
        // alone would refuse a rule without it.
        if (rule.TryGetProperty("event", out _) && !IsStringOrNull(rule, "event")) return "\"event\" must be a string or null";
        return null;
    }

    /// <summary>True when <paramref name="key"/> is present and a string or null; the game refuses a document that lacks a required one.</summary>
    private static bool IsStringOrNull(JsonElement obj, string key) =>
        obj.TryGetProperty(key, out var v) && v.ValueKind is JsonValueKind.String or JsonValueKind.Null;
}
