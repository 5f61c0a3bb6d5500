using System.Numerics;
using Vantix.Platform;

namespace Vantix.Presentation;

/// <summary>
/// The play scene's finale for a boss: the last big blast where a boss's death sequence ends (a
/// chain of explosions, a shockwave, a screen flash and a short shake). Every boss's shared death
/// step asks for it (<c>Boss.DestroyShip</c>), so each new boss has it without a line of its own;
/// it adds pictures only and changes nothing in the fight or its score.
/// </summary>
public sealed class BossDeathBlast : Component
{
    public ObjectTemplate? blastTemplate;

    /// <summary>The scene's finale, if it has one.</summary>
    public static BossDeathBlast? Of(Engine engine) => engine.FindObjectOfType<BossDeathBlast>();

    public void Play(Vector3 at)
    {
        if (blastTemplate != null)
        {
            Spawn(blastTemplate, at);
        }
    }
}
