/*
 * Covers the missions mode's ship from set-up to death on a booted mission field. Each test gets
 * its host from Field, finds the PlayerMission in the engine and drives it by keys, method calls
 * or direct field writes. Time passes only when the host is stepped or run, so delays are checked
 * by looking shortly before and shortly after they end.
 */
using Vantix.Abilities;
using Vantix.Content.Scenes;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Ship;
using Vantix.Tests.Run;

namespace Vantix.Tests.Ship;

/// <summary>The missions mode's ship on its own play field, booted from the real build order.</summary>
public class MissionShipTests
{
    /// <summary>
    /// The run counters are static and outlive a host, so they are cleared before the scene boots.
    /// One step has already run when the host is returned, and the caller owns it and must dispose
    /// it.
    /// </summary>
    private static HeadlessHost Field()
    {
        PlayFixture.ResetRunCounters();
        var host = new HeadlessHost(5);
        host.Register(GameScenes.Definitions);
        host.Boot(MissionFieldScene.Name);
        host.Step();
        return host;
    }

    [Fact]
    public void Sets_up_with_the_run_controller_alone_and_flies_on_the_keyboard()
    {
        GameController.score = 480;
        GameController.shotsFired = 9;
        using var host = Field();
        var engine = host.Engine;
        var ship = engine.FindObjectOfType<PlayerMission>()!;
        var gc = engine.FindObjectOfType<GameController>()!;
        Assert.NotNull(ship);
        // Nothing on the field for it to connect to, and nothing that could find it as the play scene's ship.
        Assert.Null(engine.FindObjectOfType<PlayerController>());
        Assert.Null(engine.FindObjectOfType<ButtonController>());
        Assert.Null(engine.FindObjectOfType<AbilityController>());
        Assert.Null(engine.FindObjectOfType<FireButton>());
        Assert.Null(gc.playerController);

        // The link goes one way: the ship holds the controller, while the controller's
        // playerController stays null. The controller still receives the ship's starting health.
        Assert.Same(gc, ship.gameController);
        Assert.Equal((0, 0), (GameController.score, GameController.shotsFired));
        Assert.Equal(ship.hitpoints, gc.playerHealthStart);
        Assert.Equal(ship.hitpoints, ship.maxHitpoints);
        Assert.Equal(ship.shieldMax, ship.shieldPoints);
        // Confined to the lower half like the play scene's ship.
        Assert.True(ship.yMax < 0f && ship.yMin < ship.yMax && ship.xMin < 0f && ship.xMax > 0f);

        host.Input.Press(Key.Alpha2);
        host.Step();
        Assert.Equal(2, ship.weaponIndex);
        host.Input.Hold(Key.Space);
        host.RunSeconds(1f);
        host.Input.Release(Key.Space);
        Assert.True(GameController.shotsFired > 0);
        // Three seconds is long enough to reach the upper limit, where the ship must stop exactly
        // although the key is still held.
        host.Input.Hold(Key.Up);
        host.RunSeconds(3f);
        Assert.Equal(ship.yMax, ship.Transform.Position.Y, 3);
    }

    [Fact]
    public void Overpower_lasts_twenty_seconds()
    {
        using var host = Field();
        var ship = host.Engine.FindObjectOfType<PlayerMission>()!;
        Assert.Equal(20f, ship.overpowerDuration);
        // Read before activation, since overpower changes the rate and the old one must return at
        // the end.
        var rate = ship.fireRate;
        ship.OverpowerActivate();
        host.RunSeconds(19.9f);
        Assert.True(ship.overpowered);
        host.RunSeconds(0.2f);
        Assert.False(ship.overpowered);
        Assert.Equal(rate, ship.fireRate);
    }

    [Fact]
    public void A_death_on_the_field_leads_to_the_missions_screen()
    {
        using var host = Field();
        var ship = host.Engine.FindObjectOfType<PlayerMission>()!;
        // Sets the hull directly, without a hit. Exactly zero already counts as dead, and the next
        // step notices it.
        ship.hitpoints = 0f;
        host.Step();
        Assert.False(GameController.playerAlive);
        // The scene changes about six seconds after death: at 5.9 seconds the field is still
        // current, at 6.1 the missions screen is.
        host.RunSeconds(5.9f);
        Assert.Equal(MissionFieldScene.Name, host.Engine.Scenes.CurrentName);
        host.RunSeconds(0.2f);
        Assert.Equal(MissionsScene.Name, host.Engine.Scenes.CurrentName);
    }
}
