namespace Vantix.Desktop;

/// <summary>
/// The leaderboard as far as it is known before any server runs: a configured server's address and
/// key, or the key of the local server still to be started over the database in
/// <see cref="LocalDataFolder"/>. An empty address with no local folder means the leaderboard is off.
/// </summary>
public sealed record LeaderboardPlan(string BaseUrl, string ApiKey, string? LocalDataFolder)
{
    public static readonly LeaderboardPlan Off = new("", "", null);

    /// <summary>Whether a server has to be started in this process before the address is known.</summary>
    public bool NeedsLocalServer => LocalDataFolder is not null;
}
