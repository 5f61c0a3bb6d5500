using System.Numerics;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Ship;

namespace Vantix.Enemies;

/// <summary>
/// An ordinary enemy ship: takes damage from any projectile that reaches it (the collision table
/// keeps its own side's shots away), scores what it loses, catches fire below half health, fires
/// at random moments while the player lives, and explodes into debris on the frame after its
/// health runs out, which frees its formation slot.
/// </summary>
public sealed class EnemyShip_01 : Component
{
    public float cameraDistanceZ;
    public float maxHitpoints;
    public float hitpoints = 100f;
    public int scoreDestroyValue = 1000;
    public int scoreHitValue = 10;
    public bool dead;
    public ObjectTemplate? onFire;
    public bool isOnFire;
    public ObjectTemplate? enemyLaser;
    public AudioClip? audioLaser;
    public float laserForce = 10f;
    public float shotsPerSeconds = 0.5f;
    public int cannons = 1;
    public bool aimAtPlayer;
    public float cannonsSpacing = 0.1f;
    public ObjectTemplate? hitTemplate;
    public AudioClip? audioHit;
    public ObjectTemplate? explosionTemplate;
    public AudioClip? audioExplosion;
    public ObjectTemplate? debrisTemplate;
    public int debrisMin = 2;
    public int debrisMax = 5;
    public int enemyID;
    public GameController? gameController;
    public PlayerController? playerController;

    private bool AudioOn => gameController != null && gameController.audioEffectsOn;

    public override void OnStart()
    {
        gameController = FindObjectOfType<GameController>();
        playerController = FindObjectOfType<PlayerController>();
        maxHitpoints = hitpoints;
        var camera = Engine.MainCamera;
        cameraDistanceZ = Transform.Position.Z - (camera?.Transform.Position.Z ?? 0f);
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
        if (laser == null)
        {
            return;
        }
        var d = laser.damage;
        hitpoints -= d;
        var h = hitpoints;
        // Only the health that was left counts as damage dealt.
        var dealt = h < 0f ? d + h : d;
        var s = GameMath.RoundToInt(dealt * scoreHitValue);
        if (AudioOn)
        {
            PlayHere(audioHit);
        }
        if (hitTemplate != null)
        {
            Spawn(hitTemplate, Transform.Position);
        }
        Remove(other.GameObject);
        if (!dead && gameController != null)
        {
            gameController.addScore(s);
            gameController.score_hitTarget();
        }
        if (hitpoints <= 0f)
        {
            dead = true;
        }
        if (hitpoints < maxHitpoints * 0.5f && !isOnFire)
        {
            if (onFire != null)
            {
                var fire = Spawn(onFire, Transform.Position, Transform);
                fire.Transform.Rotation = 0f;
            }
            isOnFire = true;
        }
    }

    public void explode()
    {
        // A ship already on its way out (an instant kill in the same frame) has done its scoring.
        if (GameObject.IsRemovalPending)
        {
            return;
        }
        var p = Transform.Position;
        if (explosionTemplate != null)
        {
            Spawn(explosionTemplate, p);
        }
        var n = Random.Range(debrisMin, debrisMax + 1);
        if (debrisTemplate != null)
        {
            for (var i = 0; i < n; i++)
            {
                var piece = Spawn(debrisTemplate, p);
                piece.SendMessage("changeSprite", i);
                piece.Transform.Position = p;
                var body = piece.GetComponent<Rigidbody>();
                var kick = new Vector2(Random.Range(-4f, 4f), Random.Range(-4f, 4f));
                if (body != null)
                {
                    body.Velocity += kick;
                    body.AngularVelocity = 90f;
                }
            }
        }
        if (audioExplosion != null && AudioOn)
        {
            PlayHere(audioExplosion);
        }
        if (gameController != null)
        {
            gameController.addScore(scoreDestroyValue);
            gameController.score_killTarget(enemyID);
        }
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
    public void InstantDeath()
    {
        if (GameObject.IsRemovalPending)
        {
            return;
        }
        // A ship already shot down (waiting for its explosion) has no health left to score.
        var s = GameMath.RoundToInt(MathF.Max(hitpoints, 0f) * scoreHitValue);
        if (gameController != null)
        {
            gameController.addScore(s);
            gameController.score_hitTarget();
            gameController.score_killTarget(enemyID);
        }
        Remove(GameObject);
    }

    private void PlayHere(AudioClip? clip)
    {
        var p = Transform.Position;
        Engine.PlayClipAtPoint(clip, new Vector3(p.X, p.Y, -cameraDistanceZ));
    }
}
