using Vantix.Content.Templates;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Run;

namespace Vantix.Content.Scenes;

/// <summary>
/// The missions mode's play field: the mission ship against the waves, with the HUD's display but
/// no action or fire buttons (the ship takes none), and no pickups (they look for the play
/// scene's ship). The run controller runs no arcade run here: it spawns no ship and leaves the
/// wave controller to itself. Nothing in the game leads here yet; developers open it by name.
/// It stands directly before the missions screen, so the scene after it in build order, which a
/// death loads, is that screen.
/// </summary>
public static class MissionFieldScene
{
    public const string Name = SceneNames.MissionField;

    public static SceneDefinition Definition => GameScenes.Row(Name).Definition;

    public static void Build(Engine engine)
    {
        SceneParts.Begin(engine, scrollSpeed: 2.5f);
        var levels = engine.CreateObject("LevelManager").AddComponent<LevelManager>();
        var run = GameScene.RunController(engine, ships: false);
        run.arcadeMode = false;

        EnemyTemplates.AddWaveController(engine);
        EnemyTemplates.AddShredders(engine);
        engine.Spawn(ShipTemplates.Mission);

        var hud = PlayHud.DisplayOnly(engine, run);
        BossTemplates.AddHealthBar(engine, hud);
        run.UI_Paused = PlayHud.PauseOverlay(engine, run, levels);
        MoonEvent.Add(engine, hud);
    }
}
