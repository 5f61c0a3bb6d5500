using Microsoft.Extensions.Hosting;

namespace Vantix.LeaderboardServer.Hosting;

/// <summary>
/// The lifetime of a server started inside another program: it starts and stops when that program
/// says so. The usual console lifetime would take the process's Ctrl+C and SIGTERM for itself,
/// stopping only the server and leaving the program it lives in running without it.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
