/*
 * Checks the upload path from queued record to stored or dropped batch: batch size, timing,
 * retries, region, heartbeat and queue limit. Game time moves with the host's frames while answers
 * arrive in real time, so tests wait with RunUntil and then examine stored records, captured
 * requests or log times. A started SDK adds game_start and a first heartbeat of its own, which is
 * why many expected counts are two higher than what the test logs.
 */
using System.Text.Json.Nodes;
using MergeRing.Tests.Cashout;
using OrvexNS;

namespace MergeRing.Tests.Sdk;

public sealed class UploadTests
{
    [Fact]
    public void Records_queued_before_and_after_start_up_go_out_in_batches_of_100_100_and_50_each_on_the_frame_after_the_last_completed()
    {
        using var stage = new SdkStage(SdkStage.NoAdverts(c => c["debug"] = true));
        // 100 early records, game_start, the first heartbeat and 148 late records make 250, which
        // splits into 100, 100 and 50.
        for (int i = 0; i < 100; i++) Orvex.Log("early", new Dictionary<string, string?> { ["i"] = i.ToString() });
        stage.Start();
        for (int i = 0; i < 148; i++) Orvex.Log("late");

        // Waits for the success lines too, because the server stores a batch before the client has
        // seen the answer.
        stage.RunUntil(() => stage.Server!.Store.Count() >= 250 && stage.When("ss:send log success").Count == 3, "250 records are stored");

        var sends = stage.Lines.Where(l => l.Line.StartsWith("ss:http://127.0.0.1", StringComparison.Ordinal)).ToList();
        const double frame = 1.0 / 60;
        // The JSON body lies between the first and the last space of the log line. Using the
        // outermost spaces keeps any spaces inside the body.
        Assert.Equal([100, 100, 50], sends.Select(s => JsonNode.Parse(s.Line[(s.Line.IndexOf(' ') + 1)..s.Line.LastIndexOf(' ')])!["__logs__"]!.AsArray().Count));
        var done = stage.When("ss:send log success");
        Assert.Equal(done[0] + frame, sends[1].GameTime, 6);
        Assert.Equal(done[1] + frame, sends[2].GameTime, 6);
        Assert.InRange(sends[0].GameTime, 3.0, 3.1);

        var stored = stage.Stored;
        // Sorted indices equal to 0 to 249 prove that no record was lost, repeated or numbered
        // twice.
        Assert.Equal(Enumerable.Range(0, 250).Select(i => (long?)i), stored.Select(r => r.LogIndex).Order());
        Assert.Equal(100, stored.Count(r => r.Event == "early"));
        Assert.All(stored, r => Assert.Equal("device-7", r.DeviceId));
        Assert.Single(stored, r => r.Event == "game_start");
    }

    /// <summary>
    /// Any status from 200 to 299 is meant to count as an answer, so both ends are tried, and the
    /// unreadable body must not cause a retry. Statuses 400 and 500 both use up all three attempts.
    /// </summary>
    [Theory]
    [InlineData(500, 3, true)]
    [InlineData(400, 3, true)]
    [InlineData(200, 1, false)]
    [InlineData(299, 1, false)]
    public async Task A_batch_gets_three_attempts_while_the_endpoint_fails_and_one_when_it_answers_even_with_garbage(int status, int attempts, bool dropped)
    {
        await using var endpoint = await CapturingServer.StartAsync(status, "<html>not json</html>");
        using var stage = new SdkStage(SdkStage.NoAdverts(c => c["debug"] = true), endpoint: endpoint.Url, startServer: false).Start();

        stage.RunUntil(() => stage.Logged(dropped ? "ss:send log fail" : "ss:send log success"), "the first batch's attempts have run");

        // Later batches may already have reached the endpoint, so only requests holding
        // game_start, which is in the first batch, are counted.
        var first = endpoint.Requests.Where(r => System.Text.Encoding.ASCII.GetString(r.Body).Contains("\"ev\":\"game_start\"")).ToList();
        Assert.Equal(attempts, first.Count);
        // A retry must send exactly the same bytes, so the attempts collapse to one distinct body.
        Assert.Single(first.Select(r => Convert.ToBase64String(r.Body)).Distinct());
        Assert.Equal(dropped ? 1 : 0, stage.Lines.Count(l => l.Level == LogLevel.Warning && l.Line.StartsWith($"analytics: a batch of 2 records was dropped after 3 attempts (retry time is limited {status} HTTP {status})", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_the_log_server_down_each_batch_is_tried_at_3_8_and_13_seconds_then_dropped_and_play_goes_on()
    {
        using var stage = new SdkStage(SdkStage.NoAdverts(), endpoint: "http://127.0.0.1:9/logstores/sdklog/track", startServer: false).Start();

        stage.RunUntil(() => stage.Lines.Any(l => l.Line.StartsWith("analytics: a batch of", StringComparison.Ordinal)), "the first batch is dropped");

        // Each failure is logged when its answer comes back, a few frames after the attempt on a busy machine.
        var failures = stage.When("fx: http request failed").Take(3).Select(t => Math.Floor(t)).ToList();
        Assert.Equal([3.0, 8.0, 13.0], failures);
        Assert.Single(stage.Lines, l => l.Line.StartsWith("analytics: a batch of 2 records was dropped after 3 attempts (retry time is limited 0 ", StringComparison.Ordinal));
        // A current item in the level shows that the game kept running while uploads failed.
        Assert.NotNull(stage.Level().currentSphItem);
    }

    [Fact]
    public async Task With_chn_in_the_configuration_every_batch_goes_to_the_china_region_endpoint()
    {
        await using var global = await CapturingServer.StartAsync();
        await using var china = await CapturingServer.StartAsync();
        using var stage = new SdkStage(SdkStage.NoAdverts(c => c["chn"] = true), endpoint: global.Url, startServer: false);
        // The stage's constructor gives both regions the same address, so they are separated here,
        // before Start.
        OrvexAnalytics.SetEndpoints(global.Url, china.Url);
        stage.Start();

        // Each batch waits for its answer in real time; a loaded machine may need more game time for two.
        stage.RunUntil(() => china.Requests.Count >= 2, "two batches reach the China-region endpoint", maxFrames: 60 * 60);

        Assert.Empty(global.Requests);
        Assert.True(stage.Logged("set to upload log to chn"));
    }

    [Fact]
    public void While_the_time_scale_is_0_neither_the_upload_cool_down_nor_the_heartbeat_advances()
    {
        using var stage = new SdkStage(SdkStage.NoAdverts()).Start();
        stage.Runtime.Time.TimeScale = 0;
        // Forty seconds would be long enough for the three-second cool-down and for heartbeats
        // after 10 and 30 seconds, had either been counting.
        stage.Host.RunSeconds(40);
        Assert.Equal(0, stage.Server!.Store.Count());

        stage.Runtime.Time.TimeScale = 1;
        stage.RunUntil(() => stage.Server.Store.Count() >= 2, "the first upload");
        // Exactly one heartbeat shows that none piled up during the pause.
        Assert.Equal(["game_start", "heartbeat"], stage.Stored.Select(r => r.Event));
        // Not before the three-second cool-down counted from the restart (a cool-down that ran on while
        // the time scale was 0 would upload at once), and well before the next heartbeat; the frames
        // stepped while the answer travels back make the rest.
        Assert.InRange(stage.Runtime.Time.Time, 3, 9);
    }

    [Fact]
    public void Heartbeats_come_after_gaps_of_10_20_40_80_160_320_then_300_seconds()
    {
        // The eight gaps add up to 1230 seconds. Quarter-second frames need about 4920 steps for
        // that, within the limit of 20,000; at 60 frames a second it would take 73,800.
        using var stage = new SdkStage(SdkStage.NoAdverts(), frameStep: 0.25f).Start();

        stage.RunUntil(() => stage.Stored.Count(r => r.Event == "heartbeat") >= 9, "nine heartbeats", maxFrames: 20_000);

        var passTimes = stage.Stored.Where(r => r.Event == "heartbeat").Select(r => int.Parse(SdkStage.Param(r, "passTime"))).ToList();
        // Pairs each time with the next, so nine heartbeats give eight gaps. After 320 the gap
        // falls to 300 and stays there.
        var gaps = passTimes.Zip(passTimes.Skip(1), (a, b) => b - a).Take(8);
        Assert.Equal([10, 20, 40, 80, 160, 320, 300, 300], gaps);
    }

    [Fact]
    public void Records_from_8_threads_at_once_carry_unique_consecutive_sequence_numbers()
    {
        using var stage = new SdkStage(SdkStage.NoAdverts()).Start();
        using var go = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < 100; i++) Orvex.Log("thread", new Dictionary<string, string?> { ["t"] = t.ToString() });
        })).ToList();
        threads.ForEach(t => t.Start());
        go.Set();
        threads.ForEach(t => t.Join());

        // 8 threads with 100 records each, plus game_start and the first heartbeat, make 802.
        stage.RunUntil(() => stage.Server!.Store.Count() == 802, "every record is stored");

        var indices = stage.Stored.Select(r => r.LogIndex!.Value).Order().ToList();
        Assert.Equal(Enumerable.Range(0, 802).Select(i => (long)i), indices);
    }

    [Fact]
    public void The_1001st_record_waiting_is_dropped_and_an_event_without_parameters_has_an_empty_object()
    {
        using var stage = new SdkStage(SdkStage.NoAdverts(), reachability: NetworkReachability.NotReachable).Start();
        // ToList makes the 1000 calls happen here, since a LINQ query would otherwise run only
        // when counted.
        var answers = Enumerable.Range(0, 1000).Select(_ => OrvexAnalytics.instance.AddLog(new OrvexLogItem("fill", null))).ToList();

        // Two places are already taken by game_start and the first heartbeat, so 998 of the 1000
        // are accepted and the last two are refused.
        Assert.Equal(998, answers.Count(a => a));
        Assert.Equal(1000, OrvexAnalytics.instance.queues.Count);
        var item = new OrvexLogItem("plain", null);
        Assert.Equal("{}", item.data["value"]);
        Assert.False(OrvexAnalytics.instance.AddLog(item));
        // Twelve seconds passes both the upload cool-down and the next heartbeat. The queue stays
        // at 1000 because nothing is sent without a network and nothing more fits.
        stage.Host.RunSeconds(12);
        Assert.Equal(1000, OrvexAnalytics.instance.queues.Count);
    }
}

internal static class StageExtensions
{
    /// <summary>
    /// Reads the static LevelManager.Instance; the stage argument is ignored and only lets the call
    /// be written as stage.Level().
    /// </summary>
    public static LevelManager Level(this SdkStage _) => LevelManager.Instance;
}
