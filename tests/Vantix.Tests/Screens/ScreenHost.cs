using Vantix.Content;
using Vantix.Content.Scenes;
using Vantix.Data;
using Vantix.Platform;

namespace Vantix.Tests.Screens;

/// <summary>
/// The game's real scenes booted through the real splash, so the data store and the music manager
/// exist as in a full build. Preferences can be seeded before the splash runs; build settings are
/// handed to the engine as the host would.
/// </summary>
public sealed class ScreenHost : IDisposable
{
    public ScreenHost(Action<PreferenceStore>? seed = null, IHttpClient? http = null, BuildSettings? settings = null, PlayerSettings? player = null)
    {
        Host = new HeadlessHost(7, http: http, services: settings == null ? null : new ServiceSet { settings }, playerSettings: player);
        seed?.Invoke(Host.Engine.Preferences);
        Host.Register(GameScenes.Definitions);
        Host.Boot();
        Host.RunFrames(2);
        Assert.Equal("Start", Engine.Scenes.CurrentName);
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public DataController Data => Engine.FindObjectOfType<DataController>()!;

    public PreferenceStore Prefs => Engine.Preferences;

    /// <summary>Loads a scene as a button would (at the end of the next frame) and runs its first frame.</summary>
    public void Load(string scene)
    {
        Assert.True(Engine.Scenes.Load(scene));
        Host.RunFrames(2);
        Assert.Equal(scene, Engine.Scenes.CurrentName);
    }

    public T Find<T>() where T : class => Engine.FindObjectOfType<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name);

    /// <summary>An object of the scene by path from a root ("Canvas/MenuMain/PlayButton").</summary>
    public GameObject Object(string path)
    {
        var slash = path.IndexOf('/');
        var root = Engine.Objects.First(o => o.IsAlive && o.Transform.Parent == null && o.Name == (slash < 0 ? path : path[..slash]));
        return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])?.GameObject ?? throw new InvalidOperationException("no " + path);
    }

    public UiButton Button(string path) => Object(path).GetComponent<UiButton>()!;

    /// <summary>Clicks a button with the pointer at its centre, as a player would.</summary>
    public void Click(UiButton button)
    {
        Assert.True(button.IsActiveAndEnabled, button.GameObject.Name + " is not shown");
        Host.Input.Click(button.ScreenRect.Center);
        Host.RunFrames(2);
    }

    public void Press(Key key, int frames = 1)
    {
        Host.Input.Press(key);
        Host.RunFrames(frames + 1);
    }

    public void Dispose() => Host.Dispose();
}
