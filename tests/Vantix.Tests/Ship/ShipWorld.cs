using System.Numerics;
using Vantix.Content;
using Vantix.Content.Scenes;
using Vantix.Data;
using Vantix.Platform;
using Vantix.Run;
using ShipController = Vantix.Ship.PlayerController;

namespace Vantix.Tests.Ship;

/// <summary>
/// The real scenes in build order, booted into "Game". The waves are held by default so that a
/// test's ship is alone with what the test puts in front of it.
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
        host.Register(GameScenes.With(new GameSceneOptions { Waves = enemies }));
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
