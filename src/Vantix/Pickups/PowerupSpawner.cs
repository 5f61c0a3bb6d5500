using System.Numerics;
using Vantix.Enemies;
using Vantix.Platform;

namespace Vantix.Pickups;

/// <summary>
/// Drops pickups at the top edge of the view: on a timer, a few per wave at most, in the fixed
/// rotation weapon, shield, health; and on demand (<see cref="ForceSpawnHealth"/> and friends) for
/// the bosses' death sequences. Forced drops neither count against a wave's quota nor move the
/// rotation. The timer is not reset by a new wave; it only stands still while a quota is used up.
/// </summary>
public sealed class PowerupSpawner : Component
{
    public EnemyController? enemyController;
    public int spawnIndex = 1;
    public ObjectTemplate? powerupHealth;
    public ObjectTemplate? powerupShield;
    public ObjectTemplate? powerupWeapon;
    public float timeDelay = 15f;
    public int spawnPerWave = 3;
    public float currentTime;
    public float cameraDistanceZ;
    public float xSpawn_min;
    public float xSpawn_max;
    public float ySpawn;
    public int lastWaveSpawn;
    public int spawnedThisWave;
    public bool canSpawn = true;
    public float gameBoundMarginPercent = 5f;
    public float gameBoundPad = 0.5f;

    public override void OnStart()
    {
        enemyController = FindObjectOfType<EnemyController>();
        var camera = Engine.MainCamera;
        var cameraZ = camera?.Transform.Position.Z ?? 0f;
        cameraDistanceZ = Transform.Position.Z - cameraZ;
        // Without a camera the drops use the nominal 9 × 16 field.
        var bottomLeft = camera?.ViewportToWorld(new Vector3(0f, 0f, cameraDistanceZ)) ?? new Vector3(-4.5f, -8f, 0f);
        var topRight = camera?.ViewportToWorld(new Vector3(1f, 1f, cameraDistanceZ)) ?? new Vector3(4.5f, 8f, 0f);
        var l = bottomLeft.X;
        var r = topRight.X;
        xSpawn_min = l - l / 100f * gameBoundMarginPercent + gameBoundPad;
        xSpawn_max = r - r / 100f * gameBoundMarginPercent - gameBoundPad;
        ySpawn = topRight.Y;
    }

    public override void OnUpdate()
    {
        if (enemyController == null)
        {
            return;
        }
        var w = enemyController.waveCount;
        if (w != lastWaveSpawn)
        {
            canSpawn = true;
            spawnedThisWave = 0;
        }
        if (spawnedThisWave >= spawnPerWave)
        {
            canSpawn = false;
            return;
        }
        if (!canSpawn)
        {
            return;
        }
        currentTime += DeltaTime;
        if (currentTime <= timeDelay)
        {
            return;
        }
        var template = spawnIndex switch
        {
            2 => powerupShield,
            1 => powerupWeapon,
            _ => powerupHealth,
        };
        spawnIndex += 1;
        if (spawnIndex >= 4)
        {
            spawnIndex = 1;
        }
        var x = Random.Range(xSpawn_min, xSpawn_max);
        Drop(template, new Vector3(x, ySpawn, Transform.Position.Z));
        currentTime = 0f;
        lastWaveSpawn = w;
        spawnedThisWave += 1;
    }

    public void ForceSpawnHealth(float spawnPos_x, float spawnPos_y, float spawnPos_z) =>
        Drop(powerupHealth, new Vector3(spawnPos_x, spawnPos_y, spawnPos_z));

    public void ForceSpawnShield(float spawnPos_x, float spawnPos_y, float spawnPos_z) =>
        Drop(powerupShield, new Vector3(spawnPos_x, spawnPos_y, spawnPos_z));

    public void ForceSpawnWeapon(float spawnPos_x, float spawnPos_y, float spawnPos_z) =>
        Drop(powerupWeapon, new Vector3(spawnPos_x, spawnPos_y, spawnPos_z));

    /// <summary>One of each, health, shield, weapon, each at its own random x along the top edge.</summary>
    public void ForceAllSpawn()
    {
        var z = Transform.Position.Z;
        ForceSpawnHealth(Random.Range(xSpawn_min, xSpawn_max), ySpawn, z);
        ForceSpawnShield(Random.Range(xSpawn_min, xSpawn_max), ySpawn, z);
        ForceSpawnWeapon(Random.Range(xSpawn_min, xSpawn_max), ySpawn, z);
    }

    private void Drop(ObjectTemplate? template, Vector3 at)
    {
        // A missing template is a content fault; the rotation and timer still move on as if it fell.
        if (template != null)
        {
            Spawn(template, at, Transform);
        }
    }
}
