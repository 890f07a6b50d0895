/*
 * Calls GameSettings.Load inside the test process with flags, an environment dictionary and a list
 * of settings files, then checks the value that won and, for the width, the source reported for
 * it. The files are written to a temporary folder that each test instance makes for itself and
 * deletes in Dispose. Two tables drive the precedence tests, one for a plain setting and one for a
 * setting inside a JSON section. The remaining tests cover switches, key spelling and empty
 * values.
 */
namespace MergeRing.Tests.Launch;

/// <summary>
/// Every setting takes its value from the flag, else the environment, else appsettings.json in the
/// working folder, else the one beside the executable, else its default; only the winner is checked.
/// </summary>
public sealed class SettingsPrecedenceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each table row a folder of
    /// its own and no row sees another's files.
    /// </summary>
    private readonly string folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mr-settings-tests", Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Inside this class the name File means this helper, which is why the write below spells out
    /// System.IO.File.
    /// </summary>
    private string File(string name, string json)
    {
        string path = Path.Combine(folder, name);
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// File values are pasted into the JSON as they stand, so "600" becomes a number and "\"wide\""
    /// a JSON string. The last three rows put a bad value below a good one: the load must succeed,
    /// which shows that a losing value is not checked.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string?, string, string> Cases => new()
    {
        // case, file beside the executable, file in the working folder, environment, flag -> value, source
        { "nothing set", null, null, null, null, "540", "its default" },
        { "file beside", "600", null, null, null, "600", "beside" },
        { "working folder over beside", "600", "610", null, null, "610", "working" },
        { "environment over files", "600", "610", "700", null, "700", "the environment variable MERGERING_width" },
        { "flag over everything", "600", "610", "700", "800", "800", "the flag --width" },
        { "a flag mends a bad file value", null, "\"wide\"", null, "800", "800", "the flag --width" },
        { "a flag mends a bad environment value", null, null, "-1", "800", "800", "the flag --width" },
        { "the environment mends a bad file value", null, "-3", "700", null, "700", "the environment variable MERGERING_width" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_source_that_gives_a_value_wins(string name, string? beside, string? working, string? environment, string? flag, string value, string source)
    {
        // The list runs from lowest to highest precedence: with 600 in the first file and 610 in
        // the second, 610 wins. A source that is not set still gets a path, but no file is made
        // there, so Load has to accept missing files.
        var files = new List<string>
        {
            beside != null ? File("beside.json", $"{{\"width\": {beside}}}") : Path.Combine(folder, "none-beside.json"),
            working != null ? File("working.json", $"{{\"width\": {working}}}") : Path.Combine(folder, "none-working.json"),
        };
        var env = environment != null ? new Dictionary<string, string> { ["MERGERING_width"] = environment } : new Dictionary<string, string>();

        var settings = GameSettings.Load(flag != null ? ["--width", flag] : [], env, files);

        Assert.True(value == settings.Width.ToString(System.Globalization.CultureInfo.InvariantCulture), $"{name}: width {settings.Width}");
        // The paths are known only at run time, so the table says "beside" or "working" and the
        // real path is filled in here. Other sources are compared word for word.
        string expectedSource = source switch { "beside" => files[0], "working" => files[1], _ => source };
        Assert.Equal(expectedSource, settings.SourceOf("width"));
    }

    /// <summary>
    /// An empty environment value in a row means the variable is not set at all. The last two rows
    /// give the same setting by its two flag spellings, the dashed one and the one with the section
    /// and colon.
    /// </summary>
    public static TheoryData<string[], string, string, string?> SectionedCases => new()
    {
        // flags, environment value, file value -> winner
        { [], "", "{\"Cashout\": {\"ServerUrl\": \"https://file.example.com\"}}", "https://file.example.com" },
        { [], "https://env.example.com", "{\"Cashout\": {\"ServerUrl\": \"https://file.example.com\"}}", "https://env.example.com" },
        { ["--cashout-server-url", "https://flag.example.com"], "https://env.example.com", "{}", "https://flag.example.com" },
        { ["--Cashout:ServerUrl", "https://colon.example.com"], "https://env.example.com", "{}", "https://colon.example.com" },
    };

    [Theory]
    [MemberData(nameof(SectionedCases))]
    public void A_sectioned_setting_follows_the_same_order(string[] args, string environment, string file, string? url)
    {
        // A variable name carries the section as a double underscore: Cashout__ServerUrl is read
        // back as Cashout:ServerUrl.
        var env = environment.Length > 0 ? new Dictionary<string, string> { ["MERGERING_Cashout__ServerUrl"] = environment } : new Dictionary<string, string>();

        var settings = GameSettings.Load(args, env, [File("appsettings.json", file)]);

        Assert.Equal(url, settings.Get("Cashout:ServerUrl"));
        // The cash-out settings are built from the lookup itself, so this also proves that they
        // ask for the same key.
        Assert.Equal(url, FxNS.FxServerSettings.FromSettings(settings.Get).ServerUrl);
    }

    /// <summary>
    /// A switch takes the next word as its value only if that word is no flag: in "--stats --dev"
    /// both end up true, while "--dev false" turns dev off.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, false)]
    [InlineData(new[] { "--dev" }, true, false)]
    [InlineData(new[] { "--dev", "false" }, false, false)]
    [InlineData(new[] { "--dev=false", "--stats" }, false, true)]
    [InlineData(new[] { "--dev", "--stats", "true" }, true, true)]
    [InlineData(new[] { "--stats", "--dev" }, true, true)]
    public void A_switch_stands_alone_or_takes_true_or_false(string[] args, bool dev, bool stats)
    {
        var settings = GameSettings.Load(args, new Dictionary<string, string>(), []);

        Assert.Equal((dev, stats), (settings.Dev, settings.Stats));
    }

    [Fact]
    public void Environment_names_ignore_case_and_older_key_names_still_work()
    {
        // FPS differs from the setting's name in case only, while datadir lacks the dash of
        // data-dir and so tests the older spelling.
        var settings = GameSettings.Load([], new Dictionary<string, string> { ["MERGERING_FPS"] = "30", ["MERGERING_datadir"] = folder }, []);

        Assert.Equal((30, folder), (settings.Fps, settings.DataDirectory));
    }

    [Fact]
    public void An_empty_data_folder_is_refused_naming_its_variable()
    {
        // The value is two spaces, so blank text has to count as empty. The message names the
        // variable as it was spelled here, not the setting's current name.
        var error = Assert.Throws<SettingsException>(() =>
            GameSettings.Load([], new Dictionary<string, string> { ["MERGERING_datadir"] = "  " }, []));

        Assert.Equal("setting \"data-dir\" from the environment variable MERGERING_datadir must not be empty.", error.Message);
    }

    [Fact]
    public void An_empty_cash_out_address_in_the_file_means_the_embedded_server()
    {
        var settings = GameSettings.Load([], new Dictionary<string, string>(), [File("appsettings.json", "{\"Cashout\": {\"ServerUrl\": \"\", \"Secret\": \"\"}}")]);

        Assert.True(FxNS.FxServerSettings.FromSettings(settings.Get).UsesEmbeddedServer);
    }
}
