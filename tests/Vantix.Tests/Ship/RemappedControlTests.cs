/*
 * Checks that a changed binding moves a control's work to the new key in a running ship. A test
 * boots a world with ShipWorld.Start, edits the bindings in its player settings, then feeds
 * scripted keys and runs frames so the ship can read them. The replaced key is tried before the
 * bound one, so a binding that merely added a key would fail.
 */
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Tests.Ship;

/// <summary>The player's bindings reach the real ship: the bound key does the control's work, the key it replaced does none.</summary>
public class RemappedControlTests
{
    [Fact]
    public void Fire_on_another_key_fires_from_it_and_no_longer_from_space()
    {
        using var w = ShipWorld.Start();
        Assert.True(w.Engine.PlayerSettings.Bindings.BindKeyboard(GameControl.Fire, Key.J));
        // The counter is static, so the test compares against a reading taken here instead of
        // assuming zero.
        var shots = GameController.shotsFired;
        w.Input.Hold(Key.Space);
        w.Host.RunFrames(40);
        w.Input.Release(Key.Space);
        w.Host.RunFrames(2);
        Assert.Equal(shots, GameController.shotsFired);

        w.Input.Hold(Key.J);
        w.Host.RunFrames(40);
        w.Input.Release(Key.J);
        Assert.True(GameController.shotsFired > shots, "the bound key did not fire");
    }

    [Theory]
    // control, keyboard (true) or gamepad, the key bound, the weapon it picks, a key that no longer picks it
    [InlineData(GameControl.Weapon2, true, Key.Alpha1, 2, Key.Alpha2)]
    [InlineData(GameControl.Weapon3, true, Key.Q, 3, Key.Alpha3)]
    [InlineData(GameControl.Weapon3, false, Key.GamepadLeftBumper, 3, Key.GamepadB)]
    [InlineData(GameControl.Weapon1, false, Key.GamepadY, 1, Key.GamepadX)]
    public void Weapon_keys_follow_their_bindings(GameControl control, bool keyboard, Key key, int weapon, Key replaced)
    {
        using var w = ShipWorld.Start();
        var bindings = w.Engine.PlayerSettings.Bindings;
        Assert.True(keyboard ? bindings.BindKeyboard(control, key) : bindings.BindGamepad(control, key));
        // The ship must start on a weapon other than the expected one, or the check after the
        // replaced key would fail at once: weapon 1 starts from 3, the others from 1.
        var other = weapon == 1 ? 3 : 1;
        w.Ship._switch_weapon(other);

        w.Input.Press(replaced);
        w.Host.RunFrames(2);
        Assert.NotEqual(weapon, w.Ship.weaponIndex);

        w.Input.Press(key);
        w.Host.RunFrames(2);
        Assert.Equal(weapon, w.Ship.weaponIndex);
    }

    [Fact]
    public void Steering_follows_a_bound_key_and_the_arrows_still_steer()
    {
        using var w = ShipWorld.Start();
        w.Engine.PlayerSettings.Bindings.BindKeyboard(GameControl.MoveLeft, Key.J);
        float Drift(Key key)
        {
            var x = w.Ship.Transform.Position.X;
            w.Input.Hold(key);
            w.Host.RunFrames(20);
            w.Input.Release(key);
            // The pause after release lets the leftover drift decay, so the next call measures its
            // own key.
            w.Host.RunFrames(30);
            return w.Ship.Transform.Position.X - x;
        }
        Assert.Equal(0f, Drift(Key.A), 3);
        Assert.True(Drift(Key.J) < -0.1f, "the bound key did not steer left");
        Assert.True(Drift(Key.Left) < -0.1f, "the arrow no longer steers");
    }
}
