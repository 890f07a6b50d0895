using System.Globalization;
using System.Text.Json;

namespace Cashout.Protocol;

/// <summary>
/// Reads the configuration document strictly: the first missing key, wrong type or bad number
/// abandons the whole document, so there is never a partly filled configuration. Members not in
/// the format are ignored. Every value that cannot be money is refused too (an item worth zero or
/// less, a negative or inverted cash tier, a number past the 32-bit range of cents), since a game
/// would otherwise pay a negative cash-out or take money away with a pop-up. The game and the
/// server read with this one reader, so the server refuses at load exactly what a game would refuse.
/// </summary>
public static class ConfigDocumentReader
{
    /// <summary>The document, or the first problem found; never throws.</summary>
    public static (ConfigDocument? Document, ConfigProblem? Problem) Read(string? text)
    {
        var (document, problems) = Read(text, collect: false);
        return problems.Count == 0 ? (document, null) : (null, problems[0]);
    }

    /// <summary>
    /// Every problem of the document, for an operator's check: the values that cannot be money are
    /// all listed, while a problem of shape ends the reading as it does in <see cref="Read(string?)"/>.
    /// The document is what could be read, for further checks; it is usable only when the list is empty.
    /// </summary>
    public static (ConfigDocument? Document, IReadOnlyList<ConfigProblem> Problems) ReadAll(string? text) => Read(text, collect: true);

    private static (ConfigDocument? Document, IReadOnlyList<ConfigProblem> Problems) Read(string? text, bool collect)
    {
        if (text is null) return (null, [new ConfigProblem("(document)", "there is no text")]);
        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(text);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return (null, [new ConfigProblem("(document)", "not valid JSON (" + e.Message + ")")]);
        }
        var problems = new Problems(collect);
        using (json)
        {
            try
            {
                return (Read(json.RootElement, problems), problems.List);
            }
            catch (MalformedException e)
            {
                return (null, [.. problems.List, e.Problem]);
            }
            catch (InvalidOperationException)
            {
                // A string holding a lone surrogate escape: well-formed JSON, but no text.
                return (null, [.. problems.List, new ConfigProblem("(document)", "a string is not valid Unicode text")]);
            }
        }
    }

    /// <summary>Where a value that cannot be money goes: thrown at once, or listed and the reading goes on.</summary>
    private sealed class Problems(bool collect)
    {
        public List<ConfigProblem> List { get; } = [];

        public void NotMoney(string member, string reason)
        {
            if (!collect) throw new MalformedException(member, reason, notMoney: true);
            List.Add(new ConfigProblem(member, reason, NotMoney: true));
        }
    }

    /// <summary>Reads an item "value": whole cents, surrounding white space and a leading sign allowed.</summary>
    public static bool TryReadCents(string? text, out int cents) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out cents);

    private static ConfigDocument Read(JsonElement root, Problems problems)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new MalformedException("(document)", "must be a JSON object");
        long code = Integer(Object(root, "state", ""), "code", "state");
        if (code != 0) return ConfigDocument.Closed(code);

        var data = Object(root, "data", "");
        var items = Objects(data, "items", "data", (item, path) => ReadItem(item, path, problems));
        var popRules = Objects(data, "pop_rules", "data", ReadPopRule);
        var cashRule = ReadCashRule(Object(data, "cash_rule", "data"), "data.cash_rule", problems);
        var textMap = data.TryGetProperty("text_map", out _) ? ReadTextMap(Object(data, "text_map", "data"), "data.text_map") : null;
        string? version = StringOrNull(Object(data, "global_config", "data"), "config_version", "data.global_config");
        return new ConfigDocument(0, version, items, popRules, cashRule, textMap);
    }

    private static ConfigItem ReadItem(JsonElement item, string path, Problems problems)
    {
        string? name = StringOrNull(item, "name", path);
        string value = String(item, "value", path);
        if (!TryReadCents(value, out int cents))
        {
            if (!IsWholeNumber(value)) throw new MalformedException(path + ".value", "must be a string holding whole cents, such as \"500\"");
            problems.NotMoney(path + ".value", "is past the 32-bit range of cents");
        }
        else if (cents <= 0)
        {
            problems.NotMoney(path + ".value", $"must be more than 0 cents; an item worth {cents} cannot be cashed out");
        }
        var conditions = Objects(item, "item_conditions", path, ReadCondition);
        return new ConfigItem(name, cents, conditions);
    }

    private static ConfigCondition ReadCondition(JsonElement condition, string path)
    {
        string? name = StringOrNull(condition, "name", path);
        // The target keeps the low 32 bits of the integer the document gives.
        int target = unchecked((int)Integer(condition, "param", path));
        string? textId = StringOrNull(condition, "text_id", path);
        string? op = StringOrNull(condition, "op", path);
        return new ConfigCondition(name, target, textId, op);
    }

    private static ConfigPopRule ReadPopRule(JsonElement rule, string path)
    {
        string? name = StringOrNull(rule, "name", path);
        string style = String(rule, "style", path);
        string pick = String(rule, "pick_condition", path);
        string? param = StringOrNull(rule, "param", path);
        // An explicit null names no event either; "" spares every rule manager a null key.
        string eventName = rule.TryGetProperty("event", out _) ? StringOrNull(rule, "event", path) ?? "" : "";
        return new ConfigPopRule(name, style, pick, param, eventName);
    }

    private static ConfigCashRule ReadCashRule(JsonElement rule, string path, Problems problems)
    {
        string? name = StringOrNull(rule, "name", path);
        var list = Array(rule, "params", path);
        var rules = new List<string?>(list.GetArrayLength());
        int i = 0;
        foreach (var p in list.EnumerateArray())
        {
            string? tier = p.ValueKind switch
            {
                JsonValueKind.String => p.GetString(),
                JsonValueKind.Null => null,
                _ => throw new MalformedException($"{path}.params[{i}]", "must be a string"),
            };
            // Only "cost_total" reads its parameters as amounts; another kind draws nothing.
            if (name == PopRuleKinds.CostTotal && CashTiers.MoneyProblem(tier) is { } problem)
                problems.NotMoney($"{path}.params[{i}]", $"\"{tier}\" cannot be money: {problem}");
            rules.Add(tier);
            i++;
        }
        return new ConfigCashRule(name, rules);
    }

    private static Dictionary<string, IReadOnlyDictionary<string, string?>> ReadTextMap(JsonElement map, string path)
    {
        var m = new Dictionary<string, IReadOnlyDictionary<string, string?>>();
        foreach (var entry in map.EnumerateObject())
        {
            string entryPath = path + "." + entry.Name;
            if (entry.Value.ValueKind != JsonValueKind.Object) throw new MalformedException(entryPath, "must be an object of languages");
            var byLanguage = new Dictionary<string, string?>();
            foreach (var language in entry.Value.EnumerateObject())
            {
                byLanguage[language.Name] = language.Value.ValueKind switch
                {
                    JsonValueKind.String => language.Value.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw new MalformedException(entryPath + "." + language.Name, "must be a string or null"),
                };
            }
            m[entry.Name] = byLanguage;
        }
        return m;
    }

    /// <summary>Digits with an optional sign and surrounding white space, of any length.</summary>
    private static bool IsWholeNumber(string text)
    {
        var digits = text.AsSpan().Trim();
        if (digits.Length > 0 && digits[0] is '+' or '-') digits = digits[1..];
        return digits.Length > 0 && !digits.ContainsAnyExcept("0123456789");
    }

    private static string Join(string parent, string key) => parent.Length == 0 ? key : parent + "." + key;

    private static JsonElement Member(JsonElement obj, string key, string parent) =>
        obj.TryGetProperty(key, out var value) ? value : throw new MalformedException(Join(parent, key), "is missing");

    private static JsonElement Object(JsonElement obj, string key, string parent)
    {
        var value = Member(obj, key, parent);
        return value.ValueKind == JsonValueKind.Object ? value : throw new MalformedException(Join(parent, key), "must be an object");
    }

    private static JsonElement Array(JsonElement obj, string key, string parent)
    {
        var value = Member(obj, key, parent);
        return value.ValueKind == JsonValueKind.Array ? value : throw new MalformedException(Join(parent, key), "must be an array");
    }

    private static List<T> Objects<T>(JsonElement obj, string key, string parent, Func<JsonElement, string, T> read)
    {
        string path = Join(parent, key);
        var array = Array(obj, key, parent);
        var list = new List<T>(array.GetArrayLength());
        int i = 0;
        foreach (var element in array.EnumerateArray())
        {
            string elementPath = $"{path}[{i}]";
            if (element.ValueKind != JsonValueKind.Object) throw new MalformedException(elementPath, "must be an object");
            list.Add(read(element, elementPath));
            i++;
        }
        return list;
    }

    private static string String(JsonElement obj, string key, string parent)
    {
        var value = Member(obj, key, parent);
        return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new MalformedException(Join(parent, key), "must be a string");
    }

    private static string? StringOrNull(JsonElement obj, string key, string parent)
    {
        var value = Member(obj, key, parent);
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Null => null,
            _ => throw new MalformedException(Join(parent, key), "must be a string or null"),
        };
    }

    /// <summary>A JSON number written as an integer: digits with an optional minus, no point and no exponent.</summary>
    private static long Integer(JsonElement obj, string key, string parent)
    {
        var value = Member(obj, key, parent);
        if (value.ValueKind != JsonValueKind.Number) throw new MalformedException(Join(parent, key), "must be a whole number");
        foreach (char c in value.GetRawText())
        {
            if (!char.IsAsciiDigit(c) && c != '-') throw new MalformedException(Join(parent, key), "must be a whole number, without a point or an exponent");
        }
        return value.TryGetInt64(out long n) ? n : throw new MalformedException(Join(parent, key), "is out of range");
    }

    private sealed class MalformedException(string member, string reason, bool notMoney = false) : Exception(member + ": " + reason)
    {
        public ConfigProblem Problem { get; } = new(member, reason, notMoney);
    }
}
