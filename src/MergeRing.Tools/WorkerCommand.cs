using System.Diagnostics;

/// <summary>
/// Starts the tools' executable with other arguments (a simulation worker). The executable is the
/// running program when the tools run as themselves; otherwise (a test runner or a benchmark loaded
/// the tools' library) it is the MergeRing.Tools build beside it, run through the dotnet host.
/// </summary>
public static class WorkerCommand
{
    public const string EXECUTABLE = "MergeRing.Tools";

    public static ProcessStartInfo start(IEnumerable<string> args) => start(args, EXECUTABLE);

    /// <summary>The same for another executable built beside this one (the game's, for launch tests).</summary>
    public static ProcessStartInfo start(IEnumerable<string> args, string executable)
    {
        var psi = new ProcessStartInfo();
        string? exe = Environment.ProcessPath;
        // Not the name without its extension: "MergeRing.Tools" would lose ".Tools".
        if (exe != null && Path.GetFileName(exe) is var file && (file == executable || file == executable + ".exe"))
        {
            psi.FileName = exe;
        }
        else
        {
            psi.FileName = isDotnet(exe) ? exe! : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            psi.ArgumentList.Add(program(executable));
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static string program(string executable)
    {
        string? entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
        if (!string.IsNullOrEmpty(entry) && Path.GetFileNameWithoutExtension(entry) == executable) return entry;
        string beside = Path.Combine(AppContext.BaseDirectory, executable + ".dll");
        if (File.Exists(beside)) return beside;
        throw new SimulationException($"cannot start a worker process: {executable}.dll is not in {AppContext.BaseDirectory} (build the {executable} project, or reference it from the program that runs the simulator)");
    }

    private static bool isDotnet(string? exe) =>
        exe != null && Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
}
