using Vantix.Content;
using Vantix.Content.Scenes;
using Vantix.Data;
using Vantix.Platform;
using Vantix.Replays;
using Vantix.Run;
using Vantix.Screens;
using Vantix.Tests.Dev;
using Vantix.Tests.Leaderboard;

namespace Vantix.Tests.Run;

/// <summary>
/// Runs the game plays by itself or starts late, installed as the desktop installs the game: they
/// reach the finish screen, say why they posted nothing, and leave the boards, the statistics, the
/// best score and the unlocks as they were, while their replay is kept, marked, and plays back to
/// the same end. With --autoplay-posts the same autopilot run posts once, as a player's.
/// </summary>
public class RunKindTests
{
    /// <summary>Just under the first unlock: a run that counted would unlock the fourth ship.</summary>
    private const int BestBefore = 249_000;

    public static TheoryData<string, RunKind> Runs => new()
    {
        { "autoplay", RunKind.Autopilot },
        { "autoplay --wave 30", RunKind.Autopilot },
        { "autoplay-posts --wave 30", RunKind.DeveloperStart },
        { "autoplay-posts --boss 2", RunKind.DeveloperStart },
        { "autoplay-posts", RunKind.Player },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_posts_and_counts_only_when_it_is_the_players_own(string command, RunKind kind)
    {
        var http = new FakeHttpClient();
        var options = new GameOptions
        {
            Settings = new BuildSettings { LeaderboardBaseUrl = "http://127.0.0.1:9/" },
            AutoplaySeed = 5,
            AutoplaySurrenderAfter = 15f,
            AutoplayPosts = command.StartsWith("autoplay-posts", StringComparison.Ordinal),
            StartWave = command.EndsWith("--wave 30", StringComparison.Ordinal) ? 30 : null,
            StartBoss = command.EndsWith("--boss 2", StringComparison.Ordinal) ? 2 : null,
        };
        using var world = new PilotWorld(seed: 5, http: http, install: new VantixGame(options).Install);
        world.Engine.Preferences.SetInt("stats_score", BestBefore);
        world.Engine.Preferences.SetString("player_data", "ABC|0|");
        world.Data!.ReadPref_Stats();
        var before = Stats(world.Data);

        world.RunUntil(() => world.Scene == "Finish" && world.Engine.FindObjectOfType<FinishScreen>() is { check_triggered: true }, 400, "the run ends");
        world.Host.RunFrames(30);

        Assert.Equal(kind, GameController.runKind);
        Assert.True(GameController.score > 0, "the run scored nothing, so it shows nothing");
        var posts = http.Requests.Count(r => r.Url.Contains("/endgame/", StringComparison.Ordinal));
        var line = world.Engine.FindObjectOfType<FinishScreen>()!.runKindText!;
        var replay = world.Engine.FindObjectOfType<ReplayRecorder>()!;
        var kept = new ReplayLibrary(replay.Folder, world.Engine.Log).List();
        Assert.Single(kept);
        Assert.Equal(kind, kept[0].Header!.Kind);
        if (kind == RunKind.Player)
        {
            Assert.Equal(1, posts);
            Assert.Equal(before.Games + 1, world.Data.Stats_TotalGames);
            // What practice offers afterwards: the waves this run began.
            Assert.Equal(GameController.wavesCount, world.Data.Stats_WaveReached);
            Assert.False(line.GameObject.ActiveInHierarchy);
            Assert.DoesNotContain("AUTOPILOT", ReplaysScreen.Describe(kept[0]));
        }
        else
        {
            Assert.Equal(0, posts);
            Assert.True(line.GameObject.ActiveInHierarchy);
            Assert.Equal(kind.FinishLine(), line.Text);
            Assert.Equal(before, Stats(world.Data));
            // What is stored, not only what the data store holds; and the selection after it unlocks nothing.
            world.RunUntil(() => world.Scene == "GetSet", 60, "the pilot carries on");
            world.Host.RunFrames(5);
            world.Data.ReadPref_Stats();
            Assert.Equal(before, Stats(world.Data));
            Assert.Contains(kind.ListMark(), ReplaysScreen.Describe(kept[0]));
        }

        // The replay begins where the run began and ends where it ended.
        var file = ReplayFile.Load(kept[0].Path, out var problem);
        Assert.True(file != null, problem);
        Assert.Equal(options.StartWave ?? 1, file.StartWave);
        var playback = new ReplayPlayback(file, GameScenes.Replay);
        playback.RunToEnd();
        Assert.True(playback.Matches, $"replay ended on {playback.Outcome}, the run on {file.Outcome}");
        Assert.Equal(kind, GameController.runKind);
    }

    private static (int Best, int BestWaves, int Games, int Total, bool Alert05, bool Alert06, int Reached, int Bosses) Stats(DataController d) =>
        (d.Stats_BestScore, d.Stats_BestWaves, d.Stats_TotalGames, d.Stats_TotalScore, d.unlock05_alert, d.unlock06_alert, d.Stats_WaveReached, d.Stats_BossesMet);
}
