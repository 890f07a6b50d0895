/*
 * Runs the built LogServer.dll as child processes, so settings reach it through real environment
 * variables and its console output can be checked. StartAsync launches a process, collects both
 * output streams in one list and returns once /healthz answers; the test then examines that list
 * and the data folder. The caller owns the returned process and must kill it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace LogServer.Tests;

/// <summary>The stand-alone server as any ASP.NET Core service: ASPNETCORE_URLS, Logging__*, timestamped lines, files in its data folder.</summary>
public sealed class StandaloneTests : IDisposable
{
    private readonly string dir = LogServerFixture.NewDirectory();

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task ASPNETCORE_URLS_and_Logging_settings_work_and_console_lines_carry_UTC_timestamps()
    {
        int plainPort = LoopbackPort.Free(), quietPort = LoopbackPort.Free();
        // Both starts are under way before either is awaited, so the two servers come up side by
        // side.
        var plainStart = StartAsync(plainPort, Path.Combine(dir, "plain"));
        // A double underscore in a variable name separates configuration levels: this sets
        // Logging:LogLevel:LogServer.
        var quietStart = StartAsync(quietPort, Path.Combine(dir, "quiet"), ("Logging__LogLevel__LogServer", "Warning"));
        var (plain, plainLines) = await plainStart;
        var (quiet, quietLines) = await quietStart;
        try
        {
            Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z info: LogServer\[0\] Log server listening on http://127\.0\.0\.1:" + plainPort, RegexOptions.Multiline), Text(plainLines));
            // This server has already answered /healthz, so the missing line is due to its log
            // level and not to a late start.
            Assert.DoesNotContain("Log server listening", Text(quietLines));
            Assert.True(File.Exists(Path.Combine(dir, "plain", "sdklog.db")), "the database is in the data folder");
        }
        finally
        {
            foreach (var process in new[] { plain, quiet })
            {
                process.Kill(entireProcessTree: true);
                // Waits for the exit so that the process has let go of its files before Dispose
                // deletes the folder.
                await process.WaitForExitAsync();
                process.Dispose();
            }
        }
    }

    private static string Text(List<string> lines)
    {
        // The output handlers add to this list from other threads and lock the same object.
        lock (lines) return string.Join("\n", lines);
    }

    /// <summary>Starts `dotnet LogServer.dll --data-dir DATA` on <paramref name="port"/> through ASPNETCORE_URLS and waits until /healthz answers.</summary>
    private static async Task<(Process, List<string>)> StartAsync(int port, string data, params (string Name, string Value)[] environment)
    {
        var info = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "LogServer.dll"), "--data-dir", data])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.Environment["ASPNETCORE_URLS"] = $"http://127.0.0.1:{port}";
        foreach (var (name, value) in environment) info.Environment[name] = value;
        var process = Process.Start(info)!;
        var lines = new List<string>();
        // Null data marks the end of the stream and is not a line.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        // Both streams must be read all the time, since a full pipe would block the child.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            // Refused connections and probe timeouts are expected during startup; they fall
            // through to the deadline check and another try 50 ms later.
            try
            {
                using var response = await probe.GetAsync($"http://127.0.0.1:{port}/healthz");
                // The listening line is written just after the start; give the console a moment.
                if (response.StatusCode == HttpStatusCode.OK)
                {
                    await Task.Delay(200);
                    return (process, lines);
                }
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            // An early exit fails at once instead of using up the 30 seconds, and the message
            // carries the output gathered so far.
            if (process.HasExited || DateTime.UtcNow > deadline)
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                throw new InvalidOperationException($"The log server did not come up on port {port}: {Text(lines)}");
            }
            await Task.Delay(50);
        }
    }

}
