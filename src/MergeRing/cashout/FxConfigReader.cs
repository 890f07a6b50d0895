using Cashout.Protocol;

namespace FxNS;

/// <summary>
/// Reads the configuration document with the protocol's strict reader (the one the server checks
/// its operator file with) and turns it into the centre's model. A refused document gives null and
/// one log line; there is never a partly filled configuration.
/// </summary>
internal static class FxConfigReader
{
    public static FxConfig? Parse(string? text) => Parse(text, out _);

    /// <summary>Like <see cref="Parse(string?)"/>, with why a refused document was refused.</summary>
    public static FxConfig? Parse(string? text, out ConfigProblem? problem)
    {
        FxBase.Log("ready to parse " + text);
        (var document, problem) = ConfigDocumentReader.Read(text);
        if (document is null)
        {
            FxBase.Log("fx:parse json error " + text + " (" + problem + ")");
            return null;
        }
        if (!document.IsOpen)
        {
            FxBase.Log("fx:get config but code is 1");
            return new FxConfig(document.Code);
        }
        var config = ToModel(document);
        FxBase.Log("fx:get api correct and parse finish " + config);
        return config;
    }

    private static FxConfig ToModel(ConfigDocument document) => new(0)
    {
        items = document.Items.Select(i => new FxItem(i.Name, i.Value,
            i.Conditions.Select(c => new FxItemCondition(c.Name, c.Target, c.TextId, c.Op)).ToList())).ToList(),
        popRules = document.PopRules.Select(ToPopRule).ToList(),
        cashRule = new CashRule(document.CashRule.Name, document.CashRule.Params),
        textMap = document.TextMap is null ? TextMap.Empty : new TextMap(document.TextMap),
        configVersion = document.ConfigVersion,
    };

    /// <summary>Enumeration texts are matched exactly: a capital F is "direct", capitals in a pick condition are "ad".</summary>
    private static PopRule ToPopRule(ConfigPopRule rule) => new(
        rule.Name,
        rule.Style switch
        {
            "levitate" => PopStyle.levitate,
            "flying" => PopStyle.flying,
            _ => PopStyle.direct,
        },
        rule.PickCondition == "direct" ? PickCondition.direct : PickCondition.ad,
        rule.Param,
        rule.EventName);
}
