/*
 * Pins down how GameController counts a run and turns the counts into text. The counters and the
 * kill map are static, so the instances share one set and a test must reset them before it starts,
 * directly or through PlayFixture. Events go in through the score_ methods, or values are written
 * straight to the static fields, and the results are read back through getters, the kill log
 * string and BuildSummaryText.
 */
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Tests.Run;

public class ScoreEventTests
{
    [Fact]
    public void Score_events_act_on_one_class_wide_set_whichever_instance_reports()
    {
        PlayFixture.ResetRunCounters();
        using var host = new HeadlessHost();
        host.Register(new SceneDefinition("Two", e =>
        {
            e.CreateObject("A").AddComponent<GameController>().arcadeMode = false;
            e.CreateObject("B").AddComponent<GameController>().arcadeMode = false;
        }));
        host.Boot("Two");
        // Objects without a controller yield null, which OfType drops.
        var controllers = host.Engine.Objects.Select(o => o.GetComponent<GameController>()).OfType<GameController>().ToArray();
        var (a, b) = (controllers[0], controllers[1]);

        a.addScore(120);
        b.addScore(-30);
        a.score_hitTarget();
        b.score_hitTarget();
        a.score_killTarget(4);
        b.score_waveCount();
        a.score_fireWeapon(3);
        b.score_fireWeapon(2);
        b.score_hitReceived();

        // 120 from one instance and -30 from the other make 90, whichever of them is asked.
        Assert.Equal(90, GameController.score);
        Assert.Equal(90, a.GetScore());
        Assert.Equal(2, GameController.hitsOnTarget);
        Assert.Equal(1, b.GetKills());
        Assert.Equal(1, GameController.wavesCount);
        // The static count is 1 here but GetWaves answers 0: it reports one less, leaving out the
        // wave still being played.
        Assert.Equal(0, a.GetWaves());
        Assert.Equal(5, GameController.shotsFired);
        Assert.Equal(1, GameController.hitsReceived);
        Assert.Equal(1, GameController.kills_log[4]);

        // Set to non-default values so that initScore has something to clear and something to
        // leave alone.
        GameController.playerAlive = false;
        GameController.timePlayed = 42f;
        b.initScore();
        Assert.Equal((0, 0, 0, 0, 0, 0, 0f), (GameController.score, GameController.wavesCount, GameController.hitsOnTarget,
            GameController.hitsReceived, GameController.shotsFired, GameController.killCount, GameController.timePlayed));
        Assert.Empty(GameController.kills_log);
        Assert.False(a.isPlayerAlive()); // initScore leaves the alive flag alone
    }

    /// <summary>
    /// Each entry is id:count followed by a bar. Kills 9, 2, 9, 15, 2, 9, 1 give 9:3, 2:2, 15:1,
    /// 1:1, in the order the ids first appeared and not sorted; no kills give an empty text.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "")]
    [InlineData(new[] { 3, 3, 7 }, "3:2|7:1|")]
    [InlineData(new[] { 9, 2, 9, 15, 2, 9, 1 }, "9:3|2:2|15:1|1:1|")]
    [InlineData(new[] { 100, 5, 60, 1, 33 }, "100:1|5:1|60:1|1:1|33:1|")]
    public void Kill_log_text_is_in_first_kill_order_with_a_trailing_bar(int[] kills, string expected)
    {
        using var run = new PlayFixture();
        foreach (var id in kills)
        {
            run.Gc.score_killTarget(id);
        }
        Assert.Equal(expected, run.Gc.GetKillsLogString());
        Assert.Equal(kills.Length, GameController.killCount);
    }

    /// <summary>
    /// The finish screen holds the map by reference, so a new run must replace the map; clearing it
    /// in place would empty the sheet on show.
    /// </summary>
    [Fact]
    public void InitScore_gives_a_new_map_and_leaves_the_handed_over_one_intact()
    {
        using var run = new PlayFixture();
        run.Gc.score_killTarget(3);
        run.Gc.score_killTarget(3);
        var handedToFinishScreen = GameController.kills_log;

        run.Gc.initScore();
        run.Gc.score_killTarget(8);

        Assert.NotSame(handedToFinishScreen, GameController.kills_log);
        Assert.Equal(new Dictionary<int, int> { [3] = 2 }, handedToFinishScreen);
        Assert.Equal("8:1|", run.Gc.GetKillsLogString());
    }

    /// <summary>
    /// A half goes to the even neighbour: 2.5 becomes 2 while 3.5 becomes 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(125.4f, 125)]
    [InlineData(0.49f, 0)]
    public void Run_time_rounds_halves_to_even(float seconds, int expected)
    {
        using var run = new PlayFixture();
        GameController.timePlayed = seconds;
        Assert.Equal(expected, run.Gc.GetTime());
    }

    /// <summary>
    /// Lines are time, waves less one, kills, shots, hits, accuracy and hits received. In the first
    /// row 125.4 s is 2m 5s, 4 waves show as 3, and 100 hits from 150 shots give 66.67%. Seconds
    /// are rounded after the minutes are split off, so 59.6 s reads 0m 60s and does not carry. Zero
    /// shots give 0% without a division.
    /// </summary>
    [Theory]
    [InlineData(125.4f, 4, 23, 150, 100, 5, "2m 5s\n\n3\n23\n150\n100\n66.67%\n\n5")]
    [InlineData(59.6f, 1, 0, 0, 0, 0, "0m 60s\n\n0\n0\n0\n0\n0%\n\n0")]
    [InlineData(60f, 2, 1, 10, 5, 0, "1m 0s\n\n1\n1\n10\n5\n50%\n\n0")]
    [InlineData(30f, 3, 9, 20, 30, 1, "0m 30s\n\n2\n9\n20\n30\n150%\n\n1")] // nuke hits without shots: not capped
    [InlineData(30f, 3, 9, 0, 4, 1, "0m 30s\n\n2\n9\n0\n4\n0%\n\n1")] // hits but no counted shot
    [InlineData(12f, 1, 0, 3, 1, 2, "0m 12s\n\n0\n0\n3\n1\n33.33%\n\n2")]
    [InlineData(3725.5f, 40, 300, 9000, 4500, 12, "62m 6s\n\n39\n300\n9000\n4500\n50%\n\n12")] // 5.5 s rounds to even
    public void Summary_text_has_one_figure_per_line(float time, int waves, int kills, int shots, int hits, int received, string expected)
    {
        PlayFixture.ResetRunCounters();
        GameController.timePlayed = time;
        GameController.wavesCount = waves;
        GameController.killCount = kills;
        GameController.shotsFired = shots;
        GameController.hitsOnTarget = hits;
        GameController.hitsReceived = received;
        Assert.Equal(expected, GameController.BuildSummaryText());
    }
}
