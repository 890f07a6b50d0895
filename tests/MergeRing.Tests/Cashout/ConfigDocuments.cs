/*
 * Supplies the JSON that tests put in the cache file or have a server answer: a constant document
 * that opens cash-out, and Edit, which parses it, lets the test change the tree and returns new
 * text.
 */
using System.Text.Json.Nodes;

namespace MergeRing.Tests.Cashout;

/// <summary>Configuration documents for tests: a complete open one and edits of it.</summary>
public static class ConfigDocuments
{
    /// <summary>
    /// Loads as version v7 with its irregular values in place: the spaces and plus sign in " +1000
    /// ", the null among params and the null translation.
    /// </summary>
    public const string Open = """
        {
          "state": { "code": 0 },
          "data": {
            "items": [
              { "name": "g1", "value": " +1000 ", "item_conditions": [
                { "name": "level_up", "param": 20, "text_id": "t_level", "op": "moreThan" } ] },
              { "name": "g0", "value": "500", "item_conditions": [] }
            ],
            "pop_rules": [
              { "name": "global_date_limit", "style": "direct", "pick_condition": "ad", "param": "3" },
              { "name": "event_with_rate", "style": "Flying", "pick_condition": "DIRECT", "param": "100", "event": "Combo" },
              { "name": "event_with_interval", "style": "levitate", "pick_condition": "direct", "param": "2" }
            ],
            "cash_rule": { "name": "cost_total", "params": [ "0,0.5,1.5", null, "10,0.1,0.3" ] },
            "text_map": { "t_level": { "en": "Pass $ levels", "zh": "通过 $ 关", "de": null } },
            "global_config": { "config_version": "v7" },
            "ignored": [1, 2, 3]
          }
        }
        """;

    /// <summary><see cref="Open"/> with one change made to its JSON tree.</summary>
    public static string Edit(Action<JsonObject> change)
    {
        // Parsed anew on each call, so one test's change cannot reach another; the result is
        // compact and does not keep Open's layout.
        var doc = JsonNode.Parse(Open)!.AsObject();
        change(doc);
        return doc.ToJsonString();
    }

    /// <summary>
    /// Hands back the live node, so writing to it changes doc itself.
    /// </summary>
    public static JsonObject Data(this JsonObject doc) => doc["data"]!.AsObject();
    /// <summary>
    /// Counts by position, not by name: Item(1) is g0.
    /// </summary>
    public static JsonObject Item(this JsonObject doc, int i) => doc.Data()["items"]![i]!.AsObject();
    public static JsonObject Rule(this JsonObject doc, int i) => doc.Data()["pop_rules"]![i]!.AsObject();
}
