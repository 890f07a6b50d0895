/*
 * Signs in as an operator and reads the configuration page twice, before and after the live file
 * is broken, to see that version 7 stays in force.
 */
using System.Net;

namespace CashoutServer.Tests;

/// <summary>The configuration page: the live file, its version, its warnings, and a refused edit.</summary>
public sealed class ConfigurationPageTests
{
    [Fact]
    public async Task The_page_shows_the_version_in_force_its_warnings_and_why_the_latest_edit_was_refused()
    {
        string text = DefaultRuleConfig.Text
            .Replace("\"config_version\": \"1\"", "\"config_version\": \"7\"")
            .Replace("\"name\": \"event_with_rate\"", "\"name\": \"event_with_rat\"");
        // `Replace` does nothing when its text isn't found, so this proves the misspelt name
        // really got in.
        Assert.Contains("event_with_rat\"", text);
        await using var server = await ServerFixture.StartAsync(configText: text);
        await ConsoleHelpers.AddOperatorAsync(server, "alice");
        var (alice, _, _, _) = await ConsoleHelpers.SignInAsync(server, "alice");

        string page = WebUtility.HtmlDecode(await alice.GetStringAsync("/operator/configuration"));
        Assert.Contains("<td id=\"config-version\">7</td>", page);
        // Searches from the warnings element onwards, so a mention earlier in the page doesn't
        // count.
        Assert.Contains("event_with_rat", page[page.IndexOf("id=\"warnings\"", StringComparison.Ordinal)..]);
        Assert.DoesNotContain("id=\"refused-edit\"", page);

        File.WriteAllText(server.ConfigPath, "{ \"data\": ");
        // Reloads directly, which spares the test a wait for the file watcher.
        server.Host.Config.Reload();
        page = WebUtility.HtmlDecode(await alice.GetStringAsync("/operator/configuration"));

        Assert.Contains("id=\"refused-edit\"", page);
        Assert.Contains("<td id=\"config-version\">7</td>", page);
        Assert.Contains("{ \"data\": ", page);
    }
}
