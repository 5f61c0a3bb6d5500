/*
 * Drives the settings screen's sliders, buttons and control bindings through key presses alone, on
 * a ScreenHost booted for each test. A test loads the Settings scene, moves the focus to an
 * element, presses a key, then compares what the screen shows with the state behind it: the
 * PlayerSettings, the audio levels, the bindings or the stored file. The focus must be on an
 * element before a key meant for it is pressed. The settings file lives in a folder that lasts for
 * one test.
 */
using Vantix.Content;
using Vantix.Data;
using Vantix.Platform;
using Vantix.Screens;

namespace Vantix.Tests.Screens;

/// <summary>The player's options on the real settings screen, driven by keys and gamepad buttons alone.</summary>
public sealed class SettingsOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random name gives every test
    /// a folder of its own, made in the constructor and removed in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantix-options-" + Guid.NewGuid().ToString("N"));

    public SettingsOptionsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Label(UiButton b) => TabLook.Label(b)!.Text;

    /// <summary>Tab until the wanted element has focus (the screens' focus order is their layout's).</summary>
    private static void FocusByTab(ScreenHost game, UiRect target)
    {
        // The bound of 40 presses keeps an element that Tab can't reach from looping forever; the
        // check after the loop then fails instead. When the target already has focus, no key is
        // pressed.
        for (var i = 0; i < 40 && game.Engine.Ui.Focused != target; i++)
        {
            game.Press(Key.Tab);
        }
        Assert.Same(target, game.Engine.Ui.Focused);
    }

    [Fact]
    public void Volumes_fullscreen_and_window_size_change_from_the_keyboard_are_heard_at_once_and_saved_on_leaving()
    {
        var path = Path.Combine(_dir, "player-settings.json");
        // The test keeps the same settings object that it hands to the game, so it can read each
        // change in memory before anything is written to the path.
        var player = PlayerSettings.Open(path, new DevLog(toStandardError: false));
        using var game = new ScreenHost(player: player);
        game.Load("Settings");
        var options = game.Find<SettingsOptions>();
        Assert.Equal("100%", options.musicValue!.Text);

        FocusByTab(game, options.musicSlider!);
        // Each press lowers the slider by a tenth: 1.0, 0.9, 0.8, 0.7. The checks compare three
        // decimals to allow for float rounding.
        game.Press(Key.Left);
        game.Press(Key.Left);
        game.Press(Key.Left);
        Assert.Equal(0.7f, player.MusicVolume, 3);
        Assert.Equal("70%", options.musicValue.Text);
        Assert.Equal(0.7f, game.Host.Audio.MusicLevel, 3);

        FocusByTab(game, options.effectsSlider!);
        // From full volume, ten steps of a tenth reach 0; twelve presses show that the slider
        // stops there, so the level is compared with exactly 0.
        for (var i = 0; i < 12; i++)
        {
            game.Press(Key.Left);
        }
        Assert.Equal(0f, player.EffectsVolume);
        Assert.Equal("0%", options.effectsValue!.Text);
        Assert.Equal(0f, game.Host.Audio.EffectsLevel);

        FocusByTab(game, options.fullscreenButton!);
        game.Press(Key.Enter);
        Assert.True(player.Fullscreen);
        Assert.Equal("on", Label(options.fullscreenButton!));

        FocusByTab(game, options.windowButton!);
        game.Press(Key.Enter);
        Assert.Equal((630, 1120), player.WindowSize);
        Assert.Equal("630 × 1120", Label(options.windowButton!));
        Assert.False(File.Exists(path), "saved before the screen was left");

        // Escape leaves the screen as its back button would; what changed is written then.
        game.Press(Key.Escape, 2);
        Assert.Equal("Start", game.Engine.Scenes.CurrentName);
        // A second PlayerSettings opened on the same path gets its values from the file, so this
        // proves the write and not just the object in memory.
        var stored = PlayerSettings.Open(path, new DevLog(toStandardError: false));
        Assert.Equal((0.7f, 0f, true, (630, 1120)), (stored.MusicVolume, stored.EffectsVolume, stored.Fullscreen, stored.WindowSize));

        // Back on the screen, the sliders start where they were left.
        game.Load("Settings");
        // The screen was left and loaded again, so its SettingsOptions has to be looked up anew;
        // the old reference belongs to the earlier visit.
        options = game.Find<SettingsOptions>();
        Assert.Equal(0.7f, options.musicSlider!.Value, 3);
        Assert.Equal("0%", options.effectsValue!.Text);
    }

    [Fact]
    public void Controls_are_rebound_with_the_keyboard_alone_and_escape_cancels_without_leaving()
    {
        using var game = new ScreenHost();
        game.Load("Settings");
        var options = game.Find<SettingsOptions>();
        FocusByTab(game, options.controlsButton!);
        game.Press(Key.Enter);
        var panel = game.Find<ControlsPanel>();
        Assert.True(panel.GameObject.ActiveInHierarchy);
        var bindings = game.Engine.PlayerSettings.Bindings;
        // The panel's button arrays are indexed by the numeric value of GameControl.
        var fire = panel.keyboardButtons[(int)GameControl.Fire];
        Assert.Equal("SPACE", Label(fire));

        FocusByTab(game, fire);
        game.Press(Key.Enter);
        Assert.Equal(GameControl.Fire, panel.listening);
        Assert.Equal(ControlsPanel.WaitingText, Label(fire));
        // Keys the menus need are no answer; the wait goes on and the focus stays.
        game.Press(Key.Down);
        game.Press(Key.Tab);
        Assert.Same(fire, game.Engine.Ui.Focused);
        Assert.Equal(GameControl.Fire, panel.listening);
        game.Press(Key.P);
        Assert.Null(panel.listening);
        // Taking P for fire hands fire's former key, Space, to pause, so neither control is left
        // without a key and no key serves both.
        Assert.Equal((Key.P, Key.Space), (bindings.Keyboard(GameControl.Fire), bindings.Keyboard(GameControl.Pause)));
        Assert.Equal("P", Label(fire));
        Assert.Equal("SPACE", Label(panel.keyboardButtons[(int)GameControl.Pause]));

        // Escape while waiting cancels the wait only: the panel and the screen stay.
        game.Press(Key.Enter);
        Assert.Equal(GameControl.Fire, panel.listening);
        game.Press(Key.Escape, 2);
        Assert.Null(panel.listening);
        Assert.Equal("P", Label(fire));
        Assert.True(panel.GameObject.ActiveInHierarchy);
        Assert.Equal("Settings", game.Engine.Scenes.CurrentName);

        FocusByTab(game, game.Button("Overlay/Controls/Panel/ButtonReset"));
        game.Press(Key.Enter);
        Assert.True(bindings.IsDefault);
        Assert.Equal("SPACE", Label(fire));

        // Escape when not waiting closes the panel, and focus returns to the button that opened it.
        game.Press(Key.Escape, 2);
        Assert.False(panel.GameObject.ActiveInHierarchy);
        Assert.Same(options.controlsButton, game.Engine.Ui.Focused);
        Assert.Equal("Settings", game.Engine.Scenes.CurrentName);
    }

    [Fact]
    public void Gamepad_buttons_are_rebound_with_the_gamepad_alone_and_a_and_b_keep_their_menu_meaning()
    {
        using var game = new ScreenHost();
        game.Load("Settings");
        var options = game.Find<SettingsOptions>();
        // The d-pad moves the focus; A presses.
        for (var i = 0; i < 30 && game.Engine.Ui.Focused != options.controlsButton; i++)
        {
            game.Press(Key.GamepadDpadDown);
        }
        Assert.Same(options.controlsButton, game.Engine.Ui.Focused);
        game.Press(Key.GamepadA);
        var panel = game.Find<ControlsPanel>();
        Assert.True(panel.GameObject.ActiveInHierarchy);
        var bindings = game.Engine.PlayerSettings.Bindings;

        // Fire onto B: A (which chose the binding) is not taken as the answer; B is, though it is also "back".
        var firePad = panel.gamepadButtons[(int)GameControl.Fire]!;
        // The walk goes down the keyboard column to the Fire row, then right into the gamepad
        // column. The loop after that corrects the row if the step to the right lands higher up;
        // it presses nothing when the focus is already on Fire's gamepad button.
        for (var i = 0; i < 5 && game.Engine.Ui.Focused != panel.keyboardButtons[(int)GameControl.Fire]; i++)
        {
            game.Press(Key.GamepadDpadDown);
        }
        game.Press(Key.GamepadDpadRight);
        for (var i = 0; i < 5 && game.Engine.Ui.Focused != firePad; i++)
        {
            game.Press(Key.GamepadDpadDown);
        }
        Assert.Same(firePad, game.Engine.Ui.Focused);
        game.Press(Key.GamepadA);
        Assert.Equal(GameControl.Fire, panel.listening);
        Assert.True(panel.listeningGamepad);
        game.Press(Key.GamepadB);
        // As with the keys, the two controls swap: fire gets B, and weapon three takes over A,
        // which fire gave up.
        Assert.Equal((Key.GamepadB, Key.GamepadA), (bindings.Gamepad(GameControl.Fire), bindings.Gamepad(GameControl.Weapon3)));
        Assert.Equal("B", Label(firePad));
        Assert.True(panel.GameObject.ActiveInHierarchy, "B went back instead of being bound");

        // With fire on B and weapon three on A, A still presses buttons and B still goes back.
        var weapon3Pad = panel.gamepadButtons[(int)GameControl.Weapon3]!;
        for (var i = 0; i < 5 && game.Engine.Ui.Focused != weapon3Pad; i++)
        {
            game.Press(Key.GamepadDpadDown);
        }
        Assert.Same(weapon3Pad, game.Engine.Ui.Focused);
        game.Press(Key.GamepadA);
        Assert.Equal(GameControl.Weapon3, panel.listening);
        // B can be an answer while the panel waits, so the wait is cancelled with Select; once it
        // has ended, B means back again.
        Assert.Equal("Press a gamepad button for WEAPON 3 (Select cancels)", panel.prompt!.Text);
        game.Press(Key.GamepadSelect);
        Assert.Null(panel.listening);
        game.Press(Key.GamepadB, 2);
        Assert.False(panel.GameObject.ActiveInHierarchy);
        Assert.Equal("Settings", game.Engine.Scenes.CurrentName);
    }
}
