/*
 * Runs one shared recorded replay through verification from both sides: with one limit tightened
 * the job must end as Unverifiable before its last frame, and with the default limits the same
 * replay must verify with its full frame count played.
 */
using Vantix.LeaderboardServer.Tests.Support;
using Vantix.Verification;

namespace Vantix.LeaderboardServer.Tests;

/// <summary>The bounds of one verification job: a job past them is stopped and marked, never left running.</summary>
public class ReplayVerifierTests
{
    private static PostedRun Posted(RecordedRun run) =>
        new(run.File.ModeVantix, run.Score, run.Waves, run.Time, run.Kills, run.File.ShipIndex, run.File.AbilityIndex, run.KillsLog);

    public static TheoryData<string, long, int, string> Bounds => new()
    {
        // A job that runs past its time, as a replay that never ends would.
        { "time", 1, 16 << 20, "stopped after" },
        { "heap", 120_000_000, 16 << 20, "MiB" },
        { "inflated frames", 120_000_000, 1024, "would inflate" },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void A_job_past_a_bound_is_stopped_and_marked_unverifiable(string bound, long limitTicks, int maxFrameBytes, string reason)
    {
        var run = RecordedRun.Shared;
        // Just the bound named by the row is tight: one tick (100 ns) of time, a heap limit of 1,
        // or 1,024 frame bytes. The others stay at one minute, 1 << 30 and 16 << 20, so the
        // expected reason text shows that the intended bound stopped the job.
        var limits = new VerificationLimits(run.File.FrameCount, bound == "time" ? TimeSpan.FromTicks(limitTicks) : TimeSpan.FromMinutes(1),
            bound == "heap" ? 1 : 1L << 30, maxFrameBytes);

        var verdict = ReplayVerifier.Verify(run.Replay, Posted(run), limits);

        Assert.Equal(VerificationStatus.Unverifiable, verdict.Status);
        Assert.Contains(reason, verdict.Reason);
        Assert.True(verdict.FramesPlayed < run.File.FrameCount, $"{bound}: played {verdict.FramesPlayed} of {run.File.FrameCount} frames");
    }

    [Fact]
    public void Within_its_bounds_the_recorded_run_verifies()
    {
        var run = RecordedRun.Shared;
        var verdict = ReplayVerifier.Verify(run.Replay, Posted(run), VerificationLimits.Default);
        Assert.True(verdict.IsVerified, verdict.Reason);
        Assert.Equal(run.File.FrameCount, verdict.FramesPlayed);
    }
}
