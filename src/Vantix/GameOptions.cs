using Vantix.Content;
using Vantix.Content.Audio;
using Vantix.Leaderboard;

namespace Vantix;

/// <summary>What a host tells the game when it installs it (see <see cref="VantixGame"/>).</summary>
public sealed record GameOptions
{
    public BuildSettings Settings { get; init; } = new();

    /// <summary>Where rendered music loops are kept between launches; null renders them every launch.</summary>
    public IMusicLoopStore? MusicStore { get; init; }

    /// <summary>
    /// The leaderboard's address when it becomes known only later (a server the host starts itself);
    /// null: the one in <see cref="BuildSettings.LeaderboardBaseUrl"/>, known from the start.
    /// </summary>
    public LeaderboardAddress? Leaderboard { get; init; }

    // Developer runs.

    /// <summary>Let the autopilot play menus and runs with this seed; null: the player plays.</summary>
    public ulong? AutoplaySeed { get; init; }

    /// <summary>
    /// The autopilot's runs post their scores and count in the statistics as a player's would (for
    /// end-to-end tests of the board); otherwise they post nothing and change nothing.
    /// </summary>
    public bool AutoplayPosts { get; init; }

    /// <summary>The ability the autopilot picks for every run (0 to 5); null: all six by turns.</summary>
    public int? AutoplayAbility { get; init; }

    /// <summary>Seconds into a run after which the autopilot stops dodging.</summary>
    public float AutoplaySurrenderAfter { get; init; } = float.PositiveInfinity;

    /// <summary>Begin every run at this wave (developer start); null or 1: at wave 1.</summary>
    public int? StartWave { get; init; }

    /// <summary>The boss the first boss wave of every run brings (1 to 3, the cycle's order); null: the shuffle's.</summary>
    public int? StartBoss { get; init; }

    /// <summary>Folder for a screenshot of each scene; null takes none.</summary>
    public string? SceneShots { get; init; }

    /// <summary>Quit once a run has been through the finish screen.</summary>
    public bool ExitAfterFinish { get; init; }
}
