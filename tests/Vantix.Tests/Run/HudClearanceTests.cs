/*
 * Checks that HUD panels turn see-through while the ship is behind them and solid again once it is
 * gone. Each test finds a panel's centre on the screen, projects it to the ship's depth and holds
 * the ship there while HudClearance adjusts the alpha over some frames.
 */
using System.Numerics;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Tests.Ship;

namespace Vantix.Tests.Run;

public sealed class HudClearanceTests
{
    [Fact]
    public void Panels_fade_while_the_ship_is_behind_them_and_come_back_when_it_leaves()
    {
        using var w = ShipWorld.Start();
        var clearance = w.Engine.FindObjectOfType<HudClearance>()!;
        var readouts = w.Engine.Objects.First(o => o.Name == "Readouts").GetComponent<UiRect>()!;
        var fire = w.Engine.Objects.First(o => o.Name == "FireButton").GetComponent<UiRect>()!;
        Assert.Contains(readouts, clearance.panels);
        Assert.Contains(fire, clearance.panels);
        var camera = w.Engine.MainCamera!;

        // Parked behind the readouts (the ship may fly that low).
        var behind = camera.ScreenToWorld(readouts.ScreenRect.Center, w.Ship.Transform.Position.Z - camera.Transform.Position.Z);
        // The ship is put back before each step so that its own movement cannot carry it out from
        // behind the panel during the fade.
        for (var i = 0; i < 30; i++)
        {
            w.Ship.Transform.Position = behind with { Z = w.Ship.Transform.Position.Z };
            w.Host.Step();
        }
        Assert.Equal(clearance.fadedAlpha, readouts.GroupAlpha, 3);
        // Only the covered panel fades; the fire button, also in the list, stays at full alpha.
        Assert.Equal(1f, fire.GroupAlpha);
        // Children fade with their panel; layout does not move.
        var weaponText = w.Gc.weaponText!;
        Assert.Equal(clearance.fadedAlpha, weaponText.EffectiveAlpha, 3);

        // Paused, the panels still follow the ship (the player is looking for it).
        w.Gc.PauseGame();
        // One placement is enough here because time is stopped. The panel still has to recover, so
        // its fade cannot depend on game time.
        w.Ship.Transform.Position = new Vector3(0f, 0f, w.Ship.Transform.Position.Z);
        w.Host.RunFrames(30);
        Assert.Equal(1f, readouts.GroupAlpha);
        Assert.Equal(1f, weaponText.EffectiveAlpha);
    }

    [Theory]
    [InlineData("Readouts")]
    [InlineData("ActionSlot1")]
    [InlineData("ActionSlot3")]
    [InlineData("ActionSlot4")]
    public void The_controls_are_solid_until_the_ship_is_behind_them(string name)
    {
        using var w = ShipWorld.Start();
        w.Ship.Transform.Position = new Vector3(0f, 0f, w.Ship.Transform.Position.Z);
        w.Host.RunFrames(30);
        // What shows is the plate's own colour alpha times the alpha it inherits, so both must be
        // 1 for it to be solid.
        var plate = w.Engine.Objects.First(o => o.Name == name).GetComponent<UiImage>()!;
        // Anything of the field under a see-through plate reads as drawn across the control.
        Assert.Equal(1f, plate.Color.A * plate.EffectiveAlpha, 3);

        var camera = w.Engine.MainCamera!;
        // The depth is the distance from camera to ship along Z, which puts the point on the
        // ship's plane.
        var behind = camera.ScreenToWorld(plate.ScreenRect.Center, w.Ship.Transform.Position.Z - camera.Transform.Position.Z);
        for (var i = 0; i < 30; i++)
        {
            w.Ship.Transform.Position = behind with { Z = w.Ship.Transform.Position.Z };
            w.Host.Step();
        }
        // The bound is looser than the exact fadedAlpha compared above, as it only asks that the
        // plate gives way.
        Assert.True(plate.EffectiveAlpha < 0.5f, name + " did not give way to the ship");
    }
}
