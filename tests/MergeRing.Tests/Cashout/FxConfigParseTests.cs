/*
 * Checks how configuration text becomes an FxConfig, and when it is refused. Most cases start from
 * the valid document ConfigDocuments.Open and use Edit to change one detail, so a failure points
 * at that detail. FxConfig.Parse answers null for a refused document, so the tests that need the
 * reason call the protocol reader underneath it and inspect its problem. Tables feed the theories,
 * with a case name first that the assertions print, and two random properties check that bad text
 * never makes the parse throw.
 */
using System.Text.Json.Nodes;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using FxNS;

namespace MergeRing.Tests.Cashout;

public sealed class FxConfigParseTests
{
    [Fact]
    public void An_open_document_becomes_the_whole_model_in_document_order()
    {
        var config = FxConfig.Parse(ConfigDocuments.Open);

        Assert.NotNull(config);
        Assert.True(config.IsOK());
        Assert.Equal("v7", config.configVersion);
        // The order is that of the document, g1 before g0, not sorted by name. The custom comparer
        // is needed to compare the condition lists by content.
        Assert.Equal(
            [new FxItem("g1", 1000, [new FxItemCondition("level_up", 20, "t_level", "moreThan")]), new FxItem("g0", 500, [])],
            config.items, new ItemComparer());
        Assert.Equal(
            [
                new PopRule("global_date_limit", PopStyle.direct, PickCondition.ad, "3", ""),
                new PopRule("event_with_rate", PopStyle.direct, PickCondition.ad, "100", "Combo"),
                new PopRule("event_with_interval", PopStyle.levitate, PickCondition.direct, "2", ""),
            ],
            config.popRules);
        Assert.Equal("cost_total", config.cashRule.name);
        // The null entry keeps its place in the list, so later tiers do not move to another index.
        Assert.Equal(["0,0.5,1.5", null, "10,0.1,0.3"], config.cashRule.rules);
        Assert.Equal("Pass $ levels", config.textMap.GetText("t_level"));
    }

    /// <summary>
    /// Each row breaks one rule of shape or type, and the parser does not convert leniently: an
    /// item value must be text holding whole cents, while a condition param must be a JSON number.
    /// A code of 0.0 is refused although it equals zero, and 2147483648 is one more than an int can
    /// hold.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "not JSON", "{ \"state\": " },
        { "a JSON array", "[]" },
        { "a JSON string", "\"state\"" },
        { "empty text", "" },
        { "state missing", "{ \"data\": {} }" },
        { "code missing", "{ \"state\": {} }" },
        { "code as text", "{ \"state\": { \"code\": \"0\" } }" },
        { "code with a decimal point", "{ \"state\": { \"code\": 0.0 } }" },
        { "code with an exponent", "{ \"state\": { \"code\": 1e2 } }" },
        { "code beyond 64 bits", "{ \"state\": { \"code\": 99999999999999999999 } }" },
        { "open without data", "{ \"state\": { \"code\": 0 } }" },
        { "data null", ConfigDocuments.Edit(d => d["data"] = null) },
        { "items missing", ConfigDocuments.Edit(d => d.Data().Remove("items")) },
        { "items an object", ConfigDocuments.Edit(d => d.Data()["items"] = new JsonObject()) },
        { "item value a JSON number", ConfigDocuments.Edit(d => d.Item(1)["value"] = 500) },
        { "item value with cents", ConfigDocuments.Edit(d => d.Item(1)["value"] = "5.00") },
        { "item value beyond 32 bits", ConfigDocuments.Edit(d => d.Item(1)["value"] = "2147483648") },
        { "item value empty", ConfigDocuments.Edit(d => d.Item(1)["value"] = "") },
        { "item name missing", ConfigDocuments.Edit(d => d.Item(1).Remove("name")) },
        { "item name a number", ConfigDocuments.Edit(d => d.Item(1)["name"] = 0) },
        { "item conditions missing", ConfigDocuments.Edit(d => d.Item(1).Remove("item_conditions")) },
        { "condition param as text", ConfigDocuments.Edit(d => d.Item(0)["item_conditions"]![0]!["param"] = "20") },
        { "condition param a fraction", ConfigDocuments.Edit(d => d.Item(0)["item_conditions"]![0]!["param"] = 20.5) },
        { "condition op missing", ConfigDocuments.Edit(d => d.Item(0)["item_conditions"]![0]!.AsObject().Remove("op")) },
        { "condition a string", ConfigDocuments.Edit(d => d.Item(0)["item_conditions"]![0] = "level_up") },
        { "pop rule style null", ConfigDocuments.Edit(d => d.Rule(0)["style"] = null) },
        { "pop rule pick condition missing", ConfigDocuments.Edit(d => d.Rule(0).Remove("pick_condition")) },
        { "pop rule param a number", ConfigDocuments.Edit(d => d.Rule(0)["param"] = 3) },
        { "pop rule event a number", ConfigDocuments.Edit(d => d.Rule(1)["event"] = 4) },
        { "cash rule missing", ConfigDocuments.Edit(d => d.Data().Remove("cash_rule")) },
        { "cash rule params missing", ConfigDocuments.Edit(d => d.Data()["cash_rule"]!.AsObject().Remove("params")) },
        { "cash rule param a number", ConfigDocuments.Edit(d => d.Data()["cash_rule"]!["params"]![0] = 1) },
        { "text map an array", ConfigDocuments.Edit(d => d.Data()["text_map"] = new JsonArray()) },
        { "text a plain string", ConfigDocuments.Edit(d => d.Data()["text_map"]!["t_level"] = "Pass") },
        { "text in a language a number", ConfigDocuments.Edit(d => d.Data()["text_map"]!["t_level"]!["en"] = 1) },
        { "global config missing", ConfigDocuments.Edit(d => d.Data().Remove("global_config")) },
        { "config version missing", ConfigDocuments.Edit(d => d.Data()["global_config"]!.AsObject().Remove("config_version")) },
        { "config version a number", ConfigDocuments.Edit(d => d.Data()["global_config"]!["config_version"] = 7) },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_document_gives_nothing_and_one_error_line(string name, string text)
    {
        using var world = CashoutWorld.Create();
        // Debug is switched on before the parse because the test goes on to check the log output.
        FxBase.SetDebug(true);

        var config = FxConfig.Parse(text);

        Assert.True(config is null, name);
        // The line must start with the prefix followed by the document text itself. The total of 2
        // below then allows only one other line in the whole test, so a repeated error would fail.
        Assert.Single(world.Lines, l => l.StartsWith("fx:fx:parse json error " + text, StringComparison.Ordinal));
        Assert.Equal(2, world.Lines.Count);
    }

    /// <summary>
    /// These values read as numbers but cannot serve as money. " 0 " is refused for its amount,
    /// which shows that the spaces around it are tolerated. Tier numbers are a hundred times larger
    /// in cents: 30000000 becomes 3000000000, past the int limit of 2147483647. 1e39 is beyond even
    /// the float range, which ends near 3.4e38.
    /// </summary>
    public static TheoryData<string, string, string> NotMoney => new()
    {
        // name, document, the member and reason the refusal gives
        { "a negative item value", ConfigDocuments.Edit(d => d.Item(1)["value"] = "-500"), "data.items[1].value: must be more than 0 cents" },
        { "an item worth nothing", ConfigDocuments.Edit(d => d.Item(0)["value"] = " 0 "), "data.items[0].value: must be more than 0 cents" },
        { "an item value past 32 bits", ConfigDocuments.Edit(d => d.Item(1)["value"] = "2147483648"), "data.items[1].value: is past the 32-bit range of cents" },
        { "an item value far past 64 bits", ConfigDocuments.Edit(d => d.Item(1)["value"] = "-99999999999999999999999"), "data.items[1].value: is past the 32-bit range of cents" },
        { "negative reward amounts", ConfigDocuments.Edit(d => d.Data()["cash_rule"]!["params"]![0] = "0,-0.8,-0.3"), "data.cash_rule.params[0]: \"0,-0.8,-0.3\" cannot be money: a reward amount below zero" },
        { "a negative upper bound", ConfigDocuments.Edit(d => d.Data()["cash_rule"]!["params"]![2] = "10,0,-0.3"), "data.cash_rule.params[2]: \"10,0,-0.3\" cannot be money: a reward amount below zero" },
        { "a negative minimum balance", ConfigDocuments.Edit(d => d.Data()["cash_rule"]!["params"]![2] = "-10,0.1,0.3"), "data.cash_rule.params[2]: \"-10,0.1,0.3\" cannot be money: the minimum balance is below zero" },
        { "an inverted tier", ConfigDocuments.Edit(d => d.Data()["cash_rule"]!["params"]![0] = "0,0.8,0.3"), "data.cash_rule.params[0]: \"0,0.8,0.3\" cannot be money: the smallest amount is above the upper bound" },
        { "a tier amount past 32 bits", ConfigDocuments.Edit(d => d.Data()["cash_rule"]!["params"]![0] = "0,0.1,30000000"), "data.cash_rule.params[0]: \"0,0.1,30000000\" cannot be money: a number is past the 32-bit range of cents" },
        { "an infinite tier bound", ConfigDocuments.Edit(d => d.Data()["cash_rule"]!["params"]![0] = "1e39,0.1,0.3"), "cannot be money: a number is past the 32-bit range of cents" },
    };

    [Theory]
    [MemberData(nameof(NotMoney))]
    public void A_value_that_cannot_be_money_refuses_the_document_naming_the_member_and_the_reason(string name, string text, string expected)
    {
        // Parse returns only null, so the reason has to be read from the protocol reader. The
        // global:: prefix is required because inside MergeRing.Tests.Cashout the bare name Cashout
        // would resolve to this test namespace.
        var (document, problem) = global::Cashout.Protocol.ConfigDocumentReader.Read(text);

        Assert.True(document is null, name);
        Assert.Contains(expected, problem!.ToString());
        Assert.True(problem.NotMoney, name);
        // The game's own parse must refuse the same text, so the reader and the game agree on what
        // is unusable.
        Assert.Null(FxConfig.Parse(text));
    }

    [Fact]
    public void A_malformed_document_is_not_a_money_refusal()
    {
        var (_, problem) = global::Cashout.Protocol.ConfigDocumentReader.Read(ConfigDocuments.Edit(d => d.Item(1)["value"] = "5.00"));

        // "5.00" is not whole cents, so it fails on form before its worth is judged. The flag
        // keeps the two kinds of refusal apart: it is set for a well-formed amount that is out of
        // range and clear for broken text.
        Assert.False(problem!.NotMoney);
    }

    [Fact]
    public void Null_text_gives_nothing()
    {
        // Null is tested apart from the malformed rows, whose text column holds non-null strings.
        Assert.Null(FxConfig.Parse(null));
    }

    /// <summary>
    /// The code is judged before data is looked at. The second row has text where an object belongs
    /// and the third lacks nearly every member; with code 0 both would be malformed, but here they
    /// give a closed configuration. Its lists are empty and not null, so callers can loop over
    /// them.
    /// </summary>
    [Theory]
    [InlineData("{ \"state\": { \"code\": 3 } }", 3L)]
    [InlineData("{ \"state\": { \"code\": -1 }, \"data\": \"anything\" }", -1L)]
    [InlineData("{ \"state\": { \"code\": 1 }, \"data\": { \"items\": [] } }", 1L)]
    public void A_non_zero_code_is_a_closed_configuration_with_nothing_else_read(string text, long code)
    {
        var config = FxConfig.Parse(text);

        Assert.NotNull(config);
        Assert.Equal(code, config.code);
        Assert.False(config.IsOK());
        Assert.Empty(config.items);
        Assert.Empty(config.popRules);
        Assert.Null(config.configVersion);
    }

    /// <summary>
    /// Each row edits the document, reads one member through its delegate and gives the value
    /// expected there. An absent and a null event both become an empty string, and an unknown pick
    /// condition becomes ad. 4294967298 is 2^32 + 2, so its low 32 bits are 2. Tiers are judged as
    /// money only under the right rule name: "0,-1,-2" passes once the rule is called cost_daily. A
    /// tier with too few numbers is also kept as text.
    /// </summary>
    public static TheoryData<string, string, Func<FxConfig, object?>, object?> Conversions => new()
    {
        { "no text map gives the fallback text", ConfigDocuments.Edit(d => d.Data().Remove("text_map")), c => c.textMap.GetText("t_level"), "$name needs $" },
        { "a null text gives the fallback text", ConfigDocuments.Edit(d => d.Data()["text_map"]!["t_level"]!["en"] = null), c => c.textMap.GetText("t_level"), "$name needs $" },
        { "an unknown text id gives the fallback text", ConfigDocuments.Open, c => c.textMap.GetText("t_other"), "$name needs $" },
        { "a null config version", ConfigDocuments.Edit(d => d.Data()["global_config"]!["config_version"] = null), c => c.configVersion, null },
        { "a rule without event", ConfigDocuments.Open, c => c.popRules[2].eventName, "" },
        { "a rule with a null event", ConfigDocuments.Edit(d => d.Rule(1)["event"] = null), c => c.popRules[1].eventName, "" },
        { "style flying", ConfigDocuments.Edit(d => d.Rule(1)["style"] = "flying"), c => c.popRules[1].style, PopStyle.flying },
        { "style with capital F", ConfigDocuments.Open, c => c.popRules[1].style, PopStyle.direct },
        { "pick condition in capitals", ConfigDocuments.Open, c => c.popRules[1].pickCondition, PickCondition.ad },
        { "unknown pick condition", ConfigDocuments.Edit(d => d.Rule(1)["pick_condition"] = "video"), c => c.popRules[1].pickCondition, PickCondition.ad },
        { "a tier of another cash rule kind is not read as money", ConfigDocuments.Edit(d => { d.Data()["cash_rule"]!["name"] = "cost_daily"; d.Data()["cash_rule"]!["params"]![0] = "0,-1,-2"; }), c => c.cashRule.rules[0], "0,-1,-2" },
        { "a tier that is not three numbers stays for the game to drop", ConfigDocuments.Edit(d => d.Data()["cash_rule"]!["params"]![0] = "0,0.5"), c => c.cashRule.rules[0], "0,0.5" },
        { "a tier whose amounts are equal", ConfigDocuments.Edit(d => d.Data()["cash_rule"]!["params"]![0] = "0,0.53,0.53"), c => c.cashRule.rules[0], "0,0.53,0.53" },
        { "a tier that draws from zero", ConfigDocuments.Edit(d => d.Data()["cash_rule"]!["params"]![0] = "0,0,0.5"), c => c.cashRule.rules[0], "0,0,0.5" },
        { "null item name", ConfigDocuments.Edit(d => d.Item(1)["name"] = null), c => c.items[1].name, null },
        { "condition param keeps its low 32 bits", ConfigDocuments.Edit(d => d.Item(0)["item_conditions"]![0]!["param"] = 4294967298L), c => c.items[0].conditions[0].value, 2 },
        { "null op", ConfigDocuments.Edit(d => d.Item(0)["item_conditions"]![0]!["op"] = null), c => c.items[0].conditions[0].op, null },
        { "empty lists", ConfigDocuments.Edit(d => { d.Data()["items"] = new JsonArray(); d.Data()["pop_rules"] = new JsonArray(); }), c => c.items.Count + c.popRules.Count, 0 },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Members_convert_as_the_format_says(string name, string text, Func<FxConfig, object?> read, object? expected)
    {
        var config = FxConfig.Parse(text);

        // Checked first so that a refused document reports the case name; otherwise the delegate
        // would fail on null.
        Assert.True(config is not null, name);
        Assert.Equal(expected, read(config));
    }

    /// <summary>
    /// The index is part of the name, not a position: 0 looks for "g0", which is the second item in
    /// the document. No item is called "g7" or "g-1", so both fall back to the first item, g1.
    /// </summary>
    [Theory]
    [InlineData(0, "g0")]
    [InlineData(1, "g1")]
    [InlineData(7, "g1")]
    [InlineData(-1, "g1")]
    public void GetFxItemByIndex_finds_the_name_or_falls_back_to_the_first_item(int index, string expected)
    {
        var config = FxConfig.Parse(ConfigDocuments.Open)!;

        Assert.Equal(expected, config.GetFxItemByIndex(index)!.name);
    }

    [Fact]
    public void GetFxItemByIndex_skips_unnamed_items_and_gives_nothing_without_items()
    {
        // Removing the first name leaves g0 as the only named item. Index 0 must pass over the
        // null name to find it, while index 1 matches nothing and falls back to the first item,
        // whose name is null.
        var unnamedFirst = FxConfig.Parse(ConfigDocuments.Edit(d => d.Item(0)["name"] = null))!;
        var empty = FxConfig.Parse(ConfigDocuments.Edit(d => d.Data()["items"] = new JsonArray()))!;

        Assert.Equal("g0", unnamedFirst.GetFxItemByIndex(0)!.name);
        Assert.Null(unnamedFirst.GetFxItemByIndex(1)!.name);
        Assert.Null(empty.GetFxItemByIndex(0));
    }

    /// <summary>
    /// There is no assertion because an exception is what fails the property. Random text rarely
    /// gets past JSON syntax, so the property below covers the deeper steps by damaging a good
    /// document.
    /// </summary>
    [Property(MaxTest = 500)]
    public void Arbitrary_text_never_makes_the_parse_throw(string text)
    {
        _ = FxConfig.Parse(text);
    }

    [Property(MaxTest = 300)]
    public Property Arbitrary_edits_of_a_good_document_never_make_the_parse_throw() =>
        Prop.ForAll(Gen.Choose(0, ConfigDocuments.Open.Length - 1).Two().Zip(ArbMap.Default.GeneratorFor<string>()).ToArbitrary(), t =>
        {
            var ((from, length), insert) = t;
            // Removes 0 to 7 characters at a random place and inserts random text there. Math.Min
            // stops the removal at the end of the document: from the last position only one
            // character can go, and Remove would throw if asked for more. A null insert counts as
            // empty.
            string text = ConfigDocuments.Open.Remove(from, Math.Min(length % 8, ConfigDocuments.Open.Length - from)).Insert(from, insert ?? "");
            _ = FxConfig.Parse(text);
        });

    /// <summary>
    /// Compares conditions element by element and in order, so the same conditions in another order
    /// are not equal. A null on either side is unequal, even to another null.
    /// </summary>
    private sealed class ItemComparer : IEqualityComparer<FxItem>
    {
        public bool Equals(FxItem? x, FxItem? y) =>
            x is not null && y is not null && x.name == y.name && x.value == y.value && x.conditions.SequenceEqual(y.conditions);

        /// <summary>
        /// Equal items have equal values, so hashing the value alone keeps the rule that equal
        /// objects share a hash. Different items with the same value merely collide, and Equals
        /// separates them.
        /// </summary>
        public int GetHashCode(FxItem obj) => obj.value;
    }
}
