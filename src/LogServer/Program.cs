using LogServer;

var (options, error) = LogServerCommandLine.Parse(args, Environment.GetEnvironmentVariable);
if (options is null)
{
    Console.Error.WriteLine(error);
    return 2;
}

try
{
    await using var host = await LogServerHost.StartAsync(options);
    await host.WaitForShutdownAsync();
    return 0;
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
