using Microsoft.Extensions.Hosting;

namespace DevKit;

/// <summary>
/// The servers' lifetime as a library: they start and stop when their owner says so and leave the process's
/// signals alone. The web host's own lifetime would take Ctrl+C and SIGTERM, stop only the server and keep the
/// process running, as a player with in-process servers did.
/// </summary>
internal sealed class LibraryLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
