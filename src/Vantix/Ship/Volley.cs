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
