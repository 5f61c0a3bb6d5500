using Vantix.Platform;

namespace Vantix.Content;

/// <summary>
/// Settings of the build, handed to the game by the host as one of the engine's services (the
/// desktop program reads them from its configuration and command line). Nothing here is built in:
/// every address and key comes from configuration, and an unset one leaves its feature quietly off.
/// </summary>
public sealed class BuildSettings
{
    private static readonly BuildSettings Defaults = new();

    /// <summary>The settings the host gave the engine; the defaults (everything off) when it gave none.</summary>
    public static BuildSettings Of(Engine engine) => engine.GameServices.Find<BuildSettings>() ?? Defaults;

    /// <summary>Sent as "device_id" with leaderboard requests.</summary>
    public int DeviceId { get; init; } = 1;

    /// <summary>The leaderboard API key (the data store's device_key).</summary>
    public string DeviceKey { get; init; } = "";

    public string GameVersion { get; init; } = "x";

    /// <summary>Chooses the Android rather than the iOS store links.</summary>
    public bool IsAndroid { get; init; } = true;

    /// <summary>
    /// Base URL of a leaderboard server known from the start (a configured one); empty: none. A host
    /// whose server starts later gives a <see cref="Leaderboard.LeaderboardAddress"/> instead, which wins.
    /// </summary>
    public string LeaderboardBaseUrl { get; init; } = "";

    /// <summary>External pages by link key ("website", "facebook", "store_android", ...); missing keys open nothing.</summary>
    public IReadOnlyDictionary<string, string> Links { get; init; } = new Dictionary<string, string>();
}
