using Vantix.Content.Scenes;
using Vantix.Data;
using Vantix.Platform;
using Vantix.Ship;

namespace Vantix.Tests.Dev;

/// <summary>The game's own scenes in a headless host, booted through the splash, for the autopilot to play.</summary>
public sealed class PilotWorld : IDisposable
{
    public PilotWorld(ulong seed = 3, string? dataFolder = null, bool persistentPreferences = false, IHttpClient? http = null, Action<Engine>? install = null)
    {
        Host = new HeadlessHost(seed, dataFolder, http, persistentPreferences: persistentPreferences);
        // The game's scenes, or what a host's own install puts in (the game as the desktop installs it).
        if (install != null)
        {
            install(Host.Engine);
        }
        else
        {
            Host.Register(GameScenes.Definitions);
            Host.Engine.GameServices.Add(GameScenes.Replay);
        }
        Host.Boot();
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public string Scene => Engine.Scenes.CurrentName;

    public DataController? Data => Engine.FindObjectOfType<DataController>();

    public PlayerController? Ship => Engine.FindObjectOfType<PlayerController>();

    /// <summary>Runs frames until the condition holds; fails with what the world looked like when it did not.</summary>
    public void RunUntil(Func<bool> condition, float seconds, string what)
    {
        Assert.True(Host.RunUntil(condition, (int)(seconds * 60)), $"{what}: not within {seconds} s (scene {Scene}, {Engine.Time.Time:0.0} s)");
    }

    public void Dispose() => Host.Dispose();
}
