using Vantix.LeaderboardServer.Hosting;

namespace Vantix.LeaderboardServer.Verification;

/// <summary>
/// The "Leaderboard:Verification" settings: whether this process plays uploaded replays, the
/// bounds of an upload and of a job, and what the boards show.
/// </summary>
public sealed class VerificationSettings
{
    /// <summary>This process takes verification jobs (the standalone server's appsettings turns it on; an embedded server leaves it off).</summary>
    public bool Enabled { get; set; }

    /// <summary>Boards show only verified rows; otherwise every row, each marked.</summary>
    public bool VerifiedOnly { get; set; }

    /// <summary>Only scores that enter a board's top rows, and players' bests, are played; the rest are marked unverifiable.</summary>
    public bool TopAndBestOnly { get; set; }

    public int MaxUploadBytes { get; set; } = 2 << 20;

    /// <summary>The most a replay's frames may inflate to.</summary>
    public int MaxFrameBytes { get; set; } = 16 << 20;

    /// <summary>The most frames a replay may hold (two hours at 60 frames a second).</summary>
    public int MaxFrames { get; set; } = 2 * 60 * 60 * 60;

    /// <summary>Seconds one job may play before it is stopped and its entry marked unverifiable.</summary>
    public int MaxJobSeconds { get; set; } = 120;

    /// <summary>Bytes one job may allocate as it plays (a run allocates steadily as it goes; ten minutes take well under this).</summary>
    public int MaxJobAllocatedMegabytes { get; set; } = 8192;

    /// <summary>How long a taken job stays with its worker; a worker that died leaves it to another after this.</summary>
    public int LeaseSeconds { get; set; } = 300;

    /// <summary>Times a job is tried when the verifier itself fails, before the entry is marked unverifiable.</summary>
    public int MaxAttempts { get; set; } = 3;

    public int MaxQueuedPerPlayer { get; set; } = 20;

    public int MaxQueuedPerAddress { get; set; } = 100;

    /// <summary>Builds that other workers (older releases' servers) verify: their uploads wait for them instead of being marked unverifiable.</summary>
    public List<string> OtherBuilds { get; set; } = [];

    /// <summary>How often an idle worker looks for a job.</summary>
    public int PollMilliseconds { get; set; } = 500;

    /// <summary>
    /// Milliseconds a worker holds a job it took before it plays it; 0 in production. It widens the
    /// moment a job is taken and not yet finished, so a drill can stop a worker there for sure.
    /// </summary>
    public int HoldJobMilliseconds { get; set; }

    internal void Validate()
    {
        LeaderboardServerOptions.Require(MaxUploadBytes is >= 1024 and <= 64 << 20, "Verification:MaxUploadBytes must be 1024 to 67108864.");
        LeaderboardServerOptions.Require(MaxFrameBytes is >= 1024 and <= 128 << 20, "Verification:MaxFrameBytes must be 1024 to 134217728.");
        LeaderboardServerOptions.Require(MaxFrames is >= 60 and <= 24 * 60 * 60 * 60, "Verification:MaxFrames must be 60 to 5184000.");
        LeaderboardServerOptions.Require(MaxJobSeconds is >= 1 and <= 3600, "Verification:MaxJobSeconds must be 1 to 3600.");
        LeaderboardServerOptions.Require(MaxJobAllocatedMegabytes is >= 16 and <= 1 << 20, "Verification:MaxJobAllocatedMegabytes must be 16 to 1048576.");
        LeaderboardServerOptions.Require(LeaseSeconds > MaxJobSeconds && LeaseSeconds <= 86_400,
            "Verification:LeaseSeconds must be longer than MaxJobSeconds, at most 86400.");
        LeaderboardServerOptions.Require(MaxAttempts is >= 1 and <= 100, "Verification:MaxAttempts must be 1 to 100.");
        LeaderboardServerOptions.Require(MaxQueuedPerPlayer >= 1 && MaxQueuedPerAddress >= 1, "Verification:MaxQueuedPerPlayer and MaxQueuedPerAddress must be at least 1.");
        LeaderboardServerOptions.Require(PollMilliseconds is >= 10 and <= 60_000, "Verification:PollMilliseconds must be 10 to 60000.");
        LeaderboardServerOptions.Require(HoldJobMilliseconds is >= 0 and <= 600_000, "Verification:HoldJobMilliseconds must be 0 to 600000.");
    }
}
