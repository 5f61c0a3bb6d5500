/*
 * Counts requests against three independent budgets: per player id, per address, and new players
 * per address. Each Try method spends a permit from its own limiter through TryAcquire, then
 * passes the outcome through Counted, which reports refusals to the metrics, if there are any.
 */
using System.Threading.RateLimiting;
using Vantix.LeaderboardServer.Hosting;

namespace Vantix.LeaderboardServer.Api;

/// <summary>The fixed-window limits; a limit configured as 0 always admits.</summary>
internal sealed class RequestLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string>? _perPlayer;
    private readonly PartitionedRateLimiter<string>? _perAddress;
    private readonly PartitionedRateLimiter<string>? _newPlayersPerAddress;

    private readonly LeaderboardMetrics? _metrics;

    public RequestLimiter(LeaderboardRateLimits limits, LeaderboardMetrics? metrics = null)
    {
        _metrics = metrics;
        _perPlayer = Create(limits.PerPlayer);
        _perAddress = Create(limits.PerAddress);
        _newPlayersPerAddress = Create(limits.NewPlayersPerAddress);
    }

    public bool TryPlayer(int playerId, out TimeSpan? retryAfter) =>
        Counted(TryAcquire(_perPlayer, playerId.ToString(System.Globalization.CultureInfo.InvariantCulture), out retryAfter), "per_player");

    public bool TryAddress(string address, out TimeSpan? retryAfter) => Counted(TryAcquire(_perAddress, address, out retryAfter), "per_address");

    public bool TryNewPlayer(string address, out TimeSpan? retryAfter) =>
        Counted(TryAcquire(_newPlayersPerAddress, address, out retryAfter), "new_players");

    private bool Counted(bool admitted, string limit)
    {
        if (!admitted) _metrics?.Refused(limit);
        return admitted;
    }

    /// <summary>
    /// On refusal retryAfter holds the limiter's suggested wait, or stays null if it gives none; on
    /// admission it is null.
    /// </summary>
    private static bool TryAcquire(PartitionedRateLimiter<string>? limiter, string partition, out TimeSpan? retryAfter)
    {
        retryAfter = null;
        if (limiter is null) return true;
        // Never waits for a permit. Disposing a fixed-window lease does not return its permit,
        // which stays spent until the window renews.
        using var lease = limiter.AttemptAcquire(partition);
        if (lease.IsAcquired) return true;
        if (lease.TryGetMetadata(MetadataName.RetryAfter, out var wait)) retryAfter = wait;
        return false;
    }

    /// <summary>
    /// With PermitLimit 5 and WindowSeconds 60, a partition's sixth request within one window is
    /// refused.
    /// </summary>
    private static PartitionedRateLimiter<string>? Create(RateLimitWindow window)
    {
        // Null means unlimited to TryAcquire; FixedWindowRateLimiter itself rejects a permit limit
        // of zero.
        if (window.PermitLimit == 0) return null;
        var options = new FixedWindowRateLimiterOptions
        {
            PermitLimit = window.PermitLimit,
            Window = TimeSpan.FromSeconds(window.WindowSeconds),
            QueueLimit = 0,
            AutoReplenishment = true,
        };
        // Each distinct partition string gets its own window, created on first use.
        return PartitionedRateLimiter.Create<string, string>(partition => RateLimitPartition.GetFixedWindowLimiter(partition, _ => options));
    }

    public void Dispose()
    {
        _perPlayer?.Dispose();
        _perAddress?.Dispose();
        _newPlayersPerAddress?.Dispose();
    }
}
