/*
 * Walks the game's scenes the way a player does, by clicking buttons and pressing keys on a
 * headless host, and checks which scene is current after each move. BootGame leaves the host on
 * the splash scene, and one step from there reaches the start screen; the helpers after it build
 * on that position, so their order matters. Scene loads take effect at the end of a frame, which
 * is why clicks and loads are followed by steps before anything is asserted. The DataController
 * persists across loads, whereas each scene that needs a GameController has its own.
 */
using Vantix.Content.Scenes;
using Vantix.Data;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Tests.Run;

public class SceneFlowTests
{
    /// <summary>
    /// Returns with Splash still current; the caller steps once to reach Start and disposes the
    /// host.
    /// </summary>
    private static HeadlessHost BootGame(ulong seed = 3)
    {
        PlayFixture.ResetRunCounters();
        var host = new HeadlessHost(seed);
        host.Register(GameScenes.Definitions);
        host.Boot();
        return host;
    }

    private static void ClickButton(HeadlessHost host, string name)
    {
        // Objects in closed panels are skipped, so a click cannot land on a hidden button of the
        // same name; First throws if no active one exists.
        var button = host.Engine.Objects.First(o => o.IsAlive && o.ActiveInHierarchy && o.Name == name).GetComponent<UiButton>()!;
        Click(host, button);
    }

    private static void Click(HeadlessHost host, UiButton? button)
    {
        Assert.NotNull(button);
        host.Input.Click(button!.ScreenRect.Center);
        // The first frame handles the click and performs a scene load it requested at its end; the
        // second starts the new scene.
        host.RunFrames(2);
    }

    /// <summary>From the start screen's main menu to the selection: PLAY, then ARCADE.</summary>
    private static void OpenSelection(HeadlessHost host)
    {
        ClickButton(host, "PlayButton");
        ClickButton(host, "ArcadeButton");
        Assert.Equal("GetSet", host.Engine.Scenes.CurrentName);
    }

    /// <summary>Picks a ship (Vantix mode) and the first ability on the selection grid, then plays.</summary>
    private static void PlayFromSelection(HeadlessHost host, bool vantix)
    {
        var screen = host.Engine.FindObjectOfType<Vantix.Screens.GetSetScreen>()!;
        if (vantix)
        {
            // Vantix mode inserts a ship choice before the ability choice; the other mode goes to
            // the abilities directly. Both branches end on the ability page that the last two
            // clicks need.
            ClickButton(host, "Button2");
            Click(host, screen.buttonShip02);
            Click(host, screen.continueOn);
        }
        else
        {
            ClickButton(host, "ChooseAbilityButton");
        }
        Click(host, screen.buttonAbility00);
        Click(host, screen.continueAbilityOn);
    }

    /// <summary>
    /// The sequence is compared exactly, since loading the next level depends on it: from the last
    /// entry, Replays, there is nowhere to go.
    /// </summary>
    [Fact]
    public void Build_order_puts_the_finish_scene_directly_after_the_game()
    {
        var names = GameScenes.All.Select(s => s.Name).ToArray();
        Assert.Equal(new[] { "Splash", "Start", "GetSet", "Game", "Finish", "Stats", "Settings", "MissionField", "Missions", "Replays" }, names);
    }

    [Fact]
    public void Every_scene_lays_out_with_a_camera_a_starfield_and_a_canvas()
    {
        foreach (var scene in GameScenes.All)
        {
            // A fresh host per scene keeps objects that survive loads from building up between
            // iterations.
            using var host = BootGame();
            // Splash is already current after boot. For the others the step lets Splash move on to
            // Start first, so that its own move does not interfere with the requested load.
            if (scene.Name != "Splash")
            {
                host.Step();
                host.Engine.Scenes.Load(scene.Name);
                host.Step();
            }
            Assert.Equal(scene.Name, host.Engine.Scenes.CurrentName);
            var camera = host.Engine.MainCamera;
            Assert.NotNull(camera);
            Assert.Equal(-10f, camera!.Transform.Position.Z);
            Assert.Equal(8f, camera.OrthographicSize);
            // The star layers scroll under the one starfield object that the moon event takes away.
            var starfield = host.Engine.FindObjectOfType<Vantix.Presentation.Starfield>();
            Assert.NotNull(starfield);
            var layers = new List<Vantix.Presentation.ScrollingBackground>();
            starfield!.GameObject.GetComponentsInChildren(layers);
            Assert.Equal(3, layers.Count);
            Assert.NotNull(host.Engine.FindObjectOfType<UiCanvas>());
        }
    }

    [Fact]
    public void Splash_to_start_to_getset_to_game_to_finish_through_the_screens_buttons()
    {
        using var host = BootGame();
        // The store already exists in the splash scene, so the name can be saved before the first
        // step.
        var data = host.Engine.FindObjectOfType<DataController>()!;
        data.SavePlayerName("ACE"); // with a name the finish screen posts instead of opening the keyboard
        host.Step();
        Assert.Equal("Start", host.Engine.Scenes.CurrentName);

        OpenSelection(host);
        PlayFromSelection(host, vantix: false);
        Assert.Equal("Game", host.Engine.Scenes.CurrentName);
        Assert.False(data.modeVantix);
        var gc = host.Engine.FindObjectOfType<GameController>()!;
        Assert.Same(data, gc.dataController);

        // These 2 s plus the 6.1 s after death give the "0m 8s" expected below: run time keeps
        // counting until the finish scene loads.
        host.RunSeconds(2f);
        gc.addScore(250);
        gc.playerDied();
        host.RunSeconds(6.1f);
        Assert.Equal("Finish", host.Engine.Scenes.CurrentName);
        Assert.Same(data, host.Engine.FindObjectOfType<DataController>()); // the store survives every load

        var finish = host.Engine.FindObjectOfType<GameController>()!;
        // The finish scene has its own controller, yet it can report the run because the counters
        // are static.
        Assert.NotSame(gc, finish);
        Assert.StartsWith("0m 8s\n\n", finish.finishScreenText!.Text);
        Assert.True(GameController.playerAlive);
        Assert.Equal(1, data.Stats_TotalGames);

        ClickButton(host, "ContinueButton");
        Assert.Equal("GetSet", host.Engine.Scenes.CurrentName);
    }

    /// <summary>
    /// The pause in the middle shows that the six seconds are game time, not time on the host's
    /// clock.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Death_leads_to_the_finish_scene_after_six_seconds_of_game_time_in_both_modes(bool vantix)
    {
        using var host = BootGame();
        host.Step();
        OpenSelection(host);
        PlayFromSelection(host, vantix);
        Assert.Equal("Game", host.Engine.Scenes.CurrentName);
        var gc = host.Engine.FindObjectOfType<GameController>()!;
        Assert.Equal(vantix, gc.modeVantix);

        gc.playerDied();
        host.RunSeconds(3f);
        gc.PauseGame();
        host.RunSeconds(20f); // paused: the scheduled call waits
        Assert.Equal("Game", host.Engine.Scenes.CurrentName);
        // The second call resumes. With 3 s spent before the pause, 2.9 s more makes 5.9 s, still
        // short of six; the next 0.2 s crosses it at 6.1 s.
        gc.PauseGame();
        host.RunSeconds(2.9f);
        Assert.Equal("Game", host.Engine.Scenes.CurrentName);
        host.RunSeconds(0.2f);
        Assert.Equal("Finish", host.Engine.Scenes.CurrentName);
    }

    [Fact]
    public void Quitting_from_the_pause_overlay_returns_to_the_start_screen_with_time_running()
    {
        using var host = BootGame();
        host.Step();
        host.Engine.Scenes.Load("Game");
        host.RunFrames(2); // loaded at the end of the first, started in the second
        var gc = host.Engine.FindObjectOfType<GameController>()!;
        gc.PauseGame();
        host.Step();
        ClickButton(host, "QuitButton");
        Assert.Equal("Start", host.Engine.Scenes.CurrentName);
        // The pause must not outlive the scene, or the start screen would run with time stopped.
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }

    [Fact]
    public void Loading_past_the_last_scene_stays_put()
    {
        using var host = BootGame();
        host.Step();
        host.Engine.Scenes.Load("Replays");
        host.Step();
        // Replays is last in the build order, so the call leaves the scene as it is and writes a
        // log line.
        host.Engine.FindObjectOfType<LevelManager>()!.LoadNextLevel();
        host.Step();
        Assert.Equal("Replays", host.Engine.Scenes.CurrentName);
        Assert.Contains("No scene after Replays", host.Log.Lines);
    }

    [Theory]
    [InlineData("Settings", false, "SaveBackButton")]
    [InlineData("Stats", false, "BackButton")]
    [InlineData("Missions", true, "BackButton")]
    public void Menus_lead_back_to_start(string scene, bool inModeMenu, string back)
    {
        using var host = OpenMenu(scene, inModeMenu);
        ClickButton(host, back);
        Assert.Equal("Start", host.Engine.Scenes.CurrentName);
    }

    [Theory]
    [InlineData("Settings", false)]
    [InlineData("Stats", false)]
    [InlineData("Missions", true)]
    public void Escape_leads_back_from_the_menus_to_start(string scene, bool inModeMenu)
    {
        // The same menus as in the button test, left by key instead.
        using var host = OpenMenu(scene, inModeMenu);
        host.Input.Press(Key.Escape);
        host.RunFrames(2);
        Assert.Equal("Start", host.Engine.Scenes.CurrentName);
    }

    /// <summary>From the start screen to one of its menus by its button (some sit in the mode menu).</summary>
    private static HeadlessHost OpenMenu(string scene, bool inModeMenu)
    {
        var host = BootGame();
        host.Step();
        if (inModeMenu)
        {
            ClickButton(host, "PlayButton");
        }
        // The button's name is the scene's name plus "Button": Settings is opened by
        // SettingsButton.
        ClickButton(host, scene + "Button");
        Assert.Equal(scene, host.Engine.Scenes.CurrentName);
        host.Step(); // the missions screen builds its panel when it first becomes active
        return host;
    }
}
