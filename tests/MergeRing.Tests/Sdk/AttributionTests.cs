/*
 * Checks how install attribution gets from raw conversion data to the game and the log server. The
 * helper's Callback reduces the data to an AttributionInfo or throws, then hands it to the
 * listener; the stage tests run the same path with simulated installs. Listeners set before and
 * after the data arrives are both covered, and each hears one call. The last tests cover the JSON
 * form of the record and the per-install ids kept in the data directory.
 */
using MergeRing.Tests.Cashout;
using OrvexNS;

namespace MergeRing.Tests.Sdk;

public sealed class AttributionTests
{
    /// <summary>
    /// An expected value of null means the data must be refused. In the non-organic row the
    /// af_siteId "site-9" comes out as adgroup, and an organic row drops its media_source.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>, string?> Reductions => new()
    {
        { "organic", new() { ["af_status"] = "Organic", ["media_source"] = "ignored" }, """{"network":"Organic","campaign":"","adgroup":"","createive":""}""" },
        { "non-organic", new() { ["af_status"] = "Non-organic", ["media_source"] = "unity_int", ["campaign"] = "spring", ["af_siteId"] = "site-9" }, """{"network":"unity_int","campaign":"spring","adgroup":"site-9","createive":""}""" },
        { "non-organic with a creative under the empty key", new() { ["af_status"] = "Non-organic", ["media_source"] = "m", [""] = "c-1" }, """{"network":"m","campaign":"","adgroup":"","createive":"c-1"}""" },
        { "no status", new() { ["media_source"] = "m" }, null },
        { "a status that is not text", new() { ["af_status"] = true }, null },
        { "a media source that is not text", new() { ["af_status"] = "Non-organic", ["media_source"] = 5L }, null },
    };

    [Theory]
    [MemberData(nameof(Reductions))]
    public void Conversion_data_reduces_to_network_campaign_ad_group_and_creative_or_is_refused(string what, Dictionary<string, object?> data, string? expected)
    {
        using var stage = new SdkStage(startServer: false);
        var heard = new List<AttributionInfo>();
        var helper = AttributionSdkHelper.GetSdkInstance();
        helper.SetAttributionInfoListener(heard.Add);

        if (expected is null)
        {
            // A refusal must leave no trace: the listener is not called and no info is kept.
            Assert.Throws<FormatException>(() => helper.Callback(data));
            Assert.True(heard.Count == 0 && helper.info is null, what);
        }
        else
        {
            helper.Callback(data);
            Assert.Equal(expected, Assert.Single(heard).ToJson());
        }
    }

    [Fact]
    public void A_listener_set_before_the_data_hears_once_and_attr_on_is_recorded_once()
    {
        using var stage = new SdkStage(SdkStage.NoAdverts(), attribution: new InstallTrackSettings { MediaSource = "googleadwords_int", Campaign = "launch", SiteId = "s1" });
        var heard = new List<AttributionInfo>();
        Orvex.SetAttributionInfoListener(heard.Add);
        stage.Start();

        stage.RunUntil(() => heard.Count == 1, "attribution arrives");
        // The simulated data arrives about one second into the run, which is why the next test
        // waits two seconds to be sure of having it.
        Assert.InRange(stage.Runtime.Time.RealTime, 1.0, 1.1);
        // A second delivery by hand: it replaces the stored info but must neither call the
        // listener again nor write another record.
        AttributionSdkHelper.GetSdkInstance().Callback(new Dictionary<string, object?> { ["af_status"] = "Organic" });
        stage.RunUntil(() => stage.Stored.Any(r => r.Event == "attr_on"), "attr_on is stored");
        // Gives a wrong second record time to reach the server; without the wait the single-record
        // check could pass too early.
        stage.Host.RunSeconds(6);

        Assert.Single(heard);
        Assert.Equal("googleadwords_int", heard[0].network);
        // The stored info is now the second one, while the listener's copy and the attr_on record
        // still describe the first.
        Assert.Equal("Organic", Orvex.GetAttributionInfo()!.network);
        var attr = Assert.Single(stage.Stored, r => r.Event == "attr_on");
        Assert.Equal("launch", SdkStage.Param(attr, "campaign"));
        Assert.Equal(Orvex.GetStaticInfo()!.attrid, SdkStage.Param(attr, "attr_id"));
        Assert.True(stage.Logged("add InternalObject auto"));
    }

    [Fact]
    public void A_listener_set_after_the_data_arrived_is_called_at_once_and_an_organic_install_sends_only_its_network()
    {
        using var stage = new SdkStage(SdkStage.NoAdverts()).Start();
        stage.Host.RunSeconds(2);
        Assert.NotNull(Orvex.GetAttributionInfo());

        var heard = new List<AttributionInfo>();
        Orvex.SetAttributionInfoListener(heard.Add);

        // No frame runs between setting the listener and this line, so the call has to happen
        // inside the setter.
        Assert.Equal("Organic", Assert.Single(heard).network);
        stage.RunUntil(() => stage.Stored.Any(r => r.Event == "attr_on"), "attr_on is stored");
        var value = System.Text.Json.Nodes.JsonNode.Parse((string)System.Text.Json.Nodes.JsonNode.Parse(stage.Stored.Single(r => r.Event == "attr_on").OtherFields)!["value"]!)!.AsObject();
        // The record keeps its full set of keys even for an organic install; the campaign key is
        // present with an empty text.
        Assert.Equal(["attr_name", "attr_version", "attr_id", "network", "campaign", "adgroup", "createive"], value.Select(p => p.Key));
        Assert.Equal("", (string)value["campaign"]!);
    }

    [Fact]
    public void Json_of_the_record_writes_absent_fields_empty_and_reads_missing_ones_as_unknow()
    {
        // Writing and reading treat absence differently: an unset field is written as an empty
        // text, but a key missing from the JSON is read as "unknow".
        Assert.Equal("""{"network":"","campaign":"","adgroup":"","createive":""}""", new AttributionInfo().ToJson());
        var read = AttributionInfo.FromJson("{}");
        Assert.Equal(("unknow", "unknow", "unknow", "unknow"), (read.network, read.campaign, read.adgroup, read.createive));
    }

    [Fact]
    public void The_per_install_ids_are_kept_and_a_damaged_file_is_replaced_and_logged()
    {
        using var stage = new SdkStage(startServer: false);
        string dir = stage.Runtime.App.DataDirectory;
        string first = OrvexHost.GetGaid();
        Assert.Equal(first, OrvexHost.GetGaid());
        // The file is damaged between two calls of one run, so the id has to be read from disk
        // each time; a copy kept in memory would hide the damage and return the first id.
        File.WriteAllText(Path.Combine(dir, OrvexHostBase.FILE), "half-an-id");

        string replaced = OrvexHost.GetGaid();

        Assert.NotEqual(first, replaced);
        Assert.True(OrvexHostBase.IsAdvertisingId(replaced));
        Assert.Contains(stage.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("advertising id") && l.Line.Contains("damaged"));
        // The replacement must also be on disk, or the next call would find the damage again and
        // give out yet another id.
        Assert.Equal(replaced, File.ReadAllText(Path.Combine(dir, OrvexHostBase.FILE)));
        Assert.Equal(OrvexHost.GetAndroidID(), OrvexHost.GetAndroidID());
        Assert.False(File.Exists(Path.Combine(dir, OrvexHostBase.FILE + ".tmp")));
    }
}
