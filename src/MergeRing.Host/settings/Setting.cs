namespace MergeRing
{
    /// <summary>
    /// One setting of the game: its key ("width", "Cashout:ServerUrl"), which is also its name in
    /// appsettings.json (a nested object per section) and, prefixed "MERGERING_" with "__" for ":",
    /// its environment variable; its command-line flag; the values it accepts; its default; help.
    /// A secret setting's value is never repeated in a message.
    /// </summary>
    public sealed record Setting(string Key, string Flag, SettingType Type, string? Default, string Help)
    {
        public const string ENVIRONMENT_PREFIX = "MERGERING_";

        /// <summary>Other keys that name this setting in a file or the environment (older names).</summary>
        public string[] KeyAliases { get; init; } = [];

        public bool IsSecret { get; init; }

        public string EnvironmentName => ENVIRONMENT_PREFIX + Key.Replace(":", "__", StringComparison.Ordinal);

        public bool HasKey(string key) =>
            Key.Equals(key, StringComparison.OrdinalIgnoreCase) || Array.Exists(KeyAliases, a => a.Equals(key, StringComparison.OrdinalIgnoreCase));
    }
}
