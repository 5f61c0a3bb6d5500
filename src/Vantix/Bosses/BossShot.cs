using System.Numerics;
using Vantix.Platform;

namespace Vantix.Bosses;

/// <summary>How the bosses' guns send a shot on its way once it is spawned.</summary>
public static class BossShot
{
    /// <summary>
    /// Turns <paramref name="shot"/> toward <paramref name="target"/> as seen from <paramref name="from"/>
    /// (the unit vector between them in three dimensions) and returns its lean: the aim's sideways
    /// part times <paramref name="force"/>. Where the two meet, the shot keeps its turn and has no lean.
    /// </summary>
    public static float AimAt(GameObject shot, Vector3 from, Vector3 target, float force)
    {
        var d = target - from;
        var length = d.Length();
        if (length <= 0f)
        {
            return 0f;
        }
        var u = d / length;
        shot.Transform.Rotation = MathF.Atan2(u.Y, u.X) * (180f / MathF.PI) - 90f;
        return u.X * force;
    }

    /// <summary>Down at <paramref name="force"/> with a sideways <paramref name="lean"/>, on top of the velocity its template gave it.</summary>
    public static void Launch(GameObject shot, float lean, float force)
    {
        var body = shot.GetComponent<Rigidbody>();
        if (body != null)
        {
            var v = body.Velocity;
            body.Velocity = new Vector2(v.X + lean, v.Y - force);
        }
    }
}
