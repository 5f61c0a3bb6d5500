namespace Vantix.LeaderboardServer.Hosting;

/// <summary>At most <see cref="PermitLimit"/> requests per window; a limit of 0 turns the check off.</summary>
public sealed class RateLimitWindow
{
    public int PermitLimit { get; set; }
    public int WindowSeconds { get; set; } = 60;

    internal void Validate(string name)
    {
        LeaderboardServerOptions.Require(PermitLimit >= 0, $"RateLimits:{name}:PermitLimit must not be negative.");
        LeaderboardServerOptions.Require(WindowSeconds is >= 1 and <= 86_400,
            $"RateLimits:{name}:WindowSeconds must be 1 to 86400.");
    }
}
