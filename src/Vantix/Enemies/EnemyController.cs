using System.Numerics;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Enemies;

/// <summary>
/// Runs the enemy waves of the play scene. Its own object is the formation block: the children are
/// the formations, a formation's children are its slots (<see cref="Position"/> markers), and a ship
/// that fills a slot is the slot's child, so a slot is free exactly when it has no child.
///
/// A wave is announced, filled one slot per <see cref="spawnDelay"/> starting <see cref="waveDelay"/>
/// after the announcement, and ends when every ship of its formation is gone and no extra batch is
/// left. Every fifth wave fills its slots with bosses in a shuffled cycle that lasts the whole run.
/// In the Vantix mode the block stands still and extra ships are released into random slots once
/// the formation is full.
/// </summary>
public sealed class EnemyController : Component
{
    public GameController? gameController;
    public bool allowSpawn = true;
    public bool modeVantix;
    public bool allowMove = true;
    public List<ObjectTemplate> enemyTemplates = new();
    public List<ObjectTemplate> bossTemplates = new();
    public List<ObjectTemplate> bossTemplatesSpawn = new();
    public List<ObjectTemplate> miniBossTemplates = new();
    public List<ObjectTemplate> uniqueEnemies = new();
    public List<ObjectTemplate> lightEnemies = new();
    public List<ObjectTemplate> heavyEnemies = new();
    public int bossSpawnIndex;
    public List<GameObject> formations = new();
    public int formationCount;
    public int currentFormation;
    public float spawnDelay = 1f;
    public float extraSpawnsPerWave = 0.5f;
    public float extraSpawnDelay = 1f;
    public float extraSpawns;
    public float extraSpawnElapsed;
    public float lightExtraPerWave = 1f;
    public float lightSpawnDelay = 1f;
    public float extraLightSpawns;
    public float lightSpawnElapsed;
    public float heavyExtraPerWave = 0.2f;
    public float heavySpawnDelay = 1f;
    public int waveAdjustment = -10;
    public float extraHeavySpawns;
    public float heavySpawnElapsed;
    public int waveCount;
    public float waveDelay = 4f;
    public bool waitingForWave;
    public bool spawningComplete;
    public bool waveUnique = true;
    public float speed = 3f;
    public float width = 10f;
    public bool movingRight;
    public float xMin;
    public float xMax;
    public float gamespacePad = 0.5f;

    private bool _reportedNoBoss;

    public override void OnStart()
    {
        gameController = FindObjectOfType<GameController>();
        formationCount = formations.Count;
        currentFormation = 0;

        var camera = Engine.MainCamera;
        if (camera != null)
        {
            var depth = Transform.Position.Z - camera.Transform.Position.Z;
            var left = camera.ViewportToWorld(new Vector3(0f, 0f, depth));
            var right = camera.ViewportToWorld(new Vector3(1f, 0f, depth));
            xMin = left.X + gamespacePad;
            xMax = right.X - gamespacePad;
        }
        else
        {
            // Without a camera the block sways over the nominal 9-unit-wide field.
            xMin = -4.5f + gamespacePad;
            xMax = 4.5f - gamespacePad;
        }

        bossTemplatesSpawn = new List<ObjectTemplate>(bossTemplates);
        var n = bossTemplatesSpawn.Count;
        for (var i = 0; i < n - 1; i++)
        {
            var j = Random.Range(i, n);
            (bossTemplatesSpawn[i], bossTemplatesSpawn[j]) = (bossTemplatesSpawn[j], bossTemplatesSpawn[i]);
        }
    }

    public override void OnUpdate()
    {
        if (!allowSpawn)
        {
            return;
        }
        var count = CountEnemies();

        if (allowMove)
        {
            var step = speed * DeltaTime;
            Transform.Translate(movingRight ? step : -step, 0f);
            var x = Transform.Position.X;
            if (x - width / 2f < xMin)
            {
                movingRight = true;
            }
            else if (x + width / 2f > xMax)
            {
                movingRight = false;
            }
        }

        if (!waitingForWave)
        {
            if (count <= 2 && spawningComplete)
            {
                HurryExtras();
            }
            if (AllMembersDead())
            {
                if (extraSpawns > 1f || extraLightSpawns > 1f || extraHeavySpawns > 1f)
                {
                    HurryExtras();
                }
                else
                {
                    spawningComplete = false;
                    BeginNewWave();
                }
            }
        }

        if (modeVantix && spawningComplete)
        {
            if (extraSpawns > 1f)
            {
                extraSpawnElapsed += DeltaTime;
                if (extraSpawnElapsed > extraSpawnDelay)
                {
                    for (int i = 0, k = SpawnMultiplierNormal(); i < k; i++)
                    {
                        ForceSpawnEnemy();
                    }
                    extraSpawnElapsed = 0f;
                    extraSpawns -= 1f;
                }
            }
            if (extraLightSpawns > 1f)
            {
                lightSpawnElapsed += DeltaTime;
                if (lightSpawnElapsed > lightSpawnDelay)
                {
                    for (int i = 0, k = SpawnMultiplierNormal(); i < k; i++)
                    {
                        ForceSpawnLightEnemy();
                    }
                    lightSpawnElapsed = 0f;
                    extraLightSpawns -= 1f;
                }
            }
            if (extraHeavySpawns > 1f)
            {
                heavySpawnElapsed += DeltaTime;
                if (heavySpawnElapsed > heavySpawnDelay)
                {
                    for (int i = 0, k = SpawnMultiplierHeavy(); i < k; i++)
                    {
                        ForceSpawnHeavyEnemy();
                    }
                    heavySpawnElapsed = 0f;
                    extraHeavySpawns -= 1f;
                }
            }
        }
    }

    /// <summary>With the field almost clear the next batch of every kind is due at once.</summary>
    private void HurryExtras()
    {
        extraSpawnElapsed += extraSpawnDelay;
        lightSpawnElapsed += lightSpawnDelay;
        heavySpawnElapsed += heavySpawnDelay;
    }

    public void BeginNewWave()
    {
        extraSpawns = 0f;
        extraLightSpawns = 0f;
        extraHeavySpawns = 0f;
        waveCount += 1;
        var w = waveCount;
        if (w % 5 != 0)
        {
            extraSpawns = extraSpawnsPerWave * w;
            extraLightSpawns = lightExtraPerWave * w;
            extraHeavySpawns = heavyExtraPerWave * (waveAdjustment + w);
        }
        gameController?.score_waveCount();
        gameController?.sendUIMessage("WAVE " + w + " INCOMING!", 3f);

        currentFormation += 1;
        if (currentFormation >= formationCount || w == 1)
        {
            currentFormation = 0;
        }
        Invoke(nameof(SpawnUntilFull), waveDelay);
        waitingForWave = true;
    }

    /// <summary>
    /// One fill, then again after <see cref="spawnDelay"/> while a slot is free. A chain outlives the
    /// wave that started it: if a wave ends while still filling, the old chain goes on filling the
    /// next wave's formation next to that wave's own chain.
    /// </summary>
    public void SpawnUntilFull()
    {
        SpawnEnemy();
        if (NextFreePosition() != null)
        {
            Invoke(nameof(SpawnUntilFull), spawnDelay);
        }
        else
        {
            spawningComplete = true;
        }
        waitingForWave = false;
    }

    public void SpawnEnemy() => SpawnInto(NextFreePosition(), createSpawn, true);

    public void ForceSpawnEnemy() => SpawnInto(RandomPosition(), createSpawn, true);

    public void ForceSpawnLightEnemy() => SpawnInto(RandomPosition(), createLightSpawn, false);

    public void ForceSpawnHeavyEnemy() => SpawnInto(RandomPosition(), createHeavySpawn, false);

    private void SpawnInto(Transform? slot, Func<ObjectTemplate?> choose, bool firepower)
    {
        if (slot == null)
        {
            return;
        }
        var template = choose();
        if (template == null)
        {
            return;
        }
        var copy = Spawn(template, slot.Position, slot);
        copy.Transform.Rotation = 0f;
        copy.Transform.Translate(0f, 10f);
        if (firepower && waveCount % 5 == 0)
        {
            copy.SendMessage("IncreaseFirepower", waveCount);
        }
    }

    /// <summary>The template for a slot fill or regular extra; null only when the list it must draw from is empty.</summary>
    public ObjectTemplate? createSpawn()
    {
        var w = waveCount;
        if (w % 5 == 0)
        {
            if (bossTemplatesSpawn.Count == 0)
            {
                if (!_reportedNoBoss)
                {
                    _reportedNoBoss = true;
                    Warn("No boss templates: boss wave " + w + " stays empty");
                }
                return null;
            }
            if (bossSpawnIndex >= bossTemplatesSpawn.Count)
            {
                bossSpawnIndex = 0;
            }
            var boss = bossTemplatesSpawn[bossSpawnIndex];
            bossSpawnIndex += 1;
            if (bossSpawnIndex >= bossTemplatesSpawn.Count)
            {
                bossSpawnIndex = 0;
            }
            return boss;
        }
        var r1 = Random.Range(0.1f, 1f);
        if (w > 5 && (double)r1 >= 0.8 && miniBossTemplates.Count > 0)
        {
            return miniBossTemplates[Random.Range(0, miniBossTemplates.Count)];
        }
        var r2 = Random.Range(0.1f, 1f);
        if (w > 20 && (double)r2 >= 0.95 && waveUnique && uniqueEnemies.Count > 0)
        {
            waveUnique = false;
            return uniqueEnemies[Random.Range(0, uniqueEnemies.Count)];
        }
        if (enemyTemplates.Count == 0)
        {
            return null;
        }
        return enemyTemplates[createRegularSpawnIndex()];
    }

    /// <summary>Template i unlocks at wave i + 1; a locked draw falls back to template 0.</summary>
    public int createRegularSpawnIndex()
    {
        var a = Random.Range(0, enemyTemplates.Count);
        return a < waveCount ? a : 0;
    }

    public ObjectTemplate? createLightSpawn() =>
        lightEnemies.Count == 0 ? null : lightEnemies[Random.Range(0, lightEnemies.Count)];

    public ObjectTemplate? createHeavySpawn() =>
        heavyEnemies.Count == 0 ? null : heavyEnemies[Random.Range(0, heavyEnemies.Count)];

    public int SpawnMultiplierNormal() => waveCount > 23 && waveCount % 5 != 0 ? 2 : 1;

    public int SpawnMultiplierHeavy() => waveCount > 26 && waveCount % 5 != 0 ? 2 : 1;

    private Transform? CurrentFormationObject() =>
        currentFormation >= 0 && currentFormation < Transform.ChildCount ? Transform.GetChild(currentFormation) : null;

    public Transform? NextFreePosition()
    {
        var formation = CurrentFormationObject();
        if (formation == null)
        {
            return null;
        }
        foreach (var slot in formation.Children)
        {
            if (slot.ChildCount == 0)
            {
                return slot;
            }
        }
        return null;
    }

    public Transform? RandomPosition()
    {
        var formation = CurrentFormationObject();
        if (formation == null || formation.ChildCount == 0)
        {
            return null;
        }
        return formation.GetChild(Random.Range(0, formation.ChildCount));
    }

    public bool AllMembersDead() => CountEnemies() == 0;

    public int CountEnemies()
    {
        var formation = CurrentFormationObject();
        if (formation == null)
        {
            return 0;
        }
        var total = 0;
        foreach (var slot in formation.Children)
        {
            total += slot.ChildCount;
        }
        return total;
    }

    public int CurrentWave() => waveCount;

    public void setmodeVantix()
    {
        modeVantix = true;
        allowMove = false;
    }
}
