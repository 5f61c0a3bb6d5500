using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vantix.LeaderboardServer.Hosting;
using Vantix.LeaderboardServer.Storage;

namespace Vantix.LeaderboardServer.Verification;

/// <summary>
/// Where other processes verify too (PostgreSQL), brings their verified marks into this one's
/// boards about as often as the boards catch up with the peers' posts. With SQLite the one worker
/// is this process's own and marks its entries itself.
/// </summary>
internal sealed class VerifiedMarksRefresher(ReplayQueue queue, LeaderboardStore store, bool shared, LeaderboardServerOptions options,
    ILogger<VerifiedMarksRefresher> logger) : BackgroundService
{
    // Results are stamped by each worker's clock: reading a minute back covers a little skew between them.
    private static readonly TimeSpan Overlap = TimeSpan.FromMinutes(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (!shared) return;
        var every = TimeSpan.FromMilliseconds(Math.Max(250, options.PeerRefreshMilliseconds));
        var since = options.TimeProvider.GetUtcNow() - Overlap;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(every, stoppingToken);
                var now = options.TimeProvider.GetUtcNow();
                foreach (var id in await queue.VerifiedSinceAsync(since.ToUnixTimeMilliseconds(), stoppingToken)) store.Verified.Add(id);
                since = now - Overlap;
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception error)
            {
                logger.LogWarning(error, "Reading verified marks failed; the boards keep the marks they have");
            }
        }
    }
}
