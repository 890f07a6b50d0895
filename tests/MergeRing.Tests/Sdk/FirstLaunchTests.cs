/*
 * Starts the game several times on one data folder and reads the attribution answer from the log
 * after each start. ConversionData waits for the answer and parses it, and the test compares the
 * flags and install times it collects. A start on a separate folder then shows that the memory
 * belongs to the folder and not to the process.
 */
using System.Text.Json.Nodes;
using MergeRing.Tests.Rewards;

namespace MergeRing.Tests.Sdk;

/// <summary>The attribution answer tells a first launch from a later one by what the install's data folder remembers.</summary>
public sealed class FirstLaunchTests
{
    private static JsonObject ConversionData(RoadStage road)
    {
        road.RunUntil(() => road.Lines.Any(l => l.Line.Contains("callback {")), "the conversion data arrives", 10);
        string line = road.Lines.First(l => l.Line.Contains("callback {")).Line;
        // The JSON object is the rest of the log line from its first brace, so nothing may be
        // logged after it on the same line.
        return JsonNode.Parse(line[line.IndexOf('{')..])!.AsObject();
    }

    [Fact]
    public void Only_the_first_start_of_an_install_is_a_first_launch_and_later_starts_keep_its_install_time()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mergering-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var seen = new List<(bool first, string installTime)>();
        for (int start = 0; start < 3; start++)
        {
            // Declared inside the loop, so the stage is disposed at the end of each pass and the
            // next start finds only what the folder kept.
            using var road = new RoadStage(dataDirectory: dir, waitForCentre: false);
            var data = ConversionData(road);
            seen.Add(((bool)data["is_first_launch"]!, (string)data["install_time"]!));
            road.Seconds(0.2f);
        }
        Assert.Equal([true, false, false], seen.Select(s => s.first));
        Assert.Single(seen.Select(s => s.installTime).Distinct());

        // Another install (a fresh data folder) is a first launch again.
        using (var other = new RoadStage(waitForCentre: false))
            Assert.True((bool)ConversionData(other)["is_first_launch"]!);
        TestHost.DeleteFolder(dir);
    }
}
