/*
 * Runs the server against configuration files that the tests rewrite on disk, and judges the
 * outcome from three places: the version `/v1/rule/get` answers with, the log text, and the copy
 * kept beside the file. Each text is the built-in default with a changed `config_version`, so the
 * version number tells which text is in force. An invalid value for the first item turns such a
 * text into one the server refuses. The first tests edit the file under a running server; the last
 * two concern what a start does when the file is already bad.
 */
using System.Text.Json.Nodes;

namespace CashoutServer.Tests;

/// <summary>
/// The operator's file over its life: edits are picked up by a watcher once they settle (one log
/// line per reload, with the version), a refused edit leaves the configuration in force, and
/// every configuration that loaded is kept beside the file so that a restart after a bad edit
/// still serves.
/// </summary>
public sealed class ConfigFileTests
{
    /// <summary>
    /// Parses the default text afresh on each call, so a change made for one test can't reach
    /// another. The same arguments give the same string, which the comparisons with the kept copy
    /// rely on.
    /// </summary>
    private static string WithVersion(string version, string? itemValue = null)
    {
        var doc = JsonNode.Parse(DefaultRuleConfig.Text)!;
        doc["data"]!["global_config"]!["config_version"] = version;
        if (itemValue is not null) doc["data"]!["items"]![0]!["value"] = itemValue;
        return doc.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Goes through the public endpoint, so the number is that of the configuration in force,
    /// whatever the file on disk says. The version is a string in the JSON, hence the cast before
    /// the parse.
    /// </summary>
    private static async Task<int> Answered(ServerFixture server)
    {
        var (_, body) = await server.PostAsync("/v1/rule/get", ServerFixture.RuleRequest().ToJsonString());
        return int.Parse((string)JsonNode.Parse(body)!["data"]!["global_config"]!["config_version"]!);
    }

    [Fact]
    public async Task An_edit_written_in_pieces_is_read_once_when_it_settles_and_logged_once_with_its_version()
    {
        await using var server = await ServerFixture.StartAsync(WithVersion("1"));
        string text = WithVersion("2");

        // An editor writing in place: truncate, then the text in three writes with pauses between.
        await using (var file = new FileStream(server.ConfigPath, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite))
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
            // Integer division drops the remainder, so the last piece runs to `bytes.Length`: 100
            // bytes would go out as 33, 33 and 34.
            int third = bytes.Length / 3;
            foreach (var (from, to) in new[] { (0, third), (third, 2 * third), (2 * third, bytes.Length) })
            {
                await file.WriteAsync(bytes.AsMemory(from, to - from));
                // Pushes the piece out of the stream's buffer, so that the file on disk really is
                // incomplete during the pause.
                await file.FlushAsync();
                await Task.Delay(60);
            }
        }
        // Polls for up to 10 seconds (400 times 25 ms) and stops at the first reload line. A
        // timeout isn't reported here; the assertions below fail instead.
        for (int i = 0; i < 400 && server.ReloadLines() == 0; i++) await Task.Delay(25);
        // Leaves time for a second reload to show up; without this wait the single-line check
        // could pass too early.
        await Task.Delay(500);

        Assert.Equal(2, await Answered(server));
        var lines = server.LogText.Split('\n');
        Assert.Single(lines, l => l.StartsWith("Reloaded the cash-out configuration", StringComparison.Ordinal));
        // Compares whole lines, so the path and version must match with nothing after them.
        Assert.Contains($"Reloaded the cash-out configuration from {server.ConfigPath}: version 2", lines);
        Assert.DoesNotContain(lines, l => l.Contains("unusable", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_save_by_renaming_a_new_file_over_the_old_one_is_read()
    {
        await using var server = await ServerFixture.StartAsync(WithVersion("1"));
        // The new file lies in the same directory, so the move replaces the watched name in one
        // step instead of writing into the old file.
        string temp = server.ConfigPath + ".swp";

        File.WriteAllText(temp, WithVersion("3"));
        File.Move(temp, server.ConfigPath, overwrite: true);
        for (int i = 0; i < 400 && server.ReloadLines() == 0; i++) await Task.Delay(25);

        Assert.Equal(3, await Answered(server));
    }

    [Fact]
    public async Task Every_configuration_that_loads_is_kept_beside_the_file_and_a_refused_one_is_not()
    {
        await using var server = await ServerFixture.StartAsync(WithVersion("1"));
        string lastGood = server.ConfigPath + RuleConfigFile.LastGoodSuffix;
        // The copy exists before any edit, so loading at the start writes it too, and it holds the
        // text unchanged.
        Assert.Equal(WithVersion("1"), File.ReadAllText(lastGood));

        await server.EditConfigAsync(WithVersion("2"));
        Assert.Equal(WithVersion("2"), File.ReadAllText(lastGood));

        // Version 3 is refused for its negative value, so the copy, the answer and the log line
        // below must all still speak of version 2.
        await server.EditConfigAsync(WithVersion("3", itemValue: "-500"));
        Assert.Equal(WithVersion("2"), File.ReadAllText(lastGood));
        Assert.Equal(2, await Answered(server));
        Assert.Contains("keeping the previous one (version 2): data.items[0].value: must be more than 0 cents", server.LogText);
        Assert.False(File.Exists(lastGood + ".tmp"));
    }

    [Fact]
    public async Task An_instance_started_after_a_bad_edit_serves_the_last_good_configuration_and_says_so_loudly()
    {
        string bad = WithVersion("5", itemValue: "-500");

        // A restarted member of the fleet: the edited file refused, its last good copy beside it.
        await using var restarted = await ServerFixture.StartAsync(bad, configure: o => File.WriteAllText(o.ConfigPath + RuleConfigFile.LastGoodSuffix, WithVersion("4")));

        Assert.Equal(4, await Answered(restarted));
        // `Single` throws on none or several, so the warning must appear as exactly one line.
        string loud = restarted.LogText.Split('\n').Single(l => l.StartsWith("THE CASH-OUT CONFIGURATION", StringComparison.Ordinal));
        Assert.Contains(restarted.ConfigPath, loud);
        Assert.Contains("data.items[0].value: must be more than 0 cents", loud);
        Assert.Contains("(version 4)", loud);
        // Falling back leaves the refused file as the operator wrote it, ready to be mended.
        Assert.Equal(bad, File.ReadAllText(restarted.ConfigPath));

        // Mending the file puts it in force as usual.
        await restarted.EditConfigAsync(WithVersion("6"));
        Assert.Equal(6, await Answered(restarted));
    }

    [Fact]
    public async Task Without_a_last_good_copy_a_refused_file_still_stops_the_start()
    {
        // Zero is the boundary: the rule is strictly more than 0, so "0" is refused just as "-500"
        // is. No copy was planted beside the file, so the start throws.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerFixture.StartAsync(WithVersion("7", itemValue: "0")));

        Assert.Contains("is unusable: data.items[0].value: must be more than 0 cents", error.Message);
    }
}
