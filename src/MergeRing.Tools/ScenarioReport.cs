using System.Text;
using System.Text.Json;

/// <summary>
/// What the game looked like when a step ended; a waiting ball or ring ball is its number or "bomb",
/// "heart", "pp". <see cref="Action"/> is the step (null for the final entry), <see cref="Time"/> the
/// game time in seconds when it ended, and <see cref="NoEffect"/> says why the step changed nothing
/// (a shot into a covered board, a click lost on a moving button), or is null when it took effect.
/// </summary>
public sealed record ScenarioSnapshot(
    ScenarioAction? Action,
    double Time,
    DateOnly? Date,
    string? NoEffect,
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
    int Badge,
    string? Cashout,
    IReadOnlyList<string> Screens,
    IReadOnlyList<string> Panels,
    IReadOnlyList<(string Panel, IReadOnlyList<string> Texts)> Texts,
    IReadOnlyList<string> Adverts);

/// <summary>Why a run stopped before its end: the step (its index and kind) and what went wrong.</summary>
public sealed record ScenarioFailure(int Step, string Kind, string Message);

/// <summary>
/// One snapshot per action and one at the end; written as {"steps": [...], "final": {...}}. The
/// report of a run that stopped early holds the steps done, the state it stopped in as "final"
/// (when the game could still be read) and the failure as "error".
/// </summary>
public sealed record ScenarioReport(IReadOnlyList<ScenarioSnapshot> Steps, ScenarioSnapshot? Final, ScenarioFailure? Error = null)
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
            if (Final != null)
            {
                w.WritePropertyName("final");
                Write(w, Final);
            }
            if (Error != null)
            {
                w.WriteStartObject("error");
                w.WriteNumber("step", Error.Step);
                w.WriteString("kind", Error.Kind);
                w.WriteString("message", Error.Message);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private static void Write(Utf8JsonWriter w, ScenarioSnapshot s)
    {
        w.WriteStartObject();
        if (s.Action != null)
        {
            w.WritePropertyName("action");
            s.Action.Write(w);
        }
        w.WriteNumber("time", Math.Round(s.Time, 3));
        if (s.Date is { } date) w.WriteString("date", date.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        if (s.NoEffect != null)
        {
            w.WriteString("effect", "none");
            w.WriteString("reason", s.NoEffect);
        }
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
        w.WriteNumber("badge", s.Badge);
        if (s.Cashout != null) w.WriteString("cashout", s.Cashout);
        w.WriteStartArray("screens");
        foreach (var p in s.Screens) w.WriteStringValue(p);
        w.WriteEndArray();
        w.WriteStartArray("panels");
        foreach (var p in s.Panels) w.WriteStringValue(p);
        w.WriteEndArray();
        w.WriteStartObject("texts");
        foreach (var (panel, texts) in s.Texts)
        {
            w.WriteStartArray(panel);
            foreach (var t in texts) w.WriteStringValue(t);
            w.WriteEndArray();
        }
        w.WriteEndObject();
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
