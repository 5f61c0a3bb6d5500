using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace Vantix.LeaderboardServer.Hosting;

/// <summary>
/// Caps the connections held open at once, in all and per client address. A connection over a cap
/// is closed as soon as it is accepted, so a flood costs the server a moment per connection, not
/// a file descriptor for as long as the flooder likes; the connections already held keep being
/// served. Refusals are logged at most once a minute, with their count.
/// </summary>
internal sealed class ConnectionCaps(int total, int perAddress, TimeProvider time, ILogger logger, LeaderboardMetrics? metrics = null)
{
    private static readonly TimeSpan ReportInterval = TimeSpan.FromMinutes(1);

    private readonly ConcurrentDictionary<IPAddress, int> _perAddress = new();
    private readonly Lock _reportGate = new();
    private int _open;
    private long _refused;
    private DateTimeOffset _reportedAt = DateTimeOffset.MinValue;

    public int Total => total;

    /// <summary>
    /// The cap on connections: the configured one, but at most half the process's limit on open
    /// files (the rest is for the database, logs and the runtime itself).
    /// </summary>
    public static int EffectiveTotal(int configured, long? openFilesLimit)
    {
        if (openFilesLimit is not { } limit) return configured;
        var room = (int)Math.Clamp(limit / 2, 16, int.MaxValue);
        return configured == 0 ? room : Math.Min(configured, room);
    }

    /// <summary>The soft limit on open files from /proc/self/limits, where there is one.</summary>
    public static long? OpenFilesLimit()
    {
        try
        {
            if (!File.Exists("/proc/self/limits")) return null;
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var soft = line["Max open files".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                return long.TryParse(soft, System.Globalization.CultureInfo.InvariantCulture, out var value) ? value : null;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }

    public async Task OnConnectionAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (Interlocked.Increment(ref _open) > total && total > 0)
        {
            Interlocked.Decrement(ref _open);
            Refused();
            return;
        }
        var counted = address is not null && perAddress > 0;
        if (counted && _perAddress.AddOrUpdate(address!, 1, static (_, held) => held + 1) > perAddress)
        {
            Release(address!);
            Interlocked.Decrement(ref _open);
            Refused();
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            if (counted) Release(address!);
            Interlocked.Decrement(ref _open);
        }
    }

    private void Release(IPAddress address)
    {
        while (true)
        {
            var held = _perAddress[address];
            if (held == 1)
            {
                if (_perAddress.TryRemove(new KeyValuePair<IPAddress, int>(address, 1))) return;
            }
            else if (_perAddress.TryUpdate(address, held - 1, held))
            {
                return;
            }
        }
    }

    private void Refused()
    {
        Interlocked.Increment(ref _refused);
        metrics?.Refused("connection_cap");
        var now = time.GetUtcNow();
        lock (_reportGate)
        {
            if (now - _reportedAt < ReportInterval) return;
            _reportedAt = now;
        }
        var refused = Interlocked.Exchange(ref _refused, 0);
        logger.LogWarning(
            "Connection cap reached ({Total} in all, {PerAddress} per address): closed {Refused} new connections since the last report; the ones held are still served",
            total, perAddress, refused);
    }
}
