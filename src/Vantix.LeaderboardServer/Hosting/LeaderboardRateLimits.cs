namespace Vantix.LeaderboardServer.Hosting;

/// <summary>
/// Fixed-window request limits. Every game of one build shares one API key, so the per-key limit
/// is a ceiling for the whole build; the per-address limit is what stops one machine flooding.
/// </summary>
public sealed class LeaderboardRateLimits
{
    public RateLimitWindow PerApiKey { get; set; } = new() { PermitLimit = 100_000, WindowSeconds = 60 };

    /// <summary>Counted for requests whose player id and key checked out.</summary>
    public RateLimitWindow PerPlayer { get; set; } = new() { PermitLimit = 60, WindowSeconds = 60 };

    /// <summary>Counted before the API key is checked, so wrong-key floods are limited too.</summary>
    public RateLimitWindow PerAddress { get; set; } = new() { PermitLimit = 1_200, WindowSeconds = 60 };

    internal void Validate()
    {
        PerApiKey.Validate(nameof(PerApiKey));
        PerPlayer.Validate(nameof(PerPlayer));
        PerAddress.Validate(nameof(PerAddress));
    }
}
