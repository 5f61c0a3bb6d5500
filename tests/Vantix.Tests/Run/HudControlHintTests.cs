/*
 * Checks that key names on the play and selection screens come from the player's bindings, that
 * the HUD marks the weapon in use, and that ship cards match the ship table. WithBindings prepares
 * the settings and hands them to a new ScreenHost; a test then loads a scene and reads labels by
 * their object path through Text. Bindings are set before the scene loads, so these tests do not
 * cover rebinding on an open screen.
 */
using Vantix.Content.Screens;
using Vantix.Content.Templates;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Tests.Screens;

namespace Vantix.Tests.Run;

/// <summary>The keys the play screen and the selection screen name are the player's own, and the HUD marks the selected weapon.</summary>
public class HudControlHintTests
{
    /// <summary>
    /// The bind action runs on fresh settings before the host is built. An empty action leaves the
    /// defaults in place.
    /// </summary>
    private static ScreenHost WithBindings(Action<ControlBindings> bind)
    {
        var player = PlayerSettings.InMemory();
        bind(player.Bindings);
        return new ScreenHost(player: player);
    }

    /// <summary>
    /// The path must lead to the object that carries the UiText itself, not to a parent of it.
    /// </summary>
    private static string Text(ScreenHost game, string path) => game.Object(path).GetComponent<UiText>()!.Text;

    [Theory]
    // Defaults, then the ability, a weapon and pause moved elsewhere.
    [InlineData(Key.E, Key.Alpha1, Key.P, Key.GamepadStart, "E", "1", "ESC  /  P  /  START  TO RESUME")]
    [InlineData(Key.Q, Key.Alpha7, Key.LeftShift, Key.GamepadLeftBumper, "Q", "7", "ESC  /  L-SHIFT  /  LB  TO RESUME")]
    public void The_play_screen_names_the_bound_keys(Key ability, Key weapon1, Key pause, Key padPause, string abilityHint, string weaponHint, string resume)
    {
        using var game = WithBindings(b =>
        {
            b.BindKeyboard(GameControl.Ability, ability);
            b.BindKeyboard(GameControl.Weapon1, weapon1);
            b.BindKeyboard(GameControl.Pause, pause);
            // Keyboard and gamepad bindings of one control are separate, and the resume hint lists
            // both. ESC stays in the hint in both cases, although the second moves pause to
            // L-SHIFT and LB.
            b.BindGamepad(GameControl.Pause, padPause);
        });
        game.Load("Game");
        Assert.Equal(abilityHint, Text(game, "HUD/ActionRow/ActionSlot4/AbilityButton/KeyChip/Key"));
        Assert.Equal(weaponHint, Text(game, "HUD/ActionRow/ActionSlot1/KeyChip/Key"));
        // Weapon 2 is not rebound in either case, so its chip keeps the default.
        Assert.Equal("2", Text(game, "HUD/ActionRow/ActionSlot2/KeyChip/Key"));
        Assert.Equal(resume, Text(game, "UI_Paused/Hint"));
    }

    [Fact]
    public void The_selected_weapon_is_marked_whichever_way_it_was_picked()
    {
        using var game = WithBindings(_ => { });
        game.Load("Game");
        game.Host.RunFrames(5);
        // Looks the object up on each call, so the same helper shows the state after every key
        // press. Slots count from 1 here.
        bool Marked(int slot) => game.Object($"HUD/ActionRow/ActionSlot{slot}/Selected").ActiveSelf;
        Assert.Equal([true, false, false], new[] { Marked(1), Marked(2), Marked(3) });

        game.Press(Key.Alpha3);
        game.Host.RunFrames(2);
        Assert.Equal([false, false, true], new[] { Marked(1), Marked(2), Marked(3) });

        game.Press(Key.GamepadY); // weapon 2 on the gamepad
        game.Host.RunFrames(2);
        Assert.Equal([false, true, false], new[] { Marked(1), Marked(2), Marked(3) });
        var look = game.Find<WeaponSlotLook>();
        // The slots array counts from 0, so slots[1] is weapon 2, picked just before, and slots[0]
        // is the unselected weapon 1.
        Assert.Equal(look.selectedColor, look.slots[1].Ring.Color);
        Assert.Equal(look.ringColor, look.slots[0].Ring.Color);
    }

    [Fact]
    public void The_controls_tab_lists_the_bound_keys_and_buttons()
    {
        using var game = WithBindings(b =>
        {
            b.BindKeyboard(GameControl.Ability, Key.Q);
            b.BindGamepad(GameControl.Ability, Key.GamepadLeftTrigger);
            b.BindGamepad(GameControl.Fire, Key.GamepadRightTrigger);
        });
        game.Load("GetSet");
        // Rows are keyed by caption, so the checks do not depend on their order. ToDictionary
        // throws if two of the nine captions are equal.
        var rows = Enumerable.Range(0, 9).ToDictionary(
            i => Text(game, $"Canvas/Content/Controls/ControlsPanel/Caption{i}"),
            i => (Text(game, $"Canvas/Content/Controls/ControlsPanel/Keyboard{i}"), Text(game, $"Canvas/Content/Controls/ControlsPanel/Gamepad{i}")));
        // The comma shows that another key follows the rebound one in the same cell.
        Assert.StartsWith("Q,", rows["ABILITY"].Item1);
        Assert.Equal("LT", rows["ABILITY"].Item2);
        // Fire is on the right trigger itself now: it is not named twice.
        Assert.Equal("RT", rows["FIRE"].Item2);
        Assert.Equal("F11 or Alt+Enter", rows["FULLSCREEN"].Item1);
        Assert.Contains("P", rows["PAUSE"].Item1);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void A_ship_card_shows_its_own_rows_hull_shield_speed_and_weapons(int shipIndex)
    {
        using var game = WithBindings(_ => { });
        game.Load("GetSet");
        // Card names and ship table are offset differently: shipIndex 4 reads card Player06 and
        // Ships[5]. Changing one offset without the other would compare a card with another ship.
        var card = $"Canvas/Content/Mode2/ShipPreview/Player0{shipIndex + 2}";
        var ship = ShipTuning.Ships[shipIndex + 1];
        Assert.Equal(GetSetScreenLayout.ShipFacts(ship), (Text(game, card + "/Stats"), Text(game, card + "/Weapons")));
        Assert.Contains(ship.Weapon3.Name, Text(game, card + "/Weapons"));
        // The cast drops any fraction, so the card is expected to show whole hull points.
        Assert.Contains("HULL " + (int)ship.Hull, Text(game, card + "/Stats"));
    }
}
