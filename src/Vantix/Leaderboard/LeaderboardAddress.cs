using Vantix.Content;
using Vantix.Platform;

namespace Vantix.Leaderboard;

/// <summary>
/// Where the leaderboard server is, as a request finds out when it is made. Known from the start
/// (a configured server, a test's, or none: empty), or still pending while a server the host
/// starts in its own process comes up; <see cref="Publish"/> then makes it known, once, from any
/// thread. A request made while it is pending waits for it, so no screen takes a server that is
/// still starting for one that is off, and no layout has to wait for the server.
/// </summary>
public sealed class LeaderboardAddress
{
    private string? _baseUrl;

    /// <summary>A pending address, made known by <see cref="Publish"/>.</summary>
    public LeaderboardAddress()
    {
    }

    /// <summary>An address known from the start ("" for no leaderboard).</summary>
    public LeaderboardAddress(string baseUrl) => Publish(baseUrl);

    public bool IsKnown => Volatile.Read(ref _baseUrl) != null;

    /// <summary>Base URL ending in "/"; empty while pending and when there is no leaderboard.</summary>
    public string BaseUrl => Volatile.Read(ref _baseUrl) ?? "";

    /// <summary>Makes the address known; a later call does nothing (the first answer stands).</summary>
    public void Publish(string baseUrl)
    {
        var url = baseUrl ?? "";
        Interlocked.CompareExchange(ref _baseUrl, url.Length == 0 || url.EndsWith('/') ? url : url + "/", null);
    }

    /// <summary>The host's address service, or the one known from the build settings.</summary>
    public static LeaderboardAddress Of(Engine engine) =>
        engine.GameServices.Find<LeaderboardAddress>() ?? new LeaderboardAddress(BuildSettings.Of(engine).LeaderboardBaseUrl);
}
