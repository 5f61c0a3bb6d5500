using Vantix.Content;
using Vantix.Content.Templates;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Starts;

/// <summary>
/// A start later in a run: the run begins at wave <see cref="wave"/> instead of 1, with the
/// formation that wave has in a run played from the start (a boss wave brings the next boss of the
/// run's cycle), so a boss or a late wave can be played without playing up to it. A developer start
/// (--wave, --boss) applies to every run; a practice run chosen on the selection screen
/// (<see cref="once"/>) to the next run only. Either way the run is of <see cref="kind"/>, which
/// posts nothing (<see cref="RunKinds"/>), and its replay records the start, so it plays back from
/// the same wave. Lives across scenes.
///
/// With <see cref="boss"/> set, that boss is moved to the front of each run's shuffled cycle, so
/// the run's first boss wave brings it (and the others follow in their shuffled order).
/// </summary>
public sealed class StartAtWave : Component, IRunStart
{
    public int wave = 1;

    /// <summary>The boss the run's first boss wave brings; none: the cycle's own first.</summary>
    public ObjectTemplate? boss;

    /// <summary>What such a run is.</summary>
    public RunKind kind = RunKind.DeveloperStart;

    /// <summary>For the next run only: it goes once that run is over.</summary>
    public bool once;

    private EnemyController? _done;

    /// <summary>It changes where a run begins (a start at wave 1 with the cycle's own boss is a plain run).</summary>
    public bool Moves => wave > 1 || boss != null;

    RunKind IRunStart.Kind => kind;

    public static StartAtWave Install(Engine engine, int wave, ObjectTemplate? boss = null, RunKind kind = RunKind.DeveloperStart, bool once = false)
    {
        var go = engine.CreateObject("StartAtWave");
        go.KeepAcrossScenes();
        var start = go.AddComponent<StartAtWave>();
        start.wave = wave;
        start.boss = boss;
        start.kind = kind;
        start.once = once;
        return start;
    }

    /// <summary>The boss as the replay file keeps it: 1 + its place in the cycle, 0 for none.</summary>
    public static byte BossNumber(ObjectTemplate? boss)
    {
        for (var i = 0; i < BossCycle.Rows.Count; i++)
        {
            if (BossCycle.Rows[i].Template() == boss)
            {
                return (byte)(i + 1);
            }
        }
        return 0;
    }

    /// <summary>The boss of <see cref="BossNumber"/>; null for 0 or a number out of the cycle.</summary>
    public static ObjectTemplate? BossOf(int number) =>
        number >= 1 && number <= BossCycle.Rows.Count ? BossCycle.Rows[number - 1].Template() : null;

    // Made before any scene, it steps before the play scene's objects: after the wave controller's
    // own set-up and before the frame in which it begins its first wave.
    public override void OnUpdate()
    {
        if (once && _done != null && Engine.Scenes.CurrentName != SceneNames.Game)
        {
            // The practice run is over.
            Remove(GameObject);
            return;
        }
        if (!Moves || Engine.Scenes.CurrentName != SceneNames.Game)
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
