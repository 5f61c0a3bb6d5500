using System.Numerics;
using Vantix.Enemies;
using Vantix.Platform;

namespace Vantix.Pickups;

/// <summary>
/// Launches the meteoroids of the play scene: on a timer, at most <see cref="spawnPerWave"/> a
/// wave and at least <see cref="timeDelay"/> apart, and on demand (<see cref="Spawn"/>, the third
/// boss's cover). Each enters at <see cref="screenOffset"/> from the centre line on a random side,
/// always heading across the field. The timer runs on while a wave's quota is used up, so the first
/// launch of the next wave may come at once.
/// </summary>
public sealed class MeteoroidSpawner : Component
{
    /// <summary>Height at which the meteoroids cross the field.</summary>
    public const float CrossingY = -2f;

    public EnemyController? enemyController;
    public ObjectTemplate? meteoroidTemplate;
    public ObjectTemplate? meteoroidBlankTemplate;
    public float timeDelay = 5f;
    public float currentTime;
    public int spawnPerWave = 2;
    public int lastWaveSpawn;
    public int spawnedThisWave;
    public bool canSpawn = true;
    public float screenOffset = 15f;

    public override void OnStart() => enemyController = FindObjectOfType<EnemyController>();

    public override void OnUpdate()
    {
        currentTime += DeltaTime;
        if (enemyController == null)
        {
            return;
        }
        var w = enemyController.waveCount;
        // Nothing before the first wave: a field whose waves are held back stays clear.
        if (w < 1)
        {
            return;
        }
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
        if (canSpawn && currentTime > timeDelay && meteoroidTemplate != null)
        {
            Spawn(meteoroidTemplate);
            lastWaveSpawn = w;
            currentTime = 0f;
            spawnedThisWave += 1;
        }
    }

    /// <summary>
    /// Launches one meteoroid of <paramref name="spawnObj"/> (a template with a <see cref="Meteoroid"/>):
    /// from the left moving right, or from the right in the template's own direction. It stands for
    /// the component's own one-argument spawn, so the copy is made through the base class.
    /// </summary>
    public new GameObject Spawn(ObjectTemplate spawnObj)
    {
        var fromLeft = Random.Range(0f, 1f) >= 0.5f;
        var copy = base.Spawn(spawnObj, new Vector3(fromLeft ? -screenOffset : screenOffset, CrossingY, 0f));
        if (fromLeft)
        {
            copy.GetComponent<Meteoroid>()?.MoveRight();
        }
        return copy;
    }

    /// <summary>One meteoroid of the blank variant, the one the third boss calls in.</summary>
    public void ForceSpawn()
    {
        if (meteoroidBlankTemplate != null)
        {
            Spawn(meteoroidBlankTemplate);
        }
    }
}
