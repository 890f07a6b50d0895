namespace CashoutServer;

/// <summary>
/// The stand-alone server from its command line to its shutdown. Every mistake in the settings
/// or the environment (a bad flag, an address in use, a directory given as a file) ends with one
/// clear line on the error stream and exit code 2; help exits with 0.
/// </summary>
public static class ServerProgram
{
    public static async Task<int> RunAsync(IReadOnlyList<string> args, Func<string, string?> environment, TextWriter output, TextWriter error)
    {
        if (args.Count > 0 && args[0] == "operators")
            return await Operator.OperatorCommands.RunAsync(args.Skip(1).ToList(), environment, output, error, Console.In);
        var outcome = ServerCommandLine.Parse(args, environment);
        if (outcome.CheckConfig is not null) return ConfigCheck.Run(outcome.CheckConfig, output, error);
        return await StandaloneServer.RunAsync(outcome.Options, outcome.Message, outcome.ExitCode,
            options => CashoutServerHost.StartAsync(options), host => host.WaitForShutdownAsync(), output, error);
    }
}
