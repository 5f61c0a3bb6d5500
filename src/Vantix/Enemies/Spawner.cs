using Vantix.Platform;

namespace Vantix.Enemies;

/// <summary>
/// Releases copies of <see cref="spawnItem"/> from its own position in cycles: wait
/// <see cref="initialSpawnDelay"/>, release <see cref="spawnCount"/> copies <see cref="spawnDelay"/>
/// apart (the first one delay after the wait), pause <see cref="reloadTime"/>, start over.
/// </summary>
public sealed class Spawner : Component
{
    public ObjectTemplate? spawnItem;
    public float spawnDelay = 10f;
    public int spawnCount = 1;
    public float initialSpawnDelay = 5f;
    public float reloadTime = 20f;
    public float timeElapsed;
    public float spawnElapsed;
    public int spawned;

    public override void OnUpdate()
    {
        timeElapsed += DeltaTime;
        if (timeElapsed <= initialSpawnDelay)
        {
            return;
        }
        spawnElapsed += DeltaTime;
        if (spawned < spawnCount)
        {
            if (spawnElapsed > spawnDelay)
            {
                if (spawnItem != null)
                {
                    Spawn(spawnItem, Transform.Position);
                }
                spawned += 1;
                spawnElapsed = 0f;
            }
        }
        else if (spawnElapsed > reloadTime)
        {
            timeElapsed = 0f;
            spawned = 0;
            spawnElapsed = 0f;
        }
    }
}
