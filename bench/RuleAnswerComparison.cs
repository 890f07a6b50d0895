using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Cashout.Protocol;
using MergeRing.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace MergeRing.Bench;

/// <summary>
/// Configuration answers per second of the cash-out server (a process, SQLite, its default
/// logging) against a minimal ASP.NET Core endpoint in a process of its own doing the same work
/// (read the body, check the signature, parse the request, write the same answer), 64 signed
/// clients, rounds alternated so both see the same machine. Besides answers per second, the CPU
/// time each server process spends per answer, which a busy machine disturbs much less.
/// `dotnet run -c Release --project bench -- --cashout-rule [SECONDS] [--rounds N] [--clients N] [--server-cpus LIST] [--server DLL] [--before DLL]...`:
/// each --before build is measured in the same rounds, each server right before the minimal endpoint.
/// </summary>
public static class RuleAnswerComparison
{
    public const string MinimalCommand = "--minimal-rule-endpoint";
    private const string Secret = "loadtestsecretabcd";
    private static int Clients = 64;

    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        int rounds = CashoutLoad.Flag(args, "--rounds") is { } r ? int.Parse(r, CultureInfo.InvariantCulture) : 3;
        if (CashoutLoad.Flag(args, "--clients") is { } c) Clients = int.Parse(c, CultureInfo.InvariantCulture);
        // Servers on processors of their own, the clients (this process) on others: then the
        // servers' cost decides the answers per second, not the clients' share of the same cores.
        string? serverCpus = CashoutLoad.Flag(args, "--server-cpus");
        string[] servers = [CashoutLoad.Flag(args, "--server") ?? CashoutLoad.ServerDll(), .. Flags(args, "--before")];
        string dir = Path.Combine(Path.GetTempPath(), "cashout-rule-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var processes = new List<Process>();
        try
        {
            var urls = new List<string>();
            for (int i = 0; i < servers.Length; i++)
            {
                var (process, url) = CashoutLoad.StartServer(servers[i], dir, Path.Combine(dir, $"reviews-{i}.db"), i, serverCpus);
                processes.Add(process);
                urls.Add(url);
            }
            string body = RuleBody();
            string sign = RequestSignature.Sign(body, Secret);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 });
            byte[] answer = Post(http, urls[0], body, sign).GetAwaiter().GetResult();
            for (int i = 1; i < urls.Count; i++)
            {
                if (!Post(http, urls[i], body, sign).GetAwaiter().GetResult().AsSpan().SequenceEqual(answer))
                    throw new InvalidOperationException($"{servers[i]} answers otherwise than {servers[0]}");
            }
            string answerFile = Path.Combine(dir, "answer.json");
            File.WriteAllBytes(answerFile, answer);
            var (minimal, minimalUrl) = StartMinimal(answerFile, serverCpus);
            processes.Add(minimal);

            if (serverCpus is not null) Console.WriteLine($"servers on processors {serverCpus} (taskset)");
            Console.WriteLine($"{Clients} clients, {rounds} rounds of {seconds:0.#} s each; each server is followed by the minimal endpoint");
            for (int i = 0; i < servers.Length; i++) Console.WriteLine($"server {(char)('A' + i)}: {servers[i]}");
            Console.WriteLine("| round | server | answers/s | minimal endpoint answers/s | ratio | CPU µs/answer | minimal endpoint CPU µs/answer | ratio (minimal/server) |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|");
            var rates = servers.Select(_ => new List<double>()).ToArray();
            var cpus = servers.Select(_ => new List<double>()).ToArray();
            // Warm every process up: the first seconds are JIT.
            for (int i = 0; i < servers.Length; i++) Measure(http, urls[i], body, sign, 3, processes[i]);
            Measure(http, minimalUrl, body, sign, 3, minimal);
            for (int round = 1; round <= rounds; round++)
            {
                for (int i = 0; i < servers.Length; i++)
                {
                    var ours = Measure(http, urls[i], body, sign, seconds, processes[i]);
                    var bare = Measure(http, minimalUrl, body, sign, seconds, minimal);
                    rates[i].Add(ours.PerSecond / bare.PerSecond);
                    cpus[i].Add(bare.CpuMicroseconds / ours.CpuMicroseconds);
                    Console.WriteLine(FormattableString.Invariant(
                        $"| {round} | {(char)('A' + i)} | {ours.PerSecond:F0} | {bare.PerSecond:F0} | {ours.PerSecond / bare.PerSecond:F2} | {ours.CpuMicroseconds:F1} | {bare.CpuMicroseconds:F1} | {bare.CpuMicroseconds / ours.CpuMicroseconds:F2} |"));
                }
            }
            // The median round: a neighbour's burst on a shared machine spoils a round, not the figure.
            for (int i = 0; i < servers.Length; i++)
            {
                Console.WriteLine(FormattableString.Invariant(
                    $"| median | {(char)('A' + i)} | | | {Median(rates[i]):F2} ({rates[i].Min():F2}–{rates[i].Max():F2}) | | | {Median(cpus[i]):F2} ({cpus[i].Min():F2}–{cpus[i].Max():F2}) |"));
            }
            return 0;
        }
        finally
        {
            foreach (var p in processes)
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit();
                p.Dispose();
            }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static IEnumerable<string> Flags(string[] args, string name)
    {
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == name) yield return args[i + 1];
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static (double PerSecond, double CpuMicroseconds) Measure(HttpClient http, string url, string body, string sign, double seconds, Process server)
    {
        long answers = 0;
        server.Refresh();
        var cpuBefore = server.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, Clients).Select(_ => Task.Run(async () =>
        {
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                await Post(http, url, body, sign);
                Interlocked.Increment(ref answers);
            }
        })).ToArray();
        Task.WaitAll(workers);
        double elapsed = watch.Elapsed.TotalSeconds;
        server.Refresh();
        return (answers / elapsed, (server.TotalProcessorTime - cpuBefore).TotalMicroseconds / Math.Max(1, answers));
    }

    private static async Task<byte[]> Post(HttpClient http, string url, string body, string sign)
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", RequestSignature.ContentType);
        using var request = new HttpRequestMessage(HttpMethod.Post, url + "/v1/rule/get") { Content = content };
        request.Headers.TryAddWithoutValidation(RequestSignature.Header, sign);
        using var response = await http.SendAsync(request);
        if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{url} answered {response.StatusCode}");
        return await response.Content.ReadAsByteArrayAsync();
    }

    private static string RuleBody() => """
        {"device_id":"bench-device","idfa":"idfa-1","isVPN":"false","timezone":"+8","channel":"organic",
         "device_info":{"country":"US","language":"English","brand":"","model":"Desktop","system":"android","system_ver":"Linux"},
         "package_info":{"pn":"com.mergering.game","game_version":"1.0","game_id":"mergering"},"sdk_version":"v0.0.4","timestamp":"1741944413000"}
        """;

    private static (Process, string) StartMinimal(string answerFile, string? cpus)
    {
        int port = LoopbackPort.Free();
        var info = CashoutLoad.Dotnet(cpus);
        // The garbage collector of any ASP.NET Core web project, as the cash-out server has.
        info.Environment["DOTNET_gcServer"] = "1";
        foreach (string a in (string[])[typeof(RuleAnswerComparison).Assembly.Location, MinimalCommand, port.ToString(CultureInfo.InvariantCulture), answerFile])
            info.ArgumentList.Add(a);
        // Any answer means it listens: the minimal endpoint has nothing at "/".
        return CashoutLoad.StartAndWait(info, "minimal", port, "/", _ => true);
    }

    /// <summary>The minimal endpoint itself, run in its own process by <see cref="Run"/>.</summary>
    public static int RunMinimal(string[] args)
    {
        int port = int.Parse(args[0], CultureInfo.InvariantCulture);
        byte[] answer = File.ReadAllBytes(args[1]);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        var signature = new RequestSignature(Secret);
        app.MapPost("/v1/rule/get", async context =>
        {
            using var buffer = new MemoryStream();
            await context.Request.Body.CopyToAsync(buffer);
            if (!signature.Verify(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), context.Request.Headers[RequestSignature.Header].ToString()))
            {
                context.Response.StatusCode = 401;
                return;
            }
            using var doc = JsonDocument.Parse(buffer.GetBuffer().AsMemory(0, (int)buffer.Length));
            RuleRequest.Read(doc.RootElement);
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.ContentLength = answer.Length;
            await context.Response.Body.WriteAsync(answer);
        });
        app.Run();
        return 0;
    }
}
