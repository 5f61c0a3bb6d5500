/*
 * Checks the settings screen's switches from display to storage: what they show on opening, what
 * changes at once, and what is written only when the screen is left by saving. Most tests call
 * Open, which boots a ScreenHost and loads the Settings scene, then act by pointer, gamepad or
 * direct method calls. The restart test builds two HeadlessHosts over one folder instead, and the
 * last test measures the panels' layout in screen coordinates.
 */
using Vantix.Content;
using Vantix.Content.Scenes;
using Vantix.Data;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Screens;

namespace Vantix.Tests.Screens;

public class SettingsScreenTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it. The seed runs before the splash
    /// scene, so the screen meets the seeded values as stored ones.
    /// </summary>
    private static (ScreenHost Game, SettingsScreen Screen) Open(Action<PreferenceStore>? seed = null)
    {
        var game = new ScreenHost(seed);
        game.Load("Settings");
        return (game, game.Find<SettingsScreen>());
    }

    private static string Label(UiButton b) => b.Transform.Find("Text")!.GameObject.GetComponent<UiText>()!.Text;

    [Fact]
    public void Switches_start_from_the_store_and_are_saved_only_by_save_and_back()
    {
        var (game, screen) = Open(p => p.SetString("player_data", "ACE|3|key"));
        using var _ = game;
        // Fresh store: effects and music on, debug off (flipped at start, hiding the trigger).
        Assert.Equal("on", Label(screen.button_sfx!));
        Assert.Equal("on", Label(screen.button_music!));
        Assert.Equal("off", Label(screen.button_debug!));
        Assert.True(TabLook.IsActive(screen.button_sfx!));
        Assert.False(TabLook.IsActive(screen.button_debug!));
        Assert.False(screen.button_devdebug!.GameObject.ActiveSelf);
        Assert.Equal("Name: ACE", screen.name_text!.Text);

        game.Click(screen.button_sfx!);
        game.Click(screen.button_debug!);
        Assert.Equal("off", Label(screen.button_sfx!));
        Assert.Equal("on", Label(screen.button_debug!));
        Assert.True(screen.button_devdebug.GameObject.ActiveSelf);
        // The clicks have changed only what the screen itself holds: no key has been written, and
        // the data controller still has the old value.
        Assert.False(game.Prefs.HasKey("audio_effects"));
        Assert.True(game.Data.audioEffectsOn);

        game.Click(game.Button("Canvas/SaveBackButton"));
        Assert.Equal("Start", game.Engine.Scenes.CurrentName);
        // Switches are stored as 1 for on and 0 for off. Saving writes all three, including music,
        // which wasn't touched here.
        Assert.Equal(0, game.Prefs.GetInt("audio_effects"));
        Assert.Equal(1, game.Prefs.GetInt("audio_music"));
        Assert.Equal(1, game.Prefs.GetInt("debug_mode"));
        Assert.False(game.Data.audioEffectsOn);

        // Read back on the next visit.
        game.Load("Settings");
        screen = game.Find<SettingsScreen>();
        Assert.Equal("off", Label(screen.button_sfx!));
        Assert.Equal("on", Label(screen.button_debug!));
        Assert.False(screen.audioEffectsOn);
        Assert.True(screen.debugMode);
    }

    [Fact]
    public void Stored_settings_survive_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vantix-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This block disposes the first host before the second opens the same folder, so the
            // second has to start from what was stored.
            using (var first = new HeadlessHost(dataFolder: folder, persistentPreferences: true))
            {
                first.Register(GameScenes.Definitions);
                first.Boot();
                first.RunFrames(2);
                first.Engine.Scenes.Load("Settings");
                first.RunFrames(2);
                var screen = first.Engine.FindObjectOfType<SettingsScreen>()!;
                screen.Switch_Music();
                screen.SaveBack();
                first.RunFrames(2);
            }
            using var second = new HeadlessHost(dataFolder: folder, persistentPreferences: true);
            second.Register(GameScenes.Definitions);
            second.Boot();
            second.RunFrames(2);
            second.Engine.Scenes.Load("Settings");
            second.RunFrames(2);
            var again = second.Engine.FindObjectOfType<SettingsScreen>()!;
            Assert.Equal("off", Label(again.button_music!));
            Assert.False(MusicManager.audioMusicOn);
        }
        finally
        {
            // The second host is disposed when the try block ends, before this runs, so it no
            // longer uses the folder when that is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_music_switch_acts_at_once_and_on_again_restarts_this_screens_track()
    {
        var (game, screen) = Open();
        using var _ = game;
        var audio = game.Host.Audio;
        Assert.Equal("music/Menu", audio.CurrentMusic?.Name);
        // The count before switching is the baseline: silencing adds no start, and switching on
        // again adds exactly one.
        var starts = audio.MusicStarts;

        screen.Switch_Music();
        Assert.Null(audio.CurrentMusic);
        Assert.False(MusicManager.audioMusicOn);
        Assert.False(game.Prefs.HasKey("audio_music"));

        screen.Switch_Music();
        Assert.Equal("music/Menu", audio.CurrentMusic?.Name);
        Assert.Equal(starts + 1, audio.MusicStarts);
    }

    [Fact]
    public void The_developer_trigger_spawns_on_the_first_press_and_forces_high_from_the_seventh()
    {
        var (game, screen) = Open(p => p.SetInt("debug_mode", 1));
        using var _ = game;
        game.Host.Device.ScreenSize = new System.Numerics.Vector2(1080, 1920);
        Assert.True(screen.button_devdebug!.GameObject.ActiveSelf);

        game.Click(screen.button_devdebug);
        Assert.NotNull(screen._resController);
        Assert.True(game.Host.Log.Contains("RES LOAD"));
        game.Host.Step(); // the controller's own start brings the screen to medium
        Assert.Equal(720f / 1080f, game.Host.Device.RenderScale, 4);

        // The click above was the first press and spawned the controller without counting, so
        // after the sixth press the counter stands at 5. The seventh brings it to 6 and forces the
        // high resolution; the eighth takes it to 7.
        for (var press = 2; press <= 6; press++)
        {
            screen.Button_DevDebugTrigger();
        }
        Assert.Equal(5, screen._resClick);
        Assert.Equal("", screen.debugText!.Text);
        Assert.False(game.Host.Log.Contains("RES FORCE"));

        screen.Button_DevDebugTrigger();
        Assert.Equal("DEBUG 1080", screen.debugText.Text);
        Assert.True(game.Host.Log.Contains("RES FORCE"));
        Assert.True(game.Host.Log.Contains("Res 1080x1920"));
        Assert.Equal(1f, game.Host.Device.RenderScale);

        screen.Button_DevDebugTrigger();
        Assert.Equal(7, screen._resClick);

        game.Click(screen.button_debug!);
        Assert.False(screen.button_devdebug.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_whole_screen_works_from_the_gamepad()
    {
        var (game, screen) = Open();
        using var _ = game;
        Assert.Same(screen.button_sfx, game.Engine.Ui.Focused);
        game.Press(Key.GamepadA);
        Assert.False(screen.audioEffectsOn);
        game.Press(Key.GamepadDpadDown);
        Assert.Same(screen.button_music, game.Engine.Ui.Focused);
        // B acts as save and back, not as cancel: the effects switch turned off above is stored as
        // 0.
        game.Press(Key.GamepadB);
        Assert.Equal("Start", game.Engine.Scenes.CurrentName);
        Assert.Equal(0, game.Prefs.GetInt("audio_effects"));
    }

    [Theory]
    [InlineData("Canvas")]
    [InlineData("Overlay/Controls")]
    public void The_settings_and_controls_panels_are_solid_and_their_rows_clear_the_corner_brackets(string root)
    {
        var (game, _) = Open();
        using var __ = game;
        // Both cases open the controls panel first. For the Canvas case Escape closes it again,
        // which must leave the settings screen itself open.
        game.Click(game.Find<SettingsOptions>().controlsButton!);
        if (root == "Canvas")
        {
            game.Press(Key.Escape);
        }
        Assert.Equal("Settings", game.Engine.Scenes.CurrentName);
        var panel = game.Object(root + "/Panel").GetComponent<UiImage>()!;
        Assert.True(panel.IsActiveAndEnabled);

        // A solid plate right under the see-through panel art: what lies behind never shows through.
        var plate = game.Object(root + "/PanelPlate").GetComponent<UiImage>()!;
        Assert.Equal(1f, plate.Color.A);
        var order = game.Engine.Ui.DrawOrder().ToList();
        // What is drawn earlier lies beneath. IndexOf gives -1 for a plate that isn't drawn at
        // all, which would also be less than the panel's index, so the first condition rules that
        // out.
        Assert.True(order.IndexOf(plate) >= 0 && order.IndexOf(plate) < order.IndexOf(panel));
        // Screen pixels per layout unit: a panel 500 units wide shown 250 pixels wide gives 0.5,
        // and a 48-unit corner then covers 24 pixels.
        var scale = panel.ScreenRect.Width / panel.Size.X;
        var p = panel.ScreenRect;
        var q = plate.ScreenRect;
        // On each side the plate may end at most 4 layout units inside the panel. A plate that
        // reaches beyond the panel gives a negative difference and passes too.
        Assert.True(q.X - p.X <= 4 * scale && p.Right - q.Right <= 4 * scale && q.Y - p.Y <= 4 * scale && p.Bottom - q.Bottom <= 4 * scale);

        // The art's brackets take about 48 units of each corner.
        var corner = 48f * scale;
        RectF[] corners =
        [
            new(p.X, p.Y, corner, corner), new(p.Right - corner, p.Y, corner, corner),
            new(p.X, p.Bottom - corner, corner, corner), new(p.Right - corner, p.Bottom - corner, corner, corner),
        ];
        var rects = new List<UiRect>();
        panel.GameObject.GetComponentsInChildren(rects);
        // The panel is left out because it covers its own corners, and hidden elements because
        // they can't cover a bracket.
        foreach (var rect in rects.Where(r => r != panel && r.IsActiveAndEnabled))
        {
            var r = rect.ScreenRect;
            foreach (var c in corners)
            {
                // Two rectangles overlap when each starts before the other ends on both axes. The
                // comparisons are strict, so an element whose edge just touches the corner square
                // passes.
                var overlaps = r.X < c.Right && c.X < r.Right && r.Y < c.Bottom && c.Y < r.Bottom;
                Assert.False(overlaps, rect.GameObject.Name + " sits on a corner bracket of " + root);
            }
        }
    }
}
