/*
 * Checks that PlayerSettings and its ControlBindings survive a save, and that bad files and bad
 * values fall back to defaults. Tests write or save one JSON file in a folder of their own, open
 * it with PlayerSettings.Open and read the properties and the log. Damage is handled at three
 * levels: an unusable file is moved aside, a bad value is replaced alone, and a conflicting set of
 * controls is dropped as a whole. The last two tests use ControlBindings without a file, first for
 * which keys it accepts, then for how Apply rewrites an InputFrame.
 */
using Vantix.Platform;

namespace Vantix.Platform.Tests;

public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random name gives each
    /// case its own folder, which Dispose deletes with all that is in it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantix-player-" + Guid.NewGuid().ToString("N"));
    private readonly DevLog _log = new(toStandardError: false);

    public PlayerSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, "player-settings.json");

    [Fact]
    public void Settings_survive_a_save_and_a_fresh_open()
    {
        var s = PlayerSettings.Open(FilePath, _log);
        // Opening with no file there yields defaults and nothing to save; only the setters below
        // make the settings dirty.
        Assert.False(s.IsDirty);
        s.MusicVolume = 0.25f;
        s.EffectsVolume = 0.6f;
        s.Fullscreen = true;
        s.WindowSize = (720, 1280);
        s.ReducedMotion = true;
        Assert.True(s.Rumble); // on unless the player turns it off
        s.Rumble = false;
        s.Bindings.BindKeyboard(GameControl.Fire, Key.J);
        s.Bindings.BindKeyboard(GameControl.Weapon1, Key.Alpha2);   // swaps with weapon 2
        s.Bindings.BindGamepad(GameControl.Ability, Key.GamepadLeftTrigger);
        Assert.True(s.IsDirty);
        s.Save();
        Assert.False(s.IsDirty);

        var again = PlayerSettings.Open(FilePath, _log);
        // The floats are compared exactly, so writing them as text and reading them back must lose
        // no precision.
        Assert.Equal((0.25f, 0.6f, true, (720, 1280)), (again.MusicVolume, again.EffectsVolume, again.Fullscreen, again.WindowSize));
        Assert.True(again.ReducedMotion);
        Assert.False(again.Rumble);
        Assert.Equal(Key.J, again.Bindings.Keyboard(GameControl.Fire));
        Assert.Equal(Key.Alpha2, again.Bindings.Keyboard(GameControl.Weapon1));
        // Weapon 2 was never bound directly: it holds Alpha1 because weapon 1 took its Alpha2, and
        // both halves of the swap must be saved.
        Assert.Equal(Key.Alpha1, again.Bindings.Keyboard(GameControl.Weapon2));
        Assert.Equal(Key.GamepadLeftTrigger, again.Bindings.Gamepad(GameControl.Ability));
        Assert.False(again.IsDirty);
        // The same log served both opens, so neither the missing file at first nor the saved one
        // afterwards may cause a complaint.
        Assert.Empty(_log.Lines);
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{ \"musicVolume\": 0.5, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"leaderboardUrl\": \"https://scores.example/\" }")]   // the hand-written settings.json, not ours
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_is_moved_aside_with_a_log_line_and_the_defaults_apply(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = PlayerSettings.Open(FilePath, _log);
        Assert.Equal((1f, 1f, false, PlayerSettings.DefaultWindowSize), (s.MusicVolume, s.EffectsVolume, s.Fullscreen, s.WindowSize));
        Assert.True(s.Bindings.IsDefault);
        // The file is moved and not copied: its name is free again, and the single file set aside
        // holds the same text.
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(_dir, "player-settings.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(_log.Lines, l => l.Contains("kept as " + aside));

        // Saving then writes a whole new file beside the kept one.
        s.MusicVolume = 0.5f;
        s.Save();
        Assert.Equal(0.5f, PlayerSettings.Open(FilePath, _log).MusicVolume);
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Theory]
    // One bad value falls back alone; what else the file says is kept.
    [InlineData("\"musicVolume\": 7", "musicVolume")]
    [InlineData("\"musicVolume\": \"loud\"", "musicVolume")]
    [InlineData("\"windowSize\": \"huge\"", "windowSize")]
    [InlineData("\"fullscreen\": 1", "fullscreen")]
    [InlineData("\"reducedMotion\": \"yes\"", "reducedMotion")]
    [InlineData("\"rumble\": 0", "rumble")]
    [InlineData("\"keyboard\": { \"fire\": \"NoSuchKey\" }", "keyboard.fire")]
    public void A_bad_value_falls_back_to_its_default_with_a_log_line(string entry, string name)
    {
        // The bad entry is put into an otherwise valid file, and effectsVolume, at a value other
        // than its default of 1, proves that the rest was still read.
        File.WriteAllText(FilePath, "{ \"version\": 1, \"effectsVolume\": 0.4, " + entry + " }");
        var s = PlayerSettings.Open(FilePath, _log);
        Assert.Equal(0.4f, s.EffectsVolume);
        // The same defaults are expected whichever entry was bad: a musicVolume of 7 comes back as
        // 1, not cut to some upper limit, and an unknown key name leaves Fire on Space.
        Assert.Equal((1f, false, PlayerSettings.DefaultWindowSize, Key.Space), (s.MusicVolume, s.Fullscreen, s.WindowSize, s.Bindings.Keyboard(GameControl.Fire)));
        Assert.False(s.ReducedMotion);
        Assert.True(s.Rumble);
        Assert.Contains(_log.Lines, l => l.Contains(name + " = ") && l.Contains("default"));
        // One bad value does not condemn the file, which stays in place, unlike a damaged one.
        Assert.True(File.Exists(FilePath));
    }

    [Theory]
    [InlineData("\"keyboard\": { \"fire\": \"J\", \"pause\": \"J\" }", "share")]
    [InlineData("\"keyboard\": { \"fire\": \"Escape\" }", "cannot be bound")]
    [InlineData("\"gamepad\": { \"moveLeft\": \"GamepadA\" }", "cannot be bound")]
    public void Controls_that_cannot_work_together_are_all_set_back(string entry, string problem)
    {
        File.WriteAllText(FilePath, "{ \"version\": 1, \"musicVolume\": 0.3, " + entry + " }");
        var s = PlayerSettings.Open(FilePath, _log);
        // A clash between two controls leaves no way to tell which one was meant, so all bindings
        // return to the defaults, while the volume of 0.3 from the same file is kept.
        Assert.True(s.Bindings.IsDefault);
        Assert.Equal(0.3f, s.MusicVolume);
        Assert.Contains(_log.Lines, l => l.Contains("controls were not used") && l.Contains(problem));
    }

    [Fact]
    public void Binding_a_taken_key_swaps_and_menu_keys_cannot_be_bound()
    {
        var b = new ControlBindings();
        Assert.True(b.BindKeyboard(GameControl.Fire, Key.P));
        // Pause had P, so it receives the Space that Fire gave up; no key ends up on two controls
        // and no control is left without one.
        Assert.Equal((Key.P, Key.Space), (b.Keyboard(GameControl.Fire), b.Keyboard(GameControl.Pause)));
        // Besides the menu keys the list has a gamepad button, which a keyboard binding must
        // refuse too.
        foreach (var key in new[] { Key.Escape, Key.Enter, Key.Left, Key.Tab, Key.F12, Key.GamepadA })
        {
            Assert.False(b.BindKeyboard(GameControl.Weapon1, key), key + " was bound");
        }
        // The gamepad has limits of its own: moving cannot be put on a button, and Fire can take
        // neither the D-pad nor Select.
        Assert.False(b.BindGamepad(GameControl.MoveLeft, Key.GamepadA));
        Assert.False(b.BindGamepad(GameControl.Fire, Key.GamepadDpadUp));
        Assert.False(b.BindGamepad(GameControl.Fire, Key.GamepadSelect));
        b.ResetToDefaults();
        Assert.True(b.IsDefault);
    }

    [Fact]
    public void A_frame_is_rewritten_so_the_bound_key_reads_as_the_controls_own()
    {
        var b = new ControlBindings();
        b.BindKeyboard(GameControl.Fire, Key.J);
        b.BindKeyboard(GameControl.Weapon1, Key.Alpha2);     // 1 and 2 swapped
        b.BindGamepad(GameControl.Fire, Key.GamepadRightTrigger);
        var frame = new InputFrame();
        foreach (var k in new[] { Key.J, Key.Space, Key.Alpha2, Key.GamepadRightTrigger, Key.GamepadA, Key.Left })
        {
            // Keys are indexed by their enum value, and each listed key is both held and newly
            // pressed, as in the first frame of a press.
            frame.Held[(int)k] = frame.Pressed[(int)k] = true;
        }
        // Alpha1 is let go while Alpha2 goes down, so the swap has to carry a release one way and
        // a press the other within a single Apply.
        frame.Released[(int)Key.Alpha1] = true;
        b.Apply(frame);
        // Asks for both arrays, so a key that was moved in Held but not in Pressed does not count
        // as down.
        bool Down(Key k) => frame.Held[(int)k] && frame.Pressed[(int)k];
        Assert.True(Down(Key.Space), "J does not read as Space");
        Assert.False(Down(Key.J), "J still reads as itself");
        Assert.True(Down(Key.Alpha1) && !frame.Released[(int)Key.Alpha1], "2 does not read as 1");
        Assert.False(Down(Key.Alpha2));
        Assert.True(frame.Released[(int)Key.Alpha2], "1 let go does not read as 2 let go");
        Assert.True(Down(Key.GamepadA), "RT does not read as A");
        Assert.False(Down(Key.GamepadRightTrigger));
        Assert.True(Down(Key.Left), "a menu key was touched");
    }
}
