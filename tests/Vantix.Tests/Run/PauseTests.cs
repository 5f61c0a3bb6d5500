/*
 * Checks the ways into and out of a pause: keys, buttons, keyboard focus on the overlay, loss of
 * the window's focus and a fresh scene. Each test boots the play scene through PlayFixture, sends
 * input to the host and runs a few frames so that it is handled. A pause shows in three places
 * that must agree: the controller's isPaused, the engine's TimeScale and the overlay's active
 * state.
 */
using Vantix.Platform;

namespace Vantix.Tests.Run;

public class PauseTests
{
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    [InlineData(Key.GamepadStart)]
    public void Pause_keys_toggle_time_and_the_overlay(Key key)
    {
        using var run = new PlayFixture();
        run.Host.Step();
        Assert.False(run.Gc.UI_Paused!.ActiveSelf);

        // The same key is used both ways: the first press stops time and shows the overlay, the
        // second undoes both.
        run.Host.Input.Press(key);
        run.Host.RunFrames(2);
        Assert.True(run.Gc.isPaused);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        Assert.True(run.Gc.UI_Paused.ActiveSelf);
        Assert.Equal(10, run.Host.Device.SleepTimeout);

        run.Host.Input.Press(key);
        run.Host.RunFrames(2);
        Assert.False(run.Gc.isPaused);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.False(run.Gc.UI_Paused.ActiveSelf);
    }

    [Fact]
    public void The_pause_button_pauses_the_overlay_blocks_the_hud_and_resume_unpauses()
    {
        using var run = new PlayFixture();
        run.Host.Step();
        var pauseButton = run.Named<UiButton>("PauseButton");
        // The position is kept so that the second click lands on the very same spot, now covered
        // by the overlay.
        var at = pauseButton.ScreenRect.Center;

        run.Host.Input.Click(at);
        run.Host.RunFrames(2);
        Assert.True(run.Gc.isPaused);

        run.Host.Input.Click(at); // the dim panel is on top: the pause button takes no click
        run.Host.RunFrames(2);
        Assert.True(run.Gc.isPaused);

        run.Host.Input.Click(run.Named<UiButton>("ResumeButton").ScreenRect.Center);
        run.Host.RunFrames(2);
        Assert.False(run.Gc.isPaused);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
    }

    [Fact]
    public void Keyboard_focus_works_on_the_overlay_only()
    {
        using var run = new PlayFixture();
        run.Host.Step();
        run.Host.Input.Press(Key.Enter); // the HUD takes no focus: Enter does nothing in play
        run.Host.RunFrames(2);
        Assert.Null(run.Engine.Ui.Focused);

        // Paused by a call and not by a key, the overlay still has its default button focused
        // after one frame, so Enter alone resumes.
        run.Gc.PauseGame();
        run.Host.RunFrames(1);
        Assert.Equal("ResumeButton", run.Engine.Ui.Focused?.GameObject.Name); // the overlay's default
        run.Host.Input.Press(Key.Enter);
        run.Host.RunFrames(2);
        Assert.False(run.Gc.isPaused);
    }

    [Theory]
    // Pausing by key shows the ring on RESUME at once, so each press after it moves: Down reaches QUIT.
    [InlineData(new[] { Key.Down, Key.Enter }, "Start")]
    [InlineData(new[] { Key.Down, Key.Up, Key.Enter }, "Game")]
    [InlineData(new[] { Key.Enter }, "Game")]
    public void Keys_on_the_pause_panel_move_a_ring_already_shown(Key[] presses, string scene)
    {
        using var run = new PlayFixture();
        run.Host.Step();
        run.Host.Input.Press(Key.P);
        run.Host.RunFrames(2);
        Assert.True(run.Gc.isPaused);
        Assert.True(run.Engine.Ui.FocusVisible, "a key was used: the ring shows before the next press");
        Assert.Equal("ResumeButton", run.Engine.Ui.Focused?.GameObject.Name);
        // Each press gets its own two frames, so the keys act one after another. Down then Up
        // returns to RESUME, and Enter then resumes just as it does alone.
        foreach (var key in presses)
        {
            run.Host.Input.Press(key);
            run.Host.RunFrames(2);
        }
        Assert.Equal(scene, run.Engine.Scenes.CurrentName);
        // The fixture's Gc is the controller found at boot, so it is only asked when the play
        // scene was not left.
        if (scene == "Game")
        {
            Assert.False(run.Gc.isPaused, "the press resumed the run");
        }
    }

    [Fact]
    public void Losing_focus_pauses_once_and_coming_back_leaves_the_game_paused()
    {
        using var run = new PlayFixture();
        run.Host.Step();

        // The focus is looked at as frames run, so a single step is enough to pause.
        run.Host.Device.HasFocus = false;
        run.Host.Step();
        Assert.True(run.Gc.isPaused);

        // The focus stays lost for these ten frames, which shows that the forced pause answers the
        // change and not the lasting state.
        run.Host.Input.Press(Key.Escape); // resumed while still unfocused: no second forced pause
        run.Host.RunFrames(10);
        Assert.False(run.Gc.isPaused);

        run.Gc.PauseGame();
        // Regaining the focus does not resume; that is left to the player.
        run.Host.Device.HasFocus = true;
        run.Host.RunFrames(5);
        Assert.True(run.Gc.isPaused);

        run.Gc.PauseGame();
        // The focus had come back in between, so this counts as a new loss and must leave the game
        // paused again.
        run.Host.Device.HasFocus = false;
        run.Host.Step();
        Assert.True(run.Gc.isPaused);
    }

    [Fact]
    public void A_run_controller_always_starts_unpaused()
    {
        using var run = new PlayFixture();
        // Sets up by hand what a run left while paused would leave behind. TimeScale belongs to
        // the engine, which outlives the scene, so it must be put back to 1 when the new run
        // starts.
        run.Engine.Time.TimeScale = 0f;
        run.Gc.isPaused = true;
        run.Gc.UI_Paused!.SetActive(true);
        run.Engine.Scenes.Load(Vantix.Content.Scenes.GameScene.Name);
        run.Host.RunFrames(2);
        // Loading the scene makes a new controller, which has to be looked up because the fixture
        // still holds the old one.
        var gc = run.Engine.FindObjectOfType<Vantix.Run.GameController>()!;
        Assert.False(gc.isPaused);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.False(gc.UI_Paused!.ActiveSelf);
    }
}
