using Vantix.Content;
using Vantix.Content.Audio;
using Vantix.Data;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Run;
using Vantix.Screens;

namespace Vantix.Replays;

/// <summary>
/// A recorded run played again in an engine of its own: the play scene is laid out from the
/// recorded choices and start state, and each <see cref="Step"/> runs the same
/// <see cref="Engine.Step"/> on the recorded frame time and input. The replay's engine has no
/// network, an in-memory preference store, and no scene but the play scene (every other build
/// index is an empty placeholder), so a replay never records statistics or posts a score, and the
/// finish scene never runs after it. The replay's run counts in its own engine's
/// <see cref="Run.RunState"/>, so the run the watcher has just played keeps its counters.
/// </summary>
public sealed class ReplayPlayback
{
    private const string BootScene = "ReplayBoot";

    private readonly FrameLogReader _frames;

    /// <param name="file">A replay that <see cref="ReplayFile.Read"/> accepted.</param>
    /// <param name="scenes">The game's scene table (<see cref="ReplayScenes"/>).</param>
    /// <param name="audio">The speakers to play the run's sounds on (silent by default).</param>
    /// <param name="device">The real device, for screenshots and the data folder; the screen, focus and date are the recording's.</param>
    /// <param name="sprites">The sprites the host has drawn already (a window), so the art is not made again.</param>
    /// <param name="musicStore">Where the host keeps the rendered music loops.</param>
    public ReplayPlayback(ReplayFile file, ReplayScenes scenes, IAudioBackend? audio = null, IDevice? device = null, SpriteLibrary? sprites = null, DevLog? log = null,
        bool musicOn = true, IMusicLoopStore? musicStore = null)
    {
        File = file;
        _frames = new FrameLogReader(file.Frames);
        Device = new ReplayDevice(device ?? new NullDevice(), file.ScreenSize, file.Started);
        Engine = new Engine(new EngineServices
        {
            Audio = audio ?? new NullAudio(),
            Device = Device,
            Preferences = PreferenceStore.InMemory(log ?? new DevLog(toStandardError: false)),
            Log = log ?? new DevLog(toStandardError: false),
            Sprites = sprites,
        });
        if (musicStore != null)
        {
            Engine.GameServices.Add(musicStore);
        }
        // The run is what it was when recorded, whatever this engine would make of it.
        Engine.GameServices.Add(new FixedRunKind(file.Kind));
        // The same build order as the game (the music and "the scene after Game" go by index),
        // with nothing but the play scene in it.
        foreach (var scene in scenes.BuildOrder)
        {
            Engine.Scenes.Register(scene.Name == SceneNames.Game ? scene : new SceneDefinition(scene.Name, static engine => SceneParts.Begin(engine)));
        }
        Engine.Scenes.Register(new SceneDefinition(BootScene, engine => Boot(engine, file, musicOn, scenes)));
        Engine.Scenes.SceneLoading += (_, name) =>
        {
            if (name == SceneNames.Game && !Started)
            {
                Started = true;
                Engine.RestoreRunStart(file.Start);
            }
        };
        Engine.Scenes.SceneUnloading += (_, name) =>
        {
            if (name == SceneNames.Game && Outcome == null)
            {
                Outcome = ReplayDigest.Outcome(Engine);
            }
        };
        Engine.Boot(BootScene);
        Engine.Boot(SceneNames.Game);
    }

    public ReplayFile File { get; }

    public Engine Engine { get; }

    public ReplayDevice Device { get; }

    /// <summary>Recorded frames played so far.</summary>
    public int Frame => _frames.Frame;

    public bool Started { get; private set; }

    /// <summary>The run's scene has ended, or every recorded frame has been played.</summary>
    public bool Finished { get; private set; }

    /// <summary>The figures and digest the replay ended with (set once <see cref="Finished"/>).</summary>
    public ReplayOutcome? Outcome { get; private set; }

    /// <summary>The replay ended as the recorded run did: same frame count, score, waves, kills, time and digest.</summary>
    public bool Matches => Finished && Outcome == File.Outcome && Frame == File.FrameCount;

    /// <summary>Real seconds of the frame played last, as they were recorded.</summary>
    public float LastFrameSeconds => _frames.FrameSeconds;

    /// <summary>Game time the replay has played since its run began.</summary>
    public double Seconds => Engine.Time.Time - File.Start.Time;

    /// <summary>The wave the replayed run is in (0 before the first).</summary>
    public int Wave => Engine.FindObjectOfType<EnemyController>()?.waveCount ?? 0;

    /// <summary>Plays one recorded frame; false once the replay has finished.</summary>
    public bool Step()
    {
        if (Finished)
        {
            return false;
        }
        if (!_frames.Next())
        {
            End();
            return false;
        }
        Device.HasFocus = _frames.Focused;
        Engine.Step(_frames.FrameSeconds, _frames);
        if (Outcome != null || Device.QuitRequested || _frames.AtEnd)
        {
            End();
        }
        return !Finished;
    }

    /// <summary>Plays frames until the next wave begins or the replay ends, at most <paramref name="maxFrames"/>; true when the wave was reached.</summary>
    public bool SkipToNextWave(int maxFrames)
    {
        var wave = Wave;
        for (var i = 0; i < maxFrames && !Finished; i++)
        {
            Step();
            if (Wave > wave)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Plays to the end.</summary>
    public void RunToEnd()
    {
        while (Step())
        {
        }
    }

    private void End()
    {
        Finished = true;
        // A recording saved part-way ends after its last frame, not with its scene.
        Outcome ??= ReplayDigest.Outcome(Engine);
    }

    /// <summary>The persistent objects a run's scene looks up, filled with the recorded choices.</summary>
    private static void Boot(Engine engine, ReplayFile file, bool musicOn, ReplayScenes scenes)
    {
        SceneParts.Begin(engine);
        var data = engine.CreateObject("DataController").AddComponent<DataController>();
        data.modeVantix = file.ModeVantix;
        data.shipIndex = file.ShipIndex;
        data.abilityIndex = file.AbilityIndex;
        data.audioEffectsOn = file.AudioEffectsOn;
        data.audioMusicOn = musicOn;
        scenes.AddMusic(engine);
        // A freeze with the promotional camera's L is part of the recorded run's time.
        engine.CreateObject("PromoCam").AddComponent<Presentation.PromoCam>();
        if (file.StartWave > 1 || file.StartBoss != 0)
        {
            Starts.StartAtWave.Install(engine, file.StartWave, Starts.StartAtWave.BossOf(file.StartBoss), file.Kind);
        }
    }
}
