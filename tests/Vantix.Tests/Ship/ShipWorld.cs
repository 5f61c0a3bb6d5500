using System.Numerics;
using Vantix.Abilities;
using Vantix.Content;
using Vantix.Content.Scenes;
using Vantix.Content.Templates;
using Vantix.Data;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Run;
using ShipController = Vantix.Ship.PlayerController;

namespace Vantix.Tests.Ship;

/// <summary>
/// The real scenes in build order, booted into "Game". Until the play scene's layout carries the
/// ship's pieces itself, the "Game" entry is wrapped so that the missing ones are added exactly as
/// the layout is to add them (ship templates, the fire button's component, the ability controller);
/// whatever the layout already has is left alone. The wave controller is held back by default so
/// that a test's ship is alone with what the test puts in front of it.
/// </summary>
internal sealed class ShipWorld : IDisposable
{
    public HeadlessHost Host { get; }

    private ShipWorld(HeadlessHost host) => Host = host;

    public Engine Engine => Host.Engine;

    public ScriptedInput Input => Host.Input;

    public GameController Gc => Engine.FindObjectOfType<GameController>() ?? throw new InvalidOperationException("no run controller");

    public ShipController Ship => Engine.FindObjectOfType<ShipController>() ?? throw new InvalidOperationException("no ship");

    public ShipController? ShipOrNull => Engine.FindObjectOfType<ShipController>();

    /// <summary>
    /// Boots into "Game" and runs its first frame (the ship's set-up). With a data store (the session
    /// starts at the splash scene) the run reads mode, ship and ability from it; without one the run is
    /// the normal mode with ability 0.
    /// </summary>
    public static ShipWorld Start(bool withDataStore = false, bool vantix = false, int shipIndex = 0, int abilityIndex = 0,
        bool enemies = false, ulong seed = 7)
    {
        var host = new HeadlessHost(seed);
        host.Register(GameScenes.All.Select(s => s.Name == GameScene.Name ? Wrapped(s, enemies) : s).ToArray());
        var world = new ShipWorld(host);
        if (withDataStore)
        {
            host.Boot(SplashScene.Name);
            host.Step();
            var data = host.Engine.FindObjectOfType<DataController>() ?? throw new InvalidOperationException("no data store");
            data.modeVantix = vantix;
            data.shipIndex = shipIndex;
            data.abilityIndex = abilityIndex;
            data.audioEffectsOn = true;
            host.Engine.Scenes.Load(GameScene.Name);
            host.Step();
        }
        else
        {
            host.Boot(GameScene.Name);
        }
        host.Step();
        return world;
    }

    private static SceneDefinition Wrapped(SceneDefinition game, bool enemies) => new(game.Name, engine =>
    {
        game.Build(engine);
        var gc = engine.Objects.Select(o => o.GetComponent<GameController>()).First(c => c != null)!;
        if (gc.player_01 == null)
        {
            var ships = ShipTemplates.For(engine);
            (gc.player_01, gc.player_02, gc.player_03, gc.player_04, gc.player_05, gc.player_06) =
                (ships[0], ships[1], ships[2], ships[3], ships[4], ships[5]);
        }
        var fire = engine.Objects.First(o => o.Name == "FireButton");
        if (fire.GetComponent<Vantix.Ship.FireButton>() == null)
        {
            fire.AddComponent<Vantix.Ship.FireButton>();
        }
        if (!engine.Objects.Any(o => o.GetComponent<AbilityController>() != null))
        {
            var buttons = engine.Objects.Select(o => o.GetComponent<ButtonController>()).First(c => c != null)!;
            var abilities = engine.CreateObject("AbilityController").AddComponent<AbilityController>();
            abilities.ability = AbilityIcons.For(engine);
            abilities.abilityButton = buttons.button4!.Transform.Parent!.GameObject;
        }
        if (!enemies)
        {
            foreach (var waves in engine.Objects.Select(o => o.GetComponent<EnemyController>()).Where(c => c != null))
            {
                waves!.allowSpawn = false;
            }
        }
    });

    /// <summary>Objects of a template (by its name) alive right now.</summary>
    public List<GameObject> Named(string name) => Engine.Objects.Where(o => o.IsAlive && o.Name == name).ToList();

    /// <summary>An enemy shot of <paramref name="damage"/>, dropped onto the ship's contact area.</summary>
    public GameObject EnemyShotAtShip(float damage)
    {
        var shot = new ObjectTemplate("test_enemy_shot", root =>
        {
            root.Layer = Layers.Index(Engine, Layers.EnemyLaser);
            root.AddComponent<Rigidbody>();
            root.AddComponent<CircleCollider>().IsTrigger = true;
            var laser = root.AddComponent<Vantix.Ship.PlayerLaser>();
            laser.damage = damage;
            laser.isPlayer = false;
        });
        return Engine.Spawn(shot, Ship.Transform.Position);
    }

    /// <summary>The screen point at the centre of a HUD object (for pointer presses).</summary>
    public Vector2 ScreenCentre(string objectName)
    {
        var rect = Engine.Objects.First(o => o.IsAlive && o.Name == objectName).GetComponent<UiRect>()!;
        return rect.ScreenRect.Center;
    }

    public void Dispose() => Host.Dispose();
}
