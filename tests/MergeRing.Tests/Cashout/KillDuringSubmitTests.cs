using System.Diagnostics;
using System.Text.Json.Nodes;
using CashoutServer;
using FxNS;
using Xunit.Abstractions;

namespace MergeRing.Tests.Cashout;

/// <summary>
/// The game's process killed (SIGKILL) at a random moment of a cash-out, then started again on the
/// same data folder until the cash-out is settled, against the server inside the game and against a
/// stand-alone one; between the kill and the next start the player's counters move, as play would
/// move them, and the stand-alone server's operator approves whatever arrived. Whatever the moment, the server ends with exactly one review and the balance
/// with exactly one debit for it.
/// </summary>
public sealed class KillDuringSubmitTests(ITestOutputHelper output)
{
    /// <summary>Runs per server: 30, or more when MERGERING_KILL_RUNS asks for them (a longer soak by hand).</summary>
    private static readonly int Runs =
        int.TryParse(Environment.GetEnvironmentVariable("MERGERING_KILL_RUNS"), out int asked) && asked > 30 ? asked : 30;
    private const int StartCash = 620;
    private const int ItemValue = 500;

    private const int Parallel = 4;

    /// <summary>Where a run stood when it was killed, read from what it left on disk and on the server.</summary>
    private enum Moment { BeforeSaved, SavedNotStored, StoredNotDebited, Debited }

    private sealed record RunResult(Moment Killed, int Reviews, int Debits, int Cash, bool PendingLeft, int Starts, bool RestartKilled);

    [Fact]
    public async Task Killed_during_submit_with_the_server_inside_the_game_every_review_has_exactly_one_debit()
    {
        var results = await RunAll(dir => [], (dir, device) => EmbeddedReviews(dir, device));
        Check("embedded server", results);
    }

    [Fact]
    public async Task Killed_during_submit_with_a_stand_alone_server_every_review_has_exactly_one_debit()
    {
        string serverDir = CashoutWorld.NewDirectory();
        try
        {
            await using var server = await TestServers.StartCashout(serverDir);
            var results = await RunAll(
                dir => ["--cashout-server-url", server.BaseUrl, "--cashout-secret", TestServers.Secret],
                async (dir, device) => (await server.Reviews.ListAsync(null, 10_000)).Count(r => r.DeviceId == device),
                // The operator approves what arrived before the game comes back: a repeat must still find it.
                async device =>
                {
                    foreach (var review in (await server.Reviews.ListAsync(ReviewStore.Pending, 10_000)).Where(r => r.DeviceId == device))
                        await server.Reviews.MoveAsync(review.ReviewId, ReviewStore.Pending, ReviewStore.Approved, "operator", null, DateTimeOffset.UtcNow);
                });
            Check("stand-alone server", results);
        }
        finally
        {
            CashoutWorld.TryDelete(serverDir);
        }
    }

    private void Check(string what, IReadOnlyList<RunResult> results)
    {
        int reviews = results.Sum(r => r.Reviews), debits = results.Sum(r => r.Debits);
        int doubles = results.Count(r => r.Reviews > 1 || r.Debits > 1);
        string moments = string.Join(", ", Enum.GetValues<Moment>().Select(m => $"{m} {results.Count(r => r.Killed == m)}"));
        output.WriteLine($"{what}: {results.Count} runs killed at a random moment of the cash-out ({moments}), " +
                         $"{results.Count(r => r.RestartKilled)} of them killed again while starting up; " +
                         $"{results.Sum(r => r.Starts)} starts; stored reviews {reviews}, debits {debits}, doubles {doubles}");
        foreach (var (r, i) in results.Select((r, i) => (r, i)))
        {
            Assert.True(r.Reviews == 1 && r.Debits == 1 && r.Cash == StartCash - ItemValue && !r.PendingLeft,
                $"{what}, run {i} killed at {r.Killed}: {r.Reviews} reviews, {r.Debits} debits, balance {r.Cash}, pending left {r.PendingLeft}");
        }
        Assert.True(results.Any(r => r.Killed == Moment.StoredNotDebited),
            $"{what}: no kill fell between the server storing the review and the game saving the debit, the moment that matters most ({moments})");
    }

    /// <summary>
    /// <see cref="Runs"/> runs; on a machine so busy that no kill fell between the server storing a
    /// review and the game saving its debit, up to as many again in batches of ten until one does.
    /// </summary>
    private async Task<IReadOnlyList<RunResult>> RunAll(Func<string, string[]> flags, Func<string, string, Task<int>> reviewsOf, Func<string, Task>? decide = null)
    {
        var results = new List<RunResult>(await RunBatch(Runs, 21, flags, reviewsOf, decide));
        for (int batch = 1; results.All(r => r.Killed != Moment.StoredNotDebited) && results.Count < 2 * Runs; batch++)
            results.AddRange(await RunBatch(10, 21 + batch, flags, reviewsOf, decide));
        return results;
    }

    private async Task<IReadOnlyList<RunResult>> RunBatch(int runs, int seed, Func<string, string[]> flags, Func<string, string, Task<int>> reviewsOf, Func<string, Task>? decide)
    {
        // The kill falls anywhere from "submitting" to a little past the time a whole cash-out takes on
        // this machine; every other run is killed once more at a random moment of the next start, which
        // sends the waiting request again.
        var (submitMs, processMs) = await Calibrate(flags);
        int window = (int)(submitMs * 1.3) + 2;
        output.WriteLine($"kill window {window} ms after submitting, {(int)processMs} ms after a restart");
        var results = new RunResult[runs];
        using var gate = new SemaphoreSlim(Parallel);
        var random = new Random(seed);
        int[] delays = Enumerable.Range(0, runs).Select(_ => random.Next(window + 1)).ToArray();
        int?[] restartKills = Enumerable.Range(0, runs).Select(i => i % 2 == 1 ? random.Next((int)processMs + 1) : (int?)null).ToArray();
        await Task.WhenAll(Enumerable.Range(0, runs).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                results[i] = await OneRun(delays[i], restartKills[i], flags, reviewsOf, decide);
            }
            finally
            {
                gate.Release();
            }
        }));
        return results;
    }

    /// <summary>
    /// The middle of three uninterrupted cash-outs, in milliseconds: from "submitting" to "settled",
    /// and from the process's start to its end.
    /// </summary>
    private static async Task<(double Submit, double Process)> Calibrate(Func<string, string[]> flags)
    {
        var times = new List<double>();
        var whole = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            string dir = CashoutWorld.NewDirectory();
            try
            {
                Seed(dir);
                var clock = Stopwatch.StartNew();
                var (code, lines, ms) = await Start([FxSubmit, "--data-dir", dir, .. flags(dir)], killAfterMs: null);
                whole.Add(clock.Elapsed.TotalMilliseconds);
                Assert.True(code == 0, $"an uninterrupted cash-out failed: exit {code}, {string.Join(" | ", lines)}");
                times.Add(ms);
            }
            finally
            {
                CashoutWorld.TryDelete(dir);
            }
        }
        return (times.Order().ElementAt(1), whole.Order().ElementAt(1));
    }

    private static void Seed(string dir) =>
        File.WriteAllText(Path.Combine(dir, "prefs.json"),
            $"{{\"FX_SDK_cash_amount\": {{\"i\": {StartCash}}}, \"FX_SDK_all_keys\": {{\"s\": \"FX_SDK_cash_amount-1,\"}}}}");

    private static async Task<RunResult> OneRun(int killAfterMs, int? restartKillMs, Func<string, string[]> flags, Func<string, string, Task<int>> reviewsOf, Func<string, Task>? decide)
    {
        string dir = CashoutWorld.NewDirectory();
        try
        {
            Seed(dir);
            string[] args = [FxSubmit, "--data-dir", dir, .. flags(dir)];

            await Start(args, killAfterMs);
            string device = File.ReadAllText(Path.Combine(dir, "device_id")).Trim();
            var left = Prefs(dir);
            int stored = await reviewsOf(dir, device);
            var moment = left.Debits > 0 ? Moment.Debited
                : stored > 0 ? Moment.StoredNotDebited
                : left.Pending ? Moment.SavedNotStored
                : Moment.BeforeSaved;

            // The player plays on before the next start: a counter moves, so a request built afresh would differ.
            PlayOn(dir);
            if (decide is not null) await decide(device);
            int starts = 1;
            if (restartKillMs is { } again)
            {
                starts++;
                await Start(args, killAfterMs: null, killAtMs: again);
            }
            while (true)
            {
                starts++;
                var (code, lines, _) = await Start(args, killAfterMs: null);
                if (code == 0) break;
                Assert.True(starts < 5, $"the run did not settle after {starts} starts: exit {code}, {string.Join(" | ", lines)}");
            }
            var end = Prefs(dir);
            return new RunResult(moment, await reviewsOf(dir, device), end.Debits, end.Cash, end.Pending, starts, restartKillMs is not null);
        }
        finally
        {
            CashoutWorld.TryDelete(dir);
        }
    }

    private static string FxSubmit => CashoutSubmitRun.COMMAND;

    /// <summary>
    /// Runs the game's cash-out once; with <paramref name="killAfterMs"/> kills it that long after it
    /// starts submitting, with <paramref name="killAtMs"/> that long after the process started. Also
    /// gives the milliseconds from "submitting" to "settled".
    /// </summary>
    private static async Task<(int Code, List<string> Lines, double Ms)> Start(string[] args, int? killAfterMs, int? killAtMs = null)
    {
        var psi = WorkerCommand.start(args);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var process = Process.Start(psi)!;
        var killer = killAtMs is { } at ? Kill(process, at) : Task.CompletedTask;
        var errors = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        var submitting = new Stopwatch();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
        {
            lines.Add(line);
            if (line == "submitting") submitting.Start();
            if (line.StartsWith("settled", StringComparison.Ordinal)) submitting.Stop();
            if (line == "submitting" && killAfterMs is { } ms)
            {
                await Kill(process, ms);
                break;
            }
        }
        double elapsed = submitting.Elapsed.TotalMilliseconds;
        await process.WaitForExitAsync(limit.Token);
        await killer;
        if (killAfterMs is null) lines.Add(await errors);
        return (process.ExitCode, lines, elapsed);
    }

    /// <summary>SIGKILL after <paramref name="ms"/>; a process that already ended is left as it is.</summary>
    private static async Task Kill(Process process, int ms)
    {
        if (ms > 0) await Task.Delay(ms);
        try { process.Kill(); } catch (InvalidOperationException) { }
    }

    private static (int Cash, int Debits, bool Pending) Prefs(string dir)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")))!.AsObject();
        int cash = (int)root["FX_SDK_cash_amount"]!["i"]!;
        string ids = (string?)root["FX_SDK_review_ids"]?["s"] ?? "";
        return (cash, ids.Split(',', StringSplitOptions.RemoveEmptyEntries).Length, root.ContainsKey(FxPendingReview.PREF_KEY));
    }

    private static void PlayOn(string dir)
    {
        string path = Path.Combine(dir, "prefs.json");
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        root["FX_SDK_level_up"] = new JsonObject { ["i"] = 3 };
        var registry = root["FX_SDK_all_keys"]!.AsObject();
        string keys = (string)registry["s"]!;
        if (!keys.Contains("FX_SDK_level_up-1,", StringComparison.Ordinal)) registry["s"] = keys + "FX_SDK_level_up-1,";
        File.WriteAllText(path, root.ToJsonString());
    }

    private static async Task<int> EmbeddedReviews(string dir, string device)
    {
        string db = Path.Combine(dir, FxEmbeddedServer.SERVER_FOLDER, "reviews.db");
        if (!File.Exists(db)) return 0;
        using var store = await ReviewStore.OpenAsync(db, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        return (await store.ListAsync(null, 10_000)).Count(r => r.DeviceId == device);
    }
}
