using System.Globalization;

namespace FxNS;

/// <summary>
/// The cash-out centre's counters in the engine's preference store. Every key is "FX_SDK_" plus
/// the caller's name, and every key written is listed once in the registry "FX_SDK_all_keys" as
/// key, "-", type digit (1 integer, 2 string, 3 float), "," so the whole set can be sent to the
/// server. Names must not contain "-" or ","; such a name is stored but left out of the registry.
/// Nothing here flushes by itself except <see cref="Save"/>.
/// </summary>
public static class FxStore
{
    public const string PREFIX = "FX_SDK_";
    public const string ALL_KEYS = "FX_SDK_all_keys";

    private const int TYPE_INT = 1;
    private const int TYPE_STRING = 2;
    private const int TYPE_FLOAT = 3;

    private static Preferences Prefs => Runtime.Current.Prefs;

    public static int GetInt(string name) => GetInt(name, 0);

    public static int GetInt(string name, int defaultValue) => Prefs.GetInt(PREFIX + name, defaultValue);

    public static void SetInt(string name, int value) => InnerSetInt(PREFIX + name, value);

    /// <summary>Adds to an integer counter, which stops at the 32-bit limits instead of wrapping round.</summary>
    public static void AddInt(string name, long value) =>
        InnerSetInt(PREFIX + name, (int)Math.Clamp(GetInt(name) + value, int.MinValue, int.MaxValue));

    /// <summary>The integer under the full <paramref name="key"/> (prefix included).</summary>
    public static int InnerGetInt(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);

    public static string GetString(string name, string defaultValue) => Prefs.GetString(PREFIX + name, defaultValue);

    public static void SetString(string name, string value) => InnerSetString(PREFIX + name, value);

    /// <summary>Flushes the store; false when the write failed and the changes are only in memory.</summary>
    public static bool Save() => Prefs.Save();

    public static void InnerSetInt(string key, int value)
    {
        Prefs.SetInt(key, value);
        RecordKey(key, TYPE_INT);
    }

    public static void InnerSetString(string key, string value)
    {
        Prefs.SetString(key, value);
        RecordKey(key, TYPE_STRING);
    }

    public static void InnerSetFloat(string key, float value)
    {
        Prefs.SetFloat(key, value);
        RecordKey(key, TYPE_FLOAT);
    }

    /// <summary>Adds the registry entry of <paramref name="key"/> with <paramref name="type"/> unless it is there.</summary>
    public static void RecordKey(string key, int type)
    {
        FxBase.Log("add key " + key);
        if (key.Contains('-') || key.Contains(','))
        {
            // Both characters delimit registry entries; listing this key would garble the registry.
            FxBase.Log("key " + key + " can't be recorded, it holds '-' or ','");
            return;
        }
        string entry = key + "-" + type.ToString(CultureInfo.InvariantCulture) + ",";
        string registry = Prefs.GetString(ALL_KEYS, "");
        // Match whole entries only: "FX_SDK_a-1," also occurs inside "FX_SDK_FX_SDK_a-1,".
        if (registry.StartsWith(entry, StringComparison.Ordinal) || registry.Contains("," + entry, StringComparison.Ordinal)) return;
        registry += entry;
        FxBase.Log("save " + ALL_KEYS + " " + registry);
        Prefs.SetString(ALL_KEYS, registry);
    }

    /// <summary>
    /// Every registered value as text, keyed by its registry entry (full key, "-", type digit), in
    /// registry order. Floats are written in the shortest form that reads back exactly; pieces that
    /// are not key, "-", digit are skipped.
    /// </summary>
    public static OrderedDictionary<string, string> GetAll()
    {
        var all = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string piece in Prefs.GetString(ALL_KEYS, "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            int dash = piece.IndexOf('-');
            if (dash <= 0 || dash != piece.LastIndexOf('-') || dash != piece.Length - 2) continue;
            string key = piece[..dash];
            string? value = piece[^1] switch
            {
                '1' => Prefs.GetInt(key).ToString(CultureInfo.InvariantCulture),
                '2' => Prefs.GetString(key, ""),
                '3' => Prefs.GetFloat(key).ToString("R", CultureInfo.InvariantCulture),
                _ => null,
            };
            if (value is not null) all.TryAdd(piece, value);
        }
        return all;
    }
}
