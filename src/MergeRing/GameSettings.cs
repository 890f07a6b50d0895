using Microsoft.Extensions.Configuration;

namespace MergeRing;

/// <summary>
/// The game's settings, from (lowest first) built-in defaults, "appsettings.json" beside the
/// executable or in the working folder, environment variables prefixed "MERGERING_" ("__" for a
/// nested key) and command-line flags ("--frames 60", "--dev").
/// </summary>
public sealed class GameSettings
{
    private static readonly string[] SwitchFlags = ["--dev", "--stats", "--autoplay"];

    private readonly IConfiguration config;

    private GameSettings(IConfiguration config) => this.config = config;

    public static GameSettings Load(string[] args, IDictionary<string, string?>? defaults = null)
    {
        var builder = new ConfigurationBuilder()
            .AddInMemoryCollection(defaults ?? new Dictionary<string, string?>())
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"), optional: true)
            .AddEnvironmentVariables("MERGERING_")
            .AddCommandLine(NormaliseFlags(args));
        return new GameSettings(builder.Build());
    }

    /// <summary>Lets switches stand alone: "--dev" means "--dev=true".</summary>
    private static string[] NormaliseFlags(string[] args)
    {
        var result = new List<string>(args.Length);
        foreach (var a in args)
        {
            if (Array.IndexOf(SwitchFlags, a.ToLowerInvariant()) >= 0) result.Add(a + "=true");
            else result.Add(a);
        }
        return result.ToArray();
    }

    public string? Get(string key) => config[key];

    public IConfiguration Configuration => config;

    /// <summary>The scene to open; null means the game's main scene.</summary>
    public string? Scene => config["scene"];
    public int Frames => Int("frames", 0);
    public string? Screenshot => config["screenshot"];
    public bool Dev => Bool("dev");
    public bool Stats => Bool("stats");
    public bool Autoplay => Bool("autoplay");
    public int? Seed => config["seed"] is { } s ? ParseInt("seed", s) : null;
    public int Width => Int("width", 540);
    public int Height => Int("height", 960);
    public int Fps => Int("fps", 60);
    public string DataDirectory => config["data-dir"] ?? config["datadir"] ?? Engine.AppInfo.DefaultDataDirectory(GameIdentity.DATA_FOLDER);

    public bool Bool(string key) => config[key] is { } v && (v.Equals("true", StringComparison.OrdinalIgnoreCase) || v == "1");

    public int Int(string key, int fallback) => config[key] is { } v ? ParseInt(key, v) : fallback;

    private static int ParseInt(string key, string value) =>
        int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new SettingsException($"Setting \"{key}\" must be a whole number, not \"{value}\".");
}

/// <summary>A setting with a value the game cannot use; the message says which and why.</summary>
public sealed class SettingsException(string message) : Exception(message);
