/*
 * Drives the replay feature through a headless host and checks what a watcher sees, what is kept
 * on disk and what the finished run's figures are afterwards. A test gets its recording by letting
 * an autopilot play, then acts through the host's one input. While a replay is watched, a
 * ReplayWatch sits in the main engine's Driver, with the playback and the controls each on an
 * engine of their own. A click must therefore look up its button in the engine that owns it. The
 * recorder found in the main engine supplies the last replay and the folder it was saved in.
 */
using Vantix.Content;
using Vantix.Content.Scenes;
using Vantix.Data;
using Vantix.Dev;
using Vantix.Platform;
using Vantix.Replays;
using Vantix.Run;
using Vantix.Screens;
using Vantix.Tests.Dev;

namespace Vantix.Tests.Replays;

/// <summary>
/// Watching from the screens, driven as a player would (clicks and keys through the host): WATCH on
/// the finish screen, the controls while watching, and the REPLAYS list reached from the stats screen.
/// </summary>
public class ReplayScreensTests
{
    /// <summary>Plays one autopilot run to its finish screen, then hands the input back to the test's script.</summary>
    private static PilotWorld FinishedRun(ulong seed)
    {
        // The world goes back to the caller, which owns it and has to dispose it.
        var world = new PilotWorld(seed);
        world.Data!.SavePlayerName("TST");
        var pilot = Autopilot.Attach(world.Host, seed);
        pilot.Modes = AutopilotModes.Normal;
        pilot.SurrenderAfterSeconds = 20f;
        world.RunUntil(() => world.Scene == FinishScene.Name, 240, "the run ends");
        // The pilot's override has to go before a test sends its first click or key; the 30 frames
        // after it run the finish screen without the pilot.
        world.Host.InputOverride = null;
        world.Host.RunFrames(30);
        return world;
    }

    /// <summary>
    /// Hidden and dead objects are skipped, so a button that is not on show makes First throw
    /// instead of being clicked.
    /// </summary>
    private static UiButton Button(Engine engine, string name) =>
        engine.Objects.First(o => o.IsAlive && o.ActiveInHierarchy && o.Name == name).GetComponent<UiButton>()!;

    /// <summary>
    /// The engine only serves to find the button. The click itself goes to the host's input at the
    /// centre of the button's rectangle, and the two frames let it be handled before the caller
    /// asserts.
    /// </summary>
    private static void Click(PilotWorld world, Engine engine, string name)
    {
        world.Host.Input.Click(Button(engine, name).ScreenRect.Center);
        world.Host.RunFrames(2);
    }

    /// <summary>
    /// This method's name hides the enum's in expressions, which is why callers write
    /// Platform.Key.Space and not Key.Space.
    /// </summary>
    private static void Key(PilotWorld world, Key key)
    {
        world.Host.Input.Press(key);
        world.Host.RunFrames(2);
    }

    [Fact]
    public void Watch_on_the_finish_screen_plays_the_run_again_with_its_controls_and_leaves_the_run_as_it_was()
    {
        using var world = FinishedRun(seed: 12);
        var data = world.Data!;
        // The figures are copied before watching starts, as the baseline for the comparisons after
        // the replay is left.
        var games = data.Stats_TotalGames;
        var best = data.Stats_BestScore;
        var counters = (GameController.score, GameController.wavesCount, GameController.killCount, GameController.timePlayed);
        var recorded = world.Engine.FindObjectOfType<ReplayRecorder>()!.lastReplay!;

        Click(world, world.Engine, "WatchButton");
        var watch = Assert.IsType<ReplayWatch>(world.Engine.Driver);
        var playback = watch.Playback;
        Assert.Equal(GameScene.Name, playback.Engine.Scenes.CurrentName);
        Assert.Contains(watch.Controls.Objects, o => o.Name == "ReplayTag");
        // The replay's HUD is the play screen's own.
        Assert.Contains(playback.Engine.Objects, o => o.IsAlive && o.Name == "ScoreText");

        // The controls take the host's keys and buttons; the main engine stands still.
        var mainFrame = world.Engine.Time.FrameCount;
        // Click has already run two frames, so at normal speed the playback should stand near 62,
        // inside the range of 55 to 65.
        world.Host.RunFrames(60);
        Assert.InRange(playback.Frame, 55, 65);
        Key(world, Platform.Key.Space);
        // Read after the two frames inside Key, when the pause has taken hold, so the frame number
        // must stay exactly the same from here.
        var pausedAt = playback.Frame;
        world.Host.RunFrames(60);
        Assert.True(watch.Paused);
        Assert.Equal(pausedAt, playback.Frame);
        // Choosing a speed also ends the pause. At four times the speed, 60 host frames make about
        // 240 playback frames, and the range allows ten either way.
        Click(world, watch.Controls, "Speed4");
        Assert.False(watch.Paused);
        var before = playback.Frame;
        world.Host.RunFrames(60);
        Assert.InRange(playback.Frame - before, 230, 250);
        var wave = playback.Wave;
        // N skips ahead to a later wave. A run with no wave left finishes instead, so either
        // result passes.
        Key(world, Platform.Key.N);
        world.Host.RunFrames(30);
        Assert.True(playback.Wave > wave || playback.Finished, $"still in wave {playback.Wave}");
        Assert.Equal(mainFrame, world.Engine.Time.FrameCount);

        // To the end: the end panel says the replay ended as the run did.
        Assert.True(world.Host.RunUntil(() => playback.Finished, 60 * 120), "the replay did not end");
        // The controls get two more frames to put up the end panel once the playback has finished.
        world.Host.RunFrames(2);
        Assert.True(playback.Matches);
        Assert.Equal(recorded.Outcome, playback.Outcome);
        Assert.Contains(watch.Controls.Objects, o => o.Name == "ReplayEnd" && o.ActiveSelf);

        Key(world, Platform.Key.Escape);
        Assert.True(watch.Done);
        Assert.Null(world.Engine.Driver);
        // Back on the finish screen, with the run's figures, and nothing recorded or posted twice.
        Assert.Equal(FinishScene.Name, world.Scene);
        // The counters are reached through GameController's static members, so this shows that the
        // replayed run, which counts the same things, did not write over the real one's.
        Assert.Equal(counters, (GameController.score, GameController.wavesCount, GameController.killCount, GameController.timePlayed));
        Assert.Equal((games, best), (data.Stats_TotalGames, data.Stats_BestScore));
        // With the Driver gone the main engine steps again, so its frame count passes the value it
        // held all through the replay.
        world.Host.RunFrames(10);
        Assert.True(world.Engine.Time.FrameCount > mainFrame);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Losing_the_focus_pauses_a_watched_replay_but_not_an_unattended_one(bool unattended)
    {
        using var world = FinishedRun(seed: 14);
        var file = world.Engine.FindObjectOfType<ReplayRecorder>()!.lastReplay!;
        // Begin is called directly, without the WATCH button, so that QuitWhenFinished can be set
        // before the first frame runs.
        var watch = ReplayWatch.Begin(world.Engine, file);
        watch.QuitWhenFinished = unattended;
        world.Host.RunFrames(30);
        world.Host.Device.HasFocus = false;
        world.Host.RunFrames(2);
        var at = watch.Playback.Frame;
        world.Host.RunFrames(60);

        // Attended, the watch is paused and its frame stays at the value read; unattended, it is
        // not paused and the frame has moved on. Both lines are needed to tell a real halt from a
        // mere flag.
        Assert.Equal(!unattended, watch.Paused);
        Assert.Equal(unattended, watch.Playback.Frame > at);
    }

    [Fact]
    public void The_replays_list_shows_the_kept_runs_and_refuses_a_damaged_one_with_its_reason()
    {
        using var world = FinishedRun(seed: 13);
        var recorder = world.Engine.FindObjectOfType<ReplayRecorder>()!;
        // The early date in the name puts this file below the fresh run in the list, which is why
        // it is looked for in Row1.
        var damaged = Path.Combine(recorder.Folder, "run-20200101-000000" + ReplayFile.Extension);
        // Only the first 100 bytes are kept, so the copy is cut short; the range would throw if
        // the recording were smaller than that.
        File.WriteAllBytes(damaged, File.ReadAllBytes(recorder.lastReplayPath!)[..100]);

        world.Engine.Scenes.Load(StatsScene.Name);
        world.Host.RunFrames(3);
        Assert.Equal(StatsScene.Name, world.Scene);
        Click(world, world.Engine, "ReplaysButton");
        world.Host.RunFrames(2);
        Assert.Equal(ReplaysScene.Name, world.Scene);
        var screen = world.Engine.FindObjectOfType<ReplaysScreen>()!;
        // The damaged file counts as an entry too: it is listed with its reason, not dropped.
        Assert.Equal(2, screen.entries.Count);
        var first = TabLook.Label(Button(world.Engine, "Row0"))!.Text;
        Assert.Contains("NORMAL", first);
        Assert.Contains(GameMath.IntText(recorder.lastReplay!.Outcome.Score), first);
        Assert.Contains("unreadable", TabLook.Label(Button(world.Engine, "Row1"))!.Text);
        Assert.DoesNotContain(world.Engine.Objects, o => o.IsAlive && o.ActiveInHierarchy && o.Name == "Row2");

        // A refused row leaves the Driver empty, explains itself on the screen and does not delete
        // the file.
        Click(world, world.Engine, "Row1");
        Assert.Null(world.Engine.Driver);
        Assert.Contains("cannot be watched", screen.message!.Text);
        Assert.True(File.Exists(damaged));

        Click(world, world.Engine, "Row0");
        var watch = Assert.IsType<ReplayWatch>(world.Engine.Driver);
        // The leave button belongs to the controls' engine, not to the main one. Leaving before
        // the end returns to the list, the screen from which this replay was opened.
        Click(world, watch.Controls, "LeaveButton");
        Assert.True(watch.Done);
        world.Host.RunFrames(2);
        Assert.Equal(ReplaysScene.Name, world.Scene);
    }

    [Fact]
    public void An_attract_mode_demonstration_is_recorded_as_the_autopilots_and_a_player_run_after_it_as_the_players()
    {
        using var world = new PilotWorld(seed: 9);
        world.RunUntil(() => world.Scene == StartScene.Name, 5, "the start screen");
        var recorder = world.Engine.FindObjectOfType<ReplayRecorder>()!;
        AttractDemo.Begin(world.Engine);
        // Waiting for more than five seconds of play makes sure the demonstration is well into its
        // run before it is broken off.
        world.RunUntil(() => world.Scene == GameScene.Name && GameController.timePlayed > 5f, 40, "the demonstration starts a run");
        Assert.True(recorder.Recording);
        // A key press ends the demonstration. The wait needs both conditions, the input override
        // released and the start screen back, before the recording is read.
        world.Host.Input.Press(Platform.Key.P);
        world.RunUntil(() => world.Engine.Input.Override == null && world.Scene == StartScene.Name, 2, "the demonstration ends");
        Assert.Equal(RunKind.Autopilot, recorder.lastReplay!.Kind);

        // This pilot is attached outside the demonstration and so stands in for a player: the run
        // it starts counts as RunKind.Player.
        Autopilot.Attach(world.Host, 9).Modes = AutopilotModes.Normal;
        world.RunUntil(() => world.Scene == GameScene.Name && recorder.Recording, 60, "a player's run is recorded");
        Assert.Equal(RunKind.Player, GameController.runKind);
        // Loading the start screen breaks the run off in the middle, and the recorder must still
        // deliver it as its last replay.
        world.Engine.Scenes.Load(StartScene.Name);
        world.Host.RunFrames(2);
        Assert.Equal(RunKind.Player, recorder.lastReplay!.Kind);
        // A new library reads the folder itself, so the kinds checked below come from the saved
        // files and not from the recorder's memory.
        var kept = new ReplayLibrary(recorder.Folder, world.Engine.Log).List();
        // Both began in the same second of the test's clock, so the list's order between them is the files' names'.
        var demo = Assert.Single(kept, e => e.Header!.Kind == RunKind.Autopilot);
        var own = Assert.Single(kept, e => e.Header!.Kind == RunKind.Player);
        Assert.Contains("AUTOPILOT", ReplaysScreen.Describe(demo));
        Assert.DoesNotContain("AUTOPILOT", ReplaysScreen.Describe(own));
    }
}
