using Vantix.Data;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Replays;
using Vantix.Run;

namespace Vantix.Content.Scenes;

/// <summary>
/// Build index 0, shown once per launch. It makes the objects that live for the whole session
/// (they never look for an existing copy, which is why they belong here and nowhere else) and
/// moves on to the start screen in its first frame.
/// </summary>
public static class SplashScene
{
    public const string Name = SceneNames.Splash;

    public static SceneDefinition Definition => GameScenes.Row(Name).Definition;

    public static void Build(Engine engine)
    {
        // Content that cannot work fails here, naming its row, before anything of it is spawned.
        ContentValidation.Run();
        SceneParts.Begin(engine);

        var settings = BuildSettings.Of(engine);
        var data = engine.CreateObject("DataController").AddComponent<DataController>();
        data.device_id = settings.DeviceId;
        data.device_key = settings.DeviceKey;
        data.game_version = settings.GameVersion;
        data.isAndroid = settings.IsAndroid;

        MusicManagerLayout.AddTo(engine);
        // Promotional pictures: L freezes the game, K saves the frame.
        engine.CreateObject("PromoCam").AddComponent<Presentation.PromoCam>();
        engine.CreateObject("ReplayRecorder").AddComponent<ReplayRecorder>();
        engine.CreateObject("PendingScores").AddComponent<Vantix.Leaderboard.PendingScoreSender>();
        engine.CreateObject("PendingReplays").AddComponent<Vantix.Leaderboard.PendingReplaySender>();

        var flow = engine.CreateObject("LevelManager");
        flow.AddComponent<LevelManager>();
        flow.AddComponent<SplashController>();

        AddSaveNotice(engine);

        var canvas = SceneParts.Canvas(engine, "Canvas", navigation: false);
        SceneParts.Image(canvas, "Logo", Assets.Sprite(engine, ArtCatalog.Logo)).Place(0.5f, 0.42f, 0, 0, 560, 150);
    }

    /// <summary>
    /// A strip across the top, over every screen (its canvas draws last) and kept across scenes,
    /// that says progress is not being saved. It takes no pointer or focus, so it never gets in the way.
    /// </summary>
    private static void AddSaveNotice(Engine engine)
    {
        var canvas = SceneParts.Canvas(engine, "SaveNoticeCanvas", sortOrder: 1000, navigation: false);
        var component = canvas.AddComponent<SaveNotice>();
        var strip = SceneParts.Image(canvas, "SaveNotice", null, new Color(0.55f, 0.05f, 0.08f, 0.9f), corner: 10f);
        strip.Place(0.5f, 0f, 0f, 12f, 680f, 76f, 0.5f, 0f);
        var text = SceneParts.Text(strip.GameObject, "SaveNoticeText", SaveNotice.NoticeText, 24f, TextAlign.Center, Color.White, bold: true);
        text.Wrap = true;
        text.Place(0f, 0f, 16f, 4f, 648f, 68f, 0f, 0f);
        strip.GameObject.SetActive(false);
        component.notice = strip.GameObject;
    }
}
