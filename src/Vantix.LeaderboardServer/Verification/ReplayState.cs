namespace Vantix.LeaderboardServer.Verification;

/// <summary>Where an uploaded replay stands; stored as its number.</summary>
internal enum ReplayState
{
    Queued = 0,
    Running = 1,
    Verified = 2,
    Rejected = 3,
    Unverifiable = 4,
}

internal static class ReplayStates
{
    public static string Name(ReplayState state) => state switch
    {
        ReplayState.Queued => "queued",
        ReplayState.Running => "running",
        ReplayState.Verified => "verified",
        ReplayState.Rejected => "rejected",
        _ => "unverifiable",
    };
}

/// <summary>A taken job: the replay, the figures its entry was posted with, and the lease that proves it is still this worker's.</summary>
internal sealed record ReplayJob(long EntryId, int Board, string LeaseToken, int Attempt, byte[] Replay, Vantix.Verification.PostedRun Posted);

/// <summary>The score entry an upload names.</summary>
internal sealed record PostedEntry(long EntryId, int Board, int PlayerId);
