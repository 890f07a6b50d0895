using System.Text.Json;

/// <summary>One step of a scenario; <see cref="Kind"/> is its key in the document and <see cref="Write"/> echoes it as written.</summary>
public abstract record ScenarioAction
{
    /// <summary>The step's key in a scenario document ("shoot", "press", ...).</summary>
    public abstract string Kind { get; }

    /// <summary>Writes the step as a scenario document holds it, such as {"shoot": 18}.</summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WritePropertyName(Kind);
        WriteValue(w);
        WriteOptions(w);
        w.WriteEndObject();
    }

    protected abstract void WriteValue(Utf8JsonWriter w);

    /// <summary>The step's options beside its key, written only when they differ from the default.</summary>
    protected virtual void WriteOptions(Utf8JsonWriter w) { }

    /// <summary>
    /// Aim at the platform point at <paramref name="Angle"/> degrees (as the launcher measures it) and shoot. Without
    /// <paramref name="Settle"/> the step ends at the release, so the next steps play while the ball flies and its chain runs.
    /// </summary>
    public sealed record Shoot(float Angle, bool Settle = true) : ScenarioAction
    {
        public override string Kind => "shoot";
        protected override void WriteValue(Utf8JsonWriter w) => w.WriteNumberValue(Angle);
        protected override void WriteOptions(Utf8JsonWriter w)
        {
            if (!Settle) w.WriteBoolean("settle", false);
        }
    }

    /// <summary>Aim at the ball in <paramref name="Slot"/> (its angle in the ring as it stands) and shoot: the ball lands just after it.</summary>
    public sealed record ShootSlot(int Slot) : ScenarioAction
    {
        public override string Kind => "shootSlot";
        protected override void WriteValue(Utf8JsonWriter w) => w.WriteNumberValue(Slot);
    }

    /// <summary>Run <paramref name="Seconds"/> of game time.</summary>
    public sealed record Wait(float Seconds) : ScenarioAction
    {
        public override string Kind => "wait";
        protected override void WriteValue(Utf8JsonWriter w) => w.WriteNumberValue(Seconds);
    }

    /// <summary>Click the UI element at <paramref name="Path"/> below the screen controller or, failing that, below the pop-up UI root.</summary>
    public sealed record Press(string Path) : ScenarioAction
    {
        public override string Kind => "press";
        protected override void WriteValue(Utf8JsonWriter w) => w.WriteStringValue(Path);
    }

    /// <summary>Arm the hammer on its HUD button and tap the ball in <paramref name="Slot"/>.</summary>
    public sealed record Hammer(int Slot) : ScenarioAction
    {
        public override string Kind => "hammer";
        protected override void WriteValue(Utf8JsonWriter w) => w.WriteNumberValue(Slot);
    }

    /// <summary>Arm the exchange on its HUD button and tap the balls in <paramref name="First"/>, then <paramref name="Second"/>.</summary>
    public sealed record Exchange(int First, int Second) : ScenarioAction
    {
        public override string Kind => "exchange";
        protected override void WriteValue(Utf8JsonWriter w)
        {
            w.WriteStartArray();
            w.WriteNumberValue(First);
            w.WriteNumberValue(Second);
            w.WriteEndArray();
        }
    }

    /// <summary>Arm the rocket on its HUD button and tap the ball in <paramref name="Slot"/>.</summary>
    public sealed record Rocket(int Slot) : ScenarioAction
    {
        public override string Kind => "rocket";
        protected override void WriteValue(Utf8JsonWriter w) => w.WriteNumberValue(Slot);
    }

    /// <summary>Close the game and open it again <paramref name="Days"/> days later: both clocks move on, the install's files stay.</summary>
    public sealed record NextDay(int Days) : ScenarioAction
    {
        public override string Kind => "nextDay";
        protected override void WriteValue(Utf8JsonWriter w) => w.WriteNumberValue(Days);
    }
}

/// <summary>How the simulated advert network's viewer treats every full-screen advert of a cash-open run.</summary>
public enum ScenarioAdverts { Watch, Skip, Fail }

/// <summary>What the cash-out server of a cash-open run does: serve the operator file, be down, answer 500 to everything, or answer that cash-out is closed here.</summary>
public enum ScenarioServer { Up, Down, Error500, Closed }

/// <summary>Booster counts to store before the game starts, as a player who has collected them would have.</summary>
public sealed record StoredBoosters(int? Hammer, int? Exchange, int? Rocket);

/// <summary>
/// A reproducible stretch of play: the seed of every random draw, an optional starting ring, the
/// balls to present at the launcher, starting score and level, stored booster counts, and the
/// player's actions. With <see cref="CashOpen"/> the run has the cash layer: the embedded cash-out and log servers
/// and the simulated advert and attribution networks, adverts treated as <see cref="Adverts"/> says.
/// </summary>
/// <remarks>
/// <see cref="OperatorFile"/> (a path, resolved against the scenario's folder), <see cref="Server"/> and
/// <see cref="Date"/> shape the cash layer: a run that names any of them, or has a "nextDay" step,
/// plays against a cash-out server of its own on the scenario's calendar (default <see cref="DEFAULT_DATE"/>).
/// </remarks>
public sealed record Scenario(int Seed, int[]? Ring, NextSph[]? Next, int? Score, int? Level, IReadOnlyList<ScenarioAction> Actions,
    StoredBoosters? Boosters = null, bool CashOpen = false, ScenarioAdverts Adverts = ScenarioAdverts.Watch,
    string? OperatorFile = null, ScenarioServer Server = ScenarioServer.Up, DateOnly? Date = null)
{
    /// <summary>The first day of a scenario with a calendar and no "date" of its own.</summary>
    public static readonly DateOnly DEFAULT_DATE = new(2027, 3, 1);

    /// <summary>The most days one "nextDay" step moves the calendar.</summary>
    public const int MAX_DAYS = 366;

    /// <summary>Whether the run keeps a calendar and a cash-out server of its own.</summary>
    public bool HasCalendar => OperatorFile != null || Server != ScenarioServer.Up || Date != null || Actions.Any(a => a is ScenarioAction.NextDay);

    /// <summary>The most seconds a single "wait" may ask for (an hour of play).</summary>
    public const float MAX_WAIT = 3600;

    private static readonly string[] _members = ["seed", "ring", "next", "score", "level", "boosters", "cashOpen", "adverts", "operatorFile", "server", "date", "actions", "end"];

    /// <summary>
    /// Parses a scenario document; a malformed one throws <see cref="ScenarioException"/> naming the
    /// offending member. An "operatorFile" is resolved against <paramref name="folder"/> (the scenario's own).
    /// </summary>
    public static Scenario Parse(string json, string? folder = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new ScenarioException("(document)", "is not valid JSON: " + e.Message);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ScenarioException("(document)", "must be a JSON object");
            foreach (var p in root.EnumerateObject())
                if (Array.IndexOf(_members, p.Name) < 0)
                    throw new ScenarioException(p.Name, $"is not a scenario member (expected one of {string.Join(", ", _members)})");

            int seed = root.TryGetProperty("seed", out var s) ? Int(s, "seed") : 0;
            int[]? ring = root.TryGetProperty("ring", out var r) ? ParseRing(r) : null;
            NextSph[]? next = root.TryGetProperty("next", out var n) ? ParseNext(n) : null;
            int? score = root.TryGetProperty("score", out var sc) ? Int(sc, "score") : null;
            int? level = root.TryGetProperty("level", out var lv) ? Int(lv, "level") : null;
            if (score < 0) throw new ScenarioException("score", "must not be negative");
            if (level < 1) throw new ScenarioException("level", "must be 1 or more");
            StoredBoosters? boosters = root.TryGetProperty("boosters", out var b) ? ParseBoosters(b) : null;
            bool cashOpen = root.TryGetProperty("cashOpen", out var c) && Bool(c, "cashOpen");
            var adverts = root.TryGetProperty("adverts", out var ad) ? ParseAdverts(ad) : ScenarioAdverts.Watch;
            string? operatorFile = root.TryGetProperty("operatorFile", out var of) ? PathOf(of, "operatorFile", "the path of an operator file, such as \"rules.json\"") : null;
            if (operatorFile != null && folder != null) operatorFile = System.IO.Path.GetFullPath(operatorFile, folder);
            var server = root.TryGetProperty("server", out var sv) ? ParseServer(sv) : ScenarioServer.Up;
            DateOnly? date = root.TryGetProperty("date", out var d) ? ParseDate(d) : null;
            if (!root.TryGetProperty("actions", out var a)) throw new ScenarioException("actions", "is missing");
            var scenario = new Scenario(seed, ring, next, score, level, ParseActions(a), boosters, cashOpen, adverts, operatorFile, server, date);
            if (scenario.HasCalendar && !cashOpen)
            {
                string member = operatorFile != null ? "operatorFile" : server != ScenarioServer.Up ? "server" : date != null ? "date"
                    : $"actions[{scenario.Actions.ToList().FindIndex(x => x is ScenarioAction.NextDay)}].nextDay";
                throw new ScenarioException(member, "plays with the cash layer: add \"cashOpen\": true");
            }
            return scenario;
        }
    }

    private static int[] ParseRing(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new ScenarioException("ring", "must be an array of numbers");
        if (e.GetArrayLength() > LevelManager.MAX_SPH_COUNT)
            throw new ScenarioException("ring", $"holds {e.GetArrayLength()} balls; a ring holds at most {LevelManager.MAX_SPH_COUNT}");
        var ring = new int[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            ring[i] = BallNumber(item, $"ring[{i}]");
            i++;
        }
        return ring;
    }

    private static NextSph[] ParseNext(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new ScenarioException("next", "must be an array");
        var next = new NextSph[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            string member = $"next[{i}]";
            next[i++] = item.ValueKind == JsonValueKind.String
                ? item.GetString() switch
                {
                    "bomb" => NextSph.Bomb,
                    "heart" => NextSph.Heart,
                    "pp" => NextSph.PP,
                    var other => throw new ScenarioException(member, $"\"{other}\" is not a ball (a number, \"bomb\", \"heart\" or \"pp\")"),
                }
                : NextSph.Sph(BallNumber(item, member));
        }
        return next;
    }

    private static StoredBoosters ParseBoosters(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ScenarioException("boosters", "must be an object such as {\"hammer\": 2, \"exchange\": 1, \"rocket\": 0}");
        int? hammer = null, exchange = null, rocket = null;
        foreach (var p in e.EnumerateObject())
        {
            string member = "boosters." + p.Name;
            int count = Int(p.Value, member);
            if (count < 0) throw new ScenarioException(member, "must not be negative");
            switch (p.Name)
            {
                case "hammer": hammer = count; break;
                case "exchange": exchange = count; break;
                case "rocket": rocket = count; break;
                default: throw new ScenarioException(member, "is not a booster (hammer, exchange or rocket)");
            }
        }
        return new StoredBoosters(hammer, exchange, rocket);
    }

    private const string STEPS = "shoot, shootSlot, wait, press, hammer, exchange, rocket or nextDay";

    private static int Days(JsonElement e, string member)
    {
        int days = Int(e, member);
        if (days < 1 || days > MAX_DAYS) throw new ScenarioException(member, $"must be a number of days, 1 to {MAX_DAYS}");
        return days;
    }

    private static ScenarioServer ParseServer(JsonElement e) => e.ValueKind == JsonValueKind.String
        ? e.GetString() switch
        {
            "up" => ScenarioServer.Up,
            "down" => ScenarioServer.Down,
            "500" => ScenarioServer.Error500,
            "closed" => ScenarioServer.Closed,
            var other => throw new ScenarioException("server", $"\"{other}\" is not a server state (\"up\", \"down\", \"500\" or \"closed\")"),
        }
        : throw new ScenarioException("server", "must be \"up\", \"down\", \"500\" or \"closed\"");

    private static DateOnly ParseDate(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String
            && DateOnly.TryParseExact(e.GetString(), "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var date)
            && date.Year is >= 2000 and <= 2999)
            return date;
        throw new ScenarioException("date", "must be a date such as \"2027-03-01\" (year-month-day, 2000 to 2999)");
    }

    private static List<ScenarioAction> ParseActions(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new ScenarioException("actions", "must be an array of steps");
        var actions = new List<ScenarioAction>();
        int i = 0;
        foreach (var step in e.EnumerateArray())
        {
            string member = $"actions[{i++}]";
            if (step.ValueKind != JsonValueKind.Object) throw new ScenarioException(member, $"must be an object with one key: {STEPS}");
            JsonProperty? only = null;
            JsonElement? settle = null;
            foreach (var p in step.EnumerateObject())
            {
                // "settle" is the one option a step takes beside its key: a shoot's.
                if (p.Name == "settle" && settle == null) { settle = p.Value; continue; }
                if (only != null) throw new ScenarioException(member, $"must have exactly one key: {STEPS}");
                only = p;
            }
            if (settle != null && only?.Name != "shoot")
                throw new ScenarioException(member + ".settle", "belongs to a shoot step only, such as {\"shoot\": 18, \"settle\": false}");
            if (only is not { } key) throw new ScenarioException(member, $"is empty; it needs one key: {STEPS}");
            string at = member + "." + key.Name;
            actions.Add(key.Name switch
            {
                "shoot" => new ScenarioAction.Shoot(Number(key.Value, at), settle is not { } s || Settles(s, member + ".settle")),
                "shootSlot" => new ScenarioAction.ShootSlot(Slot(key.Value, at)),
                "wait" => new ScenarioAction.Wait(Seconds(key.Value, at)),
                "press" => new ScenarioAction.Press(PathOf(key.Value, at)),
                "hammer" => new ScenarioAction.Hammer(Slot(key.Value, at)),
                "exchange" => ParseExchange(key.Value, at),
                "rocket" => new ScenarioAction.Rocket(Slot(key.Value, at)),
                "nextDay" => new ScenarioAction.NextDay(Days(key.Value, at)),
                _ => throw new ScenarioException(member, $"has the unknown step \"{key.Name}\" (expected {STEPS})"),
            });
        }
        return actions;
    }

    private static bool Settles(JsonElement e, string member) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new ScenarioException(member, "must be true or false"),
    };

    private static ScenarioAction.Exchange ParseExchange(JsonElement e, string member)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw new ScenarioException(member, "must be two slots, such as [2, 5]");
        int first = Slot(e[0], member + "[0]"), second = Slot(e[1], member + "[1]");
        if (first == second) throw new ScenarioException(member, "must name two different slots");
        return new ScenarioAction.Exchange(first, second);
    }

    private static int Slot(JsonElement e, string member)
    {
        int slot = Int(e, member);
        if (slot < 0 || slot >= LevelManager.MAX_SPH_COUNT) throw new ScenarioException(member, $"must be a ring slot, 0 to {LevelManager.MAX_SPH_COUNT - 1}");
        return slot;
    }

    private static bool Bool(JsonElement e, string member) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new ScenarioException(member, "must be true or false"),
    };

    private static ScenarioAdverts ParseAdverts(JsonElement e) => e.ValueKind == JsonValueKind.String
        ? e.GetString() switch
        {
            "watch" => ScenarioAdverts.Watch,
            "skip" => ScenarioAdverts.Skip,
            "fail" => ScenarioAdverts.Fail,
            var other => throw new ScenarioException("adverts", $"\"{other}\" is not a way to treat adverts (\"watch\", \"skip\" or \"fail\")"),
        }
        : throw new ScenarioException("adverts", "must be \"watch\", \"skip\" or \"fail\"");

    private static int Int(JsonElement e, string member)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v)) throw new ScenarioException(member, "must be a whole number in the 32-bit range");
        return v;
    }

    private static float Number(JsonElement e, string member)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double v) || !double.IsFinite(v)) throw new ScenarioException(member, "must be a number");
        return (float)v;
    }

    private static float Seconds(JsonElement e, string member)
    {
        float v = Number(e, member);
        if (v < 0 || v > MAX_WAIT) throw new ScenarioException(member, $"must be between 0 and {MAX_WAIT} seconds");
        return v;
    }

    private static string PathOf(JsonElement e, string member, string what = "the path of a UI element, such as \"OverPanel/RetryBtn\"")
    {
        if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString())) throw new ScenarioException(member, "must be " + what);
        return e.GetString()!;
    }

    private static int BallNumber(JsonElement e, string member)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v) || v < 2 || (v & (v - 1)) != 0)
            throw new ScenarioException(member, "must be a power of two, 2 or more");
        return v;
    }
}

/// <summary>A scenario document that cannot be run; <see cref="Member"/> names the offending member.</summary>
public sealed class ScenarioException(string member, string problem) : Exception($"\"{member}\" {problem}")
{
    public string Member { get; } = member;
}
