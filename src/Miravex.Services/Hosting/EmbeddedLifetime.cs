using Microsoft.Extensions.Hosting;

namespace Miravex.Services;

/// <summary>
/// Leaves process signals to whoever hosts the services: inside the application a Ctrl+C or SIGTERM must end the
/// application, not just quietly stop the services.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
