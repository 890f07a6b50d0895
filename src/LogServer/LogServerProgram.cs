namespace LogServer;

/// <summary>The stand-alone log server, as <see cref="StandaloneServer"/> runs one: nothing is written before a refusal.</summary>
public static class LogServerProgram
{
    public static Task<int> RunAsync(IReadOnlyList<string> args, Func<string, string?> environment, TextWriter output, TextWriter error)
    {
        var outcome = LogServerCommandLine.Parse(args, environment);
        return StandaloneServer.RunAsync(outcome.Options, outcome.Message, outcome.ExitCode,
            options => LogServerHost.StartAsync(options), host => host.WaitForShutdownAsync(), output, error);
    }
}
