using System.Numerics;
using Vantix.Bosses;
using Vantix.Content.Scenes;
using Vantix.Content.Templates;
using Vantix.Enemies;
using Vantix.Pickups;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Ship;

namespace Vantix.Benchmarks;

/// <summary>
/// The third boss's fight at its busiest, in the game's own play scene and templates: the boss of
/// wave 15 brought in by the wave controller, both pods opening and firing their bursts back to
/// back, both batteries firing several volleys a second, six meteoroids on the field at all times
/// (and the fragments the ship's shots knock off them), and the ship holding its fire. The ship
/// cannot die and its battery never runs down, so the scene stays this busy for as long as it runs.
/// </summary>
public sealed class Boss03Scene : IDisposable
{
    public const int Wave = 15;
    public const int Meteoroids = 6;
    public const float VolleysPerSecond = 4f;

    private Boss03Scene(HeadlessHost host, Boss_03 boss)
    {
        Host = host;
        Boss = boss;
    }

    public HeadlessHost Host { get; }

    public Boss_03 Boss { get; }

    public static Boss03Scene Start(ulong seed = 7)
    {
        var host = new HeadlessHost(seed);
        host.Register(GameScenes.With(new GameSceneOptions { Waves = false }));
        host.Boot(GameScene.Name);
        host.Step();
        var engine = host.Engine;
        var waves = engine.FindObjectOfType<EnemyController>()!;
        waves.bossTemplatesSpawn = [BossTemplates.Boss03];
        waves.bossSpawnIndex = 0;
        waves.waveCount = Wave - 1;
        waves.currentFormation = 3; // the boss wave's formation comes next
        waves.BeginNewWave();
        engine.CreateObject("Boss03Director").AddComponent<Boss03Director>();
        if (!host.RunUntil(() => engine.FindObjectOfType<Boss_03>() is { gameController: not null } b && !b.GetComponent<EnemyMovement>()!.moveForward, 60 * 10))
        {
            throw new InvalidOperationException("the third boss did not arrive");
        }
        var boss = engine.FindObjectOfType<Boss_03>()!;
        boss.shotsPerSeconds_01 = boss.shotsPerSeconds_02 = VolleysPerSecond;
        foreach (var pod in new[] { boss.weapon1!, boss.weapon2! })
        {
            pod.weaponFireDelay = 0f;
            pod.ActivateWeapon();
        }
        // Fire held from here on, with the second weapon (more shots in flight).
        host.Input.Press(Key.Alpha2);
        host.Step();
        host.Input.Hold(Key.Space);
        return new Boss03Scene(host, boss);
    }

    /// <summary>What is on the field now, for the report's description.</summary>
    public string Census()
    {
        var engine = Host.Engine;
        int friendly = 0, hostile = 0, rocks = 0, pieces = 0;
        foreach (var go in engine.Objects)
        {
            if (!go.IsAlive)
            {
                continue;
            }
            if (go.GetComponent<Meteoroid>() != null)
            {
                rocks++;
            }
            else if (go.GetComponent<MeteoroidPiece>() != null)
            {
                pieces++;
            }
            else if (go.GetComponent<PlayerLaser>() is { } shot)
            {
                if (shot.isPlayer)
                {
                    friendly++;
                }
                else
                {
                    hostile++;
                }
            }
        }
        return $"{friendly} ship shots, {hostile} boss and pod shots, {rocks} meteoroids ({Meteoroids} of them on the field), {pieces} fragments; " +
               $"{engine.Physics.ColliderCount} colliders, {engine.Physics.BodyCount} bodies, {engine.Objects.Count} objects";
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Keeps the ship alive and armed and the field full of meteoroids.</summary>
public sealed class Boss03Director : Component
{
    private readonly List<GameObject> _rocks = new();

    public override void OnUpdate()
    {
        var ship = FindObjectOfType<PlayerController>();
        if (ship != null)
        {
            ship.hitpoints = ship.maxHitpoints;
        }
        var run = FindObjectOfType<GameController>();
        if (run != null)
        {
            run.playerBatteryCurrent = 100f;
        }
        // Rocks that have crossed out of the field live on until their lifetime; only those on it count.
        _rocks.RemoveAll(r => !r.IsAlive || r.IsRemovalPending || MathF.Abs(r.Transform.Position.X) > 5f);
        var spawner = FindObjectOfType<MeteoroidSpawner>();
        while (spawner?.meteoroidTemplate != null && _rocks.Count < Boss03Scene.Meteoroids)
        {
            var rock = spawner.Spawn(spawner.meteoroidTemplate);
            // Spread across the field at once, between the ship and the boss, rather than queued at its edges.
            rock.Transform.Position = new Vector3(Random.Range(-4f, 4f), Random.Range(-1.5f, 1.5f), 0f);
            _rocks.Add(rock);
        }
    }
}
