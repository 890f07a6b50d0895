using System.Diagnostics;

/// <summary>
/// Starts the game's executable with other arguments (a simulation worker). The executable is the
/// running program when the game runs as itself; otherwise (a test runner or a benchmark loaded the
/// game library) it is the MergeRing.Desktop build beside the library, run through the dotnet host.
/// </summary>
public static class WorkerCommand
{
    public const string EXECUTABLE = "MergeRing.Desktop";

    public static ProcessStartInfo start(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo();
        string? exe = Environment.ProcessPath;
        if (exe != null && Path.GetFileNameWithoutExtension(exe) == EXECUTABLE)
        {
            psi.FileName = exe;
        }
        else
        {
            psi.FileName = isDotnet(exe) ? exe! : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            psi.ArgumentList.Add(program());
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static string program()
    {
        string? entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
        if (!string.IsNullOrEmpty(entry) && Path.GetFileNameWithoutExtension(entry) == EXECUTABLE) return entry;
        string beside = Path.Combine(AppContext.BaseDirectory, EXECUTABLE + ".dll");
        if (File.Exists(beside)) return beside;
        throw new SimulationException($"cannot start a worker process: {EXECUTABLE}.dll is not in {AppContext.BaseDirectory} (build the MergeRing.Desktop project, or reference it from the program that runs the simulator)");
    }

    private static bool isDotnet(string? exe) =>
        exe != null && Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
}
