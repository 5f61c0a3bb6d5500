using System.Diagnostics;

namespace Vantix.Desktop.Tests;

/// <summary>
/// The environment a test gives the game it starts. The developer's shell may set any of the
/// variables the game reads (a desktop session sets the XDG folders), and a run that inherits them
/// keeps its files in the developer's own folders, or talks to their board: each test starts from
/// none of them and sets the ones it means.
/// </summary>
internal static class GameEnvironment
{
    /// <summary>Every variable the game or the install command reads from the environment.</summary>
    public static readonly string[] Read =
    [
        "XDG_DATA_HOME", "XDG_STATE_HOME", "XDG_CACHE_HOME", "XDG_CONFIG_HOME", "XDG_PICTURES_DIR",
        "VANTIX_FONT", "VANTIX_LEADERBOARD_URL", "VANTIX_LEADERBOARD_KEY", "VANTIX_PREFIX",
    ];

    /// <summary>Removes what the game would read from the shell; with a home, the run's files go under it.</summary>
    public static ProcessStartInfo Clean(this ProcessStartInfo info, string? home = null)
    {
        foreach (var name in Read)
        {
            info.Environment.Remove(name);
        }
        if (home != null)
        {
            info.Environment["HOME"] = home;
        }
        return info;
    }
}
