/*
 * Checks what a finished run adds to the stored statistics and what the finish screen prints.
 * AtStart boots a host with cleared counters, and FinishRun sets the static run counters and then
 * loads the finish scene, which reads them. The counters must therefore be set after AtStart and
 * before the scene loads. The host belongs to the test that asked for it.
 */
using Vantix.Content.Scenes;
using Vantix.Data;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Tests.Run;

public class FinishStatisticsTests
{
    private static (HeadlessHost Host, DataController Data) AtStart()
    {
        // The counters are static and would otherwise carry values over from an earlier test.
        PlayFixture.ResetRunCounters();
        var host = new HeadlessHost(5);
        host.Register(GameScenes.Definitions);
        host.Boot();
        host.Step();
        return (host, host.Engine.FindObjectOfType<DataController>()!);
    }

    /// <summary>
    /// The waves argument is the raw counter, one above the waves completed: the default 3 is
    /// stored as 2.
    /// </summary>
    private static void FinishRun(HeadlessHost host, int score, int waves = 3, int kills = 12, int shots = 80, int hits = 40)
    {
        GameController.score = score;
        GameController.wavesCount = waves;
        GameController.killCount = kills;
        GameController.shotsFired = shots;
        GameController.hitsOnTarget = hits;
        host.Engine.Scenes.Load("Finish");
        host.RunFrames(30);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(500, 1)]
    [InlineData(-40, 1)] // more shot cost than hit score: still a run
    public void Statistics_are_recorded_once_per_run_and_only_with_a_score_other_than_zero(int score, int games)
    {
        var (host, data) = AtStart();
        using var _ = host;
        FinishRun(host, score);

        Assert.Equal(games, data.Stats_TotalGames);
        Assert.Equal(games == 0 ? 0 : score, data.Stats_TotalScore);
        Assert.Equal(games == 0 ? 0 : 2, data.Stats_TotalWaves); // waves completed: the counter minus 1
        Assert.Equal(games == 1, host.Engine.Preferences.HasKey("stats_data"));
        Assert.Equal(score > 0, host.Engine.Preferences.HasKey("stats_score")); // a negative best is never a best
        if (games == 1)
        {
            // Fields are games, score, waves completed, kills, shots and hits; a score of -40
            // gives 1|-40|2|12|80|40.
            Assert.Equal($"1|{score}|2|12|80|40", host.Engine.Preferences.GetString("stats_data"));
        }
    }

    [Fact]
    public void Each_finished_run_adds_itself_to_the_totals()
    {
        var (host, data) = AtStart();
        using var _ = host;
        FinishRun(host, 500, waves: 6);
        // Leaves the finish scene, so that the second FinishRun enters it anew with the second
        // run's counters.
        host.Engine.Scenes.Load("GetSet");
        host.Step();
        FinishRun(host, 300, waves: 2, kills: 1, shots: 10, hits: 5);

        Assert.Equal(2, data.Stats_TotalGames);
        Assert.Equal(500, data.Stats_BestScore);
        Assert.Equal(5, data.Stats_BestWaves);
        // Sums of both runs: score 500 + 300, waves 5 + 1, kills 12 + 1, shots 80 + 10, hits 40 +
        // 5. The best values above stay those of the first run.
        Assert.Equal("2|800|6|13|90|45", host.Engine.Preferences.GetString("stats_data"));
        Assert.Equal(2, host.Engine.Preferences.GetInt("stats_games"));
    }

    [Fact]
    public void The_finish_scene_writes_the_summary_and_reads_no_hud()
    {
        var (host, _) = AtStart();
        using var __ = host;
        GameController.timePlayed = 125.4f;
        GameController.hitsReceived = 5;
        FinishRun(host, 1000, waves: 4, kills: 23, shots: 150, hits: 100);
        var gc = host.Engine.FindObjectOfType<GameController>()!;
        // 125.4 s prints as 2m 5s, the wave counter 4 as 3, and accuracy is 100 hits / 150 shots =
        // 66.67%. The last line is hitsReceived.
        Assert.Equal("2m 5s\n\n3\n23\n150\n100\n66.67%\n\n5", gc.finishScreenText!.Text);
        Assert.Equal(125.4f, GameController.timePlayed); // no hull readout here: the run time stands still
    }
}
