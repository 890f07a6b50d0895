using System.Globalization;
using System.Text.Json;

namespace FxNS;

/// <summary>
/// Reads the configuration document strictly: the first missing key, wrong type or bad number
/// abandons the whole document, so there is never a partly filled configuration.
/// </summary>
internal static class FxConfigReader
{
    public static FxConfig? Parse(string? text)
    {
        FxBase.Log("ready to parse " + text);
        if (text is null)
        {
            FxBase.Log("fx:parse json error " + text);
            return null;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            FxBase.Log("fx:parse json error " + text);
            return null;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                FxBase.Log("fx:parse json error " + text);
                return null;
            }

            FxConfig config;
            try
            {
                config = Read(doc.RootElement);
            }
            catch (Exception e) when (e is MalformedConfigException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
            {
                FxBase.LogException("fx:parse json error " + text, e);
                return null;
            }

            if (!config.IsOK())
            {
                FxBase.Log("fx:get config but code is 1");
                return config;
            }
            FxBase.Log("fx:get api correct and parse finish " + config);
            return config;
        }
    }

    private static FxConfig Read(JsonElement root)
    {
        long code = Integer(Object(root, "state"), "code");
        if (code != 0) return new FxConfig(code);

        var data = Object(root, "data");
        var items = Objects(data, "items", ReadItem);
        var popRules = Objects(data, "pop_rules", ReadPopRule);
        var cashRule = ReadCashRule(Object(data, "cash_rule"));
        var textMap = data.TryGetProperty("text_map", out _) ? ReadTextMap(Object(data, "text_map")) : null;
        string? version = StringOrNull(Object(data, "global_config"), "config_version");

        return new FxConfig(0) { items = items, popRules = popRules, cashRule = cashRule, textMap = textMap ?? TextMap.Empty, configVersion = version };
    }

    private static FxItem ReadItem(JsonElement item)
    {
        string? name = StringOrNull(item, "name");
        string value = String(item, "value");
        if (!int.TryParse(value, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out int cents))
        {
            throw new MalformedConfigException("item value is not a decimal integer: " + value);
        }
        var conditions = Objects(item, "item_conditions", ReadCondition);
        return new FxItem(name, cents, conditions);
    }

    private static FxItemCondition ReadCondition(JsonElement condition)
    {
        string? name = StringOrNull(condition, "name");
        int target = unchecked((int)Integer(condition, "param"));
        string? textId = StringOrNull(condition, "text_id");
        string? op = StringOrNull(condition, "op");
        return new FxItemCondition(name, target, textId, op);
    }

    private static PopRule ReadPopRule(JsonElement rule)
    {
        string? name = StringOrNull(rule, "name");
        var style = String(rule, "style") switch
        {
            "levitate" => PopStyle.levitate,
            "flying" => PopStyle.flying,
            _ => PopStyle.direct,
        };
        var pick = String(rule, "pick_condition") == "direct" ? PickCondition.direct : PickCondition.ad;
        string? param = StringOrNull(rule, "param");
        // An explicit null names no event either; keeping "" spares every rule manager a null key.
        string eventName = rule.TryGetProperty("event", out _) ? StringOrNull(rule, "event") ?? "" : "";
        return new PopRule(name, style, pick, param, eventName);
    }

    private static CashRule ReadCashRule(JsonElement rule)
    {
        string? name = StringOrNull(rule, "name");
        var list = Array(rule, "params");
        var rules = new List<string?>(list.GetArrayLength());
        foreach (var p in list.EnumerateArray())
        {
            rules.Add(p.ValueKind switch
            {
                JsonValueKind.String => p.GetString(),
                JsonValueKind.Null => null,
                _ => throw new MalformedConfigException("a cash rule parameter is not a string"),
            });
        }
        return new CashRule(name, rules);
    }

    private static TextMap ReadTextMap(JsonElement map)
    {
        var m = new Dictionary<string, IReadOnlyDictionary<string, string?>>();
        foreach (var entry in map.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object) throw new MalformedConfigException("text " + entry.Name + " is not an object");
            var byLanguage = new Dictionary<string, string?>();
            foreach (var language in entry.Value.EnumerateObject())
            {
                byLanguage[language.Name] = language.Value.ValueKind switch
                {
                    JsonValueKind.String => language.Value.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw new MalformedConfigException("text " + entry.Name + " is not a string in " + language.Name),
                };
            }
            m[entry.Name] = byLanguage;
        }
        return new TextMap(m);
    }

    private static JsonElement Member(JsonElement obj, string key) =>
        obj.TryGetProperty(key, out var value) ? value : throw new MalformedConfigException("missing key " + key);

    private static JsonElement Object(JsonElement obj, string key)
    {
        var value = Member(obj, key);
        return value.ValueKind == JsonValueKind.Object ? value : throw new MalformedConfigException(key + " is not an object");
    }

    private static JsonElement Array(JsonElement obj, string key)
    {
        var value = Member(obj, key);
        return value.ValueKind == JsonValueKind.Array ? value : throw new MalformedConfigException(key + " is not an array");
    }

    private static List<T> Objects<T>(JsonElement obj, string key, Func<JsonElement, T> read)
    {
        var array = Array(obj, key);
        var list = new List<T>(array.GetArrayLength());
        foreach (var element in array.EnumerateArray())
        {
            if (element.ValueKind != JsonValueKind.Object) throw new MalformedConfigException("an element of " + key + " is not an object");
            list.Add(read(element));
        }
        return list;
    }

    private static string String(JsonElement obj, string key)
    {
        var value = Member(obj, key);
        return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new MalformedConfigException(key + " is not a string");
    }

    private static string? StringOrNull(JsonElement obj, string key)
    {
        var value = Member(obj, key);
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Null => null,
            _ => throw new MalformedConfigException(key + " is not a string"),
        };
    }

    /// <summary>A JSON number written as an integer: digits with an optional minus, no point and no exponent.</summary>
    private static long Integer(JsonElement obj, string key)
    {
        var value = Member(obj, key);
        if (value.ValueKind != JsonValueKind.Number) throw new MalformedConfigException(key + " is not a number");
        string raw = value.GetRawText();
        foreach (char c in raw)
        {
            if (!char.IsAsciiDigit(c) && c != '-') throw new MalformedConfigException(key + " is not an integer");
        }
        return value.TryGetInt64(out long n) ? n : throw new MalformedConfigException(key + " is out of range");
    }

    private sealed class MalformedConfigException(string message) : Exception(message);
}
