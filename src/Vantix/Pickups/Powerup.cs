using System.Numerics;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Ship;

namespace Vantix.Pickups;

/// <summary>
/// A pickup drifting down the field. Its settings say which effects it carries (hull, shield,
/// weapons; any mix, each applied and counted on its own). The ship collects it by flying into it
/// or by shooting it; either way it is worth <see cref="scoreDestroyValue"/> once. Uncollected, it
/// disappears after <see cref="lifeTime"/> seconds or in a shredder band.
/// </summary>
public sealed class Powerup : Component
{
    public PlayerController? playerController;
    public EnemyController? enemyController;
    public GameController? gameController;
    public int scoreDestroyValue = 1000;
    public bool dead;
    public int powerupHealth;
    public int powerupShield;
    public int powerupShieldRecharge;
    public float powerupWeaponSpeed = 0.2f;
    public float powerupWeaponCost = 1f;
    public float powerupWeaponDamage = 0.25f;
    public float lifeTime = 10f;
    public float elapsedTime;
    public float moveSpeed = 1.5f;
    public float moveSpeedMultiplier = 0.3f;
    public bool collected;
    /// <summary>Played once when collected, while sound effects are wanted; none by default.</summary>
    public AudioClip? audioCollect;

    public const int PickupWeaponId = 1;
    public const int PickupShieldId = 2;
    public const int PickupHealthId = 3;

    public override void OnStart()
    {
        playerController = FindObjectOfType<PlayerController>();
        enemyController = FindObjectOfType<EnemyController>();
        gameController = FindObjectOfType<GameController>();
        // Later waves drop faster pickups: they have to be caught while the field is busier.
        moveSpeed += moveSpeedMultiplier * (enemyController?.waveCount ?? 0);
    }

    public override void OnUpdate()
    {
        Transform.Translate(0f, -moveSpeed * DeltaTime);
        elapsedTime += DeltaTime;
        if (elapsedTime > lifeTime)
        {
            Remove(GameObject);
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (!go.CompareTag("Player") && go.GetComponent<PlayerLaser>() == null)
        {
            return;
        }
        // A shot that is still flying after the ship is gone has nobody to hand the pickup to:
        // the pickup ignores it and falls on.
        var ship = playerController != null && playerController.GameObject.IsAlive ? playerController : null;
        if (ship == null)
        {
            return;
        }
        if (collected)
        {
            Log("ALREADY COLLECTED POWERUP");
        }
        else
        {
            if (powerupHealth > 0)
            {
                ship.AddHealth(powerupHealth);
                gameController?.PickupGot(PickupHealthId);
                collected = true;
            }
            if (powerupShield > 0)
            {
                ship.AddShield(powerupShield, powerupShieldRecharge);
                gameController?.PickupGot(PickupShieldId);
                collected = true;
            }
            if (powerupWeaponSpeed > 0f)
            {
                ship.AddWeaponPower(powerupWeaponSpeed, powerupWeaponCost, powerupWeaponDamage);
                gameController?.PickupGot(PickupWeaponId);
                collected = true;
            }
            if (collected && audioCollect != null && gameController != null && gameController.audioEffectsOn)
            {
                var p = Transform.Position;
                var camera = Engine.MainCamera;
                var distance = p.Z - (camera?.Transform.Position.Z ?? 0f);
                Engine.PlayClipAtPoint(audioCollect, new Vector3(p.X, p.Y, -distance));
            }
        }
        if (!dead)
        {
            gameController?.addScore(scoreDestroyValue);
        }
        dead = true;
        Remove(GameObject);
    }
}
