using Microsoft.Extensions.Hosting;

namespace Flipside.Backend.Hosting;

/// <summary>
/// Leaves stopping to whoever started the back end. The default console lifetime would take
/// Ctrl+C for itself and stop only the back end, leaving an embedding game without its server.
/// </summary>
internal sealed class CallerLifetime : IHostLifetime
{
    /// <inheritdoc />
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <inheritdoc />
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
