using Vantix.Content.Templates;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Run;
using Vantix.Starts;

namespace Vantix.Content.Scenes;

/// <summary>
/// Build index 3, the play scene. Every system of the play field is listed in <see cref="Build"/>.
/// Its run controller spawns the chosen ship on creation; the wave controller begins wave 1 on its
/// first frame. The finish scene must stay directly after it.
/// </summary>
public static class GameScene
{
    public const string Name = SceneNames.Game;

    public static SceneDefinition Definition => GameScenes.Row(Name).Definition;

    /// <summary>The play scene laid out with <paramref name="options"/>, under its own name and with its sounds.</summary>
    public static SceneDefinition With(GameSceneOptions options) => GameScenes.Row(Name).With(engine => Build(engine, options));

    /// <summary>The run's own sounds; the templates' come from their tuning tables.</summary>
    public static IEnumerable<string> Sounds => [SoundCatalog.ShieldAlarm, SoundCatalog.ShieldChargeUp];

    /// <summary>The play scene as the game plays it.</summary>
    public static void Build(Engine engine) => Build(engine, GameSceneOptions.Full);

    public static void Build(Engine engine, GameSceneOptions options)
    {
        // The play field scrolls faster than the menus: the ship is flying.
        SceneParts.Begin(engine, scrollSpeed: 2.5f);
        var levels = engine.CreateObject("LevelManager").AddComponent<LevelManager>();
        var run = RunController(engine, options.Ship);

        // The field. The run controller finds the wave controller on creation, wherever it stands here.
        var waves = EnemyTemplates.AddWaveController(engine);
        waves.allowSpawn = options.Waves;
        EnemyTemplates.AddShredders(engine);
        // Timed pickups and the bosses' drops; timed meteoroids and the third boss's cover.
        PickupTemplates.AddPowerupSpawner(engine);
        MeteoroidTemplates.AddSpawner(engine);

        // The screen: the HUD, the boss bar in it, the ability behind its ability button, the pause overlay.
        var hud = PlayHud.Build(engine, run);
        BossTemplates.AddHealthBar(engine, hud.Canvas);
        BossTemplates.AddFinale(engine);
        AbilityTemplates.AddController(engine, hud.AbilityButton);
        run.UI_Paused = PlayHud.PauseOverlay(engine, run, levels);
        // On moon day the starfield gives way to the moon's surface.
        MoonEvent.Add(engine, hud.Canvas);
    }

    /// <summary>The run controller with its sounds and, unless the run has none, the ships it chooses from.</summary>
    internal static GameController RunController(Engine engine, bool ships)
    {
        var run = engine.CreateObject("GameController");
        var sfx = run.AddComponent<AudioSource>();
        var gc = run.AddComponent<GameController>();
        gc.arcadeMode = true;
        gc.sfxAudio = sfx;
        gc.BossNumber = StartAtWave.BossNumber;
        gc.shieldAlarm = Assets.Sound(SoundCatalog.ShieldAlarm);
        gc.shieldChargeup = Assets.Sound(SoundCatalog.ShieldChargeUp);
        if (ships)
        {
            var all = ShipTemplates.All;
            (gc.player_01, gc.player_02, gc.player_03, gc.player_04, gc.player_05, gc.player_06) =
                (all[0], all[1], all[2], all[3], all[4], all[5]);
        }
        return gc;
    }
}
