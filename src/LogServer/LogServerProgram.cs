namespace LogServer;

/// <summary>
/// The stand-alone server from its command line to its shutdown. Every mistake in the settings
/// or the environment (a bad flag, an address in use, an unreachable database) ends with one
/// clear line on the error stream and exit code 2, before anything is written; help exits with 0.
/// </summary>
public static class LogServerProgram
{
    public static async Task<int> RunAsync(IReadOnlyList<string> args, Func<string, string?> environment, TextWriter output, TextWriter error)
    {
        var outcome = LogServerCommandLine.Parse(args, environment);
        if (outcome.Options is null)
        {
            (outcome.ExitCode == 0 ? output : error).WriteLine(outcome.Message);
            return outcome.ExitCode;
        }

        LogServerHost host;
        try
        {
            host = await LogServerHost.StartAsync(outcome.Options);
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }
        await using (host)
        {
            await host.WaitForShutdownAsync();
        }
        return 0;
    }
}
