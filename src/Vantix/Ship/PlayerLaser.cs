using Vantix.Platform;

namespace Vantix.Ship;

/// <summary>
/// The projectile of every shooter in the game: the ship, the wingman, enemies and bosses. It only
/// counts down its lifetime and removes itself on a solid collision; whatever it touches recognises
/// it by this component, reads <see cref="damage"/> and deals with it (most receivers remove it).
/// The side is carried by <see cref="isPlayer"/>; player-side shots sit on the "FriendlyLaser" layer.
/// </summary>
public sealed class PlayerLaser : Component
{
    /// <summary>The two sides a projectile can belong to (the name is the game's own, kept lower case).</summary>
#pragma warning disable CS8981
    public enum owner
#pragma warning restore CS8981
    {
        player = 0,
        enemy = 1,
    }

    public PlayerController? playerController;
    public float laserLifetime = 3f;
    public float damage = 10f;
    public bool isPlayer;

    /// <summary>The ship's damage bonus is fixed here, once: a later upgrade does not reach shots already flying.</summary>
    public override void OnStart()
    {
        if (!isPlayer)
        {
            return;
        }
        playerController = FindObjectOfType<PlayerController>();
        if (playerController != null)
        {
            damage *= playerController.currentDamageMultiplier + 1f;
        }
    }

    public override void OnUpdate()
    {
        laserLifetime -= DeltaTime;
        if (laserLifetime <= 0f)
        {
            Remove(GameObject);
        }
    }

    /// <summary>Trigger contacts are the receiver's business; only a solid body stops the shot from this side.</summary>
    public override void OnCollisionEnter(Collision collision) => Remove(GameObject);

    public float GetDamage() => damage;
}
