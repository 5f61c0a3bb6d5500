using Vantix.Content.Audio;
using Vantix.Data;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Run;

namespace Vantix.Replays;

/// <summary>
/// Watching a replay in a host: the host's frames drive the replay's own engine (see
/// <see cref="ReplayPlayback"/>) at the chosen speed, with the controls (pause, 1×, 2×, 4×, next
/// wave, leave, and the "REPLAY" tag) drawn over it from an engine of their own, which alone gets
/// the window's input. The game's own engine stands still meanwhile and carries on where it was
/// once the watcher leaves, its run counters untouched (the replay counts in its own engine) and its
/// music put back as it was.
/// </summary>
public sealed class ReplayWatch : IFrameDriver
{
    public const string ControlsScene = "ReplayControls";

    /// <summary>Recorded frames at most per drawn frame (4× of a 60 Hz run on a 30 Hz window, with room).</summary>
    private const int MaxFramesPerFrame = 16;

    /// <summary>Recorded frames played per drawn frame while skipping to the next wave.</summary>
    private const int SkipFramesPerFrame = 600;

    private readonly Engine _main;
    private readonly bool _musicOn;
    private double _owed;
    private int _skipFrom = -1;
    private bool _hadFocus = true;

    private ReplayWatch(Engine main, ReplayFile file)
    {
        _main = main;
        var data = main.FindObjectOfType<DataController>();
        var effects = data?.audioEffectsOn ?? true;
        _musicOn = RunState.Of(main).audioMusicOn;
        Playback = new ReplayPlayback(file, ReplayScenes.Of(main), effects ? main.Audio : null, main.Device, main.Sprites, main.Log, _musicOn,
            main.GameServices.Find<IMusicLoopStore>());
        Controls = new Engine(new EngineServices { Device = main.Device, Sprites = main.Sprites, Log = main.Log });
        Controls.Scenes.Register(new SceneDefinition(ControlsScene, engine => ReplayControlsLayout.Build(engine, this)));
        Controls.Boot(ControlsScene);
    }

    /// <summary>Starts watching <paramref name="file"/> in the host of <paramref name="main"/> from its next frame.</summary>
    public static ReplayWatch Begin(Engine main, ReplayFile file)
    {
        var watch = new ReplayWatch(main, file);
        main.Driver = watch;
        main.Log.Write($"Watching the replay of a run from {file.Started:yyyy-MM-dd HH:mm} ({file.FrameCount} frames)");
        return watch;
    }

    public ReplayPlayback Playback { get; }

    /// <summary>The controls' own engine (its user interface is drawn over the replay).</summary>
    public Engine Controls { get; }

    public Engine World => Playback.Engine;

    public Engine? Overlay => Controls;

    public bool Done { get; private set; }

    public bool Paused { get; private set; }

    /// <summary>1, 2 or 4 recorded seconds per real second.</summary>
    public int Speed { get; private set; } = 1;

    public bool Skipping => _skipFrom >= 0;

    /// <summary>
    /// Quit the game a moment after the replay has ended (a developer's --replay with
    /// --exit-after-finish); such a replay plays on when the window loses the focus.
    /// </summary>
    public bool QuitWhenFinished { get; set; }

    private int _framesSinceEnd;

    public void RunFrame(float realSeconds, IInputSource input)
    {
        Controls.Step(realSeconds, input);
        if (Done)
        {
            return;
        }
        // The watcher's window losing the focus pauses the watching (the replayed run keeps its own
        // focus), unless nobody is watching: an unattended replay that quits at its end has no one
        // to press play again, and would otherwise stand still whenever another window took the focus.
        var focus = _main.Device.HasFocus;
        if (_hadFocus && !focus && !QuitWhenFinished)
        {
            Paused = true;
        }
        _hadFocus = focus;
        if (Playback.Finished)
        {
            if (QuitWhenFinished && ++_framesSinceEnd == 30)
            {
                _main.Device.Quit();
            }
            return;
        }
        if (Skipping)
        {
            for (var i = 0; i < SkipFramesPerFrame && Playback.Wave <= _skipFrom && Playback.Step(); i++)
            {
            }
            if (Playback.Wave > _skipFrom || Playback.Finished)
            {
                _skipFrom = -1;
                _owed = 0;
            }
            return;
        }
        if (Paused)
        {
            return;
        }
        // Recorded frames are played as their recorded time comes due, so a run recorded on a slower
        // or faster screen still plays at its own pace.
        _owed += MathF.Min(realSeconds, 1f / 3f) * Speed;
        var steps = 0;
        while (_owed > 0 && steps < MaxFramesPerFrame * Speed && Playback.Step())
        {
            _owed -= Playback.LastFrameSeconds;
            steps++;
        }
        if (steps >= MaxFramesPerFrame * Speed)
        {
            _owed = 0;
        }
    }

    public void TogglePause() => Paused = !Paused && !Playback.Finished;

    public void SetSpeed(int speed)
    {
        Speed = speed is 2 or 4 ? speed : 1;
        Paused = false;
    }

    /// <summary>Plays on at full tilt until the next wave begins (or the run ends).</summary>
    public void SkipToNextWave()
    {
        if (!Playback.Finished)
        {
            _skipFrom = Playback.Wave;
            Paused = false;
        }
    }

    /// <summary>Stops watching: the host shows the game's own engine again, as it was.</summary>
    public void Leave()
    {
        if (Done)
        {
            return;
        }
        Done = true;
        if (_musicOn)
        {
            _main.FindObjectOfType<MusicManager>()?.PlayTrackForLevel();
        }
        else
        {
            _main.Audio.StopMusic();
        }
        _main.Log.Write($"Left the replay at frame {Playback.Frame} of {Playback.File.FrameCount}");
    }
}
