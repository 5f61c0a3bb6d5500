/*
 * Plays the start screen's attract mode through in simulated time: a minute without input puts the
 * autopilot in charge of the input, it plays a tagged run, and the game comes back to the start
 * screen. Each test begins with StartScreen and steps the host from there. Engine.Input.Override
 * shows who is in control: null for the player, an Autopilot for the demonstration. The run's
 * progress is read from GameController's static fields, which can still be read after its scene
 * has gone. Two tests also play the recorded replay again and require the same outcome.
 */
using Vantix.Content.Scenes;
using Vantix.Dev;
using Vantix.Platform;
using Vantix.Replays;
using Vantix.Run;
using Vantix.Screens;
using Vantix.Tests.Leaderboard;

namespace Vantix.Tests.Dev;

public class AttractModeTests
{
    /// <summary>The start screen with its attract mode (added here until the start layout carries it).</summary>
    private static PilotWorld StartScreen(IHttpClient? http = null)
    {
        var world = new PilotWorld(seed: 9, http: http);
        world.RunUntil(() => world.Scene == "Start", 5, "the start screen");
        // The component is added only when the layout has none, so two of them never time the same
        // wait.
        if (world.Engine.FindObjectOfType<AttractMode>() == null)
        {
            world.Engine.CreateObject("AttractMode").AddComponent<AttractMode>();
        }
        // One step gives the component a frame before the tests start to measure the wait.
        world.Host.Step();
        return world;
    }

    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    [InlineData("pointer move")]
    [InlineData("pad button")]
    public void A_minute_without_input_starts_a_tagged_demonstration_run_and_any_input_ends_it_on_the_start_screen(string input)
    {
        using var world = StartScreen();
        world.Host.RunSeconds(59f);
        Assert.Null(world.Engine.Input.Override);
        Assert.Equal("Start", world.Scene);

        // 59 + 1.5 = 60.5 seconds without input, so the checks before and after this line sit on
        // either side of the minute.
        world.Host.RunSeconds(1.5f);
        Assert.IsType<Autopilot>(world.Engine.Input.Override);
        world.RunUntil(() => world.Scene == "Game" && GameController.timePlayed > 10f, 40, "the demonstration starts a run");
        // It plays: it steers and shoots (it may be sitting under a target at any one moment).
        world.RunUntil(() => GameController.shotsFired > 0 && (world.Engine.Input.Held(Key.Left) || world.Engine.Input.Held(Key.Right)),
            20, "the demonstration plays");
        // And says so, over the run.
        var tag = world.Engine.FindObjectByName("DemoTag");
        Assert.True(tag is { ActiveInHierarchy: true }, "no DEMO tag over the demonstration's run");
        var texts = new List<UiText>();
        // The same list serves the overlap check below, so each text under the tag has to stay
        // clear of the run's lines, not just the one with TagText.
        tag!.GetComponentsInChildren(texts);
        Assert.Contains(texts, t => t.Text == AttractDemo.TagText && t.IsActiveAndEnabled);
        // Clear of the run's own lines: "WAVE N INCOMING!" on the centre line, the pickups' line under it.
        var gc = world.Engine.FindObjectOfType<GameController>()!;
        foreach (var line in new[] { gc.screenText!.ScreenRect, gc.screenText_Upgrade!.ScreenRect })
        {
            foreach (var part in texts)
            {
                // Two rectangles overlap only when they do so on both axes. The comparisons are
                // strict, so a part whose bottom is at 100 may touch a line that starts at 100.
                var r = part.ScreenRect;
                Assert.False(r.X < line.Right && line.X < r.Right && r.Y < line.Bottom && line.Y < r.Bottom,
                    $"the tag's \"{part.Text}\" {r} lies over the run's line {line}");
            }
        }

        // The person at the device does something: the run ends and the start screen comes, with nothing left held.
        switch (input)
        {
            case "key":
                world.Host.Input.Press(Key.P);
                break;
            case "click":
                world.Host.Input.Click(new System.Numerics.Vector2(270, 480));
                break;
            case "pad button":
                world.Host.Input.Press(Key.GamepadA);
                break;
            // The "pointer move" case presses nothing; a changed position has to count as input by
            // itself.
            default:
                world.Host.Input.Pointer = new System.Numerics.Vector2(270, 480);
                break;
        }
        // Four frames are all that is allowed for ending the run, loading the start screen and
        // giving the input back.
        world.Host.RunFrames(4);
        Assert.Equal("Start", world.Scene);
        Assert.Null(world.Engine.Input.Override);
        Assert.Null(world.Engine.FindObjectByName("AttractDemo"));
        Assert.Null(world.Engine.FindObjectByName("DemoTag"));
        Assert.Null(world.Ship);
        Assert.Equal(1f, world.Engine.Time.TimeScale);
        // These must all be up after the override has gone. P is not among them, because the "key"
        // case presses it on the device and never lets go.
        foreach (var key in new[] { Key.Space, Key.Left, Key.Right, Key.Up, Key.Down })
        {
            Assert.False(world.Engine.Input.Held(key), key + " is still held");
        }
        // The start screen is the player's again: their own press moves on from it.
        world.Host.RunSeconds(1f);
        // The input that ended the demonstration must not also work as a press on the start
        // screen, so the scene is unchanged a second later. The run must not count as a game
        // either.
        Assert.Equal("Start", world.Scene);
        Assert.Equal(0, world.Data!.Stats_TotalGames);
    }

    [Fact]
    public void Input_before_the_minute_is_up_starts_the_wait_again()
    {
        using var world = StartScreen();
        world.Host.RunSeconds(50f);
        world.Host.Input.Pointer = new System.Numerics.Vector2(10, 10);
        world.Host.Input.Tap(Key.Down);
        // By now 100 seconds have passed in all but only 50 since the last input, so nothing may
        // have started. The 11 seconds below bring the wait to 61.
        world.Host.RunSeconds(50f);
        Assert.Null(world.Engine.Input.Override);
        world.Host.RunSeconds(11f);
        Assert.NotNull(world.Engine.Input.Override);
    }

    [Fact]
    public void A_demonstration_leaves_its_run_by_the_pause_menu_posting_and_counting_nothing_and_keeps_a_marked_replay()
    {
        var http = new FakeHttpClient();
        using var world = StartScreen(http);
        // A stored name and a best score just under the first unlock: the demo must not post under the one nor raise the other.
        world.Engine.Preferences.SetString("player_data", "ABC|0|");
        world.Engine.Preferences.SetInt("stats_score", 249_000);
        // The preferences were written directly, so the stats have to be read in again before the
        // demonstration starts.
        world.Data!.ReadPref_Stats();
        var scenes = new List<string>();
        world.Engine.Scenes.SceneLoaded += (_, name) => scenes.Add(name);
        world.Host.RunSeconds(61f);
        Assert.NotNull(world.Engine.Input.Override);

        // The scene count matters because the game already stands on "Start" here; three loads
        // prove that it left and came back.
        world.RunUntil(() => scenes.Count >= 3 && world.Scene == "Start" && world.Engine.Input.Override == null, 300, "the demonstration comes back");

        // There is no "Finish" in the list: the demonstration goes from the run straight back to
        // the start screen.
        Assert.Equal(["GetSet", "Game", "Start"], scenes);
        Assert.Equal(RunKind.Autopilot, GameController.runKind);
        // Reading the stats again compares what is stored, not what was left in memory: no games,
        // the best score still 249,000, no waves and no unlock alert.
        world.Data.ReadPref_Stats();
        Assert.Equal((0, 249_000, 0, false), (world.Data.Stats_TotalGames, world.Data.Stats_BestScore, world.Data.Stats_BestWaves, world.Data.unlock05_alert));
        Assert.DoesNotContain(http.Requests, r => r.Url.Contains("/endgame/", StringComparison.Ordinal));
        Assert.Equal("ABC", world.Data.playerName);
        Assert.Equal(1f, world.Engine.Time.TimeScale);

        var recorder = world.Engine.FindObjectOfType<ReplayRecorder>()!;
        // The replay is looked up in the recorder's folder, so it must have been written to disk,
        // and only once.
        var kept = Assert.Single(new ReplayLibrary(recorder.Folder, world.Engine.Log).List());
        Assert.Equal(RunKind.Autopilot, kept.Header!.Kind);
        Assert.Contains("AUTOPILOT", ReplaysScreen.Describe(kept));
        var file = ReplayFile.Load(kept.Path, out var problem);
        Assert.True(file != null, problem);
        // Playback runs the game again from the recorded file; Matches requires its outcome to
        // equal the one stored there.
        var playback = new ReplayPlayback(file, GameScenes.Replay);
        playback.RunToEnd();
        Assert.True(playback.Matches, $"replay ended on {playback.Outcome}, the run on {file.Outcome}");
    }

    [Fact]
    public void A_demonstration_ended_by_a_key_keeps_its_replay_as_far_as_it_went()
    {
        using var world = StartScreen();
        world.Host.RunSeconds(61f);
        world.RunUntil(() => world.Scene == "Game" && GameController.timePlayed > 20f, 40, "the demonstration plays");
        world.Host.Input.Press(Key.Space);
        world.RunUntil(() => world.Scene == "Start", 1, "back on the start screen");

        // Taken from the recorder, not from the folder. A run cut off shortly after 20 seconds
        // must still leave a replay that plays to the same outcome.
        var file = world.Engine.FindObjectOfType<ReplayRecorder>()!.lastReplay;
        Assert.NotNull(file);
        Assert.Equal(RunKind.Autopilot, file.Kind);
        var playback = new ReplayPlayback(file, GameScenes.Replay);
        playback.RunToEnd();
        Assert.True(playback.Matches, $"replay ended on {playback.Outcome}, the run on {file.Outcome}");
    }
}
