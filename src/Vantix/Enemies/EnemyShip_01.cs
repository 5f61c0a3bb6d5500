using System.Numerics;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Ship;

namespace Vantix.Enemies;

/// <summary>
/// An ordinary enemy ship: takes damage from any projectile that reaches it (the collision table
/// keeps its own side's shots away), scores what it loses, catches fire below half health, fires
/// at random moments while the player lives, and explodes into debris on the frame after its
/// health runs out, which frees its formation slot. Health, hit crediting, flames and the wreck
/// are every hull's (<see cref="EnemyHull"/>).
/// </summary>
public sealed class EnemyShip_01 : EnemyHull
{
    public ObjectTemplate? enemyLaser;
    public AudioClip? audioLaser;
    public float laserForce = 10f;
    public float shotsPerSeconds = 0.5f;
    public int cannons = 1;
    public bool aimAtPlayer;
    public float cannonsSpacing = 0.1f;
    public PlayerController? playerController;

    public override void OnStart()
    {
        SetUpHull();
        playerController = FindObjectOfType<PlayerController>();
    }

    public override void OnUpdate()
    {
        if (hitpoints <= 0f)
        {
            explode();
            return;
        }
        if (GameController.playerAlive && Random.Range(0f, 1f) < DeltaTime * shotsPerSeconds)
        {
            enemyShootLaser();
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        var laser = other.GameObject.GetComponent<PlayerLaser>();
        if (laser != null)
        {
            TakeHit(laser.damage, other.GameObject, hitTemplate);
        }
    }

    public void explode()
    {
        // A ship already on its way out (an instant kill in the same frame) has done its scoring.
        if (GameObject.IsRemovalPending)
        {
            return;
        }
        Wreck(explosionTemplate, Transform.Position);
        ScoreDestruction();
        Remove(GameObject);
    }

    /// <summary>One volley: <see cref="cannons"/> shots side by side, straight down or aimed at the player.</summary>
    public void enemyShootLaser()
    {
        if (enemyLaser == null)
        {
            return;
        }
        var p = Transform.Position;
        var player = playerController != null && playerController.GameObject.IsAlive ? playerController : null;
        for (var i = 0; i < cannons; i++)
        {
            var at = new Vector3(p.X - cannonsSpacing * 0.5f * (cannons - 1) + cannonsSpacing * i, p.Y - 0.5f, p.Z);
            var shot = Spawn(enemyLaser, at);
            var a = 0f;
            if (aimAtPlayer && player != null)
            {
                var target = player.Transform.Position;
                var u = Vector2.Normalize(new Vector2(target.X - p.X, target.Y - p.Y));
                if (float.IsFinite(u.X))
                {
                    shot.Transform.Rotation = MathF.Atan2(u.Y, u.X) * 57.29578f - 90f;
                    a = u.X * laserForce;
                }
            }
            var body = shot.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.Velocity += new Vector2(a, -laserForce);
            }
        }
        if (AudioOn)
        {
            PlayHere(audioLaser);
        }
    }

    /// <summary>Called through <see cref="EnemyTarget"/>: gone at once, scoring the health it had left, no explosion.</summary>
    public override void InstantDeath()
    {
        if (GameObject.IsRemovalPending)
        {
            return;
        }
        // A ship already shot down (waiting for its explosion) has no health left to score.
        CreditInstantDeath(MathF.Max(hitpoints, 0f));
        Remove(GameObject);
    }
}
