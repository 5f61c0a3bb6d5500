using Vantix.Content.Scenes;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Dev;

/// <summary>
/// Developer start: every run begins at wave <see cref="wave"/> instead of 1, with the formation
/// that wave has in a run played from the start (a boss wave brings the next boss of the run's
/// cycle), so a boss or a late wave can be looked at without playing up to it. Such runs are not
/// recorded as replays, which would begin at wave 1. Lives across scenes.
///
/// With <see cref="boss"/> set, that boss is moved to the front of each run's shuffled cycle, so
/// the run's first boss wave brings it (and the others follow in their shuffled order).
/// </summary>
public sealed class StartAtWave : Component
{
    public int wave = 1;

    /// <summary>The boss the run's first boss wave brings; none: the cycle's own first.</summary>
    public ObjectTemplate? boss;

    private EnemyController? _done;

    public static StartAtWave Install(Engine engine, int wave, ObjectTemplate? boss = null)
    {
        var go = engine.CreateObject("StartAtWave");
        go.KeepAcrossScenes();
        var start = go.AddComponent<StartAtWave>();
        start.wave = wave;
        start.boss = boss;
        return start;
    }

    // Made before any scene, it steps before the play scene's objects: after the wave controller's
    // own set-up and before the frame in which it begins its first wave.
    public override void OnUpdate()
    {
        if ((wave <= 1 && boss == null) || Engine.Scenes.CurrentName != GameScene.Name)
        {
            return;
        }
        var waves = FindObjectOfType<EnemyController>();
        if (waves == null || waves == _done || waves.waveCount != 0 || waves.formationCount == 0)
        {
            return;
        }
        _done = waves;
        if (boss != null && waves.bossTemplatesSpawn.Remove(boss))
        {
            waves.bossTemplatesSpawn.Insert(0, boss);
            waves.bossSpawnIndex = 0;
            Log("First boss " + boss.Name);
        }
        if (wave <= 1)
        {
            return;
        }
        waves.waveCount = wave - 1;
        // Wave w takes formation (w - 1) mod count; the wave controller steps on by one as it begins it.
        waves.currentFormation = ((wave - 2) % waves.formationCount + waves.formationCount) % waves.formationCount;
        GameController.wavesCount = wave - 1;
        Log("Starting at wave " + wave);
    }
}
