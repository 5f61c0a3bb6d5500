using Vantix.Content;
using Vantix.Data;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Starts;

namespace Vantix.Replays;

/// <summary>
/// Records every run as a replay. One instance is made by the splash scene and lives across all
/// scenes. When the play scene begins to load it notes the run's choices and the engine's start
/// state and hands the engine a <see cref="FrameLog"/>; when the play scene unloads (the finish
/// scene follows a death, or the player quit from the pause menu) it notes the outcome and writes
/// the replay into the replays folder, keeping the last runs and the best of each mode
/// (<see cref="ReplayLibrary"/>). Runs that are not the player's own (practice, developer starts,
/// the autopilot's, the attract mode's demonstrations) are recorded too, with their kind and the
/// wave they began at, so they play back as they ran and the list can mark them. Nothing here
/// reads or changes the run: the frames are only watched.
/// </summary>
public sealed class ReplayRecorder : Component
{
    /// <summary>Recording on; tests and the replay's own engine switch it off.</summary>
    public bool recordRuns = true;

    /// <summary>The folder the replays are kept in; the engine's state folder's "replays" when empty.</summary>
    public string folder = "";

    /// <summary>The replay of the run last finished, and where it was saved (null when it could not be).</summary>
    public ReplayFile? lastReplay;

    public string? lastReplayPath;

    private FrameLog? _log;
    private ReplayFile? _header;
    private double _realSeconds;

    public string Folder => folder.Length > 0 ? folder : Path.Combine(Engine.StateFolder, ReplayLibrary.FolderName);

    /// <summary>A run is being recorded.</summary>
    public bool Recording => _log != null;

    public override void OnCreate() => GameObject.KeepAcrossScenes();

    public override void OnEnable()
    {
        Engine.Scenes.SceneLoading += OnSceneLoading;
        Engine.Scenes.SceneUnloading += OnSceneUnloading;
    }

    public override void OnDisable()
    {
        Engine.Scenes.SceneLoading -= OnSceneLoading;
        Engine.Scenes.SceneUnloading -= OnSceneUnloading;
        Stop();
    }

    private void OnSceneLoading(int index, string name)
    {
        if (name != SceneNames.Game || !recordRuns || Engine.Recorder != null)
        {
            return;
        }
        var data = FindObjectOfType<DataController>();
        var start = FindObjectOfType<StartAtWave>() is { Moves: true } later ? later : null;
        _header = new ReplayFile
        {
            Started = Engine.Device.Now,
            ModeVantix = data?.modeVantix ?? false,
            ShipIndex = data?.shipIndex ?? 0,
            AbilityIndex = data?.abilityIndex ?? 0,
            AudioEffectsOn = data?.audioEffectsOn ?? true,
            StartWave = Math.Max(1, start?.wave ?? 1),
            StartBoss = StartAtWave.BossNumber(start?.boss),
            ScreenSize = Engine.ScreenSize,
            Start = Engine.CaptureRunStart(),
        };
        _log = new FrameLog();
        _realSeconds = 0;
        Engine.Recorder = new Tap(this);
    }

    private void OnSceneUnloading(int index, string name)
    {
        if (_log != null && name == SceneNames.Game)
        {
            Finish(endedWithScene: true);
        }
    }

    /// <summary>
    /// Saves the run recorded so far, as it stands after the last frame, to <paramref name="path"/>
    /// and records on (a failing soak run leaves what led up to the failure). Null when no run is
    /// being recorded.
    /// </summary>
    public ReplayFile? SaveSoFar(string path)
    {
        if (_log == null)
        {
            return null;
        }
        var file = Build(endedWithScene: false);
        file.Save(path);
        return file;
    }

    /// <summary>Keeps the run being recorded, as far as it went (the game is closing in the middle of it).</summary>
    public void SaveUnfinished()
    {
        if (_log != null)
        {
            Finish(endedWithScene: false);
            Log($"The unfinished run's replay was kept ({lastReplay!.FrameCount} frames): {lastReplayPath}");
        }
    }

    private void Finish(bool endedWithScene)
    {
        var file = Build(endedWithScene);
        Stop();
        lastReplay = file;
        lastReplayPath = null;
        try
        {
            var library = new ReplayLibrary(Folder, Engine.Log);
            lastReplayPath = library.Add(file);
            library.Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn("The replay could not be saved: " + e.Message);
        }
    }

    private ReplayFile Build(bool endedWithScene)
    {
        var h = _header!;
        return new ReplayFile
        {
            Started = h.Started,
            ModeVantix = h.ModeVantix,
            ShipIndex = h.ShipIndex,
            AbilityIndex = h.AbilityIndex,
            AudioEffectsOn = h.AudioEffectsOn,
            // Decided as the play scene was laid out, after the header was begun.
            Kind = GameController.runKind,
            StartWave = h.StartWave,
            StartBoss = h.StartBoss,
            ScreenSize = h.ScreenSize,
            Start = h.Start,
            EndedWithScene = endedWithScene,
            FrameCount = _log!.FrameCount,
            RealSeconds = _realSeconds,
            Outcome = ReplayDigest.Outcome(Engine),
            Frames = _log.Bytes.ToArray(),
        };
    }

    private void Stop()
    {
        if (Engine.Recorder is Tap tap && tap.Owner == this)
        {
            Engine.Recorder = null;
        }
        _log = null;
        _header = null;
    }

    /// <summary>The engine's recorder: the frame log, plus the real time played.</summary>
    private sealed class Tap(ReplayRecorder owner) : IFrameRecorder
    {
        public ReplayRecorder Owner => owner;

        public void Record(float realSeconds, InputFrame input, bool focused)
        {
            owner._log?.Record(realSeconds, input, focused);
            owner._realSeconds += FrameLog.AsStepped(realSeconds);
        }
    }
}
