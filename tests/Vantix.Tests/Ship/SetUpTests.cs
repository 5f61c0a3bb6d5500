/*
 * Checks what a ship looks like once its first frame has run: the run's static counters, health
 * and shield, weapon names and icons, and the template chosen by mode and ship index.
 * ShipWorld.Start does the booting; with a data store it writes the choices there before loading
 * the game scene. The expected values come largely from ShipTuning.Ships, where entry 0 is the
 * normal mode's ship and entry shipIndex + 1 the other mode's.
 */
using Vantix.Content;
using Vantix.Content.Templates;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Tests.Ship;

public class SetUpTests
{
    [Fact]
    public void A_new_ship_resets_the_run_and_reports_itself()
    {
        // These fields are static and outlive a world, so they are dirtied before Start; zeros
        // afterwards prove the set-up cleared them.
        GameController.score = 1234;
        GameController.shotsFired = 77;
        GameController.kills_log = new Dictionary<int, int> { [3] = 2 };
        using var w = ShipWorld.Start();
        var s = w.Ship;
        Assert.Equal(0, GameController.score);
        Assert.Equal(0, GameController.shotsFired);
        Assert.Empty(GameController.kills_log);

        Assert.Equal((300f, 50f), (w.Gc.playerHealthStart, w.Gc.playerShieldStart));
        Assert.Equal((300f, 50f, 50f), (w.Gc.playerHealthCurrent, w.Gc.playerShieldCurrent, w.Gc.playerShieldMax));
        Assert.Equal((300f, 50f), (s.maxHitpoints, s.shieldPoints));
        // Start has already run one frame, so the recharge timer is one frame short of its full
        // delay.
        Assert.Equal(s.shieldRechargeDelay - HeadlessHost.FrameSeconds, s.shieldRechargeTimer, 4);
        Assert.Equal(1, w.Gc.weaponIndex);
        // Weapon numbers start at 1 and the name array at 0, so weapon 1 shows entry 0.
        Assert.Equal(s.weaponNames![0], w.Gc.weaponText!.Text);
        Assert.Equal(10f, s.cameraDistanceZ);
        Assert.Equal("Player", s.GameObject.Tag);
        Assert.Equal(Layers.Index(w.Engine, Layers.Player), s.GameObject.Layer);
    }

    [Fact]
    public void The_weapon_buttons_show_the_ships_weapon_icons()
    {
        using var w = ShipWorld.Start(withDataStore: true, vantix: true, shipIndex: 1, abilityIndex: 2);
        var buttons = w.Engine.FindObjectOfType<ButtonController>()!;
        var spec = ShipTuning.Ships[2];
        Assert.Equal(spec.Weapon1.Icon, buttons.button1!.Sprite!.Name);
        Assert.Equal(spec.Weapon2.Icon, buttons.button2!.Sprite!.Name);
        Assert.Equal(spec.Weapon3.Icon, buttons.button3!.Sprite!.Name);
        Assert.Equal(ArtCatalog.AbilityImmune, buttons.button4!.Sprite!.Name);
    }

    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, 0, 1)]
    [InlineData(true, 1, 2)]
    [InlineData(true, 2, 3)]
    [InlineData(true, 3, 4)]
    [InlineData(true, 4, 5)]
    public void Each_mode_and_ship_index_flies_its_own_ship(bool vantix, int shipIndex, int template)
    {
        using var w = ShipWorld.Start(withDataStore: true, vantix: vantix, shipIndex: shipIndex);
        var spec = ShipTuning.Ships[template];
        var s = w.Ship;
        Assert.Equal(spec.Name, s.GameObject.Name);
        Assert.Equal((spec.Hull, spec.Shield, spec.Speed), (s.hitpoints, s.shieldMax, s.speed));
        Assert.Equal(new[] { spec.Weapon1.Name, spec.Weapon2.Name, spec.Weapon3.Name }, s.weaponNames);
        Assert.Equal(spec.Level, s.shipSprite!.Sprite!.Name);
        Assert.Equal(ShipTuning.StartPosition.Y, s.Transform.Position.Y, 4);
    }

    [Fact]
    public void Every_ship_fires_each_of_its_weapons()
    {
        for (var t = 0; t < ShipTuning.Ships.Length; t++)
        {
            // Template 0 needs the normal mode, where an index of -1 must not matter; template 3
            // becomes ship index 2 in the other mode.
            using var w = ShipWorld.Start(withDataStore: true, vantix: t > 0, shipIndex: t - 1);
            var s = w.Ship;
            var spec = ShipTuning.Ships[t];
            var slots = new[] { spec.Weapon1.Slots, spec.Weapon2.Slots, spec.Weapon3.Slots };
            for (var weapon = 1; weapon <= 3; weapon++)
            {
                // No frame runs between the volleys to recharge the battery; the default costs of
                // 5, 10 and 90 add up to 105, more than one charge of 100 pays for.
                w.Gc.playerBatteryCurrent = 100f;
                var before = w.Engine.Objects.Count;
                var shots = GameController.shotsFired;
                Assert.True(weapon switch { 1 => s.PewPew_01(), 2 => s.PewPew_02(), _ => s.PewPew_03() }, $"{spec.Name} weapon {weapon}");
                // The counter rises by projectiles, not volleys.
                Assert.Equal(shots + slots[weapon - 1], GameController.shotsFired);
                Assert.True(w.Engine.Objects.Count >= before + slots[weapon - 1], $"{spec.Name} weapon {weapon} spawned its projectiles");
            }
        }
    }

    [Fact]
    public void A_ship_with_an_impossible_value_fails_with_its_name()
    {
        // The with expressions copy the entry, so the shared table stays intact for the loop
        // below.
        var broken = ShipTuning.Ships[0] with { Weapon2 = ShipTuning.Ships[0].Weapon2 with { FireRate = 0f } };
        var e = Assert.Throws<InvalidOperationException>(() => ShipTuning.Validate(broken));
        Assert.Contains("player_01", e.Message);
        foreach (var ship in ShipTuning.Ships)
        {
            ShipTuning.Validate(ship);
        }
    }
}
