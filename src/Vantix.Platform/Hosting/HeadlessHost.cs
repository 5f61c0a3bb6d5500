using System.Numerics;
using System.Reflection;

namespace Vantix.Platform;

/// <summary>
/// The engine without a window: a fixed 1/60 s frame, a seed, scripted input, no drawing and silent
/// audio. Tests, benchmarks, soak runs and the autopilot run the game's real scenes here.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly string? _ownedFolder;

    public HeadlessHost(ulong seed = 1, string? dataFolder = null, IHttpClient? http = null, bool persistentPreferences = false, DevLog? log = null,
        ServiceSet? services = null, PlayerSettings? playerSettings = null)
    {
        if (dataFolder == null)
        {
            dataFolder = Path.Combine(Path.GetTempPath(), "vantix-test-" + Guid.NewGuid().ToString("N"));
            _ownedFolder = dataFolder;
        }
        Directory.CreateDirectory(dataFolder);
        Log = log ?? new DevLog(toStandardError: false);
        Device = new NullDevice(dataFolder);
        Audio = new NullAudio();
        var prefs = persistentPreferences
            ? PreferenceStore.Open(Path.Combine(dataFolder, "preferences.json"), Log)
            : PreferenceStore.InMemory(Log);
        Engine = new Engine(new EngineServices
        {
            Audio = Audio,
            Device = Device,
            Http = http ?? new NullHttpClient(),
            Rumble = Rumble,
            Preferences = prefs,
            PlayerSettings = playerSettings,
            Log = Log,
            Seed = seed,
            Game = services ?? new ServiceSet(),
        });
    }

    public Engine Engine { get; }

    public ScriptedInput Input { get; } = new();

    public NullDevice Device { get; }

    public NullAudio Audio { get; }

    /// <summary>Every rumble the game asked for and the engine let through.</summary>
    public RumbleLog Rumble { get; } = new();

    public DevLog Log { get; }

    /// <summary>An input source that replaces the script (the autopilot); null uses <see cref="Input"/>.</summary>
    public IInputSource? InputOverride { get; set; }

    public long Frames { get; private set; }

    public void Register(params SceneDefinition[] scenes)
    {
        foreach (var s in scenes)
        {
            Engine.Scenes.Register(s);
        }
    }

    public void Boot(string? scene = null) => Engine.Boot(scene);

    public void Step() => Step(FrameSeconds);

    /// <summary>One frame of the given real length (a window's frames are never quite even).</summary>
    public void Step(float realSeconds)
    {
        if (Engine.Driver is { } driver && driver.Done)
        {
            Engine.Driver = null;
        }
        if (Engine.Driver is { } running)
        {
            running.RunFrame(realSeconds, InputOverride ?? Input);
        }
        else
        {
            Engine.Step(realSeconds, InputOverride ?? Input);
        }
        Frames++;
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameSeconds));

    /// <summary>Runs until the condition holds (checked after each frame) or the frame budget is spent.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step();
        }
        return condition();
    }

    /// <summary>A digest of the world: every live object's name, activity and placement, game time and the random state.</summary>
    public ulong HashWorld() => WorldDigest.Of(Engine).Value;

    public void Dispose()
    {
        if (_ownedFolder != null)
        {
            try
            {
                Directory.Delete(_ownedFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
