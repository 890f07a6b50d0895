/*
 * Run goes through the combinations of database, instance count and client count, and Measure
 * carries out each one. Measure starts the servers, lets every client send one signed review after
 * another until the time is up, compares the answers with the stored rows through Check, and stops
 * the servers whatever happened. Run sets ExtraServerArgs before the first server starts, because
 * StartServer reads it. StartServer, StartAndWait, Dotnet, ServerDll and Flag are internal so that
 * other benches can start servers the same way.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Cashout.Protocol;
using MergeRing.Testing;
using Npgsql;

namespace MergeRing.Bench;

/// <summary>
/// Load on real cash-out server processes over loopback: accepted reviews per second with 8 and
/// 64 concurrent signed clients, their median and 99th-percentile answer times, and for
/// PostgreSQL the database's CPU time per review, against SQLite and against PostgreSQL with one
/// and three instances; then kill -9 of one of three instances in the middle of the load, with
/// every client asking again elsewhere until answered, and a check that every review answered 0
/// is stored exactly once.
/// `dotnet run -c Release --project bench -- --cashout-load [SECONDS] [--server DLL] [--only sqlite|postgres] [--db-pool N]`;
/// `--server` measures another build of the server (an older one, for before/after figures).
/// </summary>
public static class CashoutLoad
{
    /// <summary>
    /// Signs the clients' requests and is handed to each server through its environment; the two
    /// must agree or no review is accepted.
    /// </summary>
    private const string Secret = "loadtestsecretabcd";

    /// <summary>
    /// Only the kill run decides the exit code: 1 when a review is lost, doubled or stored under
    /// another id, or when the counts differ. The throughput runs just print their rows.
    /// </summary>
    public static int Run(string[] args)
    {
        // The duration is optional, so a first argument beginning with "--" is taken as a flag and
        // the default of 10 seconds applies. The invariant culture reads "2.5" alike on every
        // machine.
        double seconds = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        string server = Flag(args, "--server") ?? ServerDll();
        string? only = Flag(args, "--only");
        ExtraServerArgs = Flag(args, "--db-pool") is { } pool ? ["--db-pool", pool] : [];
        bool sqlite = only is null or "sqlite", postgres = only is null or "postgres";
        // Null means PostgreSQL can be started; any text is the reason it is not, printed below
        // only if PostgreSQL was wanted.
        string? unavailable = postgres ? PostgresCluster.Unavailable() : "not asked for";
        // PostgreSQL keeps its safe settings here (every commit flushed), as SQLite does.
        using var cluster = unavailable is null ? PostgresCluster.Start(durable: true) : null;
        if (cluster is null && postgres) Console.WriteLine("PostgreSQL runs skipped: " + unavailable);

        Console.WriteLine($"server: {server}");
        Console.WriteLine($"| database | instances | clients | accepted reviews/s | p50 ms | p99 ms | failed requests | database CPU ms per review |");
        Console.WriteLine($"|---|---|---|---|---|---|---|---|");
        foreach (int clients in (int[])[8, 64])
        {
            if (sqlite) Report("SQLite", 1, clients, Measure(server, null, null, 1, clients, seconds, killAt: null));
            if (cluster is null) continue;
            // Each run gets a database of its own, as Check counts all rows it finds and would
            // include those of an earlier run.
            Report("PostgreSQL", 1, clients, Measure(server, cluster, cluster.CreateDatabase(), 1, clients, seconds, killAt: null));
            Report("PostgreSQL", 3, clients, Measure(server, cluster, cluster.CreateDatabase(), 3, clients, seconds, killAt: null));
        }

        if (cluster is null) return 0;
        Console.WriteLine();
        // Killing after a third of the time leaves the other two thirds to show how the remaining
        // two instances carry the load.
        var kill = Measure(server, cluster, cluster.CreateDatabase(), 3, 64, seconds, killAt: seconds / 3);
        Console.WriteLine($"kill -9 of one of three PostgreSQL instances after {seconds / 3:F1} s, 64 clients: {kill.Answered} reviews answered 0, "
            + $"{kill.Stored} stored, {kill.Duplicates} stored twice, {kill.Lost} answered but not stored, {kill.WrongId} stored under another id, {kill.Retries} requests asked again elsewhere");
        // Every client repeats a review until it is answered, so the number of devices stored must
        // equal the number answered.
        return kill.Duplicates == 0 && kill.Lost == 0 && kill.WrongId == 0 && kill.Answered == kill.Stored ? 0 : 1;
    }

    /// <summary>
    /// Database time is spread over the answered reviews: 2 s for 4000 reviews prints 0.500 ms.
    /// Without a cluster there is no such figure and the column shows a dash.
    /// </summary>
    private static void Report(string db, int instances, int clients, Result r) =>
        Console.WriteLine(FormattableString.Invariant(
            $"| {db} | {instances} | {clients} | {r.Answered / r.Seconds:F0} | {r.P50Ms:F1} | {r.P99Ms:F1} | {r.Failures} | {(r.DatabaseCpuSeconds is { } cpu ? (cpu * 1000 / Math.Max(1, r.Answered)).ToString("F3", CultureInfo.InvariantCulture) : "-")} |"));

    /// <summary>
    /// Failures and Retries count requests, whereas Answered, Stored, Duplicates, Lost and WrongId
    /// count devices, each of which stands for one review.
    /// </summary>
    private sealed record Result(long Answered, double Seconds, long Failures, long Stored, long Duplicates, long Lost, long WrongId, long Retries,
        double P50Ms = 0, double P99Ms = 0, double? DatabaseCpuSeconds = null);

    /// <summary>
    /// Returns the argument after the first occurrence of the name, or null when the name is
    /// missing or comes last.
    /// </summary>
    internal static string? Flag(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Takes the entry at p times the count, rounded down, from a list that must already be sorted:
    /// for five times and p = 0.5 that is index 2, the middle one. The upper bound covers p = 1,
    /// and an empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    /// <summary>
    /// Runs one load and gathers its figures. A null connection string in postgres selects SQLite,
    /// with a file in the run's temporary directory; killAt is in seconds from the start of the
    /// load, or null for no kill.
    /// </summary>
    private static Result Measure(string serverDll, PostgresCluster? cluster, string? postgres, int instances, int clients, double seconds, double? killAt)
    {
        string dir = Path.Combine(Path.GetTempPath(), "cashout-load-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        string db = postgres ?? Path.Combine(dir, "reviews.db");
        var servers = new List<(Process Process, string Url)>();
        try
        {
            // StartServer returns only once the server answers, so start-up time stays out of the
            // measurement.
            for (int i = 0; i < instances; i++) servers.Add(StartServer(serverDll, dir, db, i));
            // The connection limit lies above the largest client count, so requests do not queue
            // for a connection. A request that takes more than 15 s ends in TaskCanceledException
            // and is tried again like any lost answer.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { Timeout = TimeSpan.FromSeconds(15) };
            var answered = new ConcurrentDictionary<string, string>();
            // Each worker appends to a list of its own, so the lists need no lock; they are read
            // only after all workers have ended.
            var times = new ConcurrentBag<List<double>>();
            long failures = 0, retries = 0;
            // The counter is cumulative, so the value before the load is subtracted afterwards.
            double cpuBefore = cluster?.CpuSeconds() ?? 0;
            string run = Guid.NewGuid().ToString("N")[..6];
            var watch = Stopwatch.StartNew();
            var killer = killAt is null ? Task.CompletedTask : Task.Run(async () =>
            {
                await Task.Delay(TimeSpan.FromSeconds(killAt.Value));
                servers[0].Process.Kill(); // SIGKILL: no shutdown, no flush, answers in flight are lost
            });
            // Each client waits for its answer before sending the next review, so the client count
            // is also the largest number of requests in flight. The deadline is checked only
            // between reviews, and a review already begun is finished; rates therefore use the
            // measured time, not the requested one.
            var workers = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                var mine = new List<double>();
                times.Add(mine);
                for (int n = 0; watch.Elapsed.TotalSeconds < seconds; n++)
                {
                    // Taken before the first attempt, so a review's answer time includes its
                    // failed attempts.
                    long started = Stopwatch.GetTimestamp();
                    string device = $"load-{run}-{c}-{n}";
                    // Body and signature are made once per review and reused for each attempt. A
                    // repeat thus names the same device, which lets Check notice a review stored
                    // twice.
                    string body = Body(device);
                    string sign = RequestSignature.Sign(body, Secret);
                    for (int attempt = 0; ; attempt++)
                    {
                        // Clients are spread over the instances and move on after a failure: with
                        // three instances, client 4 asks number 1, then 2, then 0. With one
                        // instance every attempt goes to the same address.
                        string url = servers[(c + attempt) % servers.Count].Url;
                        try
                        {
                            using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
                            content.Headers.TryAddWithoutValidation("Content-Type", RequestSignature.ContentType);
                            // HttpClient refuses to send the same request message twice, so each
                            // attempt builds a new one.
                            using var request = new HttpRequestMessage(HttpMethod.Post, url + "/v1/cash/review") { Content = content };
                            request.Headers.TryAddWithoutValidation(RequestSignature.Header, sign);
                            using var response = await http.SendAsync(request);
                            string text = await response.Content.ReadAsStringAsync();
                            // Only a readable answer with code 0 finishes the review; any other is
                            // counted as a failure and asked again.
                            if (response.IsSuccessStatusCode && ReviewAnswer.TryRead(text, out long code, out string? id) && code == 0)
                            {
                                answered[device] = id!;
                                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                                break;
                            }
                            Interlocked.Increment(ref failures);
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                        {
                            Interlocked.Increment(ref failures);
                        }
                        // As the game does after a lost answer: the same request again, here on another instance.
                        Interlocked.Increment(ref retries);
                        // Ends the run once a review has failed 52 times. The exception comes out
                        // of WaitAll, and the finally block still stops the servers.
                        if (attempt > 50) throw new InvalidOperationException("no instance answers any more");
                    }
                }
            })).ToArray();
            // Waiting for the killer too brings out an exception if the kill itself failed.
            Task.WaitAll([.. workers, killer]);
            double elapsed = watch.Elapsed.TotalSeconds;
            double? cpu = cluster is null ? null : cluster.CpuSeconds() - cpuBefore;
            var all = times.SelectMany(t => t).Order().ToList();
            // Reads the database only after the last worker has finished, when no further answers
            // can be added.
            var (stored, duplicates, lost, wrongId) = Check(db, postgres is not null, answered);
            return new Result(answered.Count, elapsed, failures, stored, duplicates, lost, wrongId, retries, Percentile(all, 0.5), Percentile(all, 0.99), cpu);
        }
        finally
        {
            foreach (var (process, _) in servers)
            {
                // The instance killed during the load may already have exited. Waiting for the
                // others lets go of their files before the directory is deleted.
                if (!process.HasExited) process.Kill();
                process.WaitForExit();
                process.Dispose();
            }
            // Pooled connections stay open after Dispose; clearing the pools closes this process's
            // own hold on the database file.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            NpgsqlConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Every answered review against the database: stored rows, rows stored twice, answers without a row, rows under another id.</summary>
    private static (long Stored, long Duplicates, long Lost, long WrongId) Check(string db, bool postgres, ConcurrentDictionary<string, string> answered)
    {
        // Groups review ids by device, since each device name is used for one review: more than
        // one id under a device means it was stored twice.
        var rows = new Dictionary<string, List<string>>();
        using System.Data.Common.DbConnection connection = postgres ? new NpgsqlConnection(db) : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT device_id, review_id FROM reviews";
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                if (!rows.TryGetValue(reader.GetString(0), out var ids)) rows[reader.GetString(0)] = ids = [];
                ids.Add(reader.GetString(1));
            }
        }
        // Counts devices, not surplus rows: a device with three rows adds one.
        long duplicates = rows.Values.Count(ids => ids.Count > 1);
        long lost = answered.Keys.Count(d => !rows.ContainsKey(d));
        // A device without any row is left out here because it already counts as lost, so the two
        // figures do not overlap.
        long wrongId = answered.Count(p => rows.TryGetValue(p.Key, out var ids) && !ids.Contains(p.Value));
        return (rows.Count, duplicates, lost, wrongId);
    }

    /// <summary>
    /// Only the device differs from one request to the next, and that makes each a new review.
    /// </summary>
    private static string Body(string device) => new ReviewRequest("mergering", "com.mergering.game", device, 520, "payee@example.com", "player@example.com",
        "g0", 500, "1", [new("FX_SDK_cash_amount-1", "520"), new("FX_SDK_level_up-1", "12")]).ToJson();

    /// <param name="cpus">The processors the server may run on (taskset's list, such as "14" or "12-13"), or null for any.</param>
    internal static (Process, string) StartServer(string dll, string dir, string db, int index, string? cpus = null)
    {
        // The port is chosen here and passed on the command line, so the address is known before
        // the server runs.
        int port = LoopbackPort.Free();
        var info = Dotnet(cpus);
        foreach (string a in (string[])[dll, "--urls", $"http://127.0.0.1:{port}", "--db", db, "--config", Path.Combine(dir, $"config-{index}.json"),
                     "--data-dir", dir, "--max-pending", "1000"])
            info.ArgumentList.Add(a);
        // All clients here share one address: the per-address limit and the queue bound are off (older builds have neither).
        foreach (string a in ServerHelp(dll).Contains("--review-rate", StringComparison.Ordinal) ? (string[])["--review-rate", "0", "--max-pending-total", "0", .. ExtraServerArgs] : [])
            info.ArgumentList.Add(a);
        info.Environment["CASHOUT_SECRET"] = Secret;
        return StartAndWait(info, $"server {index}", port, "/timestamp", status => status == HttpStatusCode.OK);
    }

    /// <summary>
    /// Starts a server's process, passes its error lines on under <paramref name="name"/>, and
    /// returns it with its address once <paramref name="readyPath"/> answers as <paramref name="ready"/> wants
    /// (polled every 50 ms, 200 times at most).
    /// </summary>
    internal static (Process, string) StartAndWait(ProcessStartInfo info, string name, int port, string readyPath, Func<HttpStatusCode, bool> ready)
    {
        var process = Process.Start(info)!;
        // Output is read and dropped because a redirected pipe that nobody empties would fill up
        // and block the server.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 }) Console.Error.WriteLine($"{name}: {e.Data}"); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        string url = $"http://127.0.0.1:{port}";
        using var probe = new HttpClient();
        // Stops early if the process exits. The pauses alone add up to 10 s at most, with the time
        // of the probes on top.
        for (int i = 0; i < 200 && !process.HasExited; i++)
        {
            try
            {
                if (ready(probe.GetAsync(url + readyPath).GetAwaiter().GetResult().StatusCode)) return (process, url);
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            Thread.Sleep(50);
        }
        // The caller never receives a process that failed to become ready, so it has to be ended
        // here.
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        throw new InvalidOperationException($"{name} did not start answering {url}{readyPath}");
    }

    /// <summary>A "dotnet" command, under taskset when <paramref name="cpus"/> is given.</summary>
    internal static ProcessStartInfo Dotnet(string? cpus)
    {
        var info = new ProcessStartInfo(cpus is null ? "dotnet" : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (cpus is not null)
        {
            // With cpus "12-13" the command reads "taskset -c 12-13 dotnet". In both forms the
            // caller appends the DLL and its flags to ArgumentList.
            foreach (string a in (string[])["-c", cpus, "dotnet"]) info.ArgumentList.Add(a);
        }
        return info;
    }

    /// <summary>
    /// Further flags for each server started through StartServer; it stays empty unless Run was
    /// given --db-pool.
    /// </summary>
    private static string[] ExtraServerArgs = [];

    /// <summary>
    /// Keyed by DLL path, so a build started several times is asked for its help text once.
    /// </summary>
    private static readonly ConcurrentDictionary<string, string> Helps = new();

    /// <summary>
    /// Runs the build with --help and returns what it prints. StartServer looks in that text for
    /// --review-rate and adds the limit flags only to a build that knows them.
    /// </summary>
    private static string ServerHelp(string dll) => Helps.GetOrAdd(dll, d =>
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(d);
        info.ArgumentList.Add("--help");
        using var process = Process.Start(info)!;
        // Reading to the end comes before waiting: a help text larger than the pipe would
        // otherwise leave both processes waiting for each other.
        string text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return text;
    });

    /// <summary>
    /// Finds the server built from the same source tree by climbing from the bench's own directory
    /// to the one that holds the solution file. It throws when there is no such directory or no DLL
    /// in it.
    /// </summary>
    internal static string ServerDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "MergeRing.sln"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("Run the load from the source tree: the server is started from src/CashoutServer/bin.");
        // The server is taken from the same configuration as the bench, so a Release bench does
        // not measure a Debug server.
        string configuration = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        string dll = Path.Combine(dir.FullName, "src", "CashoutServer", "bin", configuration, "net10.0", "CashoutServer.dll");
        return File.Exists(dll) ? dll : throw new InvalidOperationException("Build the server first: " + dll);
    }

}
