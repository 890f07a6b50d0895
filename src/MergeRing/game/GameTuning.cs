using System.Globalization;
using System.Text.Json;

/// <summary>
/// The game's tunables a designer changes without recompiling: the level table (where each level's
/// bar starts and the score span it covers) and the spawn weights (the share of bombs and hearts,
/// and the ring size from which they come). <see cref="Default"/> is the built-in table; a tuning
/// file (JSON) changes what it names and keeps the rest. <see cref="Parse"/> refuses a malformed
/// file with the member and the reason, never a part of it.
/// </summary>
public sealed record GameTuning(int[] LevelStarts, int[] LevelSpans, float BombShare, float HeartShare, int SpecialsFrom)
{
    /// <summary>The built-in table: starts for levels 1 to 21, spans for levels 1 to 20; beyond, the general rule (level × 100000000).</summary>
    public static readonly GameTuning Default = new(
        [0, 300, 600, 1500, 4000, 9000, 20000, 35000, 50000, 100000,
         200000, 500000, 1000000, 2000000, 5000000, 10000000, 20000000, 50000000, 100000000, 500000000,
         1000000000],
        [300, 1000, 2000, 4000, 7000, 11000, 20000, 40000, 70000, 120000,
         200000, 300000, 800000, 2000000, 5000000, 10000000, 20000000, 30000000, 500000000, 1000000000],
        0.1f, 0.1f, 11);

    /// <summary>The most levels a tuning file may list.</summary>
    public const int MAX_LEVELS = 100;

    private static readonly string[] MEMBERS = ["levels", "spawn"];
    private static readonly string[] SPAWN_MEMBERS = ["bomb", "heart", "specialsFrom"];

    /// <summary>Score at which level <paramref name="level"/>'s bar starts.</summary>
    public int startOf(int level) =>
        level >= 1 && level <= LevelStarts.Length ? LevelStarts[level - 1] : unchecked(level * 100000000);

    /// <summary>Score span of level <paramref name="level"/>'s bar (0 for level 0).</summary>
    public int spanOf(int level) =>
        level == 0 ? 0 : level >= 1 && level <= LevelSpans.Length ? LevelSpans[level - 1] : unchecked(level * 100000000);

    /// <summary>
    /// Reads a tuning file: {"levels": [{"start": 0, "span": 300}, ...], "spawn": {"bomb": 0.1,
    /// "heart": 0.1, "specialsFrom": 11}}, every member optional. "levels" replaces the table from
    /// level 1 for as many levels as it lists (the built-in values, then the general rule, beyond).
    /// Null with <paramref name="problem"/> ("levels[2].span: must be ...") when the file is malformed.
    /// </summary>
    public static GameTuning? Parse(string json, out string? problem)
    {
        try
        {
            problem = null;
            return Read(json);
        }
        catch (TuningException e)
        {
            problem = e.Message;
            return null;
        }
    }

    private sealed class TuningException(string member, string reason) : Exception(member + ": " + reason);

    private static GameTuning Read(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new TuningException("(document)", "is not valid JSON: " + e.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new TuningException("(document)", "must be a JSON object such as {\"levels\": [{\"start\": 0, \"span\": 300}]}");
            Known(root, MEMBERS, "");
            var t = Default;
            if (root.TryGetProperty("levels", out var levels)) t = t.WithLevels(levels);
            if (root.TryGetProperty("spawn", out var spawn)) t = t.WithSpawn(spawn);
            return t;
        }
    }

    private GameTuning WithLevels(JsonElement levels)
    {
        if (levels.ValueKind != JsonValueKind.Array || levels.GetArrayLength() == 0 || levels.GetArrayLength() > MAX_LEVELS)
            throw new TuningException("levels", $"must be a list of 1 to {MAX_LEVELS} levels, from level 1, such as [{{\"start\": 0, \"span\": 300}}]");
        int count = Math.Max(levels.GetArrayLength(), LevelStarts.Length);
        var starts = new int[count];
        var spans = new int[count];
        for (int i = 0; i < count; i++) (starts[i], spans[i]) = (startOf(i + 1), spanOf(i + 1));
        int k = 0;
        foreach (var level in levels.EnumerateArray())
        {
            string at = $"levels[{k}]";
            if (level.ValueKind != JsonValueKind.Object) throw new TuningException(at, "must be an object such as {\"start\": 0, \"span\": 300}");
            Known(level, ["start", "span"], at + ".");
            if (level.TryGetProperty("start", out var s)) starts[k] = Whole(s, at + ".start", 0);
            if (level.TryGetProperty("span", out var p)) spans[k] = Whole(p, at + ".span", 1);
            if ((long)starts[k] + spans[k] > int.MaxValue)
                throw new TuningException(at, $"passes at {(long)starts[k] + spans[k]}, beyond the score's 32-bit limit {int.MaxValue}");
            k++;
        }
        // A level past the listed ones keeps the built-in value only where the table has one; the general rule holds beyond.
        return this with { LevelStarts = starts, LevelSpans = spans };
    }

    private GameTuning WithSpawn(JsonElement spawn)
    {
        if (spawn.ValueKind != JsonValueKind.Object) throw new TuningException("spawn", "must be an object such as {\"bomb\": 0.1, \"heart\": 0.1, \"specialsFrom\": 11}");
        Known(spawn, SPAWN_MEMBERS, "spawn.");
        var t = this;
        if (spawn.TryGetProperty("bomb", out var b)) t = t with { BombShare = Share(b, "spawn.bomb") };
        if (spawn.TryGetProperty("heart", out var h)) t = t with { HeartShare = Share(h, "spawn.heart") };
        if (spawn.TryGetProperty("specialsFrom", out var f)) t = t with { SpecialsFrom = Whole(f, "spawn.specialsFrom", 0, RingRules.MAX_SPH_COUNT) };
        if (t.BombShare + t.HeartShare > 1)
            throw new TuningException("spawn", $"bomb {t.BombShare.ToString(CultureInfo.InvariantCulture)} and heart {t.HeartShare.ToString(CultureInfo.InvariantCulture)} share more than all balls (their sum must be 1 or less)");
        return t;
    }

    private static void Known(JsonElement obj, string[] members, string prefix)
    {
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(members, p.Name) < 0)
                throw new TuningException(prefix + p.Name, $"is not a tunable here (expected {string.Join(", ", members)})");
    }

    private static int Whole(JsonElement e, string member, int min, int max = int.MaxValue)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v) || v < min || v > max)
            throw new TuningException(member, max == int.MaxValue ? $"must be a whole number of {min} or more" : $"must be a whole number from {min} to {max}");
        return v;
    }

    private static float Share(JsonElement e, string member)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double v) || !(v >= 0 && v <= 1))
            throw new TuningException(member, "must be a share from 0 to 1");
        return (float)v;
    }
}
