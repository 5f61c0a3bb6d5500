using System.Numerics;
using Vantix.Platform;

namespace Vantix.Ship;

/// <summary>
/// The formation of one volley of the player's side (the ship's and the wingman's): the
/// projectiles stand in a row <c>slotSpacing</c> apart, one unit ahead of the shooter, and each gets
/// <c>force</c> of upward speed. Three or more form an arrowhead whose middle one leads.
/// </summary>
public static class Volley
{
    /// <summary>The repeating calls of weapons 1, 2 and 3, by name: every shooter of the player's side has them.</summary>
    public static readonly string[] Routines = ["PewPew_01", "PewPew_02", "PewPew_03"];

    // The first volley is due just after the start, never in the same instant: a fire control
    // pressed and released within one frame therefore fires nothing.
    private const float FirstVolleyDelay = 0.00001f;

    /// <summary>
    /// Schedules the repeating fire of weapon <paramref name="weapon"/> (1, 2 or 3) at that weapon's
    /// interval; false, and nothing scheduled, for any other number. Each start adds one schedule.
    /// </summary>
    public static bool Start(Component shooter, int weapon, float fireRate, float dualLaserFireRate, float heavyFireRate)
    {
        if (weapon is < 1 or > 3)
        {
            return false;
        }
        var interval = weapon switch { 3 => heavyFireRate, 2 => dualLaserFireRate, _ => fireRate };
        shooter.InvokeRepeating(Routines[weapon - 1], FirstVolleyDelay, interval);
        return true;
    }

    /// <summary>Cancels every schedule of weapon <paramref name="weapon"/>; false for a number that is no weapon.</summary>
    public static bool Stop(Component shooter, int weapon)
    {
        if (weapon is < 1 or > 3)
        {
            return false;
        }
        shooter.CancelInvoke(Routines[weapon - 1]);
        return true;
    }

    public static void Fire(Component shooter, int slots, float slotSpacing, ObjectTemplate? laserTemplate, float force)
    {
        var p = shooter.Transform.Position;
        var h = slotSpacing * 0.5f;
        var y = p.Y + 1f;
        var x = p.X - h * (slots - 1);
        var arrowhead = slots >= 3;
        if (arrowhead)
        {
            y -= h * (slots / 2);
        }
        var k = slots / 2 - 2;
        var turn = false;
        for (var i = 0; i < slots; i++)
        {
            GameObject? shot = laserTemplate != null ? shooter.Spawn(laserTemplate, new Vector3(x, y, p.Z)) : null;
            if (arrowhead)
            {
                y += turn ? -h : h;
                if (k < i)
                {
                    turn = true;
                }
            }
            var body = shot?.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.Velocity += new Vector2(0f, force);
            }
            x += slotSpacing;
        }
    }
}
