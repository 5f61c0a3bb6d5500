using Vantix.Content.Templates;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Content.Scenes;

/// <summary>
/// Build index 3, the play scene. Its run controller spawns the chosen ship on creation; the wave
/// controller begins wave 1 on its first frame. The finish scene must stay directly after it.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    public static SceneDefinition Definition { get; } = new(Name, Build);

    public static void Build(Engine engine)
    {
        // The play field scrolls faster than the menus: the ship is flying.
        SceneParts.Begin(engine, scrollSpeed: 2.5f);
        var levels = engine.CreateObject("LevelManager").AddComponent<LevelManager>();

        var run = engine.CreateObject("GameController");
        var sfx = run.AddComponent<AudioSource>();
        var gc = run.AddComponent<GameController>();
        gc.arcadeMode = true;
        gc.sfxAudio = sfx;
        gc.shieldAlarm = Assets.Sound("ShieldAlarm");
        gc.shieldChargeup = Assets.Sound("ShieldChargeUp");

        var ships = ShipTemplates.For(engine);
        (gc.player_01, gc.player_02, gc.player_03, gc.player_04, gc.player_05, gc.player_06) =
            (ships[0], ships[1], ships[2], ships[3], ships[4], ships[5]);

        // The run controller finds the wave controller on creation, wherever it stands in the layout.
        EnemyContent.AddWaveController(engine);

        // Timed pickups and the bosses' drops.
        PickupTemplates.AddPowerupSpawner(engine);

        PlayHud.Build(engine, gc, levels);
    }
}
