using System.Collections;
using System.Globalization;

namespace MergeRing;

/// <summary>
/// The game's settings, each from the first of: its command-line flag, its environment variable
/// ("MERGERING_" + key, "__" for ":"), "appsettings.json" in the working folder, "appsettings.json"
/// beside the executable, its default. The settings are listed in <see cref="SettingTable"/>; a value
/// a setting cannot take is a <see cref="SettingsException"/> that names the setting and where the
/// value came from. Only the value that wins is checked, so a flag mends a bad file entry.
/// </summary>
public sealed class GameSettings
{
    /// <summary>The source of a value no flag, variable or file gave.</summary>
    public const string DEFAULT_SOURCE = "its default";

    private readonly record struct Resolved(object Value, string Source);

    private readonly Dictionary<string, Resolved> values = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string?> others = new(StringComparer.OrdinalIgnoreCase);

    private GameSettings() { }

    /// <summary>The settings of this process: its flags, its environment and the appsettings.json files.</summary>
    public static GameSettings Load(string[] args) => Load(args, ProcessEnvironment(), DefaultFiles());

    /// <param name="files">appsettings.json files, lowest precedence first.</param>
    public static GameSettings Load(string[] args, IReadOnlyDictionary<string, string> environment, IReadOnlyList<string> files)
    {
        var flags = GameCommandLine.Parse(args);
        var settings = new GameSettings();
        var fromFiles = new List<(string Path, Dictionary<string, string?> Entries)>();
        foreach (string path in files)
            if (SettingsFile.Read(path) is { } entries)
            {
                fromFiles.Add((path, entries));
                foreach (var (k, v) in entries) settings.others[k] = v;
            }
        var fromEnvironment = new List<(string Name, string Key, string Value)>();
        foreach (var (name, text) in environment.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            if (!name.StartsWith(Setting.ENVIRONMENT_PREFIX, StringComparison.OrdinalIgnoreCase)) continue;
            string key = name[Setting.ENVIRONMENT_PREFIX.Length..].Replace("__", ":", StringComparison.Ordinal);
            fromEnvironment.Add((name, key, text));
            settings.others[key] = text;
        }

        foreach (var setting in SettingTable.All)
        {
            var (raw, source) = Winner(setting, flags, fromEnvironment, fromFiles);
            if (raw == null) continue;
            object value = setting.Type.Parse(raw, out string? problem)
                ?? throw new SettingsException(setting.IsSecret || raw.Trim().Length == 0
                    ? $"setting \"{setting.Key}\" from {source} {problem}."
                    : $"setting \"{setting.Key}\" from {source} {problem}, not \"{raw}\".");
            settings.values[setting.Key] = new Resolved(value, source);
        }
        return settings;
    }

    /// <summary>The value that decides a setting, and where it comes from.</summary>
    private static (string? Raw, string Source) Winner(Setting setting, Dictionary<Setting, GameCommandLine.Given> flags,
        List<(string Name, string Key, string Value)> environment, List<(string Path, Dictionary<string, string?> Entries)> files)
    {
        if (flags.TryGetValue(setting, out var flag)) return (flag.Value, "the flag " + flag.Flag);
        foreach (var (name, key, text) in environment)
            if (setting.HasKey(key)) return (text, "the environment variable " + name);
        for (int i = files.Count - 1; i >= 0; i--)
            foreach (var (key, text) in files[i].Entries)
                if (text != null && setting.HasKey(key)) return (text, files[i].Path);
        return (setting.Default, DEFAULT_SOURCE);
    }

    private static Dictionary<string, string> ProcessEnvironment()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
            if (e.Key is string k && e.Value is string v) result[k] = v;
        return result;
    }

    private static string[] DefaultFiles()
    {
        string beside = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, SettingsFile.NAME));
        string working = Path.GetFullPath(Path.Combine(Directory.GetCurrentDirectory(), SettingsFile.NAME));
        return beside == working ? [beside] : [beside, working];
    }

    /// <summary>A setting's value as text, or an entry of appsettings.json or the environment that no setting names; null when unset.</summary>
    public string? Get(string key)
    {
        if (values.TryGetValue(key, out var r)) return Text(r.Value);
        if (SettingTable.Find(key) is { } setting) return values.TryGetValue(setting.Key, out r) ? Text(r.Value) : null;
        return others.GetValueOrDefault(key);
    }

    /// <summary>Where a setting's value came from ("the flag --width", a file's path, "its default"); null when unset.</summary>
    public string? SourceOf(string key) =>
        values.TryGetValue(SettingTable.Find(key)?.Key ?? key, out var r) ? r.Source : null;

    public int? Whole(string key) => Typed(key) is int n ? n : null;
    public double? Number(string key) => Typed(key) is double x ? x : null;
    public bool Switch(string key) => Typed(key) is true;

    private object? Typed(string key) =>
        values.TryGetValue(SettingTable.Find(key)?.Key ?? key, out var r) ? r.Value : null;

    private static string Text(object value) => value switch
    {
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>The scene to open; null means the game's main scene.</summary>
    public string? Scene => Get("scene");
    public int Frames => Whole("frames") ?? 0;
    public string? Screenshot => Get("screenshot");
    public bool Dev => Switch("dev");
    public bool Stats => Switch("stats");
    public bool Autoplay => Switch("autoplay");
    public int? Seed => Whole("seed");
    public int Width => Whole("width") ?? 540;
    public int Height => Whole("height") ?? 960;
    public int Fps => Whole("fps") ?? 60;
    public string DataDirectory => Get("data-dir") ?? Engine.AppInfo.DefaultDataDirectory(GameIdentity.DATA_FOLDER);
}

/// <summary>A setting with a value the game cannot use; the message says which, where it came from and why.</summary>
public sealed class SettingsException(string message) : Exception(message);
