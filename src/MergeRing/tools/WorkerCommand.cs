using System.Diagnostics;

/// <summary>
/// Starts this program again with other arguments: directly when it runs as its own executable,
/// otherwise (run through the dotnet host, or loaded by another program such as a test runner)
/// through the dotnet host.
/// </summary>
public static class WorkerCommand
{
    public static ProcessStartInfo start(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo();
        string program = typeof(WorkerCommand).Assembly.Location;
        string? exe = Environment.ProcessPath;
        if (exe != null && Path.GetFileNameWithoutExtension(exe) == Path.GetFileNameWithoutExtension(program))
        {
            psi.FileName = exe;
        }
        else
        {
            psi.FileName = isDotnet(exe) ? exe! : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            psi.ArgumentList.Add(program);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static bool isDotnet(string? exe) =>
        exe != null && Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
}
