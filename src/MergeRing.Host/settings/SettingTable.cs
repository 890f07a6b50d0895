namespace MergeRing
{
    /// <summary>
    /// Every setting of the game in one table. The flag, the environment variable and the
    /// appsettings.json entry of each come from its row, and so do its help line, its range and its
    /// error messages. Flags win over the environment, the environment over appsettings.json,
    /// appsettings.json over the default.
    ///
    /// To add a setting, add one row here, e.g.
    /// <c>new("Render:Msaa", "--msaa", SettingType.Choice("auto", "on", "off"), "auto", "multisample anti-aliasing")</c>
    /// (environment MERGERING_Render__Msaa, appsettings.json {"Render": {"Msaa": "on"}}), and read it
    /// where it is used with <see cref="GameSettings.Get"/> or a typed getter such as
    /// <see cref="GameSettings.Whole"/>. Add it to the README's flag table.
    /// </summary>
    public static class SettingTable
    {
        public static readonly Setting[] All =
        [
            new("dev", "--dev", SettingType.Switch, "false", "development mode (shows the development retry button)"),
            new("scene", "--scene", SettingType.Text("NAME"), null, "open another scene, e.g. \"check\" for the rendering check scene"),
            new("frames", "--frames", SettingType.Whole(0, int.MaxValue), "0", "quit after N frames; 0 runs until the window closes"),
            new("screenshot", "--screenshot", SettingType.Text("PATH"), null, "save the last frame as a PNG"),
            new("fps", "--fps", SettingType.Whole(0, 1000), "60", "frame-rate cap; 0 for uncapped"),
            new("width", "--width", SettingType.Whole(240, 8192), "540", "window width in pixels"),
            new("height", "--height", SettingType.Whole(240, 8192), "960", "window height in pixels"),
            new("seed", "--seed", SettingType.Whole(int.MinValue, int.MaxValue), null, "seed of every random draw; a new one each run by default"),
            new("data-dir", "--data-dir", SettingType.Text("DIR"), null, "where saves, caches, logs and screenshots go") { KeyAliases = ["datadir", "DataDir"] },
            new("tuning", "--tuning", SettingType.Text("FILE"), null, "the level table and spawn weights from a JSON file instead of the built-in ones (docs/simulation.md)"),
            new("autoplay", "--autoplay", SettingType.Switch, "false", "the greedy autoplayer plays and starts again after a game over (demos)"),
            new("stats", "--stats", SettingType.Switch, "false", "print start-up and frame-time figures as the last line"),
            new("Cashout:ServerUrl", "--cashout-server-url", SettingType.OptionalText("URL"), null, "a stand-alone cash-out server; empty runs the embedded one"),
            new("Cashout:Secret", "--cashout-secret", SettingType.OptionalText("SECRET"), null, "the stand-alone server's signing secret (18 letters a-z)") { IsSecret = true },
            new("Render:Msaa", "--msaa", SettingType.Choice("auto", "on", "off"), "auto", "4x multisampling of edges; auto turns it off on a software GL renderer"),
            new("Analytics:Endpoint", "--analytics-endpoint", SettingType.Text("URL"), null, "whole address of the analytics upload; empty runs the embedded log server"),
            new("Analytics:ChinaEndpoint", "--analytics-china-endpoint", SettingType.Text("URL"), null, "the China-region upload address; the global one when only that is set"),
            new("Ads:FillRate", "--ads-fill-rate", SettingType.Number(0, 1), "1", "share of advert loads the simulated network fills"),
            new("Ads:LoadSeconds", "--ads-load-seconds", SettingType.Number(0, 60), "1", "seconds an advert load takes"),
            new("Ads:VideoSeconds", "--ads-video-seconds", SettingType.Number(1, 120), "15", "length of a rewarded video in seconds"),
            new("Ads:Viewer", "--ads-viewer", SettingType.Choice("person", "watch", "skip", "fail"), "person", "who watches full-screen adverts: a person, or a script that watches, skips or fails"),
            new("Attribution:MediaSource", "--attribution-media-source", SettingType.Text("NAME"), null, "report a non-organic install from this media source; organic when empty"),
            new("Attribution:Campaign", "--attribution-campaign", SettingType.Text("NAME"), null, "the campaign of a non-organic install"),
            new("Attribution:SiteId", "--attribution-site-id", SettingType.Text("ID"), null, "the site id of a non-organic install"),
            new("Attribution:DelaySeconds", "--attribution-delay-seconds", SettingType.Number(0, 60), "1", "seconds until install attribution arrives"),
        ];

        public static Setting? Find(string key) => Array.Find(All, s => s.HasKey(key));
    }
}
