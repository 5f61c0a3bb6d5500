/*
 * Checks that run counters belong to the run that raised them when two games are played in
 * parallel, and that RunState can be reset, snapshotted and restored without losing or sharing
 * data. The first test steps two fixtures in lockstep on two threads and compares their totals
 * afterwards. The second fills one RunState, changes it after a snapshot, resets it and restores
 * it, comparing through Values because the kill logs are dictionaries.
 */
using Vantix.Run;

namespace Vantix.Tests.Run;

public class RunStateTests
{
    [Fact]
    public void Runs_played_on_two_threads_at_once_count_only_their_own()
    {
        const int Frames = 120;
        // Releases both threads together at the start of each frame so their steps overlap; its
        // participant count has to match the number of threads, or SignalAndWait would not return.
        using var together = new Barrier(2);
        var counted = new (int Shots, int Received, int ViewShots, int Kills)[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var play = new PlayFixture();
            for (var f = 0; f < Frames; f++)
            {
                together.SignalAndWait();
                play.Gc.score_fireWeapon(i + 1);
                if (i == 1)
                {
                    play.Gc.score_hitReceived();
                    play.Gc.KillLog(3);
                }
                play.Host.Step();
            }
            var run = RunState.Of(play.Engine);
            // GameController.shotsFired is static, so it has to be read on the thread that played:
            // 120 is expected on the first thread and 240 on the second, which fires two a frame.
            counted[i] = (run.shotsFired, run.hitsReceived, GameController.shotsFired, run.kills_log.GetValueOrDefault(3));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal((Frames, 0, Frames, 0), counted[0]);
        Assert.Equal((2 * Frames, Frames, 2 * Frames, Frames), counted[1]);
    }

    [Fact]
    public void Reset_and_snapshot_cover_every_value_and_copy_the_kill_logs()
    {
        var run = new RunState
        {
            playerAlive = false,
            timePlayed = 12.5f,
            score = 900,
            wavesCount = 4,
            hitsOnTarget = 7,
            hitsReceived = 2,
            shotsFired = 30,
            killCount = 5,
            runKind = RunKind.Practice,
            activeLevelMusic = 3,
            audioMusicOn = false,
            rawApiResponse = "{}",
        };
        run.kills_log[1] = 5;
        run.finishKillsLog[2] = 1;

        var kept = run.Snapshot();
        run.kills_log[1] = 99;
        Assert.Equal(5, kept.KillsLog[1]);

        run.Reset();
        Assert.Equal(Values(new RunState().Snapshot()), Values(run.Snapshot()));
        Assert.Empty(run.kills_log);
        Assert.Empty(run.finishKillsLog);

        run.Restore(kept);
        Assert.Equal(Values(kept), Values(run.Snapshot()));
        Assert.Equal(5, run.kills_log[1]);
        Assert.Equal(1, run.finishKillsLog[2]);
    }

    /// <summary>
    /// Dictionaries compare by reference, so Values puts this one instance into both snapshots and
    /// moves the log contents into a string.
    /// </summary>
    private static readonly Dictionary<int, int> NoLog = new();

    // A snapshot with its kill logs as text, so two compare by value.
    private static RunSnapshot Values(RunSnapshot s) => s with
    {
        KillsLog = NoLog,
        FinishKillsLog = NoLog,
        RawApiResponse = s.RawApiResponse + "|" + Text(s.KillsLog) + "|" + Text(s.FinishKillsLog),
    };

    private static string Text(IReadOnlyDictionary<int, int> log) => string.Join(",", log.Select(e => e.Key + ":" + e.Value));
}
