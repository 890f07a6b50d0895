using System.Diagnostics;

namespace MergeRing.Tests.Launch;

/// <summary>
/// Runs the game's real executable (MergeRing.Desktop, built beside the tests) the way a player
/// starts it, in a working folder of the test's, and collects what it prints. Only runs that stop
/// before a window opens belong here.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly string executable;

    /// <param name="executable">The program to run: the game's, or the tools' (MergeRing.Tools).</param>
    public GameProcess(string executable = "MergeRing.Desktop")
    {
        this.executable = executable;
        WorkingFolder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mr-launch-tests", Guid.NewGuid().ToString("N"))).FullName;
    }

    public string WorkingFolder { get; }

    public string PathOf(string name) => Path.Combine(WorkingFolder, name);

    public (int Code, string Out, string Error) Run(IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var psi = WorkerCommand.start(args, executable);
        psi.WorkingDirectory = WorkingFolder;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        // No display: a run that wrongly went on to open a window fails instead of showing one.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("MERGERING_", StringComparison.OrdinalIgnoreCase)).ToList()) psi.Environment.Remove(key);
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var process = Process.Start(psi)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not stop within a minute");
        }
        return (process.ExitCode, output.Result, error.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(WorkingFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
