namespace Vantix.Content;

/// <summary>
/// Settings of the build, filled by the host before the first scene loads (the desktop program reads
/// them from its configuration and command line). Nothing here is built in: every address and key
/// comes from configuration, and an unset one leaves its feature quietly off.
/// </summary>
public sealed class BuildSettings
{
    /// <summary>The settings the scenes read; hosts replace it before booting.</summary>
    public static BuildSettings Current { get; set; } = new();

    /// <summary>Sent as "device_id" with leaderboard requests.</summary>
    public int DeviceId { get; init; } = 1;

    /// <summary>The leaderboard API key (the data store's device_key).</summary>
    public string DeviceKey { get; init; } = "";

    public string GameVersion { get; init; } = "x";

    /// <summary>Chooses the Android rather than the iOS store links.</summary>
    public bool IsAndroid { get; init; } = true;

    /// <summary>Base URL of the leaderboard server, ending in "/"; empty: no leaderboard.</summary>
    public string LeaderboardBaseUrl { get; init; } = "";

    /// <summary>External pages by link key ("website", "facebook", "store_android", ...); missing keys open nothing.</summary>
    public IReadOnlyDictionary<string, string> Links { get; init; } = new Dictionary<string, string>();
}
