using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vantix.Verification;

namespace Vantix.LeaderboardServer.Verification;

/// <summary>
/// Takes verification jobs of this build from the queue and plays them, one at a time (so a job's
/// time bound measures its own play). A job that fails or
/// runs past its bounds never stops the worker: the entry is marked, or the job given back.
/// <c>settled</c> hears of every entry verified or rejected (its board and id), so this process's
/// boards drop or mark it at once and the other processes' boards are told to look.
/// <c>verify</c> plays a replay (the game's own verifier unless another is given).
/// </summary>
internal sealed class VerificationWorker(ReplayQueue queue, VerificationSettings settings, ILogger<VerificationWorker> logger,
    Func<ReplayJob, ReplayState, CancellationToken, Task>? settled = null,
    Func<byte[], PostedRun, VerificationLimits, VerificationVerdict>? verify = null) : BackgroundService
{
    private readonly Func<byte[], PostedRun, VerificationLimits, VerificationVerdict> _verify = verify ?? ReplayVerifier.Verify;

    /// <summary>Jobs whose result this worker stored.</summary>
    public int Finished => _finished;

    private int _finished;

    /// <summary>Who took a job, for the operator: the machine, the process and this worker.</summary>
    public string Name { get; } = $"{Environment.MachineName}:{Environment.ProcessId}:{Guid.NewGuid().ToString("N")[..6]}";

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        logger.LogInformation("Worker {Worker} verifies replays of build {Build}{Others}", Name, ReplayVerifier.Build,
            settings.OtherBuilds.Count == 0 ? "" : "; builds left to other workers: " + string.Join(", ", settings.OtherBuilds));
        var limits = new VerificationLimits(settings.MaxFrames, TimeSpan.FromSeconds(settings.MaxJobSeconds),
            (long)settings.MaxJobAllocatedMegabytes << 20, settings.MaxFrameBytes);
        var lease = TimeSpan.FromSeconds(settings.LeaseSeconds);
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                if (await RunOneAsync(limits, lease, stoppingToken)) continue;
                await Task.Delay(settings.PollMilliseconds, stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception error)
            {
                // The database went away, say: try again later, the jobs stay queued.
                logger.LogWarning(error, "Verification queue unavailable; trying again");
                await Task.Delay(settings.PollMilliseconds * 4, stoppingToken).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
        }
    }

    /// <summary>Plays one job; false when none was waiting.</summary>
    internal async Task<bool> RunOneAsync(VerificationLimits limits, TimeSpan lease, CancellationToken cancellationToken)
    {
        var job = await queue.TakeAsync(ReplayVerifier.Build, lease, Name, settings.MaxAttempts, cancellationToken);
        if (job is null) return false;
        if (settings.HoldJobMilliseconds > 0) await Task.Delay(settings.HoldJobMilliseconds, cancellationToken);
        VerificationVerdict verdict;
        try
        {
            verdict = await Task.Factory.StartNew(() => _verify(job.Replay, job.Posted, limits), cancellationToken,
                TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        catch (Exception failure) when (failure is not OperationCanceledException)
        {
            logger.LogError(failure, "Verifying entry {Entry} failed (attempt {Attempt})", job.EntryId, job.Attempt);
            await queue.ReleaseAsync(job, settings.MaxAttempts, failure.GetType().Name + ": " + failure.Message, CancellationToken.None);
            return true;
        }
        var state = verdict.Status switch
        {
            VerificationStatus.Verified => ReplayState.Verified,
            VerificationStatus.Rejected => ReplayState.Rejected,
            _ => ReplayState.Unverifiable,
        };
        if (!await queue.FinishAsync(job, state, verdict.Reason, CancellationToken.None))
        {
            logger.LogWarning("Entry {Entry}: the job's lease ran out before it finished; its result is left to the worker that has it now", job.EntryId);
            return true;
        }
        Interlocked.Increment(ref _finished);
        logger.LogInformation("Entry {Entry} {State}: {Reason} ({Frames} frames, {GameSeconds:0.0} s of play in {JobSeconds:0.00} s)",
            job.EntryId, ReplayStates.Name(state), verdict.Reason, verdict.FramesPlayed, verdict.GameSeconds, verdict.JobSeconds);
        if (state is ReplayState.Verified or ReplayState.Rejected && settled is not null)
        {
            try
            {
                await settled(job, state, CancellationToken.None);
            }
            catch (Exception error) when (error is not OperationCanceledException)
            {
                // The result is stored: the other instances' boards still learn it at their next refresh by age.
                logger.LogWarning(error, "Entry {Entry} is {State}, but the other instances could not be told at once", job.EntryId,
                    ReplayStates.Name(state));
            }
        }
        return true;
    }
}
