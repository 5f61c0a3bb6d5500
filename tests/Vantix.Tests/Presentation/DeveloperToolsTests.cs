/*
 * Covers two aids for developers: `PromoCam`, which freezes time and saves screenshots on key
 * presses, and `DebugController`, which shows frame rates and the screen size. The key tests press
 * L and K through a `ScreenHost` and read the time scale, the device's list of screenshots and the
 * log. The readout tests load the play scene with debug mode off or on and play frames of known
 * length, so that the measured rates can be predicted.
 */
using Vantix.Content.Scenes;
using Vantix.Data;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Screens;
using Vantix.Tests.Screens;

namespace Vantix.Tests.Presentation;

public class DeveloperToolsTests
{
    [Fact]
    public void L_freezes_and_resumes_and_K_saves_both_pictures_even_while_frozen()
    {
        using var game = new ScreenHost();
        var device = game.Host.Device;
        // The picture names are built from this clock, to the second. It stands still until the
        // test moves it on, so two presses can fall within the same second.
        device.Now = new DateTime(2026, 12, 17, 18, 30, 5, DateTimeKind.Local);
        var cam = game.Find<PromoCam>();
        Assert.True(cam.GameObject.SurvivesSceneLoads);

        game.Press(Key.L);
        Assert.True(cam.timeFrozen);
        Assert.Equal(0f, game.Engine.Time.TimeScale);
        // Frozen means that game time stands still while frames go on being played; the K press
        // below must work in that state.
        var time = game.Engine.Time.Time;
        game.Host.RunFrames(10);
        Assert.Equal(time, game.Engine.Time.Time);

        game.Press(Key.K);
        var first = device.DataFolder + "/2026-12-17_18-30-05.png";
        // One press saves two pictures, first under the bare name, then under the same name in the
        // data folder. Only the second path goes to the log.
        Assert.Equal(["2026-12-17_18-30-05.png", first], device.Screenshots);
        Assert.Contains("Screenshot taken at " + first, game.Host.Log.Lines);
        Assert.False(cam.takeHiResShot);

        // A second press within the same second keeps the first pair.
        game.Press(Key.K);
        // The name for this second is taken, so both pictures get the suffix "-2". The first pair
        // fills entries 0 and 1, hence the slice from 2; the press a second later starts at entry
        // 4, without a suffix.
        Assert.Equal(["2026-12-17_18-30-05-2.png", device.DataFolder + "/2026-12-17_18-30-05-2.png"], device.Screenshots[2..]);
        device.Now = device.Now.AddSeconds(1);
        game.Press(Key.K);
        Assert.Equal("2026-12-17_18-30-06.png", device.Screenshots[4]);

        game.Press(Key.L);
        Assert.False(cam.timeFrozen);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        // It goes with the player from screen to screen.
        game.Load(StatsScene.Name);
        Assert.Same(cam, game.Find<PromoCam>());
    }

    [Fact]
    public void The_keys_are_letters_while_a_name_is_typed()
    {
        using var game = new ScreenHost();
        game.Load(SettingsScene.Name);
        game.Click(game.Find<SettingsScreen>().button_name!);
        Assert.NotNull(game.Engine.FindObjectOfType<NameKeyboard>());
        // The letters are sent both as typed text and as key presses. With the name keyboard open,
        // the presses must neither freeze time nor take a picture.
        game.Host.Input.Type("LK");
        game.Host.Input.Press(Key.L);
        game.Host.Input.Press(Key.K);
        game.Host.RunFrames(2);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        Assert.Empty(game.Host.Device.Screenshots);
    }

    private static DebugController Readout(ScreenHost game) => game.Find<DebugController>();

    [Fact]
    public void With_debug_mode_off_the_readout_and_its_area_are_gone_on_the_first_frame()
    {
        using var game = new ScreenHost();
        Assert.False(game.Data.debugMode);
        game.Load(GameScene.Name);
        Assert.Null(game.Engine.FindObjectOfType<DebugController>());
        Assert.DoesNotContain(game.Engine.Objects, o => o.IsAlive && o.Name == "DebugReadout");
    }

    [Theory]
    [InlineData(true)] // the stored debug mode is on
    [InlineData(false)] // the play scene opened on its own, without the data store
    public void The_readout_shows_nothing_measured_for_half_a_second_then_the_rates_and_the_screen(bool throughTheStore)
    {
        using var host = new HeadlessHost(3);
        // Set before the boot, so that the data store finds debug mode on when the game starts at
        // the splash screen. When the play scene is booted alone, `dataController` stays null and
        // the readout still has to be on.
        host.Engine.Preferences.SetInt("debug_mode", 1);
        host.Register(GameScenes.Definitions);
        host.Boot(throughTheStore ? SplashScene.Name : GameScene.Name);
        host.Step();
        if (throughTheStore)
        {
            host.Engine.Scenes.Load(GameScene.Name);
            host.RunFrames(2);
        }
        var debug = host.Engine.FindObjectOfType<DebugController>()!;
        Assert.True(debug.debugModeEnabled);
        Assert.Equal(throughTheStore, debug.dataController != null);
        Assert.Equal("0 fps", debug.currentFPS!.Text);
        Assert.Equal("Min/Max FPS 0 / 0", debug.minmaxFPS!.Text);
        Assert.Equal("540x960", debug.screenRes!.Text);

        // With the one to three frames already played this stays under 0.5 s, so nothing is
        // measured yet. The next 0.1 s passes the mark and gives the first rate.
        host.RunSeconds(0.45f);
        Assert.Equal("0 fps", debug.currentFPS.Text);
        Assert.Equal(0f, debug.m_MinFrames);
        host.RunSeconds(0.1f);
        Assert.Equal(60f, debug.m_lastFramerate, 1);
        // The first measured rate replaces the starting 0; otherwise the lowest rate could never
        // rise above 0.
        Assert.Equal(debug.m_lastFramerate, debug.m_MinFrames);
        Assert.Equal(GameMath.FloatText(debug.m_lastFramerate) + " fps", debug.currentFPS.Text);

        // A slow interval lowers the lowest rate; the highest stays.
        for (var i = 0; i < 10; i++)
        {
            // Ten frames of 1/20 s make half a second at 20 fps. The measuring interval also takes
            // in some frames at 60, so the lowest rate is checked as a range around 20, not as an
            // exact value.
            host.Step(1f / 20f);
        }
        host.RunSeconds(0.6f);
        Assert.InRange(debug.m_MinFrames, 15f, 30f);
        Assert.Equal(60f, debug.m_MaxFrames, 1);
        Assert.Equal("Min/Max FPS " + GameMath.FloatText(debug.m_MinFrames) + " / " + GameMath.FloatText(debug.m_MaxFrames), debug.minmaxFPS.Text);
    }
}
