using Vantix.Content.Screens;
using Vantix.Data;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Content.Scenes;

/// <summary>
/// Build index 0, shown once per launch. It makes the objects that live for the whole session
/// (they never look for an existing copy, which is why they belong here and nowhere else) and
/// moves on to the start screen in its first frame.
/// </summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static SceneDefinition Definition { get; } = new(Name, Build);

    public static void Build(Engine engine)
    {
        SceneParts.Begin(engine);

        var settings = BuildSettings.Of(engine);
        var data = engine.CreateObject("DataController").AddComponent<DataController>();
        data.device_id = settings.DeviceId;
        data.device_key = settings.DeviceKey;
        data.game_version = settings.GameVersion;
        data.isAndroid = settings.IsAndroid;

        MusicManagerLayout.AddTo(engine);

        var flow = engine.CreateObject("LevelManager");
        flow.AddComponent<LevelManager>();
        flow.AddComponent<SplashController>();

        var canvas = SceneParts.Canvas(engine, "Canvas", navigation: false);
        SceneParts.Image(canvas, "Logo", Assets.Sprite(engine, ArtCatalog.Logo)).Place(0.5f, 0.42f, 0, 0, 560, 150);
    }
}
