namespace Vantix.Verification;

public enum VerificationStatus
{
    /// <summary>The replay played to the very figures the post claimed.</summary>
    Verified,

    /// <summary>The replay is not the run that was posted (its figures, choices or inputs differ).</summary>
    Rejected,

    /// <summary>It could not be decided: the replay cannot be read or played here, or a bound stopped it.</summary>
    Unverifiable,
}

/// <summary>A verification's result, with the reason an operator reads, and what the job cost.</summary>
public sealed record VerificationVerdict(VerificationStatus Status, string Reason, int FramesPlayed, double GameSeconds, double JobSeconds,
    long PeakManagedBytes)
{
    public bool IsVerified => Status == VerificationStatus.Verified;
}

/// <summary>
/// Bounds of one verification: frames played, seconds of the verifying thread (which does nothing
/// else while it plays), bytes it allocates, and what its frames may inflate to.
/// </summary>
public sealed record VerificationLimits(int MaxFrames, TimeSpan MaxTime, long MaxAllocatedBytes, int MaxFrameBytes)
{
    public static VerificationLimits Default { get; } = new(MaxFrames: 2 * 60 * 60 * 60, MaxTime: TimeSpan.FromSeconds(120),
        MaxAllocatedBytes: 8L << 30, MaxFrameBytes: 16 << 20);
}
