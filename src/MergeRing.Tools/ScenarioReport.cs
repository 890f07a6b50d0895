using System.Text;
using System.Text.Json;

/// <summary>What the game looked like when a step ended; a waiting ball or ring ball is its number or "bomb", "heart", "pp".</summary>
public sealed record ScenarioSnapshot(
    IReadOnlyList<object> Ring,
    int Score,
    int Level,
    string State,
    object? Waiting,
    int Combo,
    IReadOnlyList<string> RewardRequests,
    IReadOnlyList<string> Haptics,
    BoosterCounts Boosters,
    int Balance,
    IReadOnlyList<string> Panels,
    IReadOnlyList<string> Adverts);

/// <summary>One snapshot per action and one at the end; written as {"steps": [...], "final": {...}}.</summary>
public sealed record ScenarioReport(IReadOnlyList<ScenarioSnapshot> Steps, ScenarioSnapshot Final)
{
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("steps");
            foreach (var s in Steps) Write(w, s);
            w.WriteEndArray();
            w.WritePropertyName("final");
            Write(w, Final);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private static void Write(Utf8JsonWriter w, ScenarioSnapshot s)
    {
        w.WriteStartObject();
        w.WriteStartArray("ring");
        foreach (var ball in s.Ring) Ball(w, ball);
        w.WriteEndArray();
        w.WriteNumber("score", s.Score);
        w.WriteNumber("level", s.Level);
        w.WriteString("state", s.State);
        w.WritePropertyName("waiting");
        Ball(w, s.Waiting);
        w.WriteNumber("combo", s.Combo);
        w.WriteStartArray("rewardRequests");
        foreach (var r in s.RewardRequests) w.WriteStringValue(r);
        w.WriteEndArray();
        w.WriteStartArray("haptics");
        foreach (var h in s.Haptics) w.WriteStringValue(h);
        w.WriteEndArray();
        w.WriteStartObject("boosters");
        w.WriteNumber("hammer", s.Boosters.Hammer);
        w.WriteNumber("exchange", s.Boosters.Exchange);
        w.WriteNumber("rocket", s.Boosters.Rocket);
        w.WriteEndObject();
        w.WriteNumber("balance", s.Balance);
        w.WriteStartArray("panels");
        foreach (var p in s.Panels) w.WriteStringValue(p);
        w.WriteEndArray();
        w.WriteStartArray("adverts");
        foreach (var a in s.Adverts)
        {
            int colon = a.IndexOf(':');
            w.WriteStartObject();
            w.WriteString("kind", a[..colon]);
            w.WriteString("entry", a[(colon + 1)..]);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void Ball(Utf8JsonWriter w, object? ball)
    {
        switch (ball)
        {
            case null: w.WriteNullValue(); break;
            case int n: w.WriteNumberValue(n); break;
            default: w.WriteStringValue(ball.ToString()); break;
        }
    }
}
