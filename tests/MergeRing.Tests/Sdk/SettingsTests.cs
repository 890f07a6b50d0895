/*
 * Checks how advert, analytics and attribution settings are read from flags and environment
 * variables. One test feeds each refused value through the environment and expects opening a
 * session to fail with a message naming the setting. The other reads accepted flags and compares
 * the defaults for unset values, with no session opened.
 */
using MergeRing.Tests.Cashout;
using OrvexNS;

namespace MergeRing.Tests.Sdk;

public sealed class SettingsTests
{
    /// <summary>
    /// Columns are the setting, the refused value and a fragment of the message. Text that is no
    /// number, and NaN, get the same range message as 1.5. The viewer "7" is there because .NET's
    /// enum parsing accepts bare numbers, which the setting must not.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "Ads:FillRate", "1.5", "from 0 to 1" },
        { "Ads:FillRate", "-0.1", "from 0 to 1" },
        { "Ads:FillRate", "half", "from 0 to 1" },
        { "Ads:FillRate", "NaN", "from 0 to 1" },
        { "Ads:LoadSeconds", "61", "from 0 to 60" },
        { "Ads:VideoSeconds", "0", "from 1 to 120" },
        { "Ads:Viewer", "maybe", "one of person, watch, skip, fail" },
        { "Ads:Viewer", "7", "one of person, watch, skip, fail" },
        { "Analytics:Endpoint", "ftp://logs.example.com/track", "whole http or https address" },
        { "Analytics:ChinaEndpoint", "/logstores/sdklog/track", "whole http or https address" },
        { "Attribution:DelaySeconds", "-1", "from 0 to 60" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_value_out_of_range_stops_the_start_with_a_message_that_names_the_setting(string key, string value, string expected)
    {
        string dir = Path.Combine(Path.GetTempPath(), "mr-sdk-settings", Guid.NewGuid().ToString("N"));
        // The environment name is built from the key: "Ads:FillRate" becomes
        // "MERGERING_Ads__FillRate", with a double underscore for the colon.
        var environment = new Dictionary<string, string> { ["MERGERING_" + key.Replace(":", "__")] = value };

        // Loading and opening share one lambda, so the exception may come from either.
        // Assert.Throws wants exactly SettingsException, not a derived type. Dispose runs only if
        // the session opens after all.
        var error = Assert.Throws<SettingsException>(() => GameSession.Open(GameSettings.Load(["--data-dir", dir], environment, [])).Dispose());

        Assert.Contains(key, error.Message);
        Assert.Contains(expected, error.Message);
        MergeRing.Testing.TestHost.DeleteFolder(dir);
    }

    [Fact]
    public void The_flag_and_environment_forms_are_read_and_defaults_apply_when_unset()
    {
        var flags = GameSettings.Load(["--ads-fill-rate", "0.25", "--ads-load-seconds", "2", "--ads-video-seconds", "30", "--ads-viewer", "skip"], new Dictionary<string, string>(), []);
        var read = MediationSettings.FromSettings(flags.Get, AdViewer.Person);
        Assert.Equal((0.25, 2f, 30f, AdViewer.Skip), (read.FillRate, read.LoadSeconds, read.VideoSeconds, read.Viewer));

        var none = MediationSettings.FromSettings(GameSettings.Load([], new Dictionary<string, string>(), []).Get, AdViewer.Watch);
        // The viewer is Person although Watch was passed as the fallback. The fallback applies
        // only when the lookup itself returns null, as the next assertion shows.
        Assert.Equal((1.0, 1f, 15f, AdViewer.Person), (none.FillRate, none.LoadSeconds, none.VideoSeconds, none.Viewer));
        Assert.Equal(AdViewer.Watch, MediationSettings.FromSettings(_ => null, AdViewer.Watch).Viewer);

        var analytics = OrvexSettings.FromSettings(GameSettings.Load(["--analytics-endpoint", "http://127.0.0.1:5090/logstores/sdklog/track"], new Dictionary<string, string>(), []).Get);
        // Naming an endpoint turns the embedded server off; with no endpoint set it is used.
        Assert.Equal(("http://127.0.0.1:5090/logstores/sdklog/track", false), (analytics.Endpoint, analytics.UsesEmbeddedServer));
        Assert.True(OrvexSettings.FromSettings(_ => null).UsesEmbeddedServer);
    }
}
