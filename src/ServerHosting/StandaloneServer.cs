namespace ServerHosting;

/// <summary>
/// A stand-alone server from its command line to its shutdown. Every mistake in the settings or
/// the environment (a bad flag, an address in use, a database that cannot be opened) ends with one
/// clear line on the error stream and exit code 2; help and the version go to the output with 0.
/// </summary>
public static class StandaloneServer
{
    /// <param name="options">What the command line asks to run, or null when it gave <paramref name="message"/> instead.</param>
    /// <param name="start">Starts the server; an <see cref="InvalidOperationException"/> says in one line why it cannot.</param>
    public static async Task<int> RunAsync<TOptions, THost>(TOptions? options, string? message, int exitCode,
        Func<TOptions, Task<THost>> start, Func<THost, Task> untilShutdown, TextWriter output, TextWriter error)
        where TOptions : class
        where THost : IAsyncDisposable
    {
        if (options is null)
        {
            (exitCode == 0 ? output : error).WriteLine(message);
            return exitCode;
        }

        THost host;
        try
        {
            host = await start(options);
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }
        await using (host)
        {
            await untilShutdown(host);
        }
        return 0;
    }
}
