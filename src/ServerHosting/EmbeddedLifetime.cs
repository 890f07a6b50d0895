using Microsoft.Extensions.Hosting;

namespace ServerHosting;

/// <summary>Leaves start-up and Ctrl+C to the process that embeds a server.</summary>
public sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
