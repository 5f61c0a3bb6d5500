using Vantix.Abilities;
using Vantix.Content;
using Vantix.Leaderboard;
using Vantix.Platform;

namespace Vantix.Dev;

/// <summary>
/// Developer hooks for unattended runs (the end-to-end test): a screenshot of each scene a second
/// after it loads (named by order and scene; the play scene gets a second one later in the fight,
/// the finish screen one of its leaderboard rows; the run's ability a few times while it works), a log
/// line with the number of leaderboard rows the
/// finish screen shows, and an exit once a run has been through the finish screen and the next
/// scene has loaded. Lives across scenes; does nothing unless asked.
/// </summary>
public sealed class DevHooks : Component
{
    public const float ShotDelay = 1f;

    /// <summary>Seconds into the play scene of its second screenshot.</summary>
    public const float PlayShotDelay = 14f;

    /// <summary>Seconds of game time after the ability is used of the shots that show it at work.</summary>
    public static readonly float[] AbilityShotDelays = [1.5f, 3f, 4.5f, 6f, 10f];

    /// <summary>Folder for the scene screenshots; null takes none.</summary>
    public string? shotsFolder;

    /// <summary>Quit once the scene after a finish screen has shown.</summary>
    public bool exitAfterFinish;

    public int scenesSeen;
    public bool finishSeen;
    public int rowsLogged = -1;

    private int _scene = -1;
    private double _loadedAt;
    private bool _shotTaken;
    private bool _playShotTaken;
    private bool _boardShotTaken;
    private double? _boardShownAt;
    private bool _leftFinish;
    private double? _abilityUsedAt;
    private int _abilityShots;
    private double _leftFinishAt;

    public static DevHooks Install(Engine engine, string? shotsFolder, bool exitAfterFinish)
    {
        var go = engine.CreateObject("DevHooks");
        go.KeepAcrossScenes();
        var hooks = go.AddComponent<DevHooks>();
        hooks.shotsFolder = shotsFolder;
        hooks.exitAfterFinish = exitAfterFinish;
        if (shotsFolder != null)
        {
            DurableFile.CreateFolder(shotsFolder);
        }
        return hooks;
    }

    public override void OnUpdate()
    {
        var now = Engine.Time.RealTimeSinceLaunch;
        var scene = Engine.Scenes.CurrentIndex;
        if (scene != _scene)
        {
            if (Engine.Scenes.CurrentName != SceneNames.Finish && finishSeen && !_leftFinish)
            {
                _leftFinish = true;
                _leftFinishAt = now;
            }
            _scene = scene;
            _loadedAt = now;
            _shotTaken = _playShotTaken = _boardShotTaken = false;
            _boardShownAt = null;
            _abilityUsedAt = null;
            _abilityShots = 0;
            scenesSeen++;
            Log("Scene " + Engine.Scenes.CurrentName + " loaded");
            if (Engine.Scenes.CurrentName == SceneNames.Finish)
            {
                finishSeen = true;
                rowsLogged = -1;
            }
        }
        if (!_shotTaken && now - _loadedAt >= ShotDelay)
        {
            _shotTaken = true;
            Shot("");
        }
        // Two more that show more than the first second: the fight under way, the leaderboard's rows.
        if (!_playShotTaken && Engine.Scenes.CurrentName == SceneNames.Game && now - _loadedAt >= PlayShotDelay)
        {
            _playShotTaken = true;
            Shot("-play");
        }
        if (Engine.Scenes.CurrentName == SceneNames.Game)
        {
            AbilityShots();
        }
        if (Engine.Scenes.CurrentName == SceneNames.Finish)
        {
            var rows = LeaderboardRows();
            if (rows > 0 && rows != rowsLogged)
            {
                rowsLogged = rows;
                Log("Leaderboard rows shown: " + GameMath.IntText(rows));
            }
            if (rows > 0 && Engine.FindObjectByName("ScreenLeaderboards") != null)
            {
                _boardShownAt ??= now;
                if (!_boardShotTaken && now - _boardShownAt >= ShotDelay)
                {
                    _boardShotTaken = true;
                    Shot("-leaderboard");
                }
            }
        }
        // The scene after the finish screen gets its screenshot before the exit.
        if (exitAfterFinish && _leftFinish && (_shotTaken || shotsFolder == null) && now - _leftFinishAt >= ShotDelay)
        {
            Log("Exiting after the finish screen");
            exitAfterFinish = false;
            Engine.Device.Quit();
        }
    }

    private void AbilityShots()
    {
        var time = Engine.Time.Time;
        if (_abilityUsedAt == null && FindObjectOfType<AbilityController>() is { abilityAvailable: false })
        {
            _abilityUsedAt = time;
            Log("Ability used at " + GameMath.FloatText((float)time) + " s of game time");
        }
        if (_abilityUsedAt is { } used && _abilityShots < AbilityShotDelays.Length && time - used >= AbilityShotDelays[_abilityShots])
        {
            Shot("-ability-" + GameMath.FloatText(AbilityShotDelays[_abilityShots]) + "s");
            _abilityShots++;
        }
    }

    private void Shot(string suffix)
    {
        if (shotsFolder == null)
        {
            return;
        }
        var path = Path.Combine(shotsFolder, GameMath.IntText(scenesSeen).PadLeft(2, '0') + "-" + Engine.Scenes.CurrentName + suffix + ".png");
        Log(Engine.Device.TakeScreenshot(path) ? "Scene shot saved to " + path : "Scene shot could not be saved to " + path);
    }

    private int LeaderboardRows()
    {
        foreach (var go in Engine.Objects)
        {
            if (go.IsAlive && go.GetComponent<ScoreBoard>() is { scoreBoardRows_parent: { } parent })
            {
                var n = 0;
                foreach (var child in parent.Children)
                {
                    if (child.GameObject.IsAlive && child.GameObject.CompareTag(ScoreBoard.RowTag))
                    {
                        n++;
                    }
                }
                return n;
            }
        }
        return 0;
    }
}
