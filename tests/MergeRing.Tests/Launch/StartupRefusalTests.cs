/*
 * Starts the real game through GameProcess with one thing wrong at a time and compares its exit
 * code and error text. Bad flags come from one table and damaged settings files from another;
 * single tests cover the environment, the data folder and the cash-out secret. Several tests also
 * check that no log or data folder was left behind. The last test is the exception: it asks for
 * help and expects success.
 */
namespace MergeRing.Tests.Launch;

/// <summary>
/// A bad flag, setting, settings file or data folder stops the real executable before anything is
/// written: one line that names what is wrong and where it came from, no stack trace, exit code 2.
/// </summary>
public sealed class StartupRefusalTests : IDisposable
{
    /// <summary>
    /// Each test case gets its own instance and so its own working folder, which is also where the
    /// game looks for appsettings.json.
    /// </summary>
    private readonly GameProcess game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Messages leave out the "Merge Ring: " prefix, which the test adds. The row for "--seed"
    /// expects to be followed by --data-dir because the test appends that flag to each command line
    /// that lacks it.
    /// </summary>
    public static TheoryData<string, string[], string> CommandLines => new()
    {
        { "negative width", ["--width", "-5"], "setting \"width\" from the flag --width must be a whole number from 240 to 8192, not \"-5\"" },
        { "negative height", ["--height", "-5"], "setting \"height\" from the flag --height must be a whole number from 240 to 8192, not \"-5\"" },
        { "zero width", ["--width=0"], "setting \"width\" from the flag --width must be a whole number from 240 to 8192, not \"0\"" },
        { "negative frame count", ["--frames", "-1"], "setting \"frames\" from the flag --frames must be a whole number of at least 0, not \"-1\"" },
        { "negative frame rate", ["--fps", "-1"], "setting \"fps\" from the flag --fps must be a whole number from 0 to 1000, not \"-1\"" },
        { "a switch with nonsense", ["--dev", "maybe"], "setting \"dev\" from the flag --dev must be true or false, not \"maybe\"" },
        { "a misspelt flag", ["--widht", "600"], "unknown flag \"--widht\"; did you mean --width? (--help lists the flags)" },
        { "a flag without its value", ["--width", "--dev"], "the flag --width needs a value (240..8192). It is followed by the flag --dev." },
        { "a flag at the end without its value", ["--dev", "--seed"], "the flag --seed needs a value (N). It is followed by the flag --data-dir." },
        { "a flag given twice", ["--frames", "1", "--frames", "2"], "the flag --frames is given more than once; give it once." },
        { "an empty data folder", ["--data-dir", ""], "setting \"data-dir\" from the flag --data-dir must not be empty" },
        { "an unknown multisampling mode", ["--msaa", "8x"], "setting \"Render:Msaa\" from the flag --msaa must be one of auto, on, off, not \"8x\"" },
        { "a tool's command", ["scenario"], "\"scenario\" is not a flag of the game; the scenario command is one of the tools: dotnet run --project src/MergeRing.Tools -- scenario ..." },
        { "a misspelt tool's command", ["simulat"], "\"simulat\" is not a flag of the game; the simulate command is one of the tools: dotnet run --project src/MergeRing.Tools -- simulate ..." },
        { "a word that is no flag", ["play"], "\"play\" is not a flag of the game; it takes flags such as --frames N, --screenshot PATH, --scene NAME, --dev (--help lists them all)." },
        { "an unknown scene", ["--scene", "nowhere"], "there is no scene named \"nowhere\" (from the flag --scene); the scenes are MainScene, check, demo." },
        { "a record file in no folder", ["--record", "nowhere/played.json"], "the record file nowhere/played.json (from the flag --record) is in a folder that does not exist; make the folder first." },
        { "a record file that is a folder", ["--record", "."], "the record file . (from the flag --record) is a folder; name a file in it." },
        { "a malformed cash-out secret", ["--cashout-secret", "abc"], "the cash-out signing secret must be exactly 18 lowercase ASCII letters (a-z); the value given has 3 characters; check the settings Cashout:ServerUrl and Cashout:Secret (from the flag --cashout-secret)." },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void A_bad_command_line_is_one_line_and_exit_code_2(string name, string[] args, string message)
    {
        string dataDir = game.PathOf("data");
        // Without a data folder of its own the run could touch the player's usual one. Rows that
        // test --data-dir are passed unchanged, since a second one would be refused as a flag
        // given twice.
        var (code, _, error) = game.Run(args.Contains("--data-dir") ? args : [.. args, "--data-dir", dataDir]);

        Assert.True(code == 2, $"{name}: exit code {code}, {error}");
        // Some rows end in a full stop and some do not, so it is trimmed from both sides before
        // comparing. The whole error text is compared, so an extra line or a stack trace fails the
        // test.
        Assert.Equal("Merge Ring: " + message.TrimEnd('.'), error.Trim().TrimEnd('.'));
        Assert.False(Directory.Exists(Path.Combine(game.WorkingFolder, "logs")), "a log folder was made in the working folder");
    }

    /// <summary>
    /// The columns count from 1: the truncated text is 11 characters long, so the error is at
    /// column 12, just past its end, while the binary text fails on its first character. An empty
    /// problem marks the row whose JSON is sound but whose value is bad, which gets a different
    /// message.
    /// </summary>
    public static TheoryData<string, string, string> SettingsFiles => new()
    {
        { "truncated", "{\"width\": 6", "is not valid JSON at line 1, column 12; fix it or delete it to use the defaults." },
        { "binary", "\u0001\u0002\u00ff\u0000PK", "is not valid JSON at line 1, column 1; fix it or delete it to use the defaults." },
        { "a list", "[540, 960]", "must hold one JSON object such as {\"width\": 540}, not a list." },
        { "a bare string", "\"width\"", "must hold one JSON object such as {\"width\": 540}, not a string." },
        { "a bad value", "{\"fps\": \"fast\"}", "" },
    };

    [Theory]
    [MemberData(nameof(SettingsFiles))]
    public void A_damaged_settings_file_is_named_with_its_problem(string name, string content, string problem)
    {
        string file = game.PathOf("appsettings.json");
        // UTF8Encoding(false) writes no byte order mark, so the file begins with the row's own
        // first character and the expected columns hold.
        File.WriteAllText(file, content, new System.Text.UTF8Encoding(false));

        var (code, _, error) = game.Run(["--data-dir", game.PathOf("data")]);

        Assert.True(code == 2, $"{name}: exit code {code}, {error}");
        // A damaged file is named first, followed by its problem; a bad value instead names the
        // setting first and then the file as its source.
        string expected = problem.Length > 0 ? $"Merge Ring: {file} {problem}" : $"Merge Ring: setting \"fps\" from {file} must be a whole number from 0 to 1000, not \"fast\".";
        Assert.Equal(expected, error.Trim());
        // The flag names a valid data folder, so its absence shows that settings are checked
        // before the folder is made.
        Assert.False(Directory.Exists(game.PathOf("data")), "the data folder was made");
    }

    [Fact]
    public void A_settings_file_that_is_a_folder_is_named_as_such()
    {
        // The path exists but cannot be read as a file, so the game must tell this case apart from
        // a missing file, which is allowed.
        Directory.CreateDirectory(game.PathOf("appsettings.json"));
        var (code, _, error) = game.Run(["--data-dir", game.PathOf("data")]);
        Assert.Equal(2, code);
        Assert.Equal($"Merge Ring: {game.PathOf("appsettings.json")} is a directory, not a settings file; remove it or put a JSON object in a file of that name.", error.Trim());
    }

    [Fact]
    public void A_bad_environment_value_names_its_variable()
    {
        // GameProcess.Run first removes inherited MERGERING_ variables and then adds these, so the
        // width here is the only one the game sees.
        var (code, _, error) = game.Run(["--data-dir", game.PathOf("data")], new Dictionary<string, string> { ["MERGERING_width"] = "-1" });
        Assert.Equal(2, code);
        Assert.Equal("Merge Ring: setting \"width\" from the environment variable MERGERING_width must be a whole number from 240 to 8192, not \"-1\".", error.Trim());
    }

    [Fact]
    public void A_data_folder_below_a_file_is_refused_naming_the_file()
    {
        // A folder cannot be made below a file, whatever rights the user has. The message must
        // name the file in the way as well as the folder asked for.
        File.WriteAllText(game.PathOf("plain-file"), "x");
        string dataDir = Path.Combine(game.PathOf("plain-file"), "data");
        var (code, _, error) = game.Run(["--data-dir", dataDir]);
        Assert.Equal(2, code);
        Assert.Equal($"Merge Ring: the data folder {dataDir} (from the flag --data-dir) cannot be made: {game.PathOf("plain-file")} is a file, not a folder; name another folder with --data-dir.", error.Trim());
    }

    [Fact]
    public void A_data_folder_the_game_may_not_write_in_is_refused()
    {
        // /proc refuses new files whoever asks, so this holds for the root user too.
        if (!OperatingSystem.IsLinux()) return;
        var (code, _, error) = game.Run(["--data-dir", "/proc/merge-ring-data"]);
        Assert.Equal(2, code);
        // Only the start is compared, because the reason after the colon is left open; the next
        // check still holds the whole message to one line.
        Assert.StartsWith("Merge Ring: the game may not write in the data folder /proc/merge-ring-data (from the flag --data-dir): ", error.Trim());
        Assert.Single(error.Trim().Split('\n'));
    }

    [Fact]
    public void A_cash_out_secret_that_is_a_folder_is_refused_naming_the_path()
    {
        string dataDir = game.PathOf("data");
        // The data folder is valid here and already exists, so the run gets past the flag and
        // folder checks and stops at the secret.
        Directory.CreateDirectory(Path.Combine(dataDir, "cashout_secret"));
        var (code, _, error) = game.Run(["--data-dir", dataDir]);
        Assert.Equal(2, code);
        // Only the end of the error text is compared, so this test accepts other output before the
        // refusal.
        Assert.EndsWith($"Merge Ring: the cash-out secret {Path.Combine(dataDir, "cashout_secret")} is a folder, not a file; move it away and the game makes a new secret.", error.Trim());
    }

    [Fact]
    public void Help_lists_every_flag_with_its_range()
    {
        var (code, output, _) = game.Run(["--help"]);
        Assert.Equal(0, code);
        // The flags come from the settings table itself, so a new setting that is missing from the
        // help fails here without a change to this test.
        foreach (var setting in SettingTable.All) Assert.Contains($"{setting.Flag}", output);
        // These three pin how a range is printed, for a bounded number, one that may be zero, and
        // a switch.
        Assert.Contains("--width <240..8192>", output);
        Assert.Contains("--fps <0..1000>", output);
        Assert.Contains("--dev <true|false>", output);
    }
}
