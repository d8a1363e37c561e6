using Microsoft.Extensions.Hosting;

namespace Orvel.Tools.Serve;

/// <summary>
/// A host lifetime that leaves the process's signals alone. The server runs inside other programs (the
/// play command, tests), which decide themselves when to stop it; the default console lifetime would take
/// over SIGTERM and Ctrl+C and keep the process alive while waiting for a shutdown nobody starts.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
