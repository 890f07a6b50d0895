using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace LogServer;

/// <summary>
/// A running log server, stand-alone or inside another process. Start it with
/// <see cref="StartAsync"/>; <see cref="BaseUrl"/> is the address clients use (the real port when
/// port 0 was asked for) and <see cref="TrackUrl"/> the upload address. Disposing stops it.
/// </summary>
public sealed class LogServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly BatchWriter _writer;
    private readonly RefusalLog _refusals;

    private LogServerHost(WebApplication app, string baseUrl, LogStore store, BatchWriter writer, RefusalLog refusals)
    {
        _app = app;
        BaseUrl = baseUrl;
        Store = store;
        _writer = writer;
        _refusals = refusals;
    }

    /// <summary>The server's base address without a trailing slash, for example http://127.0.0.1:43127.</summary>
    public string BaseUrl { get; }

    /// <summary>The whole upload address, as the game's settings take it.</summary>
    public string TrackUrl => BaseUrl + LogEndpoints.TrackPath;

    public LogStore Store { get; }

    /// <summary>Opens the database and starts listening.</summary>
    /// <exception cref="InvalidOperationException">A setting is unusable; the message says which and why.</exception>
    public static async Task<LogServerHost> StartAsync(LogServerOptions options, CancellationToken cancellationToken = default)
    {
        string? problem = options.Problem();
        if (problem is not null) throw new InvalidOperationException($"The log server cannot start: {problem}.");

        var builder = ServerBuilder.Create(options.Urls, options.MaxBodyBytes + 1, options.HandleConsoleSignals, options.ConfigureLogging);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("LogServer");

        LogStore store;
        try
        {
            store = LogStore.Open(options.DbPath, options.Clock);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var outage = new OutageLog(log, options.Clock, "The database", "requests");
        var writer = new BatchWriter(store, outage, options.MaxWaitingBytes);
        var refusals = new RefusalLog(log, options.Clock, options.RefusalLogInterval);
        var token = new OperatorToken(options.OperatorToken);
        new LogEndpoints(store, writer, token, options.Clock, options.MaxBodyBytes, refusals, outage, log).Map(app);

        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (IOException e)
        {
            writer.Dispose();
            store.Dispose();
            throw new InvalidOperationException($"The log server cannot listen on {options.Urls}: {e.Message}", e);
        }
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        log.LogInformation("Log server listening on {Address} (database {Db}, summary {Access})", address, store.Description,
            token.IsSet ? "behind the operator token" : "open to this machine");
        return new LogServerHost(app, address.TrimEnd('/'), store, writer, refusals);
    }

    /// <summary>Completes when the server has been asked to stop (Ctrl+C for a stand-alone server).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _writer.Dispose();
        _refusals.Flush();
        Store.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
