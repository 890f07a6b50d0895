/*
 * Runs the server as a separate dotnet process, for tests of what only a real process shows:
 * environment variables and console output. StartAsync launches it, collects both output streams
 * and polls /healthz until it gets a 200; the caller then uses Url and Output and disposes the
 * object to end the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace CashoutServer.Tests;

/// <summary>
/// The stand-alone server as an operator starts it: `dotnet CashoutServer.dll ARGS` with its own
/// environment, every console line kept. Disposing kills it.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled by the callbacks of both output streams, which run on other threads, so it is locked
    /// for each read and write.
    /// </summary>
    private readonly List<string> _lines = [];

    private ServerProcess(Process process, string url)
    {
        _process = process;
        Url = url;
    }

    public string Url { get; }

    public string Output
    {
        get { lock (_lines) return string.Join("\n", _lines); }
    }

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "CashoutServer.dll");

    /// <summary>Starts the server and waits until <paramref name="url"/>/healthz answers.</summary>
    public static async Task<ServerProcess> StartAsync(string url, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Dll);
        foreach (string a in args) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment) info.Environment[name] = value;
        var process = Process.Start(info)!;
        var server = new ServerProcess(process, url);
        // Attached before reading begins so that no early line is lost. Null data marks the end of
        // a stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (server._lines) server._lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (server._lines) server._lines.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // A probe that takes over 5 seconds ends as TaskCanceledException, which the loop treats
        // as not ready yet.
        using var probe = new HttpClient(new SocketsHttpHandler { SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true } }) { Timeout = TimeSpan.FromSeconds(5) };
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                using var response = await probe.GetAsync(url + "/healthz");
                if (response.StatusCode == HttpStatusCode.OK) return server;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            // Checked after each failed probe, so a process that exits early is reported at once
            // and not after 30 seconds.
            if (process.HasExited || DateTime.UtcNow > deadline)
            {
                string output = server.Output;
                // The caller never receives this object on failure, so the process has to be ended
                // here.
                server.Dispose();
                throw new InvalidOperationException($"The server did not come up on {url}: {output}");
            }
            await Task.Delay(50);
        }
    }


    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        // Waits for the exit and for the redirected output to reach its end.
        _process.WaitForExit();
        _process.Dispose();
    }
}
