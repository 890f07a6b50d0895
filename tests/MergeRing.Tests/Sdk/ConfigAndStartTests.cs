/*
 * Checks how configuration text becomes an OrvexConfig and what the SDK does with it at start-up.
 * The parsing tests call ParseFileContent directly and need a stage without a server, only to
 * record the log lines. The start-up tests put a file or loader in place first, then call Start,
 * and look at the stored records or the raw request. Anything that must precede initialisation,
 * such as a loader or an early record, has to come before Start.
 */
using System.Text;
using System.Text.Json.Nodes;
using MergeRing.Tests.Cashout;
using OrvexNS;

namespace MergeRing.Tests.Sdk;

public sealed class ConfigAndStartTests
{
    /// <summary>
    /// Columns are a label for the failure message, the file text and the expected log line. The
    /// numeric rows show that the form counts as well as the value: 3.2e2 equals 320 but is
    /// refused, and 2147483648 is one more than a 32-bit int can hold.
    /// </summary>
    public static TheoryData<string, string?, string?> Files => new()
    {
        { "no file text", null, "Orvex fail to read config file" },
        { "empty text", "", "Orvex fail to read config file" },
        { "malformed JSON", "{\"gameName\": ", "get config from file getting unknow error" },
        { "top level an array", "[{\"gameName\": \"a\"}]", "get config from file getting unknow error" },
        { "fractional banner width", "{\"bannerWidth\": 320.5}", "get config from file getting unknow error" },
        { "exponent banner width", "{\"bannerWidth\": 3.2e2}", "get config from file getting unknow error" },
        { "quoted banner width", "{\"bannerWidth\": \"320\"}", "get config from file getting unknow error" },
        { "banner height past 32 bits", "{\"bannerHeight\": 2147483648}", "get config from file getting unknow error" },
        { "a number as game name", "{\"gameName\": 5}", "get config from file getting unknow error" },
        { "a quoted boolean", "{\"debug\": \"true\"}", "get config from file getting unknow error" },
        { "null as a boolean", "{\"chn\": null}", "get config from file getting unknow error" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void An_unusable_file_gives_no_configuration_and_the_line_that_says_why(string what, string? text, string? line)
    {
        using var stage = new SdkStage(startServer: false);

        Assert.True(OrvexConfig.ParseFileContent(text) is null, what);
        Assert.True(stage.Logged(line!), what);
    }

    /// <summary>
    /// An explicit null is accepted for a string such as gameName, while the table above refuses it
    /// for a boolean. Zero and negative sizes are treated like missing ones.
    /// </summary>
    [Fact]
    public void Missing_and_non_positive_sizes_come_from_the_screen_and_absent_keys_stay_absent()
    {
        using var stage = new SdkStage(startServer: false);

        var config = OrvexConfig.ParseFileContent("{\"gameName\": null, \"bannerWidth\": 0, \"bannerHeight\": -4, \"adtag\": \"x\"}")!;

        // The width is 540 - 10 = 530, and the height is a sixth of that by integer division: 530
        // / 6 = 88.
        Assert.Equal((540 - 10, (540 - 10) / 6), (config.GetBannerWidth(), config.GetBannerHeight()));
        Assert.Null(config.gameName);
        Assert.Null(config.mediationAppid);
        Assert.False(config.chn || config.debug);
        // Unlike the other absent strings checked here, appleid reads as empty and not null.
        Assert.Equal("", config.appleid);
        Assert.True(stage.Logged("Orvex load config success from file "));
    }

    [Fact]
    public void The_packaged_file_reads_whole_and_its_summary_masks_the_keys()
    {
        using var stage = new SdkStage(startServer: false);
        var config = OrvexConfig.ParseFileContent(SdkStage.Packaged().ToJsonString())!;

        Assert.Equal(("mergering", "b-mr-reward-01", 530, 88, false), (config.gameName, config.rewardPlacementId, config.bannerWidth, config.bannerHeight, config.debug));
        // These two texts must not appear in the summary, so a new field holding a key needs the
        // same masking in toString.
        Assert.DoesNotContain("mr-desktop-install-track", config.toString());
        Assert.DoesNotContain("simulated-mediation", config.toString());
    }

    [Fact]
    public void A_file_whose_top_level_is_an_array_leaves_the_sdk_uninitialised_and_nothing_is_sent()
    {
        using var stage = new SdkStage();
        File.WriteAllText(Path.Combine(stage.Assets, OrvexConfig.fileName), "[]");
        // Queued before the SDK object exists. It must still be the queue's only record at the
        // end, which also proves that no game_start was added.
        Orvex.Log("queued by the game");
        stage.Start();
        // Eight seconds outlasts the three-second wait before a first upload, so an empty store
        // means sending never began.
        stage.Host.RunSeconds(8);

        Assert.False(Orvex.instance!.hasInit);
        Assert.True(stage.Logged("Orvex fail to get any config from file or code"));
        Assert.Equal(0, stage.Server!.Store.Count());
        Assert.Single(OrvexAnalytics.instance.queues);
    }

    [Fact]
    public void A_loader_that_answers_for_a_missing_file_lets_the_sdk_start()
    {
        using var stage = new SdkStage();
        // No file was written, so the loader receives null and supplies the packaged
        // configuration. With a readable file, the ?? would keep what was found.
        OrvexConfig.SetOrvexConfigLoader(found => found ?? OrvexConfig.ParseFileContent(SdkStage.NoAdverts().ToJsonString()));
        stage.Start();

        stage.RunUntil(() => stage.Server!.Store.Count() >= 1, "game_start is stored");
        Assert.True(stage.Logged("Orvex run config loader"));
        Assert.True(Orvex.instance!.hasInit);
    }

    [Fact]
    public void Start_up_records_game_start_with_the_device_record_and_the_second_sdk_object_removes_itself()
    {
        using var stage = new SdkStage(SdkStage.NoAdverts()).Start();
        var first = Orvex.instance;
        // Adds a second SDK component beside the one in the main scene. Orvex.instance must stay
        // the first, and only one game_start may be stored, which Single checks below.
        using (stage.Runtime.Build()) new GameObject(stage.Runtime, "Orvex").AddComponent<Orvex>();
        stage.RunUntil(() => stage.Server!.Store.Count() >= 2, "the first upload");

        Assert.Same(first, Orvex.instance);
        var info = Orvex.GetStaticInfo()!;
        Assert.Matches(@"^device-7_\d+_\d{1,2}$", info.sessionId);
        Assert.Equal(("com.mergering.game", "android", "Test Model 3", "Linux 6.1", "wifi"), (info.pn, info.platform, info.model, info.systemVersion, info.network));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", info.idfa);
        Assert.Matches("^[0-9a-f]{16}$", info.android_id);

        var start = stage.Stored.Single(r => r.Event == "game_start");
        // The parameters are JSON held as a string inside the record's JSON, so value is compared
        // as text. Key order and the quoted "False" therefore count.
        Assert.Equal(
            """{"model":"Test Model 3","version":"v0.2.2","debug":"False","attr_name":"installtrack","attr_version":"v0.0.4-installtrack","topon_version":"global-v5.7.0-1","channel":"desktop","adtag":"desktop"}""",
            (string)JsonNode.Parse(start.OtherFields)!["value"]!);
        Assert.Equal(info.sessionId, start.SessionId);
        Assert.True(stage.Logged("init sdk with v0.2.2 v0.0.4-installtrack global-v5.7.0-1"));
    }

    [Fact]
    public async Task The_upload_carries_the_two_headers_and_non_ascii_text_as_escapes_byte_for_byte()
    {
        await using var endpoint = await CapturingServer.StartAsync();
        using var stage = new SdkStage(SdkStage.NoAdverts(), endpoint: endpoint.Url, startServer: false).Start();
        // The text covers characters outside ASCII, a quote, a backslash, a surrogate pair and a
        // line feed. The null entry must vanish from the output altogether.
        Orvex.Log("名字 café", new Dictionary<string, string?> { ["text"] = "恭喜 \"ok\" \\ 😀\n", ["gone"] = null });

        stage.RunUntil(() => endpoint.Requests.Count >= 1, "the batch arrives");

        var (headers, body) = endpoint.Requests[0];
        var info = Orvex.GetStaticInfo()!;
        string device = $",\"gameName\":\"mergering\",\"deviceId\":\"device-7\",\"package\":\"com.mergering.game\",\"platform\":\"android\",\"idfa\":\"{info.idfa}\",\"androidId\":\"{info.android_id}\",\"attrid\":\"{info.attrid}\",\"sessionId\":\"{info.sessionId}\"}}";
        // The record is logged one frame after the clock's start, still within the same Unix
        // second, so the start time is its expected timestamp.
        string ts = FollowingClock.Start.ToUnixTimeSeconds().ToString();
        string mine = """{"value":"{\"text\":\"\\u606d\\u559c \\\"ok\\\" \\\\ \\ud83d\\ude00\\u000a\"}","ev":"\u540d\u5b57 caf\u00e9","clientTs":""" + "\"" + ts + "\",\"logIndex\":\"2\"" + device;
        string text = Encoding.ASCII.GetString(body);
        // Only the end of the body is compared, since the two start-up records come before this
        // one in the batch.
        Assert.True(text.EndsWith("," + mine + "]}", StringComparison.Ordinal), text);
        Assert.All(body, b => Assert.InRange(b, (byte)0x20, (byte)0x7e));
        Assert.Equal("0.6.0", headers["x-log-apiversion"]);
        Assert.Equal(body.Length.ToString(), headers["x-log-bodyrawsize"]);
        // Spaces are removed because an HTTP library may put one after the semicolon.
        Assert.Equal("application/json;charset=utf-8", headers["content-type"].Replace(" ", ""));
    }
}
