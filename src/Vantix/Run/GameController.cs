using Vantix.Content;
using Vantix.Data;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Ship;

namespace Vantix.Run;

/// <summary>
/// The hub of a run. One instance lives in the play scene and one in the finish scene after it.
/// The run counters belong to the engine (<see cref="RunState"/>), not to an instance, so that they
/// survive the change of scene: the finish scene's instance reads the run the play scene's instance
/// counted. Every score event acts on that one set, whichever instance it is called on.
///
/// Partial files by aspect: this one holds the fields, the lifecycle and the score events;
/// .Hud (display step, battery, messages, fades, progress labels), .Pause (pause and its inputs),
/// .Summary (the finish scene's summary and statistics), .Weapons (the weapon buttons, with the ship).
/// </summary>
public sealed partial class GameController : Component
{
    // ------------------------------------------------------------ the run counters, views over the engine's RunState

    public static bool playerAlive { get => RunState.Current.playerAlive; set => RunState.Current.playerAlive = value; }
    public static float timePlayed { get => RunState.Current.timePlayed; set => RunState.Current.timePlayed = value; }
    public static int score { get => RunState.Current.score; set => RunState.Current.score = value; }
    public static int wavesCount { get => RunState.Current.wavesCount; set => RunState.Current.wavesCount = value; }
    public static int hitsOnTarget { get => RunState.Current.hitsOnTarget; set => RunState.Current.hitsOnTarget = value; }
    public static int hitsReceived { get => RunState.Current.hitsReceived; set => RunState.Current.hitsReceived = value; }
    public static int shotsFired { get => RunState.Current.shotsFired; set => RunState.Current.shotsFired = value; }
    public static int killCount { get => RunState.Current.killCount; set => RunState.Current.killCount = value; }

    /// <summary>
    /// Kills per enemy identifier, in first-kill order (<see cref="RunState.kills_log"/>).
    /// <see cref="ResetKillLog"/> replaces it, leaving the old map to whoever holds it.
    /// </summary>
    public static Dictionary<int, int> kills_log { get => RunState.Current.kills_log; set => RunState.Current.kills_log = value; }

    /// <summary>
    /// What the run is (<see cref="RunKind"/>): decided as its play scene is laid out, read by the
    /// finish scene to leave the statistics, the best score and the board alone for a run that is
    /// not the player's own.
    /// </summary>
    public static RunKind runKind { get => RunState.Current.runKind; set => RunState.Current.runKind = value; }

    // ------------------------------------------------------------ instance fields (layout settings and state)

    public bool arcadeMode = true;
    public AudioSource? sfxAudio;
    public bool audioEffectsOn = true;
    public EnemyController? enemyController;
    public LevelManager? levelManager;
    public DataController? dataController;
    public PlayerController? playerController;
    public int spawnShipIndex;

    /// <summary>
    /// The number a boss has in the boss cycle (1 + its place, 0 for none), which the player's
    /// reach keeps; handed over by the layout, as the cycle sits above the run. Unset, no boss is noted.
    /// </summary>
    public Func<ObjectTemplate?, byte>? BossNumber { get; set; }

    /// <summary><c>player_01</c> is the normal mode's ship; 02 to 06 are the Vantix mode's ships 0 to 4.</summary>
    public ObjectTemplate? player_01;
    public ObjectTemplate? player_02;
    public ObjectTemplate? player_03;
    public ObjectTemplate? player_04;
    public ObjectTemplate? player_05;
    public ObjectTemplate? player_06;

    public bool modeVantix;

    public float playerHealthStart;
    public float playerHealthCurrent;
    public float playerHealthMax;
    public float playerShieldStart = 1f;
    public float playerShieldCurrent = 1f;
    public float playerShieldMax = 1f;
    public float playerBatteryStart = 100f;
    public float playerBatteryCurrent = 100f;
    public float batteryChargePerSec = 40f;
    public int weaponIndex = 1;

    public UiText? scoreText;
    public UiText? healthText;
    public UiText? shieldText;
    public UiText? batteryText;
    public UiText? weaponText;
    public UiText? screenText;
    public UiText? screenText_Upgrade;
    public UiText? timeText;

    public UiImage? healthBarMain;
    public UiImage? healthBarExtra;
    public UiImage? shieldBarMain;
    public UiImage? shieldBarExtra;
    public UiImage? energyBarMain;

    public float healthPercentLast;
    public float shieldPercentLast;
    public float batteryPercentLast;

    public float healthBarMainSize = 300f;
    public float healthBarExtraSize = 100f;
    public float shieldBarMainSize = 281f;
    public float shieldBarExtraSize = 93f;
    public float energyBarMainSize = 300f;

    public UiText? progressWave;
    public UiText? progressPickupHealth;
    public UiText? progressPickupWeapon;
    public UiText? progressPickupShield;

    public int pickupBattery;
    public int pickupShield;
    public int pickupHealth;

    /// <summary>Set only in the finish scene; its presence is what marks the finish scene.</summary>
    public UiText? finishScreenText;

    public UiImage? shieldDown;
    public AudioClip? shieldAlarm;
    public AudioClip? shieldChargeup;
    public bool shieldUp = true;

    public GameObject? UI_Paused;
    public bool isPaused;

    // ------------------------------------------------------------ lifecycle

    /// <summary>Runs inside the scene's layout: the wave controller exists by now, the ship is spawned here.</summary>
    public override void OnCreate()
    {
        dataController = FindObjectOfType<DataController>();
        if (arcadeMode)
        {
            enemyController = FindObjectOfType<EnemyController>();
        }
        if (dataController != null)
        {
            modeVantix = dataController.modeVantix;
            spawnShipIndex = dataController.shipIndex;
        }
        if (finishScreenText != null || !arcadeMode)
        {
            return;
        }
        runKind = RunKinds.Decide(Engine);
        if (runKind != RunKind.Player)
        {
            Log("Run kind " + runKind + ": the run posts no score and changes no statistics");
        }
        if (!modeVantix)
        {
            SpawnShip(player_01);
            return;
        }
        if (enemyController != null)
        {
            enemyController.modeVantix = true;
            enemyController.allowMove = false;
        }
        _noShipChosen = spawnShipIndex is < 0 or > 4;
        SpawnShip(spawnShipIndex switch
        {
            0 => player_02,
            1 => player_03,
            2 => player_04,
            3 => player_05,
            4 => player_06,
            _ => null,
        });
    }

    /// <summary>A Vantix run whose stored ship is none of the five: nothing could ever end it.</summary>
    private bool _noShipChosen;

    public override void OnStart()
    {
        levelManager = FindObjectOfType<LevelManager>();
        if (arcadeMode)
        {
            playerController = FindObjectOfType<PlayerController>();
        }
        if (dataController != null)
        {
            audioEffectsOn = dataController.audioEffectsOn;
        }
        ForceUnpause();
        playerAlive = true;
        _hadFocus = Engine.Device.HasFocus;
        if (finishScreenText != null)
        {
            FinishRun();
        }
        else if (_noShipChosen)
        {
            // With no ship there is nothing to lose and the run would never end: back to the choice.
            Warn("No ship for ship index " + GameMath.IntText(spawnShipIndex) + ": back to the selection");
            if (levelManager != null)
            {
                levelManager.LoadLevel(SceneNames.GetSet);
            }
            else
            {
                Engine.Scenes.Load(SceneNames.GetSet);
            }
        }
    }

    public override void OnUpdate()
    {
        HandlePauseInput();
        HudStep();
    }

    /// <summary>A missing template (a scene opened without its ships) simply spawns nothing.</summary>
    private void SpawnShip(ObjectTemplate? template)
    {
        if (template != null)
        {
            Spawn(template);
        }
    }

    // ------------------------------------------------------------ score events and queries

    /// <summary>Called by each new ship: every run starts from zero. <see cref="playerAlive"/> is left alone.</summary>
    public void initScore()
    {
        score = 0;
        wavesCount = 0;
        hitsOnTarget = 0;
        hitsReceived = 0;
        shotsFired = 0;
        killCount = 0;
        timePlayed = 0f;
        ResetKillLog();
    }

    /// <summary>Negative values are allowed: every shot costs a little score.</summary>
    public void addScore(int scoreAdd) => score += scoreAdd;

    public void score_hitTarget() => hitsOnTarget += 1;

    public void score_killTarget(int enemyID)
    {
        killCount += 1;
        KillLog(enemyID);
    }

    public void score_waveCount()
    {
        wavesCount += 1;
        ProgressUpdate();
        NoteReach();
    }

    /// <summary>
    /// The waves and bosses the player has reached, which practice offers: only runs the player flew
    /// (their own, or practice going on from a wave reached before); called as each wave begins,
    /// when the wave controller's next boss is the one a boss wave brings.
    /// </summary>
    private void NoteReach()
    {
        if (dataController == null || runKind is not (RunKind.Player or RunKind.Practice))
        {
            return;
        }
        var boss = 0;
        if (enemyController is { bossTemplatesSpawn.Count: > 0 } waves && wavesCount % 5 == 0)
        {
            boss = BossNumber?.Invoke(waves.bossTemplatesSpawn[waves.bossSpawnIndex % waves.bossTemplatesSpawn.Count]) ?? 0;
        }
        dataController.ReachedWave(wavesCount, boss);
    }

    public void score_fireWeapon(int addShots) => shotsFired += addShots;

    public void score_hitReceived() => hitsReceived += 1;

    /// <summary>A new map, not a cleared one: the finish screen keeps the map it was handed.</summary>
    public void ResetKillLog() => kills_log = new Dictionary<int, int>();

    public void KillLog(int enemyID)
    {
        kills_log.TryGetValue(enemyID, out var count);
        kills_log[enemyID] = count + 1;
    }

    /// <summary>"id:count|" per entry in first-kill order, with the trailing bar; empty with no kills. Sent with the leaderboard post.</summary>
    public string GetKillsLogString()
    {
        var text = new System.Text.StringBuilder();
        foreach (var (id, count) in kills_log)
        {
            text.Append(GameMath.IntText(id)).Append(':').Append(GameMath.IntText(count)).Append('|');
        }
        return text.ToString();
    }

    public int GetScore() => score;

    /// <summary>Waves completed: the wave in progress does not count.</summary>
    public int GetWaves() => wavesCount - 1;

    public int GetTime() => GameMath.RoundToInt(timePlayed);

    public int GetKills() => killCount;

    public int GetShipIndex() => spawnShipIndex;

    public bool isPlayerAlive() => playerAlive;

    /// <summary>The ship exploded. The play scene runs on for six seconds of game time, then the finish scene loads.</summary>
    public void playerDied()
    {
        playerAlive = false;
        if (screenText != null)
        {
            screenText.Text = "YOU DIED";
            FadeScreenTextOut(10f, screenText);
        }
        Invoke(nameof(FinishGame), 6f);
    }

    /// <summary>Called by name from <see cref="playerDied"/>.</summary>
    public void FinishGame() => levelManager?.LoadNextLevel();
}
