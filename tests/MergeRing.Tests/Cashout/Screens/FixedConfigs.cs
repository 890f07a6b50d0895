using System.Text.Json.Nodes;

namespace MergeRing.Tests.Cashout.Screens;

/// <summary>Operator files with known items, conditions and texts for the screen tests.</summary>
public static class FixedConfigs
{
    /// <summary>
    /// g0 500 cents, one condition; g1 five conditions where only the fifth fails; g2 no
    /// conditions; g3 a condition whose text id the text map lacks; g4, g5 plain.
    /// </summary>
    public static readonly string Board = TestServers.DefaultConfigWith(doc =>
    {
        var data = doc["data"]!.AsObject();
        data["items"] = JsonNode.Parse("""
        [
          { "name": "g0", "value": "500", "item_conditions": [
            { "name": "level_up", "param": 10, "text_id": "cond_level_up", "op": "moreThan" } ] },
          { "name": "g1", "value": "1000", "item_conditions": [
            { "name": "level_up", "param": 10, "text_id": "cond_level_up", "op": "moreThan" },
            { "name": "active_day", "param": 1, "text_id": "cond_active_day", "op": "moreThan" },
            { "name": "mission_complete", "param": 2, "text_id": "cond_named", "op": "moreThan" },
            { "name": "level_up", "param": 99, "text_id": "cond_level_up", "op": "lessThan" },
            { "name": "level_up", "param": 500, "text_id": "cond_level_up", "op": "moreThan" } ] },
          { "name": "g2", "value": "2000", "item_conditions": [] },
          { "name": "g3", "value": "5000", "item_conditions": [
            { "name": "active_day", "param": 3, "text_id": "no_such_text", "op": "moreThan" } ] },
          { "name": "g4", "value": "10000", "item_conditions": [] },
          { "name": "g5", "value": "20000", "item_conditions": [] }
        ]
        """);
        data["text_map"] = JsonNode.Parse("""
        {
          "cond_level_up": { "en": "Pass $ levels", "zh": "通过 $ 关" },
          "cond_active_day": { "en": "Play on $ days", "zh": "登录 $ 天" },
          "cond_named": { "en": "$name: reach $", "zh": "$name 达到 $" }
        }
        """);
    });
}
