namespace Vantix.LeaderboardServer.Hosting;

/// <summary>
/// Fixed-window request limits, each counted per client address or per player. There is no limit
/// that all players share (such as one per API key: every game of a build sends the same key), so
/// a flood from some addresses cannot lock out anyone else.
/// </summary>
public sealed class LeaderboardRateLimits
{
    /// <summary>The most new identities one address may be given in a minute, whatever the window.</summary>
    public const int MaxNewPlayersPerMinute = 120;

    /// <summary>Counted for requests whose player id and key checked out.</summary>
    public RateLimitWindow PerPlayer { get; set; } = new() { PermitLimit = 60, WindowSeconds = 60 };

    /// <summary>Counted before the API key is checked, so wrong-key floods are limited too.</summary>
    public RateLimitWindow PerAddress { get; set; } = new() { PermitLimit = 1_200, WindowSeconds = 60 };

    /// <summary>
    /// Posts that create a player (no identity yet, or one this server never issued), per address.
    /// They are counted on their own: such a post has no player whose limit could hold it back.
    /// </summary>
    public RateLimitWindow NewPlayersPerAddress { get; set; } = new() { PermitLimit = 6, WindowSeconds = 60 };

    internal void Validate()
    {
        PerPlayer.Validate(nameof(PerPlayer));
        PerAddress.Validate(nameof(PerAddress));
        NewPlayersPerAddress.Validate(nameof(NewPlayersPerAddress));
        LeaderboardServerOptions.Require(
            NewPlayersPerAddress.PermitLimit * 60.0 / NewPlayersPerAddress.WindowSeconds <= MaxNewPlayersPerMinute,
            $"RateLimits:NewPlayersPerAddress allows at most {MaxNewPlayersPerMinute} new players a minute.");
    }
}
